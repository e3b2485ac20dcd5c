using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Game.Shell;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Activities.DragAndLearn;

/// <summary>
/// A drag scene built in code: a master, a camera where the drag scenes keep theirs, "SkyDome", the
/// score holder on "GroundPlane", every block template (tagged, with a collider and its letter's drag
/// behaviour) and every clip in the resource store; drop targets and loose blocks are added on demand.
/// </summary>
public sealed class DragScene
{
    public static readonly Vector3 CameraAt = new(0, 0.75f, -11);

    public TestWorld T { get; } = new();
    public World World => T.World;
    public Recorder Recorder => T.Recorder;
    public SceneObject? Ground { get; }
    public SceneObject SkyDome { get; }

    public DragScene(bool withGround = true, IEnumerable<string>? without = null)
    {
        var skip = new HashSet<string>(without ?? []);
        T.WithMaster().WithCamera(CameraAt);
        foreach (var row in LetterDragTable.Rows)
        {
            if (!skip.Contains(row.Template)) BlockTemplate(row.Template, row.Letter);
            if (!skip.Contains(row.Clip)) T.Clip(row.Clip, 0.8f);
        }
        if (!skip.Contains(LetterDragGraph.PunchClip)) T.Clip(LetterDragGraph.PunchClip, 0.4f);
        SkyDome = World.CreateObject(LetterDragTable.SkyDome);
        if (withGround) Ground = ScoreHolder(skip);
    }

    /// <summary>A letter block as the shipped templates make it: tagged with its name, a unit collider, its letter's drag behaviour.</summary>
    public ObjectBlueprint BlockTemplate(string name, char letter, int colliders = 1)
    {
        var parts = new List<Func<Component>>();
        for (int i = 0; i < colliders; i++) parts.Add(() => new BoxCollider { Size = Vector3.One });
        Assert.True(TestWorld.Registry.TryGet($"DragAndDropScript_{letter}", out var behaviour));
        parts.Add(behaviour.Create);
        var bp = T.Template(name, parts.ToArray());
        bp.Tag = name;
        return bp;
    }

    /// <summary>"GroundPlane" keeping the drag-and-learn score, with the applause and the advert managers it needs.</summary>
    private SceneObject ScoreHolder(HashSet<string> skip)
    {
        if (!skip.Contains(Applause)) T.Clip(Applause, 2f);
        T.Template("AdvertManager", () => new AdvertManager
        {
            InterstitialAdID = "interstitial", InterstitialVideoAdID = "interstitial-video", RewardBasedVideoAdID = "rewarded",
        });
        var o = World.CreateObject(LetterDragGraph.ScoreObject);
        Scorer = o.AddComponent(new DragAndLearnMainScript_Component());
        return o;
    }

    public const string Applause = "Audio/Audience_Applause";

    public DragAndLearnMainScript_Component? Scorer { get; private set; }

    public float Score
    {
        get => Scorer!.DragLearnScore;
        set => Scorer!.DragLearnScore = value;
    }

    /// <summary>A drop target of a graph: a trigger box the pointer passes through, at the row's slot unless told otherwise.</summary>
    public SceneObject Target(DragRow row, Vector3? at = null)
    {
        var o = World.CreateObject(row.TargetName);
        o.Transform.Position = at ?? row.Slot;
        o.Layer = SceneObject.IgnoreRaycastLayer;
        o.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 1.2f, 1.2f), IsTrigger = true });
        T.AddRegistered(o, row.ComponentName);
        return o;
    }

    public LogicGraph GraphOf(SceneObject target) => target.GetComponent<GraphComponent>()!.ExposedVariables!;

    /// <summary>A loose block made from its template.</summary>
    public SceneObject Block(string template, Vector3 at) =>
        World.Instantiate(World.Resources.Load<ObjectBlueprint>(template)!, at, default, template);

    /// <summary>Presses on the block, carries it to a world point and lets go there; then a few still frames.</summary>
    public void Carry(SceneObject block, Vector3 to, int frames = 12)
    {
        T.Drag(block, to, frames);
        T.Release();
        T.Step(3);
    }

    /// <summary>Where a loose block starts: low on the screen, under the grid.</summary>
    public static Vector3 Start(DragRow row) => new(row.Slot.X, -3.5f, 0);

    public int Frame => World.Frame;
}
