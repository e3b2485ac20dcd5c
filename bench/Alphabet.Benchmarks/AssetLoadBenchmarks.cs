using Alphabet.Engine.SceneData;
using Alphabet.Game;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Reading and checking the whole shipped assets folder, as the app does before its first frame: the registry, every
/// material, clip header, template and scene file, and the families made in code, whose templates and scenes are
/// checked against the folder but read later; and the load with those later reads, as a run of more than one frame
/// makes them.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    private string _assets = null!;

    [GlobalSetup]
    public void Setup() => _assets = AssetLibrary.FindAssetsDir();

    [Benchmark(Baseline = true)]
    public AssetLibrary LoadAssets() => AssetLibrary.Load(_assets, GameComponents.CreateRegistry());

    [Benchmark]
    public AssetLibrary LoadAssetsAndReadTheRest()
    {
        var lib = AssetLibrary.Load(_assets, GameComponents.CreateRegistry());
        lib.ReadRest().Wait();
        return lib;
    }
}
