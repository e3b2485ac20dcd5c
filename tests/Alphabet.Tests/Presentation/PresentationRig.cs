using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Presentation;

/// <summary>Everything a child would notice, with the frame it happened in.</summary>
public sealed class Recorder(World world) : IWorldObserver
{
    public readonly List<(int Frame, string Template, SceneObject Copy, Vector3 Position)> Spawns = new();
    public readonly List<(int Frame, SceneObject Object)> Destroys = new();
    public readonly List<(int Frame, AudioSource Source)> Clips = new();
    /// <summary>The advert manager's trace: every SDK call it makes, with the manager.</summary>
    public readonly List<(int Frame, string Call, SceneObject Manager)> Adverts = new();

    public void Spawned(SceneObject copy, string template, Vector3 position) => Spawns.Add((world.Frame, template, copy, position));
    public void Destroyed(SceneObject o) => Destroys.Add((world.Frame, o));
    public void ClipPlayed(AudioSource source) => Clips.Add((world.Frame, source));
    public void AdvertCall(string operation, SceneObject manager) => Adverts.Add((world.Frame, operation, manager));

    public IEnumerable<(int Frame, string Template, SceneObject Copy, Vector3 Position)> Blocks =>
        Spawns.Where(s => s.Template.EndsWith("_Block", StringComparison.Ordinal));
}

/// <summary>A world built in code: master, camera, letter-block and advert templates, clips, and the tappable owner.</summary>
public sealed class PresentationRig
{
    public const float Dt = 1f / 64f;
    public const string InterstitialId = "interstitial", RewardedId = "rewarded-video";

    public World World { get; }
    public Recorder Recorder { get; }
    public MemoryLogSink Log { get; } = new();
    public SceneObject Owner { get; }
    public Camera Camera { get; }
    public GraphComponent Host { get; }
    public LogicGraph Graph => Host.ExposedVariables!;

    /// <param name="withClips">false leaves every letter clip out of the store.</param>
    /// <param name="missing">resource paths to leave out.</param>
    /// <param name="playing">scene value of the exposed flag, set before the host is enabled.</param>
    public PresentationRig(bool withClips = true, string[]? missing = null, bool playing = false)
    {
        World = new World(7) { Log = Log };
        Recorder = new Recorder(World);
        World.Observer = Recorder;
        var skip = new HashSet<string>(missing ?? []);
        foreach (var row in PresentationTable.Rows)
        {
            if (!skip.Contains(row.Template))
                World.Resources.Add(row.Template, Block(row.Template));
            if (withClips && !skip.Contains(row.ClipPath))
                World.Resources.Add(row.ClipPath, new AudioClip(row.ClipPath, 0.9f));
        }
        if (!skip.Contains(PresentationTable.AdvertTemplate))
        {
            var advert = new ObjectBlueprint { Name = PresentationTable.AdvertTemplate };
            advert.Components.Add(new ComponentBlueprint(nameof(AdvertManager), () => new AdvertManager
            {
                InterstitialAdID = InterstitialId, InterstitialVideoAdID = "interstitial-video", RewardBasedVideoAdID = RewardedId,
            }));
            World.Resources.Add(PresentationTable.AdvertTemplate, advert);
        }

        World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        var cam = World.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 0.75f, -19f);
        Camera = cam.AddComponent(new Camera { FieldOfView = 40f });

        Owner = World.CreateObject("StartPanel");
        Owner.Transform.Position = new Vector3(0f, -4f, 0f);
        Owner.AddComponent(new BoxCollider { Size = new Vector3(8f, 1.5f, 0.2f) });
        var host = new Start_Learning_ABC_VS_abc_Component();
        if (playing) host.TrySetExposed(PresentationGraph.IsAnimPlaying, VarType.Bool, Value.Of(true));
        Host = Owner.AddComponent<GraphComponent>(host);
    }

    private static ObjectBlueprint Block(string template)
    {
        var bp = new ObjectBlueprint { Name = template, Tag = template };
        bp.Components.Add(new ComponentBlueprint(nameof(MeshRenderer), () => new MeshRenderer()));
        return bp;
    }

    public bool Playing => Graph.GetBool(PresentationGraph.IsAnimPlaying);

    public LocalAdvertisingSdk Sdk => AdvertisingService.Local(World)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>A pointer up on the owner, between two frame steps.</summary>
    public void Tap() => Graph.Entry("Instance_OnUp_2").Invoke(Owner, default);

    /// <summary>A finger pressed on the owner for one frame and lifted in the next.</summary>
    public void TouchOwner()
    {
        var screen = Camera.WorldToScreenPoint(Owner.Transform.Position);
        World.Input.PointerPosition = new Vector2(screen.X, screen.Y);
        World.Input.PointerHeld = true;
        Step();
        World.Input.PointerHeld = false;
        Step();
    }

    /// <summary>Steps until the run has ended; the number of frame steps taken.</summary>
    public int RunToEnd(int limit = 8000)
    {
        for (int n = 1; n <= limit; n++)
        {
            Step();
            if (!Playing) return n;
        }
        throw new InvalidOperationException("the run did not end");
    }
}
