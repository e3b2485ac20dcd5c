using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Game.Activities.FillTheBlanks;

/// <summary>
/// Completes fill-the-blanks when the drag-and-learn score on "GroundPlane" equals <c>BlankNumber</c>:
/// applause once per enabling and, about 2 s later, one draw in six for an interstitial. Each enabling
/// pushes 0 into the score (reaching it from the second enabling on) and spawns one advert manager.
/// </summary>
public sealed class FillTheBlanks_ScoreScript() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(FillTheBlanks_ScoreScript))
        // Variables in publishing order.
        .Var("Audience_Applause", VarType.Bool)
        .Var("Applause", VarType.Clip)
        .Exposed("BlankNumber", 3f)
        .Exposed("IntAd", VarType.Object)
        .Var(31, VarType.Int)
        .PropertyLink(0, "GroundPlane", nameof(DragAndLearnMainScript), "DragLearnScore", VarType.Float)
        .PropertyLink(5, "GroundPlane", nameof(DragAndLearnMainScript), "DragLearnScore", VarType.Float)

        // Enabling: the applause, the score reset, the gate armed, one advert manager.
        .Node(3, NodeKinds.GraphLifecycleEvents)
        .Node(1, NodeKinds.LoadAudioClip, n => n.Set("Path", "Audio/Audience_Applause").Out("Clip", "Applause"))
        .Node(4, NodeKinds.CopyFloat, n => n.Set("Value", 0f).Push("Target", 5))
        .Node(10, NodeKinds.SetBool, n => n.Out("Target", "Audience_Applause"))
        .SpawnAdvertManager(24, Vector3.Zero, "IntAd", 23, AdvertKind.Interstitial)
        .Link(3, "GraphEnable", 1)
        .Link(3, "GraphEnable", 24)
        .Link(1, "Out", 4)
        .Link(4, "Out", 10, "True")

        // Each frame update: the completion check, then the gate cleared in the graph's own frame step.
        .Events(6, NodeKinds.FrameEvents, Source.Owner(8))
        .Node(7, NodeKinds.CompareFloat, n => n.Bind("A", Source.Pull(0)).Bind("B", "BlankNumber"))
        .Node(12, NodeKinds.CompareBool, n => n.Bind("Value", "Audience_Applause"))
        .Node(2, NodeKinds.PlayClip, n => n.Play(Source.Owner(9), "Applause"))
        .Node(14, NodeKinds.Delay, n => n.Wait(0.001f))
        .Node(15, NodeKinds.SetBool, n => n.Out("Target", "Audience_Applause"))
        .AdvertChance(29, 2f, 30, "31", 27, "IntAd", AdvertKind.Interstitial)
        .Link(6, "OnUpdate", 7)
        .Link(7, "Equal", 12)
        .Link(12, "True", 2, "Play")
        .Link(2, "Out", 14)
        .Link(14, "AfterDelay", 15, "False")
        .Link(15, "Out", 29)
        .Build();
}

public sealed class FillTheBlanks_ScoreScript_Component : GraphComponent<FillTheBlanks_ScoreScript>
{
    public float BlankNumber { get => GetFloat("BlankNumber"); set => Set("BlankNumber", Value.Of(value)); }
    public SceneObject? IntAd { get => Get("IntAd").Obj; set => Set("IntAd", Value.Ref(value)); }
}
