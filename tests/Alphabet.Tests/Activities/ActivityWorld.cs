using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Activities;

/// <summary>
/// Random numbers a test decides: each range (by its upper bound) takes its queued draws in turn, then its
/// lowest value; every draw is recorded.
/// </summary>
public sealed class ScriptedRandom : Random
{
    private readonly Dictionary<int, Queue<int>> _queued = new();

    public List<(int Min, int Max, int Value)> Draws { get; } = new();

    public ScriptedRandom Queue(int maxExclusive, params int[] values)
    {
        if (!_queued.TryGetValue(maxExclusive, out var q)) _queued[maxExclusive] = q = new();
        foreach (var v in values) q.Enqueue(v);
        return this;
    }

    public override int Next(int minValue, int maxValue)
    {
        int v = _queued.TryGetValue(maxValue, out var q) && q.Count > 0 ? q.Dequeue() : minValue;
        Draws.Add((minValue, maxValue, v));
        return v;
    }

    /// <summary>The draws of one range (7: a six-way switch; 4: a pick among four materials).</summary>
    public int[] Of(int maxExclusive) => Draws.Where(d => d.Max == maxExclusive).Select(d => d.Value).ToArray();
}

/// <summary>Setup the activity tests share, over the one test world.</summary>
public static class ActivityWorld
{
    public const string Interstitial = "test/interstitial", Video = "test/interstitial-video", Rewarded = "test/rewarded-video";

    /// <summary>The "AdvertManager" template with test unit ids, a master and scripted random numbers.</summary>
    public static ScriptedRandom ForActivities(this TestWorld w, bool adverts = true)
    {
        w.WithMaster();
        if (adverts)
            w.Template("AdvertManager", () => new AdvertManager
            {
                InterstitialAdID = Interstitial,
                InterstitialVideoAdID = Video,
                RewardBasedVideoAdID = Rewarded,
            });
        // Adverts load at once, so every show call finds its advert ready and shows it.
        AdvertisingService.Local(w.World)!.LoadSeconds = 0f;
        var random = new ScriptedRandom();
        w.World.Random = random;
        return random;
    }

    /// <summary>The adverts shown so far: (frame, label, manager).</summary>
    public static List<(int Frame, string Label, SceneObject Manager)> Shown(this TestWorld w) =>
        w.Recorder.Calls.Where(c => c.Operation.StartsWith("Show ", StringComparison.Ordinal))
            .Select(c => (c.Frame, c.Operation["Show ".Length..], c.Caller)).ToList();

    /// <summary>The copies of "AdvertManager" in spawn order.</summary>
    public static List<SceneObject> Managers(this TestWorld w) =>
        w.Recorder.Spawns.Where(s => s.Template == "AdvertManager").Select(s => s.Copy).ToList();


    /// <summary>"GroundPlane" with the drag-and-learn score.</summary>
    public static DragAndLearnMainScript_Component GroundPlane(this TestWorld w, float score = 0f)
    {
        var host = new DragAndLearnMainScript_Component { DragLearnScore = score };
        w.Object("GroundPlane", Vector3.Zero, host);
        return host;
    }

    public static Material Material(this TestWorld w, string path)
    {
        var m = new Material(path);
        w.World.Resources.Set(path, m);
        return m;
    }

    /// <summary>Switches a component off and on again.</summary>
    public static void Reenable(this Component c)
    {
        c.Enabled = false;
        c.Enabled = true;
    }
}
