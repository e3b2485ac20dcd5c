using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Letters;

/// <summary>What a child sees and hears, with the frame it happened in.</summary>
public sealed class Recorder(World world) : IWorldObserver
{
    public readonly List<(int Frame, string Template, SceneObject Copy, Vector3 Position)> Spawns = new();
    public readonly List<(int Frame, SceneObject Object)> Destroys = new();
    public readonly List<(int Frame, string Clip, float Volume, SceneObject On)> Clips = new();
    public readonly List<(int Frame, SceneObject Object, Vector3 Position)> MovesFinished = new();

    public void Spawned(SceneObject copy, string template, Vector3 position) => Spawns.Add((world.Frame, template, copy, position));
    public void Destroyed(SceneObject o) => Destroys.Add((world.Frame, o));
    public void MoveFinished(SceneObject o, Vector3 position) => MovesFinished.Add((world.Frame, o, position));
    public void ClipPlayed(AudioSource source) => Clips.Add((world.Frame, source.Clip!.Path, source.Volume, source.SceneObject));
}

/// <summary>
/// A letter scene built in code: a master, the camera "SpownTest" holding the lock, every block
/// template and clip in the resource store, and letters added on demand at their slots.
/// </summary>
public sealed class LetterWorld
{
    public const float Dt = 1f / 64f;
    private static readonly ComponentRegistry Registry = GameComponents.CreateRegistry();

    public World World { get; } = new(7);
    public Recorder Recorder { get; }
    public MemoryLogSink Log { get; } = new();
    public Camera Camera { get; }
    public ABC_CameraScript_Component Lock { get; }

    public LetterWorld(bool withClips = true, IEnumerable<string>? withoutResources = null)
    {
        Recorder = new Recorder(World);
        World.Observer = Recorder;
        World.Log = Log;
        var skip = new HashSet<string>(withoutResources ?? []);
        foreach (var row in LetterSceneTable.Rows)
        {
            foreach (var c in new[] { LetterCase.Capital, LetterCase.Small })
            {
                var t = row.Template(c);
                if (!skip.Contains(t)) World.Resources.Add(t, new ObjectBlueprint { Name = t, Tag = t });
            }
            if (withClips && !skip.Contains(row.Clip)) World.Resources.Add(row.Clip, new AudioClip(row.Clip, 0.6f));
        }
        if (withClips && !skip.Contains(LetterSceneGraph.AppearClip))
            World.Resources.Add(LetterSceneGraph.AppearClip, new AudioClip(LetterSceneGraph.AppearClip, 0.4f));

        World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        var cam = World.CreateObject("SpownTest");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0.75f, -11);
        Camera = cam.AddComponent(new Camera());
        Lock = cam.AddComponent(new ABC_CameraScript_Component());
    }

    /// <summary>
    /// A letter object at its slot with a collider and its graph's host, made through the scene registry.
    /// With <paramref name="frameEventsFirst"/> the object's FrameEvents source comes before the host, so the
    /// letter's frame update runs before its graph's frame step; otherwise the graph adds the source after itself.
    /// </summary>
    public (SceneObject Letter, LogicGraph Graph) AddLetter(char letter, LetterCase c, bool frameEventsFirst = true)
    {
        var row = LetterSceneTable.RowOf(letter);
        var o = World.CreateObject(row.Shown(c).ToString());
        o.Transform.Position = row.Slot;
        o.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
        if (frameEventsFirst) o.AddComponent(new FrameEvents());
        Assert.True(Registry.TryGet(row.GraphName(c) + "_Component", out var type), $"{row.GraphName(c)}_Component is not registered");
        var host = (GraphComponent)o.AddComponent(type.Create());
        return (o, host.ExposedVariables!);
    }

    /// <summary>Puts the finger on an object (pressed at its screen point) for the next frames.</summary>
    public void Press(SceneObject o)
    {
        var p = Camera.WorldToScreenPoint(o.Transform.Position);
        World.Input.PointerPosition = new Vector2(p.X, p.Y);
        World.Input.PointerHeld = true;
    }

    public void Release() => World.Input.PointerHeld = false;

    /// <summary>One frame with the finger down on the object, then lifted: enter, down and over in that frame.</summary>
    public void Tap(SceneObject o)
    {
        Press(o);
        Step();
        Release();
    }

    public void Step() => World.Step(Dt);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Touches through the graph's own entries: pointer enter and one pointer over.</summary>
    public static void Touch(LogicGraph g, SceneObject letter)
    {
        var n = LetterNumberOf(g, LetterRole.PointerSource);
        g.Entry($"Instance_OnEnter_{n}").Invoke(letter, default);
        g.Entry($"Instance_OnOver_{n}").Invoke(letter, default);
    }

    private static int LetterNumberOf(LogicGraph g, LetterRole role)
    {
        char letter = g.Name[0];
        var c = g.Name.Contains("_Small_") ? LetterCase.Small : LetterCase.Capital;
        return LetterSceneTable.Numbering(letter, c)[role];
    }

    public bool Locked => Lock.Spawn_Test;
}
