using System.Numerics;
using Alphabet.Game.Activities.Writing;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Laying a letter's balls along strokes that give this many points (rows of straight lines): the time per ball must not
/// grow with the number of balls.
/// </summary>
[MemoryDiagnoser]
public class BallLayingBenchmarks
{
    private Stroke[] _strokes = null!;

    [Params(250, 1000, 4000)]
    public int Points;

    [GlobalSetup]
    public void Setup()
    {
        // Points 1 apart on rows 1.2 apart: every point has neighbours but none crowds another out.
        int perRow = 50;
        _strokes = Enumerable.Range(0, Points / perRow)
            .Select(row => Stroke.Parse(FormattableString.Invariant($"M 0 {row * 1.2f} L {perRow - 1} {row * 1.2f}")))
            .ToArray();
    }

    [Benchmark]
    public List<Vector2> LayBalls() => Stroke.Balls(_strokes, 1f);
}
