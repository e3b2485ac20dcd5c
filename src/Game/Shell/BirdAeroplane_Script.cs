using System.Numerics;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>
/// An endless aeroplane fly-by: from its enabling on, a copy of "Aeroplane" is tilted, flown for
/// 10 s, sounded 4 s into the flight, left at the end for 5 s, destroyed and replaced.
/// </summary>
public sealed class BirdAeroplane_Script() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(BirdAeroplane_Script))
        .Var(1, VarType.Clip)
        .Var(6, VarType.Object)
        .Node(0, NodeKinds.MoveToLocation, n => n.Bind("Targets", "6").Set("Location", new Vector3(-15, 3, 8)).Set("AsOffset", false).Set("TotalTime", 10f))
        .Spawn(2, "Aeroplane", new Vector3(20, 10, 20), "6")
        .Node(3, NodeKinds.PlayClip, n => n.Bind("Targets", "6").Bind("Clip", "1").Set("Volume", 1f).Set("Loop", false))
        .Node(4, NodeKinds.DestroyObject, n => n.Bind("Targets", "6").Set("Delay", 0f))
        .WorldRotation(5, Source.Var("6"), new Vector3(-90, 0, 0))
        .Node(7, NodeKinds.LoadAudioClip, n => n.Set("Path", "Audio/Airplane-FlyBy").Out("Clip", "1"))
        .Node(8, NodeKinds.Delay, n => n.Set("Duration", 4f).Set("SingleFrame", false))
        .Node(9, NodeKinds.Delay, n => n.Set("Duration", 5f).Set("SingleFrame", false))
        .Node(10, NodeKinds.GraphLifecycleEvents)
        .Link(0, "Finished", 9)
        .Link(2, "FinishedSpawning", 5)
        .Link(2, "FinishedSpawning", 8)
        .Link(4, "Out", 2)
        .Link(5, "Out", 0)
        .Link(7, "Out", 2)
        .Link(8, "AfterDelay", 3, "Play")
        .Link(9, "AfterDelay", 4)
        .Link(10, "GraphEnable", 7)
        .Build();
}

public sealed class BirdAeroplane_Script_Component : GraphComponent<BirdAeroplane_Script>;
