/*
 * Turns accelerometer samples into the world rotation of the graph's owner. Three chains run side
 * by side and meet only in shared variables: each sample ends in the angles 15 and 10, a timer
 * loop started by the enabling toggles isRotate, and each frame update applies the latest angles
 * if isRotate is true. The component at the end opens that flag to other code.
 */
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>
/// Tilts its owner with the device: each sample gives the angles (100 z + 90, 0, -100 x), applied in
/// frame updates while <c>isRotate</c> is true; <c>isRotate</c> flips every 0.2 s from the enabling on.
/// </summary>
public sealed class AccelerometerVisualScript() : LogicGraph(Def)
{
    /// <summary>
    /// Node 25 has to follow node 8, because it adds 90 to variable 26, which node 8 has just
    /// written. With x = 0.1 and z = -0.9, variable 10 becomes -10, 26 becomes -90 and 15 becomes
    /// 0, so the owner turns to (0, 0, -10).
    /// </summary>
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(AccelerometerVisualScript))
        // Variables in publishing order.
        .Var(6, VarType.Vector3)
        .Var(10, VarType.Float)
        .Var(11, VarType.Float)
        .Var(12, VarType.Float)
        .Var(13, VarType.Float)
        .Var(15, VarType.Float)
        .Exposed("isRotate", false)
        .Var(26, VarType.Float)
        .Events(0, NodeKinds.FrameEvents, Source.Owner(1))
        .WorldRotation(2, Source.Owner(3), n => n.Bind("X", "15").Set("Y", 0f).Bind("Z", "10"))
        .Events(4, NodeKinds.AccelerometerEvents, Source.Owner(5), n => n.Data("Acceleration", "6"))
        .Node(7, NodeKinds.GetVectorComponents, n => n.Bind("Vector", "6").Out("X", "11").Out("Y", "12").Out("Z", "13"))
        .Node(8, NodeKinds.MultiplyFloat, n => n.Bind("A", "13").Set("B", 100f).Out("Result", "26"))
        .Node(9, NodeKinds.MultiplyFloat, n => n.Bind("A", "11").Set("B", -100f).Out("Result", "10"))
        .Node(14, NodeKinds.CompareBool, n => n.Bind("Value", "isRotate"))
        .Node(18, NodeKinds.GraphLifecycleEvents)
        .Node(19, NodeKinds.SetBool, n => n.Out("Target", "isRotate"))
        .Node(21, NodeKinds.Delay, n => n.Set("Duration", 0.2f).Set("SingleFrame", false))
        .Node(22, NodeKinds.SetBool, n => n.Out("Target", "isRotate"))
        .Node(24, NodeKinds.Delay, n => n.Set("Duration", 0.2f).Set("SingleFrame", false))
        .Node(25, NodeKinds.AddFloat, n => n.Bind("A", "26").Set("B", 90f).Out("Result", "15"))
        .Link(18, "GraphEnable", 19, "True")
        .Link(19, "Out", 21)
        .Link(21, "AfterDelay", 22, "False")
        .Link(22, "Out", 24)
        .Link(24, "AfterDelay", 19, "True")
        .Link(0, "OnUpdate", 14)
        .Link(14, "True", 2)
        .Link(4, "OnAccelerationEvent", 7)
        .Link(7, "Out", 9)
        .Link(9, "Out", 8)
        .Link(8, "Out", 25)
        .Build();
}

public sealed class AccelerometerVisualScript_Component : GraphComponent<AccelerometerVisualScript>
{
    /// <summary>
    /// The timer loop writes this flag too, so a value set here lasts only until the next flip, 0.2
    /// s at the longest while the loop runs.
    /// </summary>
    public bool isRotate { get => GetBool("isRotate"); set => Set("isRotate", Value.Of(value)); }
}
