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
/// a relay for every input socket and node event, links in link order, input fills and output copies
/// compiled to the moves their types need, and event-source entries bound to their reference or owner.
/// </summary>
internal sealed class GraphCompiler
{
    private readonly LogicGraph _graph;
    private readonly GraphDefinition _def;
    private readonly int[] _ownerConnectionNumbers;
    private readonly PropertyLinkRuntime[] _links;

    private GraphCompiler(LogicGraph graph)
    {
        _graph = graph;
        _def = graph.Definition;
        _ownerConnectionNumbers = _def.OwnerConnections.ToArray();
        _links = new PropertyLinkRuntime[_def.PropertyLinks.Count];
        int li = 0;
        foreach (var l in _def.PropertyLinks.Values)
            _links[li++] = new PropertyLinkRuntime(l) { Mirror = Value.IsList(l.Type) ? Value.Empty(l.Type) : default };
    }

    public static GraphPlan Compile(LogicGraph graph) => new GraphCompiler(graph).Compile();

    private GraphPlan Compile()
    {
        var definition = _def;
        var refs = new List<int>();
        for (int i = 0; i < definition.Variables.Count; i++)
            if (definition.Variables[i].SceneName is not null) refs.Add(i);
        // Scene references are bound in variable-number order, whatever order they are declared in.
        var sceneRefs = refs.OrderBy(VariableRank).ToArray();

        var nodeList = new List<NodeRuntime>();
        var eventNodes = new List<EventNodeRuntime>();
        var byNumber = new Dictionary<int, NodeRuntime>();
        foreach (var def in definition.Nodes.Values)
        {
            if (def.Kind.IsEventSource)
            {
                eventNodes.Add(new EventNodeRuntime(def));
                continue;
            }
            var rt = new NodeRuntime { Def = def, IsDriven = def.Kind.IsDriven };
            if (def.Kind.Create is { } create)
            {
                rt.Node = create();
                rt.Node.Number = def.Number;
                foreach (var (index, src) in def.Inputs)
                    if (src.Kind == SourceKind.Constant) rt.Node.P[index] = src.Constant;
            }
            nodeList.Add(rt);
            byNumber[def.Number] = rt;
        }
        var nodes = nodeList.ToArray();
        NodeRuntime? lifecycle = null;

        // Relays of every input socket and node event, linked or not.
        foreach (var rt in nodes)
        {
            var def = rt.Def;
            var kind = def.Kind;
            if (kind.Group == NodeGroup.ComponentCall)
                rt.Inputs = [new CallRelay(_graph, def.InputRelayNames[0], rt, definition.VariableIndex(def.CallVariable!))];
            else
            {
                rt.Inputs = new Relay[kind.Sockets.Length];
                for (int s = 0; s < kind.Sockets.Length; s++) rt.Inputs[s] = new InputRelay(_graph, def.InputRelayNames[s], rt, s);
            }
            rt.EventRelays = new Relay[kind.Events.Length];
            rt.Handlers = new NodeEventHandler[kind.Events.Length];
            for (int e = 0; e < kind.Events.Length; e++)
            {
                rt.EventRelays[e] = new NodeEventRelay(_graph, def.EventRelayNames[e], rt, e);
                rt.Handlers[e] = new NodeEventHandler(_graph, def.HandlerNames[e], rt, e);
            }
            if (rt.IsDriven) rt.Driven = new DrivenRelay(_graph, def.DrivenRelayName, rt);
            if (kind == NodeKinds.GraphLifecycleEvents) lifecycle = rt;
        }

        // Links, in link order.
        var flagLinks = new Dictionary<(int, int), List<Relay>>();
        var eventLinks = new Dictionary<(int, int), List<Relay>>();
        foreach (var link in definition.Links)
        {
            var to = byNumber[link.To];
            var target = to.Inputs[to.Def.Kind.Group == NodeGroup.ComponentCall ? 0 : to.Def.Kind.SocketIndex(link.ToSocket)];
            var fromKind = definition.Nodes[link.From].Kind;
            int flag = fromKind.FlagIndex(link.FromSocket);
            var key = (link.From, flag >= 0 ? flag : fromKind.EventIndex(link.FromSocket));
            var dict = flag >= 0 ? flagLinks : eventLinks;
            if (!dict.TryGetValue(key, out var list)) dict[key] = list = new();
            list.Add(target);
        }
        foreach (var rt in nodes)
        {
            var kind = rt.Def.Kind;
            rt.FlagLinks = new Relay[kind.Flags.Length][];
            var linked = new List<int>();
            for (int f = 0; f < kind.Flags.Length; f++)
            {
                rt.FlagLinks[f] = flagLinks.TryGetValue((rt.Def.Number, f), out var l) ? l.ToArray() : [];
                if (rt.FlagLinks[f].Length > 0) linked.Add(f);
            }
            rt.LinkedFlags = linked.ToArray();
            rt.EventLinks = new Relay[kind.Events.Length][];
            for (int e = 0; e < kind.Events.Length; e++)
                rt.EventLinks[e] = eventLinks.TryGetValue((rt.Def.Number, e), out var l) ? l.ToArray() : [];
            rt.Fills = CompileFills(rt.Def);
            // A list filled element by element gets room for its elements now, not at its first call in a scene
            // (a drop target's tag list at the first block that crosses it).
            foreach (var f in rt.Fills)
                if (f.How == Move.Elements)
                    switch (rt.Node?.P[f.Param].R)
                    {
                        case List<Alphabet.Engine.SceneObject?> objects: objects.EnsureCapacity(f.Items!.Length); break;
                        case List<Alphabet.Engine.Material?> materials: materials.EnsureCapacity(f.Items!.Length); break;
                        case List<string?> texts: texts.EnsureCapacity(f.Items!.Length); break;
                    }
            rt.Copies = CompileCopies(rt.Def);
            if (kind == NodeKinds.SpawnTemplateAtLocation) rt.SpawnCopies = Array.FindAll(rt.Copies, c => c.Output == 0);
        }

        // Event-source nodes: entries and relays for every event, linked or not.
        foreach (var ev in eventNodes)
        {
            var def = ev.Def;
            var kind = def.Kind;
            ev.Entries = new EventEntry[kind.Events.Length];
            ev.Links = new Relay[kind.Events.Length][];
            for (int e = 0; e < kind.Events.Length; e++)
            {
                var relay = new EventRelay(_graph, def.EventRelayNames[e], ev, e);
                ev.Entries[e] = new EventEntry(_graph, def.HandlerNames[e], ev, relay);
                ev.Links[e] = eventLinks.TryGetValue((def.Number, e), out var l) ? l.ToArray() : [];
            }
            var copies = new List<(EventDataField, int)>();
            foreach (var (field, vars) in def.EventOutputs)
                foreach (var v in vars)
                    copies.Add((Enum.Parse<EventDataField>(kind.EventData[field].Name), definition.VariableIndex(v)));
            ev.DataCopies = copies.ToArray();
            if (def.BoundTo!.Kind == SourceKind.Owner) ev.OwnerSlot = Array.IndexOf(_ownerConnectionNumbers, def.BoundTo.Number);
            else ev.SceneRef = definition.VariableIndex(def.BoundTo.Variable!);
        }

        return new GraphPlan
        {
            Nodes = nodes,
            FrameSpanning = nodes.Where(n => n.Def.Kind.IsFrameSpanning && n.Node is not null).ToArray(),
            Driven = nodes.Where(n => n.IsDriven).ToArray(),
            EventNodes = eventNodes
                .OrderBy(e => e.SceneRef < 0 ? 1 : 0)
                .ThenBy(e => e.SceneRef >= 0 ? VariableRank(e.SceneRef) : _ownerConnectionNumbers[e.OwnerSlot])
                .ThenBy(e => e.Def.Number)
                .ToArray(),
            Links = _links,
            OwnerConnectionNumbers = _ownerConnectionNumbers,
            SceneRefs = sceneRefs,
            Lifecycle = lifecycle,
        };
    }

