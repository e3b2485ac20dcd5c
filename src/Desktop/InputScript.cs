using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Desktop;

public enum InputEventKind { Press, Move, Release, Tilt, Key }

/// <summary>One scripted event. Pointer coordinates are window pixels from the top left, as in a screenshot.</summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, Vector3 Value = default, string? Key = null, int Line = 0);

/// <summary>A bad input script line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Plain-text input: one event a line, "&lt;frame&gt; press X Y", "move X Y", "release",
/// "tilt AX AY AZ", "key NAME"; "#" starts a comment; blank lines are fine.
/// </summary>
public sealed class InputScript
{
    public static readonly ImmutableArray<string> KeyNames = ["Escape", "Left", "Right", "Up", "Down"];
    /// <summary>The largest acceleration a tilt may give on one axis, in g.</summary>
    public const float MaxTilt = 16f;

    private readonly List<InputEvent> _events;

    private InputScript(List<InputEvent> events) => _events = events;

    /// <summary>Events in frame order (stable: lines of one frame keep their order).</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public static InputScript Load(string path)
    {
        string text;
        try { text = DataFile.ReadAllText(path); }
        catch (DataFileException e) { throw new InputScriptException($"input script {path}: {e.Message}"); }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string name = "input script")
    {
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            InputScriptException Bad(string why) => new($"{name}, line {lineNo}: {why}: {Quoting.Quote(lines[i].Trim())}");

            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw Bad("a line starts with its frame number (1 or more)");
            if (parts.Length < 2) throw Bad("expected an event after the frame number (press, move, release, tilt or key)");
            var verb = parts[1];
            var args = parts[2..];
            float Num(int k)
            {
                if (!float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw Bad($"{Quoting.Quote(args[k])} is not a number");
                return v;
            }
            void Count(int n, string usage)
            {
                if (args.Length != n) throw Bad($"expected \"{usage}\"");
            }
            InputEvent e;
            switch (verb)
            {
                case "press":
                    Count(2, "<frame> press X Y");
                    e = new InputEvent(frame, InputEventKind.Press, new Vector3(Num(0), Num(1), 0), Line: lineNo);
                    break;
                case "move":
                    Count(2, "<frame> move X Y");
                    e = new InputEvent(frame, InputEventKind.Move, new Vector3(Num(0), Num(1), 0), Line: lineNo);
                    break;
                case "release":
                    Count(0, "<frame> release");
                    e = new InputEvent(frame, InputEventKind.Release, Line: lineNo);
                    break;
                case "tilt":
                    Count(3, "<frame> tilt AX AY AZ");
                    var tilt = new Vector3(Num(0), Num(1), Num(2));
                    // A device reads a few g at most; far larger values would overflow the angles made from them.
                    if (MathF.Max(MathF.Abs(tilt.X), MathF.Max(MathF.Abs(tilt.Y), MathF.Abs(tilt.Z))) > MaxTilt)
                        throw Bad($"a tilt reads from -{MaxTilt} to {MaxTilt} g on each axis");
                    e = new InputEvent(frame, InputEventKind.Tilt, tilt, Line: lineNo);
                    break;
                case "key":
                    Count(1, "<frame> key NAME");
                    if (!KeyNames.Contains(args[0])) throw Bad($"unknown key {Quoting.Quote(args[0])} (keys: {string.Join(", ", KeyNames)})");
                    e = new InputEvent(frame, InputEventKind.Key, Key: args[0], Line: lineNo);
                    break;
                default:
                    throw Bad($"unknown event {Quoting.Quote(verb)} (expected press, move, release, tilt or key)");
            }
            events.Add(e);
        }
        // Stable: events of one frame stay in line order.
        return new InputScript(events.OrderBy(e => e.Frame).ToList());
    }
}
