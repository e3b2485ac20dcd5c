using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>What one graph instance runs: its nodes with relays and links, event-source nodes in binding order, links and references.</summary>
internal sealed class GraphPlan
{
    public required NodeRuntime[] Nodes { get; init; }
    public required NodeRuntime[] FrameSpanning { get; init; }
    public required NodeRuntime[] Driven { get; init; }
    /// <summary>Scene references in variable order, then owner connections.</summary>
    public required EventNodeRuntime[] EventNodes { get; init; }
    public required PropertyLinkRuntime[] Links { get; init; }
    public required int[] OwnerConnectionNumbers { get; init; }
    /// <summary>Variable indices of scene references, in the order they are bound.</summary>
    public required int[] SceneRefs { get; init; }
    public NodeRuntime? Lifecycle { get; init; }
}

/// <summary>
/// Turns a graph definition into the plan of one graph instance: node objects with their constants,
/// a relay for every linked input socket and every node event, links in link order, input fills and output copies
/// compiled to the moves their types need, and event-source entries bound to their reference or owner.
/// What every instance of a definition shares is worked out once (<see cref="GraphShape"/>); an instance only
/// makes its own objects, so a template of many graphs copies cheaply.
/// </summary>
internal static class GraphCompiler
{
    public static GraphPlan Compile(LogicGraph graph)
    {
        var shape = GraphShape.Of(graph.Definition);
        var links = new PropertyLinkRuntime[shape.Links.Length];
        for (int i = 0; i < links.Length; i++)
        {
            var l = shape.Links[i];
            links[i] = new PropertyLinkRuntime(l) { Mirror = Value.IsList(l.Type) ? Value.Empty(l.Type) : default };
        }

        // Node by node, first their objects and relays, then the links between them (which need every relay).
        // A big graph shares this with pool workers: each node's part touches only that node's own objects.
        var nodes = new NodeRuntime[shape.Nodes.Length];
        if (nodes.Length < 2 * NodesPerWorker)
        {
            for (int i = 0; i < nodes.Length; i++) MakeNode(graph, shape, nodes, i);
            for (int i = 0; i < nodes.Length; i++) LinkNode(shape, nodes, links, i);
        }
        else
        {
            SideBySide.For(nodes.Length, NodesPerWorker, i => MakeNode(graph, shape, nodes, i));
            SideBySide.For(nodes.Length, NodesPerWorker, i => LinkNode(shape, nodes, links, i));
        }

        // Event-source nodes: entries and relays for every event, linked or not.
        var events = new EventNodeRuntime[shape.Events.Length];
        for (int i = 0; i < events.Length; i++)
        {
            var es = shape.Events[i];
            var def = es.Def;
            var ev = new EventNodeRuntime(def);
            int count = def.Kind.Events.Length;
            ev.Entries = new EventEntry[count];
            ev.Links = Targets(nodes, es.Targets);
            for (int e = 0; e < count; e++)
            {
                var relay = new EventRelay(graph, es.EventRelayNames[e], ev, e);
                ev.Entries[e] = new EventEntry(graph, es.HandlerNames[e], ev, relay);
            }
            ev.DataCopies = es.DataCopies;
            ev.OwnerSlot = es.OwnerSlot;
            ev.SceneRef = es.SceneRef;
            events[i] = ev;
        }
        var eventNodes = new EventNodeRuntime[events.Length];
        for (int i = 0; i < eventNodes.Length; i++) eventNodes[i] = events[shape.EventOrder[i]];

        return new GraphPlan
        {
            Nodes = nodes,
            FrameSpanning = Pick(nodes, shape.FrameSpanning),
            Driven = Pick(nodes, shape.Driven),
            EventNodes = eventNodes,
            Links = links,
            OwnerConnectionNumbers = shape.OwnerConnectionNumbers,
            SceneRefs = shape.SceneRefs,
            Lifecycle = shape.Lifecycle >= 0 ? nodes[shape.Lifecycle] : null,
        };
    }

    /// <summary>Nodes per pool worker when a graph is compiled side by side.</summary>
    private const int NodesPerWorker = 64;

