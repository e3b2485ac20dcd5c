using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>The app's messages on standard error, one line each, with texts quoted as <see cref="Quoting"/> does.</summary>
public static class Message
{
    /// <summary>The app's message for standard error, "alphabet: ..." on one line. A closed or full standard error keeps nothing.</summary>
    public static void Write(TextWriter stderr, string message)
    {
        try { stderr.WriteLine("alphabet: " + Quoting.Escape(message)); }
        catch (Exception e) when (WriteFailure.Is(e)) { }
    }
}
