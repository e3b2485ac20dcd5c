using System.Numerics;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>The advert kinds a graph loads and shows on an advert manager.</summary>
public enum AdvertKind { Interstitial, InterstitialVideo, RewardedVideo }

/// <summary>The advert shapes several graphs share: a manager spawned and loaded, and a one-in-six chance of showing.</summary>
public static class AdvertGraphs
{
    public const string Template = "AdvertManager";

    /// <summary>How many ways an advert draw goes; only its first shows the advert.</summary>
    public const int DrawWays = 6;

    private static (string Operation, Action<AdvertManager> Call) Load(AdvertKind kind) => kind switch
    {
        AdvertKind.Interstitial => (nameof(AdvertManager.LoadInterstitialAd), m => m.LoadInterstitialAd()),
        AdvertKind.InterstitialVideo => (nameof(AdvertManager.LoadInterstitialVideoAd), m => m.LoadInterstitialVideoAd()),
        _ => (nameof(AdvertManager.LoadRewardBasedVideoAd), m => m.LoadRewardBasedVideoAd()),
    };

    private static (string Operation, Action<AdvertManager> Call) Show(AdvertKind kind) => kind switch
    {
        AdvertKind.Interstitial => (nameof(AdvertManager.ShowInterstitialAd), m => m.ShowInterstitialAd()),
        AdvertKind.InterstitialVideo => (nameof(AdvertManager.ShowInterstitialVideoAd), m => m.ShowInterstitialVideoAd()),
        _ => (nameof(AdvertManager.ShowRewardBasedVideoAd), m => m.ShowRewardBasedVideoAd()),
    };

    /// <summary>
    /// Spawn node <paramref name="spawn"/>: an advert manager at the position, into the variable; once it has spawned,
    /// call node <paramref name="load"/> loads the advert kind on it. What starts the spawn is the graph's to link.
    /// </summary>
    public static GraphBuilder SpawnAdvertManager(this GraphBuilder g, int spawn, Vector3 position, string into, int load, AdvertKind kind)
    {
        var (operation, call) = Load(kind);
        return g.Spawn(spawn, Template, position, into)
            .Call(load, into, operation, call)
            .Link(spawn, "FinishedSpawning", load, operation);
    }

    /// <summary>Call node <paramref name="show"/>: shows the advert kind on the manager in the variable.</summary>
    public static GraphBuilder ShowAdvert(this GraphBuilder g, int show, string manager, AdvertKind kind)
    {
        var (operation, call) = Show(kind);
        return g.Call(show, manager, operation, call);
    }

    /// <summary>
    /// Draw node <paramref name="draw"/> (its pick into <paramref name="chosen"/>): one draw in six goes on to call node
    /// <paramref name="show"/>, which shows the advert kind on the manager. What starts the draw is the graph's to link.
    /// </summary>
    public static GraphBuilder AdvertChance(this GraphBuilder g, int draw, string chosen, int show, string manager, AdvertKind kind) =>
        g.Node(draw, NodeKinds.RandomSwitch, n => n.Set("MaxOutput", DrawWays).Out("Chosen", chosen))
            .ShowAdvert(show, manager, kind)
            .Link(draw, "Output1", show, Show(kind).Operation);

    /// <summary>Delay node <paramref name="delay"/> of the given seconds, then the advert chance.</summary>
    public static GraphBuilder AdvertChance(this GraphBuilder g, int delay, float seconds, int draw, string chosen, int show, string manager, AdvertKind kind) =>
        g.Node(delay, NodeKinds.Delay, n => n.Set("Duration", seconds).Set("SingleFrame", false))
            .Link(delay, "AfterDelay", draw)
            .AdvertChance(draw, chosen, show, manager, kind);
}
