namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// What every instance of one definition shares, worked out once: the order nodes, events and references are
/// taken in, who links to whom (as node and input indices), and the fills and copies. Only read once made, so
/// instances made on any thread share it; two threads asking at once may both work it out, and one is kept.
/// </summary>
internal sealed class GraphShape
{
    public required PropertyLinkDef[] Links { get; init; }
    public required int[] OwnerConnectionNumbers { get; init; }
    /// <summary>Variable indices of scene references, in the order they are bound.</summary>
    public required int[] SceneRefs { get; init; }
    public required NodeShape[] Nodes { get; init; }
    public required EventShape[] Events { get; init; }
    /// <summary>Indices into <see cref="Events"/>: scene references in variable order, then owner connections.</summary>
    public required int[] EventOrder { get; init; }
    public required int[] FrameSpanning { get; init; }
    public required int[] Driven { get; init; }
    public int Lifecycle { get; init; } = -1;

    public static GraphShape Of(GraphDefinition def)
    {
        if (Volatile.Read(ref def.Shape) is { } shape) return shape;
        shape = new Builder(def).Build();
        return Interlocked.CompareExchange(ref def.Shape, shape, null) ?? shape;
    }

    private sealed class Builder(GraphDefinition def)
    {
        private readonly int[] _ownerConnectionNumbers = def.OwnerConnections.ToArray();
        private readonly PropertyLinkDef[] _links = def.PropertyLinks.Values.ToArray();

        public GraphShape Build()
        {
            var refs = new List<int>();
            for (int i = 0; i < def.Variables.Count; i++)
                if (def.Variables[i].SceneName is not null) refs.Add(i);

            var nodeDefs = new List<NodeDef>();
            var eventDefs = new List<NodeDef>();
            var indexOf = new Dictionary<int, int>();
            foreach (var n in def.Nodes.Values)
            {
                if (n.Kind.IsEventSource) { eventDefs.Add(n); continue; }
                indexOf[n.Number] = nodeDefs.Count;
                nodeDefs.Add(n);
            }

            var flagLinks = new Dictionary<(int, int), List<(int, int)>>();
            var eventLinks = new Dictionary<(int, int), List<(int, int)>>();
            foreach (var link in def.Links)
            {
                int to = indexOf[link.To];
                var toKind = nodeDefs[to].Kind;
                var target = (to, toKind.Group == NodeGroup.ComponentCall ? 0 : toKind.SocketIndex(link.ToSocket));
                var fromKind = def.Nodes[link.From].Kind;
                int flag = fromKind.FlagIndex(link.FromSocket);
                var key = (link.From, flag >= 0 ? flag : fromKind.EventIndex(link.FromSocket));
                var dict = flag >= 0 ? flagLinks : eventLinks;
                if (!dict.TryGetValue(key, out var list)) dict[key] = list = new();
                list.Add(target);
            }

            // The inputs some link leads to: only those get a relay in a copy of the graph.
            var linkedInputs = new HashSet<(int, int)>();
            foreach (var targets in flagLinks.Values.Concat(eventLinks.Values)) linkedInputs.UnionWith(targets);
            var nodes = nodeDefs.Select((n, i) => Node(n, flagLinks, eventLinks, i, linkedInputs)).ToArray();
            var events = eventDefs.Select(n => Event(n, eventLinks)).ToArray();
            return new GraphShape
            {
                Links = _links,
                OwnerConnectionNumbers = _ownerConnectionNumbers,
                // Scene references are bound in variable-number order, whatever order they are declared in.
                SceneRefs = refs.OrderBy(VariableRank).ToArray(),
                Nodes = nodes,
                Events = events,
                EventOrder = Enumerable.Range(0, events.Length)
                    .OrderBy(i => events[i].SceneRef < 0 ? 1 : 0)
                    .ThenBy(i => events[i].SceneRef >= 0 ? VariableRank(events[i].SceneRef) : _ownerConnectionNumbers[events[i].OwnerSlot])
                    .ThenBy(i => events[i].Def.Number)
                    .ToArray(),
                FrameSpanning = Enumerable.Range(0, nodes.Length).Where(i => nodeDefs[i].Kind is { IsFrameSpanning: true, Create: not null }).ToArray(),
                Driven = Enumerable.Range(0, nodes.Length).Where(i => nodeDefs[i].Kind.IsDriven).ToArray(),
                Lifecycle = nodeDefs.FindLastIndex(n => n.Kind == NodeKinds.GraphLifecycleEvents),
            };
        }

