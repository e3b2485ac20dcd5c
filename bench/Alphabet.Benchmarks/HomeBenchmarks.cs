using System.Numerics;
using Alphabet.Engine;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// One whole frame of the home scene as shipped: the sky dome's pointer turn and cycle gate, the tilt,
/// the fly-by, the birds' scenery motion, the advert managers' ticks and every graph's publishing.
/// </summary>
[MemoryDiagnoser]
public class HomeBenchmarks
{
    private World _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup() => _world = ShippedWorld.Running("Home", 120);

    [Benchmark]
    public void Frame()
    {
        _world.Input.PointerPosition = new Vector2(_frame++ % 1280, 360);
        _world.Step(1f / 60f);
    }
}
