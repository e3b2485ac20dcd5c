using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Game.Activities.Writing;

/// <summary>
/// Holds the writing activity's count of balls passed over, <c>BallCount</c>, on the root object "SkyDome".
/// A graph without nodes.
/// </summary>
public sealed class WritingLetterMainScript() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(WritingLetterMainScript))
        .Exposed("BallCount", 0f)
        .Exposed("BallRequired", 0f)
        .Build();
}

public sealed class WritingLetterMainScript_Component : GraphComponent<WritingLetterMainScript>
{
    public float BallCount { get => GetFloat("BallCount"); set => Set("BallCount", Value.Of(value)); }
    public float BallRequired { get => GetFloat("BallRequired"); set => Set("BallRequired", Value.Of(value)); }
}

/// <summary>
/// Completes a letter once per enabling when <c>BallCount</c> equals <c>SetBallRequired</c>: plays
/// <c>AudioClip</c> on the owner, brings in a "FlashCardBox", turns it, moves it in front of the camera and
/// dresses it in <c>BoxMaterial</c>; half a second later one draw in six for an interstitial.
/// </summary>
public sealed class WritingLetterScript() : LogicGraph(Def)
{
    /// <summary>Where the flash card comes in and where it comes to rest.</summary>
    public static readonly Vector3 BoxSpawn = new(0f, -1.51f, 10.5f), BoxRest = new(0f, -1.57f, -10.5f);

    public static readonly GraphDefinition Def = new GraphBuilder(nameof(WritingLetterScript))
        // Variables in publishing order.
        .Var("PlaySound", VarType.Bool)
        .Exposed("SetBallRequired", 0f)
        .Exposed("AudioClip", VarType.Clip)
        .Exposed("InterstialAd", VarType.Object)
        .Var(26, VarType.Int)
        .Exposed("BoxMaterial", VarType.Material)
        .Var(31, VarType.Object)
        .PropertyLink(13, "SkyDome", nameof(WritingLetterMainScript), "BallCount", VarType.Float)
        .PropertyLink(14, "SkyDome", nameof(WritingLetterMainScript), "BallCount", VarType.Float)

        // Enabling: armed, the count reset (from the second enabling on), the owner turned, one advert manager.
        .Node(0, NodeKinds.GraphLifecycleEvents)
        .Node(1, NodeKinds.SetBool, n => n.Out("Target", "PlaySound"))
        .Node(12, NodeKinds.CopyFloat, n => n.Set("Value", 0f).Push("Target", 13))
        .WorldRotation(17, Source.Owner(11), new Vector3(0, 180, 0))
        .SpawnAdvertManager(21, Vector3.Zero, "InterstialAd", 22, AdvertKind.Interstitial)
        .Link(0, "GraphEnable", 1, "True")
        .Link(0, "GraphEnable", 12)
        .Link(0, "GraphEnable", 17)
        .Link(0, "GraphEnable", 21)

        // Each frame update of the owner: the completion check.
        .Events(3, NodeKinds.FrameEvents, Source.Owner(11))
        .Node(6, NodeKinds.CompareFloat, n => n.Bind("A", Source.Pull(14)).Bind("B", "SetBallRequired"))
        .Node(4, NodeKinds.CompareBool, n => n.Bind("Value", "PlaySound"))
        .Node(7, NodeKinds.PlayClip, n => n.Play(Source.Owner(8), "AudioClip"))
        .Spawn(30, "FlashCardBox", BoxSpawn, "31")
        .Link(3, "OnUpdate", 6)
        .Link(6, "Equal", 4)
        .Link(4, "True", 7, "Play")
        .Link(7, "Out", 30)
        // The completion disarms as soon as the box is asked for, so a box that cannot be had
        // is not asked for again (with its clip and its error) in every later frame.
        .Link(30, "Immediate", 1, "False")

        // Dressing the box once it has been spawned, then the advert chance.
        .WorldRotation(32, Source.Var("31"), new Vector3(0, 90, 0))
        .Node(33, NodeKinds.MoveToLocation, n => n.Bind("Targets", "31").Set("Location", BoxRest).Set("AsOffset", false).Set("TotalTime", 0.5f))
        .Node(28, NodeKinds.AssignMaterial, n => n.Bind("Targets", "31").Bind("Material", "BoxMaterial").Set("Slot", 0))
        .Node(9, NodeKinds.SetBool, n => n.Out("Target", "PlaySound"))
        .AdvertChance(24, 0.5f, 25, "26", 20, "InterstialAd", AdvertKind.Interstitial)
        .Link(30, "FinishedSpawning", 32)
        .Link(32, "Out", 33)
        .Link(33, "Out", 28)
        .Link(28, "Out", 9, "False")
        .Link(9, "Out", 24)
        .Build();
}

