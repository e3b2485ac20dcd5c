using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// A method of a graph without arguments or result: an input relay, node-event relay, driven relay,
/// component-call relay or event relay. It is also the graph's continuation type: invoking a stored
/// relay re-runs it from its first step.
/// </summary>
public abstract class Relay
{
    internal Relay(LogicGraph graph, string name)
    {
        Graph = graph;
        Name = name;
    }

    public string Name { get; }
    internal LogicGraph Graph { get; }
    public abstract void Run();
    public override string ToString() => Name;
}

internal static class NoRelays
{
    public static readonly Relay[] Empty = Array.Empty<Relay>();
}

/// <summary>Loop guard, debug-break hook, fill inputs, call the socket, copy outputs, driven flag, flags, links.</summary>
internal sealed class InputRelay(LogicGraph graph, string name, NodeRuntime node, int socket) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (!g.Guard(node)) return;
        if (g.CheckDebugBreak(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        g.Fill(node);
        node.Node!.Call(socket);
        g.CopyOutputs(node);
        if (node.IsDriven) node.DrivenFlag = true;
        g.FollowFlags(node);
    }
}

/// <summary>Runs the links of one node event (finished, finished spawning, loaded, graph enabled...).</summary>
internal sealed class NodeEventRelay(LogicGraph graph, string name, NodeRuntime node, int eventIndex) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (!g.Guard(node)) return;
        if (g.CheckDebugBreak(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        var links = node.EventLinks[eventIndex];
        for (int i = 0; i < links.Length; i++) links[i].Run();
    }
}

/// <summary>Loop guard (no hook), fill, driven operation, store the flag, follow set flags while true.</summary>
internal sealed class DrivenRelay(LogicGraph graph, string name, NodeRuntime node) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (!g.Guard(node)) return;
        g.Fill(node);
        bool result = node.Node!.Driven();
        node.DrivenFlag = result;
        if (result) g.FollowFlags(node);
    }
}

/// <summary>Calls an operation of a hand-written component on the object in a variable, then follows its link.</summary>
internal sealed class CallRelay(LogicGraph graph, string name, NodeRuntime node, int variable) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (!g.Guard(node)) return;
        if (g.CheckDebugBreak(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        var target = g.VarAt(variable).Obj;
        if (SceneObject.Exists(target)) node.Def.CallTarget!.TryCall(target!);
        var links = node.FlagLinks[0];
        for (int i = 0; i < links.Length; i++) links[i].Run();
    }
}

/// <summary>Hook, copy event data into variables, follow the event's links. Not guarded.</summary>
internal sealed class EventRelay(LogicGraph graph, string name, EventNodeRuntime node, int eventIndex) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (g.CheckDebugBreak(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        g.CopyEventData(node);
        var links = node.Links[eventIndex];
        for (int i = 0; i < links.Length; i++) links[i].Run();
    }
}

/// <summary>What an event source calls: reset the counter (while not tripped), store the data, run the relay.</summary>
public sealed class EventEntry : IEventSubscriber
{
    private readonly LogicGraph _graph;
    private readonly EventNodeRuntime _node;
    private readonly Relay _relay;

    internal EventEntry(LogicGraph graph, string name, EventNodeRuntime node, Relay relay)
    {
        _graph = graph;
        _node = node;
        _relay = relay;
        Name = name;
    }

    public string Name { get; }

    public void Invoke(SceneObject sender, in EventData data)
    {
        if (_graph.relayCallCount <= 999) _graph.relayCallCount = 0;
        _node.Data = data;
        _relay.Run();
    }

    public override string ToString() => Name;
}
