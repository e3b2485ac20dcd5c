using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// A method of a graph without arguments or result: an input relay, node-event relay, driven relay,
/// component-call relay or event relay. The relay a break stopped is also what its continuation re-runs.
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

/// <summary>Loop guard, debug-break hook, fill inputs, call the socket, copy outputs, driven flag, flags, links.</summary>
internal sealed class InputRelay(LogicGraph graph, string name, NodeRuntime node, int socket) : Relay(graph, name)
{
    // What the node's compiled plan says, taken into this relay at its first run (the plan is complete by
    // then and never changes), so the hot path reads one object instead of following the plan's arrays.
    private bool _ready;
    private Node _node = null!;
    private InputFill[] _fills = [];
    private OutputCopy[] _copies = [];
    private int _flag = -1;                // the one linked flag, or -1 (none or several)
    private Relay[] _targets = [];
    private bool _severalFlags;

    private void Prepare()
    {
        _node = node.Node!;
        _fills = node.Fills;
        _copies = node.Copies;
        var linked = node.LinkedFlags;
        _severalFlags = linked.Length > 1;
        if (linked.Length == 1)
        {
            _flag = linked[0];
            _targets = node.FlagLinks[_flag];
        }
        _ready = true;
    }

    // The hot path of every graph: written out in one method, with no lookups and no allocation.
    public override void Run()
    {
        if (!_ready) Prepare();
        var g = Graph;
        int before = g.relayCallCount;
        if (before >= LogicGraph.MaxRelayCallCount) { g.Trip(node); return; }
        g.relayCallCount = before + 1;
        if ((g.m_Breakpoint || g.BreakpointsListed) && g.CheckDebugBreak(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        var n = _node;
        var fills = _fills;
        if (fills.Length == 1 && fills[0].How == Move.Float) n.P[fills[0].Param].F = g.VarAt(fills[0].Index).F;
        else if (fills.Length != 0) g.Fill(node);
        n.Call(socket);
        var copies = _copies;
        if (copies.Length == 1 && copies[0].How == Move.Float) g.VarAt(copies[0].Variable).F = n.O[copies[0].Output].F;
        else if (copies.Length != 0) g.CopyOutputs(node);
        if (node.IsDriven) node.DrivenFlag = true;
        if (_flag >= 0)
        {
            if (!n.Flags[_flag]) return;
            var targets = _targets;
            if (targets.Length == 1) targets[0].Run();
            else for (int k = 0; k < targets.Length; k++) targets[k].Run();
        }
        else if (_severalFlags) g.FollowFlags(node);
    }
}

/// <summary>Runs the links of one node event (finished, finished spawning, loaded, graph enabled...).</summary>
internal sealed class NodeEventRelay(LogicGraph graph, string name, NodeRuntime node, int eventIndex) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (!g.Guard(node)) return;
        if (g.MustStop(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        LogicGraph.Run(node.EventLinks[eventIndex]);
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
        if (g.MustStop(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        // Looked up again at every call: nothing is cached.
        var target = g.VarAt(variable).Obj;
        if (SceneObject.Exists(target)) node.Def.CallTarget!.TryCall(target);
        LogicGraph.Run(node.FlagLinks[0]);
    }
}

/// <summary>Hook, copy event data into variables, follow the event's links. Not guarded.</summary>
internal sealed class EventRelay(LogicGraph graph, string name, EventNodeRuntime node, int eventIndex) : Relay(graph, name)
{
    public override void Run()
    {
        var g = Graph;
        if (g.MustStop(node.Def.Id, node.Def.Kind.DebugName, this)) return;
        g.CopyEventData(node);
        LogicGraph.Run(node.Links[eventIndex]);
    }
}

/// <summary>
/// The graph's handler of one event of one of its own nodes ("MoveToLocation_Finished_35"): copies the
/// spawned object (for a spawn) and runs the event's relay, on the stack of the node's call.
/// </summary>
public sealed class NodeEventHandler : INodeEventHandler
{
    private readonly LogicGraph _graph;
    private readonly NodeRuntime _node;
    private readonly int _event;

    internal NodeEventHandler(LogicGraph graph, string name, NodeRuntime node, int eventIndex)
    {
        _graph = graph;
        _node = node;
        _event = eventIndex;
        Name = name;
    }

    public string Name { get; }

    public void OnNodeEvent(Node sender, int eventIndex) => _graph.HandleNodeEvent(_node, _event);

    public override string ToString() => Name;
}

/// <summary>What an event source calls: reset the counter (while not tripped), store the data, run the relay.</summary>
public sealed class EventEntry : IEventSubscriber
{
    private readonly LogicGraph _graph;
    private readonly EventNodeRuntime _node;

    internal EventEntry(LogicGraph graph, string name, EventNodeRuntime node, Relay relay)
    {
        _graph = graph;
        _node = node;
        Relay = relay;
        Name = name;
    }

    public string Name { get; }
    /// <summary>The event relay it runs ("Relay_OnUp_6" for "Instance_OnUp_6").</summary>
    public Relay Relay { get; }

    public void Invoke(SceneObject sender, in EventData data)
    {
        if (_graph.relayCallCount < LogicGraph.MaxRelayCallCount) _graph.relayCallCount = 0;
        _node.Data = data;
        Relay.Run();
    }

    public override string ToString() => Name;
}
