using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>The runtime's log writer: framed messages at information, warning, error or debug level.</summary>
public static class GraphLog
{
    public const int Information = 0, Warning = 1, Error = 2, Debug = 3;
    public const string Prefix = "Nodeweave: ";
    public static readonly string Rule = new('_', 40);

    public static string Frame(string message) => Prefix + message + "\n\n" + Rule;

    public static void Write(World world, int level, string message)
    {
        switch (level)
        {
            case Debug: return;
            case Warning: world.Log.Write(LogLevel.Warning, Frame(message)); break;
            case Error: world.Log.Write(LogLevel.Error, Frame(message)); break;
            default: world.Log.Write(LogLevel.Info, Frame(message)); break;
        }
    }

    /// <summary>The text of a framed message, or the line itself when it is not framed.</summary>
    public static string Unframe(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return line;
        var body = line[Prefix.Length..];
        var tail = "\n\n" + Rule;
        return body.EndsWith(tail, StringComparison.Ordinal) ? body[..^tail.Length] : body;
    }
}
