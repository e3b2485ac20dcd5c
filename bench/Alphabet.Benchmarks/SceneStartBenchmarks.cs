using Alphabet.Engine;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Starting a scene in a loaded world, as a tap on a start button does at the end of its frame: the scene before
/// (here the same scene, so every run tears down what it builds) goes, then every object and component of the new
/// one is made, its references handed over and its components woken. <see cref="SwitchAndFirstFrame"/> adds the
/// frame after, where every component starts and runs its first update. The switch is part of the tap's frame, so
/// it must fit a frame's logic budget.
/// </summary>
[MemoryDiagnoser]
public class SceneStartBenchmarks
{
    private World _world = null!;

    [Params("Home", "Letters", "SmallLetters", "DragLetters", "Presentation", "Writing", "Writing_A", "FillTheBlanks", "FillTheBlanks_3")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup() => _world = ShippedWorld.Running(Scene, 60);

    [Benchmark]
    public void Switch() => _world.LoadScene(Scene);

    [Benchmark]
    public void SwitchAndFirstFrame()
    {
        _world.LoadScene(Scene);
        _world.Step(1f / 60f);
    }
}