    /// <summary>A variable's number for ordering; named variables follow the numbered ones in declaration order.</summary>
    private int VariableRank(int index) =>
        int.TryParse(_def.Variables[index].Key, out int number) ? number : int.MaxValue / 2 + index;

    private PropertyLinkRuntime PropertyLink(int number) =>
        Array.Find(_links, l => l.Def.Number == number) ?? throw new KeyNotFoundException($"{_def.Name} has no property link {number}");

    // ---- bindings ------------------------------------------------------------------
    private InputFill[] CompileFills(NodeDef def)
    {
        var list = new List<InputFill>();
        foreach (var (param, src) in def.Inputs.OrderBy(kv => kv.Key))
        {
            if (src.Kind == SourceKind.Constant) continue;
            list.Add(CompileFill(param, src, def.Kind.Params[param].Type));
        }
        return list.ToArray();
    }

    private InputFill CompileFill(int param, Source src, VarType type)
    {
        var f = new InputFill { Param = param };
        switch (src.Kind)
        {
            case SourceKind.Variable:
                f.Index = _def.VariableIndex(src.Variable!);
                f.How = MoveOf(type);
                break;
            case SourceKind.Owner:
                f.How = Move.Owner;
                f.Index = Array.IndexOf(_ownerConnectionNumbers, src.Number);
                break;
            case SourceKind.Pull:
                f.How = Move.Pull;
                f.Link = PropertyLink(src.Number);
                break;
            case SourceKind.ListOf:
                f.How = Move.Elements;
                f.Items = src.Items!.Select(i => CompileFill(param, i, VarType.Object)).ToArray();
                break;
        }
        return f;
    }

    private static Move MoveOf(VarType type) => type switch
    {
        VarType.Bool => Move.Bool,
        VarType.Int => Move.Int,
        VarType.Float => Move.Float,
        VarType.Vector3 => Move.Vector,
        _ when Value.IsList(type) => Move.List,
        _ => Move.Whole,
    };

    private OutputCopy[] CompileCopies(NodeDef def)
    {
        var list = new List<OutputCopy>();
        foreach (var (output, sinks) in def.Outputs.OrderBy(kv => kv.Key))
            foreach (var sink in sinks)
                list.Add(sink.Variable is { } v
                    ? new OutputCopy { How = MoveOf(def.Kind.Outputs[output].Type), Output = output, Variable = _def.VariableIndex(v) }
                    : new OutputCopy { How = Move.Push, Output = output, Variable = -1, Push = PropertyLink(sink.PushLink) });
        return list.ToArray();
    }
}
