using System.Globalization;
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Activities.Writing;

/// <summary>
/// One pen stroke of a letter, as a child draws it without lifting the finger, in a small path language:
/// <c>M x y</c> puts the pen down at a point, <c>L x y</c> draws a line to a point, and
/// <c>A cx cy rx ry from to</c> draws an arc of the ellipse around (cx, cy) from the angle <c>from</c> to the angle
/// <c>to</c> in degrees (0 points right, 90 up; a growing angle turns anticlockwise). A stroke that starts with an arc
/// starts where the arc does; a lone <c>M</c> is a dot.
/// </summary>
public sealed class Stroke
{
    // Each command's stretch as a fine polyline (a line is two points); a piece starts where the one before ends.
    private readonly List<List<Vector2>> _pieces;

    private Stroke(List<List<Vector2>> pieces) => _pieces = pieces;

    /// <summary>The corners of the box the stroke's fine polyline fits in.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            // Plain loops: this runs over every point of every letter while the app starts.
            Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            foreach (var piece in _pieces)
                for (int i = 0; i < piece.Count; i++)
                {
                    min = Vector2.Min(min, piece[i]);
                    max = Vector2.Max(max, piece[i]);
                }
            return (min, max);
        }
    }

    public float Length => _pieces.Sum(PieceLength);

    private static float PieceLength(List<Vector2> piece)
    {
        float sum = 0;
        for (int i = 1; i < piece.Count; i++) sum += Vector2.Distance(piece[i - 1], piece[i]);
        return sum;
    }

    /// <summary>The same stroke, scaled about the origin and then moved.</summary>
    public Stroke Placed(float scale, Vector2 offset) => new(_pieces.ConvertAll(p => p.ConvertAll(q => q * scale + offset)));

    // Arcs are drawn as this many straight pieces per full turn: finer than any ball spacing.
    private const int PiecesPerTurn = 180;

    /// <summary>How far from the origin a stroke may reach; a letter is drawn from -4 to 10.</summary>
    public const float MaxCoordinate = 100f;

    /// <summary>The most an arc may turn, in degrees: a letter's round strokes turn once at most.</summary>
    public const float MaxSweep = 720f;

    public static Stroke Parse(string text)
    {
        var tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var pieces = new List<List<Vector2>>();
        Vector2? pen = null;
        int i = 0;
        float Number()
        {
            if (i >= tokens.Length) throw new FormatException($"stroke {Quoting.Quote(text)}: a number is missing at the end");
            var t = tokens[i++];
            if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new FormatException($"stroke {Quoting.Quote(text)}: expected a number, got {Quoting.Quote(t)}");
            return v;
        }
        float Coordinate()
        {
            var v = Number();
            if (MathF.Abs(v) > MaxCoordinate)
                throw new FormatException($"stroke {Quoting.Quote(text)}: the coordinate {Quoting.Quote(tokens[i - 1])} lies outside -{MaxCoordinate} to {MaxCoordinate}");
            return v;
        }
        Vector2 Point() => new(Coordinate(), Coordinate());
        while (i < tokens.Length)
        {
            var command = tokens[i++];
            switch (command)
            {
                case "M":
                    if (pen is not null) throw new FormatException($"stroke {Quoting.Quote(text)}: M only starts a stroke (a new stroke is a new entry)");
                    pen = Point();
                    break;
                case "L":
                    if (pen is not { } from) throw new FormatException($"stroke {Quoting.Quote(text)}: L needs a point to start from (M or A first)");
                    var to = Point();
                    pieces.Add([from, to]);
                    pen = to;
                    break;
                case "A":
                    float cx = Number(), cy = Number(), rx = Number(), ry = Number(), a0 = Number(), a1 = Number();
                    if (rx <= 0 || ry <= 0) throw new FormatException($"stroke {Quoting.Quote(text)}: an arc needs radii above 0");
                    if (MathF.Abs(cx) + rx > MaxCoordinate || MathF.Abs(cy) + ry > MaxCoordinate)
                        throw new FormatException($"stroke {Quoting.Quote(text)}: the arc reaches outside -{MaxCoordinate} to {MaxCoordinate}");
                    if (!(MathF.Abs(a1 - a0) <= MaxSweep))
                        throw new FormatException($"stroke {Quoting.Quote(text)}: an arc turns at most {MaxSweep} degrees, this one {MathF.Abs(a1 - a0):0.##}");
                    int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(a1 - a0) / 360f * PiecesPerTurn));
                    var arc = new List<Vector2>(steps + 1);
                    for (int k = 0; k <= steps; k++)
                    {
                        float a = (a0 + (a1 - a0) * k / steps) * MathF.PI / 180f;
                        arc.Add(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
                    }
                    if (pen is { } p && Vector2.Distance(p, arc[0]) > 0.01f)
                        throw new FormatException($"stroke {Quoting.Quote(text)}: the arc starts at ({arc[0].X:0.##}, {arc[0].Y:0.##}), away from the pen at ({p.X:0.##}, {p.Y:0.##})");
                    pieces.Add(arc);
                    pen = arc[^1];
                    break;
                default:
                    throw new FormatException($"stroke {Quoting.Quote(text)}: unknown command {Quoting.Quote(command)} (expected M, L or A)");
            }
        }
        if (pen is not { } dot) throw new FormatException($"stroke {Quoting.Quote(text)}: empty");
        if (pieces.Count == 0) pieces.Add([dot]);
        return new Stroke(pieces);
    }

    // A stroke is quoted in a message in full only while it is short.

    /// <summary>How many points <see cref="Even"/> gives, found without making them.</summary>
    public long EvenCount(float spacing)
    {
        long n = 1;
        foreach (var piece in _pieces)
        {
            float length = PieceLength(piece);
            if (length > 0f) n += Math.Max(1, (long)MathF.Round(length / spacing));
        }
        return n;
    }

    /// <summary>
    /// Points along the stroke from its start to its end: each line or arc evenly spaced at about
    /// <paramref name="spacing"/> (stretched a little so that both its ends get one, so corners do); a dot gives one point.
    /// </summary>
    public IEnumerable<Vector2> Even(float spacing)
    {
        yield return _pieces[0][0];
        foreach (var piece in _pieces)
        {
            float length = PieceLength(piece);
            if (length <= 0f) continue;
            int gaps = Math.Max(1, (int)MathF.Round(length / spacing));
            int seg = 1;
            float walked = 0f;
            for (int k = 1; k <= gaps; k++)
            {
                float target = length * k / gaps;
                while (seg < piece.Count - 1 && walked + Vector2.Distance(piece[seg - 1], piece[seg]) < target)
                {
                    walked += Vector2.Distance(piece[seg - 1], piece[seg]);
                    seg++;
                }
                var a = piece[seg - 1];
                var b = piece[seg];
                float d = Vector2.Distance(a, b);
                yield return d <= 0f ? b : Vector2.Lerp(a, b, Math.Clamp((target - walked) / d, 0f, 1f));
            }
        }
    }

    /// <summary>Balls closer than this many spacings to one already laid are left out.</summary>
    public const float Crowded = 0.85f;

    /// <summary>
    /// The balls of a letter: each stroke's even points in stroke order, leaving out any point that falls on or
    /// crowds a ball already laid (where strokes meet or cross, at a sharp corner, where a round stroke closes).
    /// <paramref name="starts"/>, when given, receives the index of the ball under each stroke's first point (the ball
    /// laid there, or the one that crowded it out), each once.
    /// </summary>
    public static List<Vector2> Balls(IEnumerable<Stroke> strokes, float spacing, List<int>? starts = null)
    {
        var balls = new List<Vector2>();
        // The balls by the square of side "within" they lie in: a point is only near the balls of its own and the
        // eight squares around it, so laying stays linear in the balls laid.
        float within = spacing * Crowded;
        var grid = new Dictionary<(int, int), List<int>>();
        var started = new HashSet<int>();
        foreach (var s in strokes)
        {
            bool first = true;
            foreach (var p in s.Even(spacing))
            {
                var cell = Cell(p, within);
                int at = Nearest(balls, grid, cell, p, within);
                if (at < 0)
                {
                    balls.Add(p);
                    at = balls.Count - 1;
                    if (!grid.TryGetValue(cell, out var list)) grid[cell] = list = new List<int>(2);
                    list.Add(at);
                }
                if (first && starts is not null && started.Add(at)) starts.Add(at);
                first = false;
            }
        }
        return balls;
    }

    private static (int, int) Cell(Vector2 p, float size) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Y / size));

    /// <summary>The index of the ball nearest <paramref name="p"/> closer than <paramref name="within"/> (the first of equals), or -1.</summary>
    private static int Nearest(List<Vector2> balls, Dictionary<(int, int), List<int>> grid, (int X, int Y) cell, Vector2 p, float within)
    {
        int best = -1;
        float bestDistance = within;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                if (!grid.TryGetValue((cell.X + dx, cell.Y + dy), out var list)) continue;
                foreach (int i in list)
                {
                    float d = Vector2.Distance(balls[i], p);
                    if (d < bestDistance || (d == bestDistance && best >= 0 && i < best)) { best = i; bestDistance = d; }
                }
            }
        return best;
    }
}