public sealed class WritingLetterScript_Component : GraphComponent<WritingLetterScript>
{
    public float SetBallRequired { get => GetFloat("SetBallRequired"); set => Set("SetBallRequired", Value.Of(value)); }
    public AudioClip? AudioClip { get => Get("AudioClip").Clip; set => Set("AudioClip", Value.Ref(value)); }
    public SceneObject? InterstialAd { get => Get("InterstialAd").Obj; set => Set("InterstialAd", Value.Ref(value)); }
    public Material? BoxMaterial { get => Get("BoxMaterial").Mat; set => Set("BoxMaterial", Value.Ref(value)); }
}

/// <summary>
/// One ball of a letter to trace: the before-material at enabling, a random after-material at each pointer
/// enter, and at the first pointer over it adds 1 to <c>BallCount</c> on the root "SkyDome", once for its life.
/// </summary>
public sealed class Fill_Ball_Script() : LogicGraph(Def)
{
    public const string Before = "Letters/FillBallMat_Before";
    public static readonly string[] After = ["Letters/FillBallMat_After", "Letters/FillBallMat_After 4", "Letters/FillBallMat_After 5", "Letters/FillBallMat_After 6"];

    public static readonly GraphDefinition Def = new GraphBuilder(nameof(Fill_Ball_Script))
        // Variables in publishing order.
        .Var("BeforeMaterial", VarType.Material)
        .Var("AfterMaterial", VarType.Material)
        .Var("ChangeMaterial", VarType.Bool)
        .Exposed("BallAfterMaterial", VarType.Material)
        .Var("SkyMaterial_1", VarType.Material)
        .Var("SkyMaterial_3", VarType.Material)
        .Var("SkyMaterial_2", VarType.Material)
        .PropertyLink(17, "/SkyDome", nameof(WritingLetterMainScript), "BallCount", VarType.Float)
        .PropertyLink(18, "/SkyDome", nameof(WritingLetterMainScript), "BallCount", VarType.Float)

        // Enabling: the five materials, the before-material shown.
        .Node(0, NodeKinds.GraphLifecycleEvents)
        .Node(1, NodeKinds.LoadMaterial, n => n.Set("Path", Before).Out("Material", "BeforeMaterial"))
        .Node(5, NodeKinds.AssignMaterial, n => n.Bind("Targets", Source.Owner(6)).Bind("Material", "BeforeMaterial").Set("Slot", 0))
        .Node(2, NodeKinds.LoadMaterial, n => n.Set("Path", After[0]).Out("Material", "AfterMaterial"))
        .Node(27, NodeKinds.LoadMaterial, n => n.Set("Path", After[1]).Out("Material", "SkyMaterial_1"))
        .Node(22, NodeKinds.LoadMaterial, n => n.Set("Path", After[2]).Out("Material", "SkyMaterial_2"))
        .Node(28, NodeKinds.LoadMaterial, n => n.Set("Path", After[3]).Out("Material", "SkyMaterial_3"))
        .Link(0, "GraphEnable", 1)
        .Link(0, "GraphEnable", 2)
        .Link(0, "GraphEnable", 27)
        .Link(0, "GraphEnable", 22)
        .Link(0, "GraphEnable", 28)
        .Link(1, "Out", 5)

        // Pointer enter: a new colour; first pointer over: counted once.
        .Events(7, NodeKinds.PointerEvents, Source.Owner(8))
        .Node(26, NodeKinds.PickRandomMaterial, n => n
            .Bind("Materials", Source.List(Source.Var("SkyMaterial_1"), Source.Var("SkyMaterial_2"), Source.Var("SkyMaterial_3"), Source.Var("AfterMaterial")))
            .Out("Material", "BallAfterMaterial"))
        .Node(21, NodeKinds.AssignMaterial, n => n.Bind("Targets", Source.Owner(24)).Bind("Material", "BallAfterMaterial").Set("Slot", 0))
        .Node(13, NodeKinds.CompareBool, n => n.Bind("Value", "ChangeMaterial"))
        .Node(9, NodeKinds.AssignMaterial, n => n.Bind("Targets", Source.Owner(10)).Bind("Material", "BallAfterMaterial").Set("Slot", 0))
        .Node(11, NodeKinds.AddFloat, n => n.Bind("A", Source.Pull(17)).Set("B", 1f).Push("Result", 18))
        .Node(15, NodeKinds.SetBool, n => n.Out("Target", "ChangeMaterial"))
        .Link(7, "OnEnter", 26)
        .Link(7, "OnOver", 13)
        .Link(26, "Out", 21)
        .Link(13, "False", 9)
        .Link(9, "Out", 11)
        .Link(11, "Out", 15, "True")
        .Build();
}

public sealed class Fill_Ball_Script_Component : GraphComponent<Fill_Ball_Script>
{
    public Material? BallAfterMaterial { get => Get("BallAfterMaterial").Mat; set => Set("BallAfterMaterial", Value.Ref(value)); }
}
