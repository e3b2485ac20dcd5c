using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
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
    public void Setup()
    {
        var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
        _world = new World(1) { Log = new MemoryLogSink() };
        lib.Attach(_world);
        _world.LoadScene("Home");
        for (int i = 0; i < 120; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        _world.Input.PointerPosition = new Vector2(_frame++ % 1280, 360);
        _world.Step(1f / 60f);
    }
}
