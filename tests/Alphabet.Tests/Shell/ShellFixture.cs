using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Shell;

/// <summary>What a child would see and hear, with the frame it happened in.</summary>
public sealed class Recorder(World world) : IWorldObserver
{
    public readonly record struct Event(int Frame, string Kind, string Name, SceneObject? Object, Vector3 Position);

    public List<Event> Events { get; } = new();

    public void Spawned(SceneObject copy, string template, Vector3 position) => Events.Add(new(world.Frame, "spawn", template, copy, position));
    public void Destroyed(SceneObject o) => Events.Add(new(world.Frame, "destroy", o.Name, o, o.Transform.Position));
    public void ClipPlayed(AudioSource source) => Events.Add(new(world.Frame, "clip", source.Clip!.Path, source.SceneObject, default));
    public void MoveFinished(SceneObject o, Vector3 position) => Events.Add(new(world.Frame, "arrive", o.Name, o, position));
    public void AdvertCall(string operation, SceneObject manager) => Events.Add(new(world.Frame, "advert", operation, manager, manager.Transform.Position));

    public IEnumerable<Event> Of(string kind, string? name = null) => Events.Where(e => e.Kind == kind && (name is null || e.Name == name));
    public int[] Frames(string kind, string name) => Of(kind, name).Select(e => e.Frame).ToArray();
}

/// <summary>A small world built in code: a master, a log, a trace, and helpers to touch objects.</summary>
public sealed class ShellWorld
{
    public ShellWorld(int seed = 0)
    {
        World = new World(seed) { Log = Log };
        Trace = new Recorder(World);
        World.Observer = Trace;
        World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public Recorder Trace { get; }
    public IEnumerable<string> Errors => Log.At(LogLevel.Error);

    public SceneObject Object(string name, Vector3 position, params Component[] components)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>A main camera at (0, 0, -10) looking along +z.</summary>
    public Camera Camera()
    {
        var o = World.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.AddComponent(new Camera());
    }

    public void Template(string name, params Func<Component>[] components)
    {
        var bp = new ObjectBlueprint { Name = name };
        foreach (var make in components) bp.Components.Add(new ComponentBlueprint("c", make));
        World.Resources.Set(name, bp);
    }

    public void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Puts a finger down on an object (seen through the main camera).</summary>
    public void Press(SceneObject o)
    {
        var p = World.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        World.Input.PointerPosition = new Vector2(p.X, p.Y);
        World.Input.PointerHeld = true;
    }

    public void Release() => World.Input.PointerHeld = false;

    /// <summary>Press in one frame, release before the next: the up comes in the next frame's pointer pass.</summary>
    public void PressForOneFrame(SceneObject o, float dt)
    {
        Press(o);
        Step(dt);
        Release();
    }
}

public static class Turns
{
    /// <summary>Asserts two rotations agree to within a hundredth of a degree.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, string? because = null)
    {
        float angle = MathUtil.Angle(expected, actual);
        Assert.True(angle < 0.01f, $"{because} off by {angle} degrees (expected {MathUtil.ToEuler(expected)}, got {MathUtil.ToEuler(actual)})");
    }

    public static void Equal(Vector3 expectedEuler, Quaternion actual, string? because = null) => Equal(MathUtil.Euler(expectedEuler), actual, because);

    public static Quaternion AboutY(float degrees) => MathUtil.AngleAxis(degrees, Vector3.UnitY);
}