    /// <summary>A node's objects with their constants, a relay for every linked input socket and for every node event.</summary>
    private static void MakeNode(LogicGraph graph, GraphShape shape, NodeRuntime[] nodes, int i)
    {
        var ns = shape.Nodes[i];
        var def = ns.Def;
        var kind = def.Kind;
        var rt = new NodeRuntime { Def = def, IsDriven = kind.IsDriven };
        if (kind.Create is { } create)
        {
            rt.Node = create();
            rt.Node.Number = def.Number;
            rt.Node.Graph = graph;
            foreach (var (param, constant) in ns.Constants) rt.Node.P[param] = constant;
        }
        var inputNames = ns.InputRelayNames;
        if (kind.Group == NodeGroup.ComponentCall)
            rt.Inputs = [new CallRelay(graph, inputNames[0], rt, ns.CallVariable)];
        else
        {
            // A socket no link leads to is never run but through the graph's inspection, which makes its relay then.
            var inputs = rt.Inputs = new Relay?[inputNames.Length];
            var linked = ns.InputLinked;
            for (int s = 0; s < inputs.Length; s++)
                if (linked[s]) inputs[s] = new InputRelay(graph, inputNames[s], rt, s);
        }
        var eventNames = ns.EventRelayNames;
        if (eventNames.Length > 0)
        {
            var handlerNames = ns.HandlerNames;
            var relays = rt.EventRelays = new Relay[eventNames.Length];
            var handlers = rt.Handlers = new NodeEventHandler[eventNames.Length];
            for (int e = 0; e < relays.Length; e++)
            {
                relays[e] = new NodeEventRelay(graph, eventNames[e], rt, e);
                handlers[e] = new NodeEventHandler(graph, handlerNames[e], rt, e);
            }
            // Hooked here rather than at creation, so the main thread does not walk every node again: nothing calls
            // a node before its graph's creation step.
            if (rt.Node is { } node)
                for (int e = 0; e < node.Handlers.Length; e++) node.Handlers[e] = handlers[e];
        }
        if (rt.IsDriven) rt.Driven = new DrivenRelay(graph, def.DrivenRelayName, rt);
        nodes[i] = rt;
    }

    /// <summary>A node's links in link order, its fills with this instance's property links, and its copies.</summary>
    private static void LinkNode(GraphShape shape, NodeRuntime[] nodes, PropertyLinkRuntime[] links, int i)
    {
        var rt = nodes[i];
        var ns = shape.Nodes[i];
        rt.FlagLinks = Targets(nodes, ns.FlagTargets);
        rt.LinkedFlags = ns.LinkedFlags;
        rt.EventLinks = Targets(nodes, ns.EventTargets);
        rt.Fills = ns.FillsPull ? WithLinks(ns.Fills, links) : ns.Fills;
        // A list filled element by element gets room for its elements now, not at its first call in a scene
        // (a drop target's tag list at the first block that crosses it).
        if (ns.FillsElements)
            foreach (var f in rt.Fills)
                if (f.How == Move.Elements)
                    switch (rt.Node?.P[f.Param].R)
                    {
                        case List<SceneObject?> objects: objects.EnsureCapacity(f.Items!.Length); break;
                        case List<Material?> materials: materials.EnsureCapacity(f.Items!.Length); break;
                        case List<string?> texts: texts.EnsureCapacity(f.Items!.Length); break;
                    }
        rt.Copies = ns.PushSlots is { } slots ? WithPushes(ns.Copies, slots, links) : ns.Copies;
        if (rt.Def.Kind == NodeKinds.SpawnTemplateAtLocation) rt.SpawnCopies = ns.SpawnCopies ?? Array.FindAll(rt.Copies, c => c.Output == 0);
    }

    /// <summary>By count, lists of that many flags or events none of which is linked: shared, since they are only read.</summary>
    private static readonly Relay[][][] Unlinked = [.. Enumerable.Range(0, 8).Select(n => Enumerable.Repeat(Array.Empty<Relay>(), n).ToArray())];

    private static Relay[][] Targets(NodeRuntime[] nodes, (int Node, int Input)[][] targets)
    {
        if (targets.Length < Unlinked.Length && Array.TrueForAll(targets, static t => t.Length == 0)) return Unlinked[targets.Length];
        var relays = new Relay[targets.Length][];
        for (int i = 0; i < targets.Length; i++)
        {
            var list = targets[i];
            if (list.Length == 0) { relays[i] = []; continue; }
            relays[i] = new Relay[list.Length];
            for (int k = 0; k < list.Length; k++) relays[i][k] = nodes[list[k].Node].Inputs[list[k].Input]!;
        }
        return relays;
    }

    private static NodeRuntime[] Pick(NodeRuntime[] nodes, int[] indices)
    {
        var picked = new NodeRuntime[indices.Length];
        for (int i = 0; i < picked.Length; i++) picked[i] = nodes[indices[i]];
        return picked;
    }

    /// <summary>The shared fills with this instance's property links put in (a pull's index is its link's slot).</summary>
    private static InputFill[] WithLinks(InputFill[] shared, PropertyLinkRuntime[] links)
    {
        var fills = (InputFill[])shared.Clone();
        for (int i = 0; i < fills.Length; i++)
        {
            if (fills[i].How == Move.Pull) fills[i].Link = links[fills[i].Index];
            else if (fills[i].Items is { } items) fills[i].Items = WithLinks(items, links);
        }
        return fills;
    }

    private static OutputCopy[] WithPushes(OutputCopy[] shared, int[] slots, PropertyLinkRuntime[] links)
    {
        var copies = (OutputCopy[])shared.Clone();
        for (int i = 0; i < copies.Length; i++)
            if (slots[i] >= 0) copies[i].Push = links[slots[i]];
        return copies;
    }
}
