using System.Numerics;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Game.Activities.DragAndLearn;

/// <summary>
/// Owns the drag-and-learn score <c>DragLearnScore</c> and rewards it once per frame update: at 26 applause,
/// the score moved on to 27 and a rewarded video 2 s later; at 10 or 19 one draw in six for an interstitial
/// video, at most once per enabling.
/// </summary>
public sealed class DragAndLearnMainScript() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(DragAndLearnMainScript))
        // Variables in publishing order.
        .Var(9, VarType.Clip)
        .Var(15, VarType.Object)
        .Var(20, VarType.Object)
        .Exposed("DragLearnScore", 0f)
        .Exposed("ShowAd", false)
        .Var(37, VarType.Int)

        // Enabling: the applause, two advert managers, the draw armed.
        .Node(7, NodeKinds.GraphLifecycleEvents)
        .Node(8, NodeKinds.LoadAudioClip, n => n.Set("Path", "Audio/Audience_Applause").Out("Clip", "9"))
        .SpawnAdvertManager(13, Vector3.One, "15", 16, AdvertKind.RewardedVideo)
        .SpawnAdvertManager(21, Vector3.One, "20", 18, AdvertKind.InterstitialVideo)
        .Node(27, NodeKinds.SetBool, n => n.Out("Target", "ShowAd"))
        .Link(7, "GraphEnable", 8)
        .Link(7, "GraphEnable", 13)
        .Link(7, "GraphEnable", 21)
        .Link(7, "GraphEnable", 27, "True")

        // Each frame update: the checks at 26, 10 and 19, in this order.
        .Events(2, NodeKinds.FrameEvents, Source.Owner(3))
        .Node(4, NodeKinds.CompareFloat, n => n.Bind("A", "DragLearnScore").Set("B", 26f))
        .Node(1, NodeKinds.PlayClip, n => n.Play(Source.Owner(5), "9"))
        .Node(10, NodeKinds.AddFloat, n => n.Bind("A", "DragLearnScore").Set("B", 1f).Out("Result", "DragLearnScore"))
        .Node(14, NodeKinds.Delay, n => n.Wait(2f))
        .ShowAdvert(17, "15", AdvertKind.RewardedVideo)
        .Node(22, NodeKinds.CompareFloat, n => n.Bind("A", "DragLearnScore").Set("B", 10f))
        .Node(24, NodeKinds.CompareFloat, n => n.Bind("A", "DragLearnScore").Set("B", 19f))
        .Node(28, NodeKinds.CompareBool, n => n.Bind("Value", "ShowAd"))
        .Node(34, NodeKinds.SetBool, n => n.Out("Target", "ShowAd"))
        .AdvertChance(36, "37", 19, "20", AdvertKind.InterstitialVideo)
        .Link(2, "OnUpdate", 4)
        .Link(2, "OnUpdate", 22)
        .Link(2, "OnUpdate", 24)
        .Link(4, "Equal", 1, "Play")
        .Link(1, "Out", 10)
        .Link(10, "Out", 14)
        .Link(14, "AfterDelay", 17, "ShowRewardBasedVideoAd")
        .Link(22, "Equal", 28)
        .Link(24, "Equal", 28)
        .Link(28, "True", 34, "False")
        .Link(34, "SetFalse", 36)
        .Build();
}

public sealed class DragAndLearnMainScript_Component : GraphComponent<DragAndLearnMainScript>
{
    public float DragLearnScore { get => GetFloat("DragLearnScore"); set => Set("DragLearnScore", Value.Of(value)); }
    public bool ShowAd { get => GetBool("ShowAd"); set => Set("ShowAd", Value.Of(value)); }
}
