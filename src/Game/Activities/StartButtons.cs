using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Activities;

/// <summary>
/// The design of the two activity start buttons. Enabled, a button lies enlarged and flat and gravity is off;
/// a press shrinks it and removes "StartText"; a release turns gravity on, pushes the button up once and
/// turns it half round over 3 s; 3 s after the release the template named by <c>BlankPrefab</c> is copied
/// in and, once the copy is there, the button goes. The blank button places its copy at
/// (<c>PreFabPos_X</c>, <c>PreFabPos_Y</c>, <c>PreFabPos_Z</c>), the ball button at the origin.
/// </summary>
public static class StartButtonGraph
{
    public const string StartText = "StartText";
    public static readonly Vector3 Resting = new(2f, 2f, 0.001f), Pressed = new(1f, 1f, 0.001f);
    public static readonly Vector3 FlyingGravity = new(0f, -5f, 0f), Push = new(0f, 200f, 0f);
    public const float FlightSeconds = 3f, TurnDegrees = 180f;

    public static GraphDefinition Definition(string name, bool placed)
    {
        var b = new GraphBuilder(name);
        // Variables in publishing order.
        b.SceneRef(8, StartText).Exposed("BlankPrefab", "BlankPrefab");
        if (placed)
            b.Exposed("PreFabPos_Y", 0f).Exposed("PreFabPos_X", 0f).Exposed("PreFabPos_Z", 0f)
                .Var(23, VarType.Vector3).Var(24, VarType.Object).Exposed("PreFabRotation", 0f);

        var owner = Source.Owner(1);
        b.Events(0, NodeKinds.PointerEvents, owner)
            .Node(2, NodeKinds.SetObjectScale, n => n.Bind("Targets", owner).Set("Scale", Pressed))
            .Node(3, NodeKinds.SetGravity, n => n.Set("Gravity", Vector3.Zero))
            .Node(4, NodeKinds.GraphLifecycleEvents)
            .Node(5, NodeKinds.SetGravity, n => n.Set("Gravity", FlyingGravity))
            .Node(6, NodeKinds.DestroyObject, n => n.Bind("Targets", owner).Set("Delay", 0f))
            .Node(7, NodeKinds.Delay, n => n.Wait(FlightSeconds))
            .Node(9, NodeKinds.DestroyObject, n => n.Bind("Targets", "8").Set("Delay", 0f))
            .Node(10, NodeKinds.SpawnTemplateAtLocation, n =>
            {
                n.Bind("TemplateName", "BlankPrefab").Set("Folder", "").Set("Rotation", World.KeepTemplateRotation).Set("NewName", "");
                if (placed) n.Bind("Position", "23").Out("SpawnedObject", "24");
                else n.Set("Position", Vector3.Zero);
            })
            .Node(13, NodeKinds.ApplyForce, n => n.Bind("Targets", owner).Set("Force", Push).Set("Scale", 0f))
            .Node(14, NodeKinds.SetObjectScale, n => n.Bind("Targets", owner).Set("Scale", Resting))
            .Node(15, NodeKinds.RotateOverTime, n => n.Bind("Targets", owner)
                .Set("Degrees", TurnDegrees).Set("Axis", "Z").Set("Seconds", FlightSeconds).Set("Loop", false));
        if (placed)
            b.Node(19, NodeKinds.MakeVector, n => n.Bind("X", "PreFabPos_X").Bind("Y", "PreFabPos_Y").Bind("Z", "PreFabPos_Z").Out("Vector", "23"));

        b.Link(4, "GraphEnable", 14)
            .Link(14, "Out", 3);
        if (placed) b.Link(4, "GraphEnable", 19);
        b.Link(0, "OnDown", 2)
            .Link(2, "Out", 9)
            .Link(0, "OnUp", 5)
            .Link(5, "Out", 7)
            .Link(0, "OnUp", 13)
            .Link(13, "Out", 15)
            // The hand-over: the copy first; the button goes only once its copy is there, so a
            // template that cannot be had leaves the button rather than nothing at all.
            .Link(7, "AfterDelay", 10)
            .Link(10, "FinishedSpawning", 6);
        return b.Build();
    }
}

/// <summary>The ball start button: its template copied in at the origin.</summary>
public sealed class StartBtn_LoadBallPrefab() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = StartButtonGraph.Definition(nameof(StartBtn_LoadBallPrefab), placed: false);
}

public sealed class StartBtn_LoadBallPrefab_Component : GraphComponent<StartBtn_LoadBallPrefab>
{
    public string BlankPrefab { get => GetString("BlankPrefab"); set => Set("BlankPrefab", Value.Of(value)); }
}

/// <summary>The blank start button: its template copied in at the position its scene gives.</summary>
public sealed class StartBtn_LoadBlankPrefab() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = StartButtonGraph.Definition(nameof(StartBtn_LoadBlankPrefab), placed: true);
}

public sealed class StartBtn_LoadBlankPrefab_Component : GraphComponent<StartBtn_LoadBlankPrefab>
{
    public string BlankPrefab { get => GetString("BlankPrefab"); set => Set("BlankPrefab", Value.Of(value)); }
    public float PreFabPos_X { get => GetFloat("PreFabPos_X"); set => Set("PreFabPos_X", Value.Of(value)); }
    public float PreFabPos_Y { get => GetFloat("PreFabPos_Y"); set => Set("PreFabPos_Y", Value.Of(value)); }
    public float PreFabPos_Z { get => GetFloat("PreFabPos_Z"); set => Set("PreFabPos_Z", Value.Of(value)); }
    public float PreFabRotation { get => GetFloat("PreFabRotation"); set => Set("PreFabRotation", Value.Of(value)); }
}
