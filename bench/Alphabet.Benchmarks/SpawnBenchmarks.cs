using System.Numerics;
using Alphabet.Engine;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// The frame a template is brought in, as the start buttons do it: the copy is made (every child's components, a
/// graph host's graph among them), comes to life, starts and runs its first update; it goes again at the end of
/// the next frame. "A_Balls" is the writing scene's many balls, each with its own graph; a puzzle is a run of letter
/// blocks with their gaps. Each must fit in a frame's logic budget.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    private World _world = null!;
    private ObjectBlueprint _template = null!;

    [Params("A_Balls", "FillTheBlanks_1_Puzzle")]
    public string Template { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _world = ShippedWorld.Running(Template.StartsWith("FillTheBlanks", StringComparison.Ordinal) ? "FillTheBlanks_1" : "Writing_A", 60);
        _template = _world.Resources.Load<ObjectBlueprint>(Template) ?? throw new InvalidOperationException($"no template {Template}");
    }

    [Benchmark]
    public void SpawnFrame()
    {
        var copy = _world.Instantiate(_template, Vector3.Zero, World.KeepTemplateRotation, Template);
        _world.Step(1f / 60f);
        _world.Destroy(copy);
        _world.Step(1f / 60f);
    }

    /// <summary>The two frames of <see cref="SpawnFrame"/> without a copy, to take from it.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrames()
    {
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
    }
}
