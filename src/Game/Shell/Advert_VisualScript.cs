using System.Numerics;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>
/// Prepares three advert managers when enabled: spawns three copies of "AdvertManager" and, once
/// each has finished spawning, loads one advert kind on it. It never shows an advert.
/// </summary>
public sealed class Advert_VisualScript() : LogicGraph(Def)
{

    // (spawn node, position, variable, load node, advert kind)
    private static readonly (int Spawn, Vector3 Position, string Variable, int Load, AdvertKind Kind)[] Managers =
    [
        (4, new Vector3(0, 0, 0), "IntAd", 3, AdvertKind.Interstitial),
        (10, new Vector3(1, 1, 1), "IntVideoAd", 14, AdvertKind.InterstitialVideo),
        (12, new Vector3(2, 2, 2), "RewardVideoAd", 15, AdvertKind.RewardedVideo),
    ];

    public static readonly GraphDefinition Def = Build();

    private static GraphDefinition Build()
    {
        var b = new GraphBuilder(nameof(Advert_VisualScript))
            .Var("ClappingSound", VarType.Clip)
            .Var("IntAd", VarType.Object)
            .Var("RewardVideoAd", VarType.Object)
            .Var("IntVideoAd", VarType.Object)
            .Node(1, NodeKinds.LoadAudioClip, n => n.Set("Path", "Audio/Audience_Applause").Out("Clip", "ClappingSound"))
            .Node(2, NodeKinds.GraphLifecycleEvents)
            .Link(2, "GraphEnable", 1);
        foreach (var m in Managers)
        {
            b.SpawnAdvertManager(m.Spawn, m.Position, m.Variable, m.Load, m.Kind)
                .Link(1, "Out", m.Spawn);
        }
        return b.Build();
    }
}

public sealed class Advert_VisualScript_Component : GraphComponent<Advert_VisualScript>;
