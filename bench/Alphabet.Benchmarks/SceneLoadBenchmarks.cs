using System.Numerics;
using Alphabet.Engine;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Loading a scene of many boxes with colliders, as a big scene file describes them: the time per object
/// should not grow with the number of objects (40,000 take about four times as long as 10,000).
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private World _world = null!;
    private SceneBlueprint _scene = null!;

    [Params(10_000, 40_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { Log = new MemoryLogSink() };
        _scene = new SceneBlueprint("Big");
        for (int i = 0; i < Objects; i++)
        {
            var bp = new ObjectBlueprint { Name = "Box" + i, Position = new Vector3(i % 100, i / 100 % 100, i / 10_000) };
            bp.Components.Add(new ComponentBlueprint(nameof(BoxCollider), () => new BoxCollider()));
            bp.Components.Add(new ComponentBlueprint(nameof(MeshRenderer), () => new MeshRenderer()));
            _scene.Objects.Add(bp);
        }
    }

    /// <summary>Unloads the scene before and builds it anew: objects, components, collider registration.</summary>
    [Benchmark]
    public void LoadScene() => _world.LoadSceneNow(_scene);
}
