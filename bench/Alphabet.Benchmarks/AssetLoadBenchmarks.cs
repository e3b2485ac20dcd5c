using Alphabet.Engine.SceneData;
using Alphabet.Game;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Reading and checking the whole shipped assets folder, as the app does before its first frame: the registry, every
/// material, clip header, template and scene, the families made in code included.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    private string _assets = null!;

    [GlobalSetup]
    public void Setup() => _assets = AssetLibrary.FindAssetsDir();

    [Benchmark]
    public AssetLibrary LoadAssets() => AssetLibrary.Load(_assets, GameComponents.CreateRegistry());
}