        private NodeShape Node(NodeDef n, Dictionary<(int, int), List<(int, int)>> flagLinks, Dictionary<(int, int), List<(int, int)>> eventLinks,
            int index, HashSet<(int, int)> linkedInputs)
        {
            var kind = n.Kind;
            var flags = new (int, int)[kind.Flags.Length][];
            var linked = new List<int>();
            for (int f = 0; f < flags.Length; f++)
            {
                flags[f] = flagLinks.TryGetValue((n.Number, f), out var l) ? l.ToArray() : [];
                if (flags[f].Length > 0) linked.Add(f);
            }
            var events = new (int, int)[kind.Events.Length][];
            for (int e = 0; e < events.Length; e++)
                events[e] = eventLinks.TryGetValue((n.Number, e), out var l) ? l.ToArray() : [];
            var fills = Fills(n);
            var (copies, pushSlots) = Copies(n);
            bool pushes = pushSlots.Any(s => s >= 0);
            return new NodeShape
            {
                Def = n,
                Constants = n.Inputs.Where(kv => kv.Value.Kind == SourceKind.Constant).Select(kv => (kv.Key, kv.Value.Constant)).ToArray(),
                CallVariable = kind.Group == NodeGroup.ComponentCall ? def.VariableIndex(n.CallVariable!) : -1,
                FlagTargets = flags,
                LinkedFlags = linked.ToArray(),
                EventTargets = events,
                Fills = fills,
                FillsPull = fills.Any(Pulls),
                FillsElements = fills.Any(f => f.How == Move.Elements),
                Copies = copies,
                PushSlots = pushes ? pushSlots : null,
                SpawnCopies = kind == NodeKinds.SpawnTemplateAtLocation && !pushes ? Array.FindAll(copies, c => c.Output == 0) : null,
                InputRelayNames = [.. n.InputRelayNames],
                InputLinked = [.. n.InputRelayNames.Select((_, s) => linkedInputs.Contains((index, s)))],
                EventRelayNames = [.. n.EventRelayNames],
                HandlerNames = [.. n.HandlerNames],
            };
        }

        private static bool Pulls(InputFill f) => f.How == Move.Pull || f.Items?.Any(Pulls) == true;

        private EventShape Event(NodeDef n, Dictionary<(int, int), List<(int, int)>> eventLinks)
        {
            var kind = n.Kind;
            var targets = new (int, int)[kind.Events.Length][];
            for (int e = 0; e < targets.Length; e++)
                targets[e] = eventLinks.TryGetValue((n.Number, e), out var l) ? l.ToArray() : [];
            var copies = new List<(EventDataField, int)>();
            foreach (var (field, vars) in n.EventOutputs)
                foreach (var v in vars)
                    copies.Add((Enum.Parse<EventDataField>(kind.EventData[field].Name), def.VariableIndex(v)));
            bool owner = n.BoundTo!.Kind == SourceKind.Owner;
            return new EventShape
            {
                Def = n,
                Targets = targets,
                DataCopies = copies.ToArray(),
                OwnerSlot = owner ? Array.IndexOf(_ownerConnectionNumbers, n.BoundTo.Number) : -1,
                SceneRef = owner ? -1 : def.VariableIndex(n.BoundTo.Variable!),
                EventRelayNames = [.. n.EventRelayNames],
                HandlerNames = [.. n.HandlerNames],
            };
        }

        /// <summary>A variable's number for ordering; named variables follow the numbered ones in declaration order.</summary>
        private int VariableRank(int index) =>
            int.TryParse(def.Variables[index].Key, out int number) ? number : int.MaxValue / 2 + index;

        private int LinkSlot(int number)
        {
            int i = Array.FindIndex(_links, l => l.Number == number);
            return i >= 0 ? i : throw new KeyNotFoundException($"{def.Name} has no property link {number}");
        }

