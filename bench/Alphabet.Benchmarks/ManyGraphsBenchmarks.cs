using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// One idle frame of the capital letter scene with every letter block ten times over: 260 letter graphs
/// (and the scene's camera and button graphs), each hosted, publishing and listening as shipped.
/// </summary>
[MemoryDiagnoser]
public class ManyGraphsBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
        var letters = lib.Scene("Letters")!;
        var tenfold = new SceneBlueprint("LettersTenfold");
        foreach (var o in letters.Objects)
            for (int copy = 0, copies = o.Name.Length == 1 ? 10 : 1; copy < copies; copy++) tenfold.Objects.Add(o);
        _world = new World(1) { Log = new MemoryLogSink(), ScreenWidth = 1280, ScreenHeight = 720 };
        lib.Attach(_world);
        _world.SceneProvider = name => name == tenfold.Name ? tenfold : lib.Scene(name);
        _world.LoadScene(tenfold.Name);
        for (int i = 0; i < 600; i++) _world.Step(1f / 60f);
        int graphs = 0;
        foreach (var o in _world.Objects)
            foreach (var c in o.Components)
                if (c is Alphabet.Game.Graphs.Runtime.GraphComponent) graphs++;
        if (graphs < 260) throw new InvalidOperationException($"only {graphs} graphs");
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
