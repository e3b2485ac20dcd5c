using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Shell;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Starting a scene in a loaded world, as a tap on a start button does at the end of its frame: the scene before
/// (here the same scene, so every run tears down what it builds) goes, then every object and component of the new
/// one is made, its references handed over and its components woken. <see cref="SwitchAndFirstFrame"/> adds the
/// frame after, where every component starts and runs its first update. The switch is part of the tap's frame, so
/// it must fit a frame's logic budget.
/// <see cref="FromCaller"/> and <see cref="FromCallerMadeAhead"/> start it from a scene with a button for it that has
/// run half a second, as the app does: as asked for at once, and after a press on the button has had the new scene's
/// components made ahead on the pool (as a tap's release finds them).
/// </summary>
[MemoryDiagnoser]
public class SceneStartBenchmarks
{
    private World _world = null!;

    [Params("Home", "Letters", "SmallLetters", "DragLetters", "Presentation", "Writing", "Writing_A", "FillTheBlanks", "FillTheBlanks_3")]
    public string Scene { get; set; } = "";

    [GlobalSetup(Targets = [nameof(Switch), nameof(SwitchAndFirstFrame)])]
    public void Setup() => _world = ShippedWorld.Running(Scene, 60);

    [Benchmark]
    public void Switch() => _world.LoadScene(Scene);

    [Benchmark]
    public void SwitchAndFirstFrame()
    {
        _world.LoadScene(Scene);
        _world.Step(1f / 60f);
    }

    /// <summary>A scene with a button that switches to this one.</summary>
    private string Caller => Scene switch
    {
        "Home" => "Letters",
        "Writing_A" => "Writing",
        "FillTheBlanks_3" => "FillTheBlanks",
        _ => "Home",
    };

    [GlobalSetup(Targets = [nameof(FromCaller), nameof(FromCallerMadeAhead)])]
    public void SetupCaller() => _world = ShippedWorld.Running(Caller, 60);

    [IterationSetup(Target = nameof(FromCaller))]
    public void CallerRunning() => RunCaller(30);

    [IterationSetup(Target = nameof(FromCallerMadeAhead))]
    public void CallerRunningButtonPressed()
    {
        RunCaller(30);
        var button = _world.Objects.First(o => o.GetComponent<StartBtn_LoadScene_Component>() is { } b && b.SceneName == Scene);
        var at = _world.MainCamera!.WorldToScreenPoint(button.Transform.Position);
        _world.Input.PointerPosition = new Vector2(at.X, at.Y);
        _world.Input.PointerHeld = true;
        _world.Step(1f / 60f);
        _world.Input.PointerHeld = false;
        if (!_world.ScenesAhead.Contains(Scene)) throw new InvalidOperationException($"a press in {Caller} made nothing ahead for {Scene}");
        while (!_world.AheadMade) Thread.Sleep(1);
    }

    private void RunCaller(int frames)
    {
        _world.LoadScene(Caller);
        for (int i = 0; i < frames; i++) _world.Step(1f / 60f);
    }

    [Benchmark, InvocationCount(1)]
    public void FromCaller() => _world.LoadScene(Scene);

    [Benchmark, InvocationCount(1)]
    public void FromCallerMadeAhead() => _world.LoadScene(Scene);
}