        // ---- bindings ------------------------------------------------------------------
        private InputFill[] Fills(NodeDef n)
        {
            var list = new List<InputFill>();
            foreach (var (param, src) in n.Inputs.OrderBy(kv => kv.Key))
            {
                if (src.Kind == SourceKind.Constant) continue;
                list.Add(Fill(param, src, n.Kind.Params[param].Type));
            }
            return list.ToArray();
        }

        /// <summary>One fill; a pull's index is its property link's slot, the instance puts the link itself in.</summary>
        private InputFill Fill(int param, Source src, VarType type)
        {
            var f = new InputFill { Param = param };
            switch (src.Kind)
            {
                case SourceKind.Variable:
                    f.Index = def.VariableIndex(src.Variable!);
                    f.How = MoveOf(type);
                    break;
                case SourceKind.Owner:
                    f.How = Move.Owner;
                    f.Index = Array.IndexOf(_ownerConnectionNumbers, src.Number);
                    break;
                case SourceKind.Pull:
                    f.How = Move.Pull;
                    f.Index = LinkSlot(src.Number);
                    break;
                case SourceKind.ListOf:
                    f.How = Move.Elements;
                    f.Items = src.Items!.Select(i => Fill(param, i, VarType.Object)).ToArray();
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

        /// <summary>The copies, and per copy the property link slot of a push (-1 for a variable).</summary>
        private (OutputCopy[], int[]) Copies(NodeDef n)
        {
            var list = new List<OutputCopy>();
            var slots = new List<int>();
            foreach (var (output, sinks) in n.Outputs.OrderBy(kv => kv.Key))
                foreach (var sink in sinks)
                {
                    if (sink.Variable is { } v)
                    {
                        list.Add(new OutputCopy { How = MoveOf(n.Kind.Outputs[output].Type), Output = output, Variable = def.VariableIndex(v) });
                        slots.Add(-1);
                    }
                    else
                    {
                        list.Add(new OutputCopy { How = Move.Push, Output = output, Variable = -1 });
                        slots.Add(LinkSlot(sink.PushLink));
                    }
                }
            return (list.ToArray(), slots.ToArray());
        }
    }
}

internal sealed class NodeShape
{
    public required NodeDef Def { get; init; }
    public required (int Param, Value Constant)[] Constants { get; init; }
    /// <summary>A component call's variable index, else -1.</summary>
    public int CallVariable { get; init; } = -1;
    /// <summary>Per output flag, the (node, input) its links lead to, in link order.</summary>
    public required (int Node, int Input)[][] FlagTargets { get; init; }
    public required int[] LinkedFlags { get; init; }
    public required (int Node, int Input)[][] EventTargets { get; init; }
    public required InputFill[] Fills { get; init; }
    public bool FillsPull { get; init; }
    public required OutputCopy[] Copies { get; init; }
    /// <summary>Per copy, its push's property link slot (-1 for a variable); null when none pushes.</summary>
    public int[]? PushSlots { get; init; }
    /// <summary>Whether a fill fills a list element by element.</summary>
    public bool FillsElements { get; init; }
    /// <summary>A spawn's copies of the spawned object, when no copy pushes (else each instance picks its own).</summary>
    public OutputCopy[]? SpawnCopies { get; init; }
    // The definition's member names as arrays: an instance reads them per relay, and a list behind an interface
    // costs a dispatch per read.
    public required string[] InputRelayNames { get; init; }
    /// <summary>Per input socket, whether a link leads to it; nothing runs the relay of one that none does.</summary>
    public required bool[] InputLinked { get; init; }
    public required string[] EventRelayNames { get; init; }
    public required string[] HandlerNames { get; init; }
}

internal sealed class EventShape
{
    public required NodeDef Def { get; init; }
    public required (int Node, int Input)[][] Targets { get; init; }
    public required (EventDataField Field, int Variable)[] DataCopies { get; init; }
    public int SceneRef { get; init; } = -1;
    public int OwnerSlot { get; init; } = -1;
    public required string[] EventRelayNames { get; init; }
    public required string[] HandlerNames { get; init; }
}
