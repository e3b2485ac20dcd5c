using System.Globalization;
using System.Numerics;

namespace Alphabet.Game.Writing;

/// <summary>
/// One pen stroke of a letter, as a child draws it without lifting the finger, in a small path language:
/// <c>M x y</c> puts the pen down at a point, <c>L x y</c> draws a line to a point, and
/// <c>A cx cy rx ry from to</c> draws an arc of the ellipse around (cx, cy) from the angle <c>from</c> to the angle
/// <c>to</c> in degrees (0 points right, 90 up; a growing angle turns anticlockwise). A stroke that starts with an arc
/// starts where the arc does; a lone <c>M</c> is a dot.
/// </summary>
public sealed class Stroke
{
    private readonly List<Vector2> _points;

    private Stroke(List<Vector2> points) => _points = points;

    /// <summary>The stroke as a fine polyline, in drawing order.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _points.Count; i++) sum += Vector2.Distance(_points[i - 1], _points[i]);
            return sum;
        }
    }

    /// <summary>The same stroke, scaled about the origin and then moved.</summary>
    public Stroke Placed(float scale, Vector2 offset) => new(_points.ConvertAll(p => p * scale + offset));

    // Arcs are drawn as this many straight pieces per full turn: finer than any ball spacing.
    private const int PiecesPerTurn = 180;

    public static Stroke Parse(string text)
    {
        var tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var points = new List<Vector2>();
        int i = 0;
        float Number()
        {
            if (i >= tokens.Length) throw new FormatException($"stroke \"{text}\": a number is missing at the end");
            var t = tokens[i++];
            if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new FormatException($"stroke \"{text}\": expected a number, got \"{t}\"");
            return v;
        }
        while (i < tokens.Length)
        {
            var command = tokens[i++];
            switch (command)
            {
                case "M":
                    if (points.Count > 0) throw new FormatException($"stroke \"{text}\": M only starts a stroke (a new stroke is a new entry)");
                    points.Add(new Vector2(Number(), Number()));
                    break;
                case "L":
                    if (points.Count == 0) throw new FormatException($"stroke \"{text}\": L needs a point to start from (M or A first)");
                    points.Add(new Vector2(Number(), Number()));
                    break;
                case "A":
                    float cx = Number(), cy = Number(), rx = Number(), ry = Number(), from = Number(), to = Number();
                    if (rx <= 0 || ry <= 0) throw new FormatException($"stroke \"{text}\": an arc needs radii above 0");
                    int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / 360f * PiecesPerTurn));
                    for (int k = 0; k <= pieces; k++)
                    {
                        float a = (from + (to - from) * k / pieces) * MathF.PI / 180f;
                        var p = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
                        if (k == 0 && points.Count > 0)
                        {
                            if (Vector2.Distance(points[^1], p) > 0.01f)
                                throw new FormatException($"stroke \"{text}\": the arc starts at ({p.X:0.##}, {p.Y:0.##}), away from the pen at ({points[^1].X:0.##}, {points[^1].Y:0.##})");
                            continue;
                        }
                        points.Add(p);
                    }
                    break;
                default:
                    throw new FormatException($"stroke \"{text}\": unknown command \"{command}\" (expected M, L or A)");
            }
        }
        if (points.Count == 0) throw new FormatException($"stroke \"{text}\": empty");
        return new Stroke(points);
    }

    /// <summary>
    /// Points along the stroke from its start to its end, evenly spaced at about <paramref name="spacing"/>
    /// (the spacing is stretched a little so that both ends get one); a dot gives one point.
    /// </summary>
    public IEnumerable<Vector2> Even(float spacing)
    {
        float length = Length;
        int gaps = Math.Max(1, (int)MathF.Round(length / spacing));
        if (length <= 0f) { yield return _points[0]; yield break; }
        int seg = 1;
        float walked = 0f;
        for (int k = 0; k <= gaps; k++)
        {
            float target = length * k / gaps;
            while (seg < _points.Count - 1 && walked + Vector2.Distance(_points[seg - 1], _points[seg]) < target)
            {
                walked += Vector2.Distance(_points[seg - 1], _points[seg]);
                seg++;
            }
            var a = _points[seg - 1];
            var b = _points[seg];
            float piece = Vector2.Distance(a, b);
            yield return piece <= 0f ? b : Vector2.Lerp(a, b, Math.Clamp((target - walked) / piece, 0f, 1f));
        }
    }

    /// <summary>
    /// The balls of a letter: each stroke's even points in stroke order, leaving out any point that falls on a
    /// ball already laid (where strokes meet, or a round stroke closes), closer than half the spacing.
    /// </summary>
    public static List<Vector2> Balls(IEnumerable<Stroke> strokes, float spacing)
    {
        var balls = new List<Vector2>();
        foreach (var s in strokes)
            foreach (var p in s.Even(spacing))
                if (!balls.Exists(b => Vector2.Distance(b, p) < spacing * 0.5f)) balls.Add(p);
        return balls;
    }
}
