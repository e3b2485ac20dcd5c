/*
 * Defines four node kinds and the nodes they create: reading the pointer, loading a scene,
 * quitting, and raising graph lifecycle events. A node reads inputs from P and writes outputs to O
 * by index, so its Param and Output constants must keep the order of the lists in its kind. The
 * pointer and quit nodes finish by setting Flags[0], their Out, while the scene node reports
 * through its Loaded event.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Nodes of the app around a graph: the pointer, scene switches, quitting and the graph's own lifecycle.

public static partial class NodeKinds
{
    public static readonly NodeKind GetPointerPosition = new("GetPointerPosition", NodeGroup.Action, "Get Mouse Position",
        () => new GetPointerPositionNode(), ["In"], [P("InvertY", B)],
        [P("Position", V), P("X", F), P("Y", F), P("Position2", V)], ["Out"]);

    public static readonly NodeKind SwitchScene = new("SwitchScene", NodeGroup.FrameSpanning, "Load Level",
        () => new SwitchSceneNode(), ["In"], [P("SceneName", S), P("Replace", B), P("Blocking", B)], null, null, ["Loaded"]);

    public static readonly NodeKind QuitApp = new("QuitApp", NodeGroup.Action, "Quit",
        () => new QuitAppNode(), ["In"], null, null, ["Out"]);

    public static readonly NodeKind GraphLifecycleEvents = new("GraphLifecycleEvents", NodeGroup.GraphEvents, "Graph Events",
        () => new GraphLifecycleEventsNode(), null, null, null, null, ["GraphEnable", "GraphDisable", "GraphDestroy"]);
}

public sealed class GetPointerPositionNode() : Node(NodeKinds.GetPointerPosition)
{
    public static class Param { public const int InvertY = 0; }
    public static class Output { public const int Position = 0, X = 1, Y = 2, Position2 = 3; }

    public override void Call(int socket)
    {
        var p = World.Input.PointerPosition;
        // InvertY measures the height from the opposite screen edge: on a screen 600 high, 150
        // becomes 450.
        float y = P[Param.InvertY].B ? World.ScreenHeight - p.Y : p.Y;
        O[Output.Position] = Value.Of(new Vector3(p.X, y, 0f));
        O[Output.X] = Value.Of(p.X);
        O[Output.Y] = Value.Of(y);
        O[Output.Position2] = Value.Of(new Vector3(p.X, y, 0f));
        Flags[0] = true;
    }
}

public sealed class SwitchSceneNode() : Node(NodeKinds.SwitchScene)
{
    public static class Param { public const int SceneName = 0, Replace = 1, Blocking = 2; }

    private bool _loading;

    public override void Call(int socket)
    {
        World.LoadScene(P[Param.SceneName].S, Owner);
        // Blocking raises Loaded inside this call; otherwise the event waits for Update.
        if (P[Param.Blocking].B) Raise(0);
        else _loading = true;
    }

    public override void Update()
    {
        if (!_loading) return;
        // Cleared before the raise, so a handler of Loaded that calls this node again gets its own
        // later event.
        _loading = false;
        Raise(0);
    }
}

public sealed class QuitAppNode() : Node(NodeKinds.QuitApp)
{
    public override void Call(int socket)
    {
        World.Quit();
        Flags[0] = true;
    }
}

public sealed class GraphLifecycleEventsNode() : Node(NodeKinds.GraphLifecycleEvents)
{
    /// <summary>
    /// The index follows the kind's event list: 0 GraphEnable, 1 GraphDisable, 2 GraphDestroy.
    /// </summary>
    internal void RaiseEvent(int index) => Raise(index);
}
