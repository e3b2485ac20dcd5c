using System.Globalization;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

internal struct InputFill
{
    public int Param;
    public SourceKind Kind;
    public int Index;                 // variable index or owner connection slot
    public PropertyLinkRuntime? Link;
    public InputFill[]? Items;        // for a list filled element by element
    public bool VarIsList;
}

internal struct OutputCopy
{
    public int Output;
    public int Variable;              // -1 for a push
    public PropertyLinkRuntime? Push;
    public bool IsList;
}

internal sealed class NodeRuntime
{
    public required NodeDef Def;
    public Node? Node;
    public bool IsDriven;
    public bool DrivenFlag;
    public InputFill[] Fills = Array.Empty<InputFill>();
    public OutputCopy[] Copies = Array.Empty<OutputCopy>();
    /// <summary>Per output flag, the relays its links lead to, in link order.</summary>
    public Relay[][] FlagLinks = Array.Empty<Relay[]>();
    /// <summary>Indices of the flags that have links, in socket order.</summary>
    public int[] LinkedFlags = Array.Empty<int>();
    public Relay[][] EventLinks = Array.Empty<Relay[]>();
    public Relay[] Inputs = Array.Empty<Relay>();
    public Relay[] EventRelays = Array.Empty<Relay>();
    public Relay? Driven;
    public string LoopMessage = "";
}

public sealed class EventNodeRuntime
{
    internal EventNodeRuntime(NodeDef def) => Def = def;
    public NodeDef Def { get; }
    public EventData Data;
    internal EventEntry[] Entries = Array.Empty<EventEntry>();
    internal Relay[][] Links = Array.Empty<Relay[]>();
    internal (int DataField, int Variable)[] DataCopies = Array.Empty<(int, int)>();
    /// <summary>Variable index of the scene reference it hangs on, or -1 when bound to the owner.</summary>
    internal int SceneRef = -1;
    internal int OwnerSlot = -1;
    /// <summary>The object its entries currently hang on (the previous companion of a scene reference).</summary>
    public SceneObject? Previous { get; internal set; }
}

/// <summary>A bound use of another graph's exposed variable.</summary>
public sealed class PropertyLinkRuntime
{
    internal PropertyLinkRuntime(PropertyLinkDef def) => Def = def;
    public PropertyLinkDef Def { get; }
    public SceneObject? Target { get; internal set; }
    /// <summary>The value last written through this link.</summary>
    public Value Mirror;
    private GraphDefinition? _ownerDef;
    private int _ownerVar = -1;

    internal LogicGraph? FindOwner(out int variable)
    {
        variable = -1;
        if (!SceneObject.Exists(Target)) return null;
        var comps = Target!.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is GraphComponent { IsRemoved: false, ExposedVariables: { } g } && g.Definition.Name == Def.OwnerGraph)
            {
                if (!ReferenceEquals(g.Definition, _ownerDef))
                {
                    _ownerDef = g.Definition;
                    _ownerVar = g.Definition.VariableIndex(Def.Variable);
                }
                if (_ownerVar < 0) return null;
                variable = _ownerVar;
                return g;
            }
        }
        return null;
    }

    public Value Pull() => FindOwner(out int v) is { } g ? g.VarAt(v) : default;

    public void Push(Value value)
    {
        Mirror = value;
        if (FindOwner(out int v) is { } g) g.VarAt(v) = Mirror;
    }
}

/// <summary>
/// Runs one <see cref="GraphDefinition"/>: lifecycle steps, frame step, relays under the loop guard,
/// node events, event sources, property links and value publishing.
/// </summary>
public class LogicGraph : INodeEventHandler
{
    public const int MaxRelayCallCount = 1000;
    private const string LoopStart = "Possible infinite loop detected in Nodeweave ";
    private const string LoopEnd = ".  If this is in error you can change the Maximum Node Recursion in the Preferences Panel and regenerate the script.";

    // Common state of every graph, in this order.
    public SceneObject? ownerObject;
    public bool m_RegisteredForEvents;
    public Relay? m_ContinueExecution;
    public bool m_Breakpoint;
    public int relayCallCount;

    private readonly Value[] _vars;
    private readonly NodeRuntime[] _nodes;
    private readonly NodeRuntime[] _frameSpanning;
    private readonly NodeRuntime[] _driven;
    private readonly EventNodeRuntime[] _eventNodes;       // scene references in variable order, then owner connections
    private readonly PropertyLinkRuntime[] _links;
    private readonly int[] _ownerConnectionNumbers;
    private readonly SceneObject?[] _ownerConnections;
    private readonly int[] _sceneRefs;                      // variable indices of scene references
    private readonly NodeRuntime? _lifecycle;
    private readonly Dictionary<string, Relay> _relays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventEntry> _entries = new(StringComparer.Ordinal);
    private World? _world;

    public LogicGraph(GraphDefinition definition)
    {
        Definition = definition;
        _vars = new Value[definition.Variables.Count];
        for (int i = 0; i < _vars.Length; i++)
        {
            var v = definition.Variables[i];
            _vars[i] = v.Type is VarType.ObjectList or VarType.MaterialList ? Value.Empty(v.Type) : v.Default;
        }

        _ownerConnectionNumbers = definition.OwnerConnections.ToArray();
        _ownerConnections = new SceneObject?[_ownerConnectionNumbers.Length];

        var links = new List<PropertyLinkRuntime>();
        foreach (var l in definition.PropertyLinks.Values) links.Add(new PropertyLinkRuntime(l));
        _links = links.ToArray();

        var refs = new List<int>();
        for (int i = 0; i < definition.Variables.Count; i++)
            if (definition.Variables[i].SceneName is not null) refs.Add(i);
        _sceneRefs = refs.ToArray();

        var nodes = new List<NodeRuntime>();
        var eventNodes = new List<EventNodeRuntime>();
        var byNumber = new Dictionary<int, NodeRuntime>();
        var eventByNumber = new Dictionary<int, EventNodeRuntime>();
        foreach (var def in definition.Nodes.Values)
        {
            if (def.Kind.IsEventSource)
            {
                var ev = new EventNodeRuntime(def);
                eventByNumber[def.Number] = ev;
                eventNodes.Add(ev);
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
            rt.LoopMessage = LoopStart + definition.Name + ".nodeweave at " + def.Kind.LoopLabel + LoopEnd;
            nodes.Add(rt);
            byNumber[def.Number] = rt;
        }
        _nodes = nodes.ToArray();

        // Relays of every input socket and node event.
        foreach (var rt in _nodes)
        {
            var kind = rt.Def.Kind;
            int n = rt.Def.Number;
            if (kind.Group == NodeGroup.ComponentCall)
            {
                var call = new CallRelay(this, $"Relay_{kind.Sockets[0]}_{n}", rt, definition.VariableIndex(rt.Def.CallVariable!));
                rt.Inputs = [call];
                Register(call);
            }
            else
            {
                rt.Inputs = new Relay[kind.Sockets.Length];
                for (int s = 0; s < kind.Sockets.Length; s++) rt.Inputs[s] = Register(new InputRelay(this, $"Relay_{kind.Sockets[s]}_{n}", rt, s));
            }
            rt.EventRelays = new Relay[kind.Events.Length];
            for (int e = 0; e < kind.Events.Length; e++) rt.EventRelays[e] = Register(new NodeEventRelay(this, $"Relay_{kind.Events[e]}_{n}", rt, e));
            if (rt.IsDriven)
                rt.Driven = Register(new DrivenRelay(this, kind == NodeKinds.Delay ? $"Relay_DrivenDelay_{n}" : $"Relay_WaitOneTick_{n}", rt));
            if (kind == NodeKinds.GraphLifecycleEvents) _lifecycle = rt;
        }

        // Links, in link order.
        var flagLinks = new Dictionary<(int, int), List<Relay>>();
        var eventLinks = new Dictionary<(int, int), List<Relay>>();
        foreach (var link in definition.Links)
        {
            var target = byNumber[link.To].Inputs[byNumber[link.To].Def.Kind.Group == NodeGroup.ComponentCall ? 0 : byNumber[link.To].Def.Kind.SocketIndex(link.ToSocket)];
            var fromKind = definition.Nodes[link.From].Kind;
            int flag = fromKind.FlagIndex(link.FromSocket);
            var key = (link.From, flag >= 0 ? flag : fromKind.EventIndex(link.FromSocket));
            var dict = flag >= 0 ? flagLinks : eventLinks;
            if (!dict.TryGetValue(key, out var list)) dict[key] = list = new();
            list.Add(target);
        }
        foreach (var rt in _nodes)
        {
            var kind = rt.Def.Kind;
            rt.FlagLinks = new Relay[kind.Flags.Length][];
            var linked = new List<int>();
            for (int f = 0; f < kind.Flags.Length; f++)
            {
                rt.FlagLinks[f] = flagLinks.TryGetValue((rt.Def.Number, f), out var l) ? l.ToArray() : NoRelays.Empty;
                if (rt.FlagLinks[f].Length > 0) linked.Add(f);
            }
            rt.LinkedFlags = linked.ToArray();
            rt.EventLinks = new Relay[kind.Events.Length][];
            for (int e = 0; e < kind.Events.Length; e++)
                rt.EventLinks[e] = eventLinks.TryGetValue((rt.Def.Number, e), out var l) ? l.ToArray() : NoRelays.Empty;
            rt.Fills = CompileFills(rt.Def);
            rt.Copies = CompileCopies(rt.Def);
        }

        // Event-source nodes: entries and relays for every event, linked or not.
        foreach (var ev in eventNodes)
        {
            var def = ev.Def;
            var kind = def.Kind;
            int n = def.Number;
            ev.Entries = new EventEntry[kind.Events.Length];
            ev.Links = new Relay[kind.Events.Length][];
            for (int e = 0; e < kind.Events.Length; e++)
            {
                var relay = Register(new EventRelay(this, $"Relay_{kind.Events[e]}_{n}", ev, e));
                var entry = new EventEntry(this, $"Instance_{kind.Events[e]}_{n}", ev, relay);
                _entries[entry.Name] = entry;
                ev.Entries[e] = entry;
                ev.Links[e] = eventLinks.TryGetValue((n, e), out var l) ? l.ToArray() : NoRelays.Empty;
            }
            var copies = new List<(int, int)>();
            foreach (var (field, vars) in def.EventOutputs)
                foreach (var v in vars) copies.Add((field, definition.VariableIndex(v)));
            ev.DataCopies = copies.ToArray();
            if (def.BoundTo!.Kind == SourceKind.Owner) ev.OwnerSlot = Array.IndexOf(_ownerConnectionNumbers, def.BoundTo.Number);
            else ev.SceneRef = definition.VariableIndex(def.BoundTo.Variable!);
        }
        _eventNodes = eventNodes
            .OrderBy(e => e.SceneRef < 0 ? 1 : 0)
            .ThenBy(e => e.SceneRef >= 0 ? e.SceneRef : _ownerConnectionNumbers[e.OwnerSlot])
            .ThenBy(e => e.Def.Number)
            .ToArray();

        _frameSpanning = _nodes.Where(n => n.Def.Kind.IsFrameSpanning).ToArray();
        _driven = _nodes.Where(n => n.IsDriven).ToArray();
    }

    public GraphDefinition Definition { get; }
    public string Name => Definition.Name;
    public World World => _world ?? throw new InvalidOperationException($"{Name} has no owner yet");

    // ---- named access, in the graph's own terms ------------------------------------------------
    public Relay Relay(string name) => _relays.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"{Name} has no relay {name}");
    public EventEntry Entry(string name) => _entries.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException($"{Name} has no event entry {name}");
    public IEnumerable<string> RelayNames => _relays.Keys;

    /// <summary>A variable by key, field name ("local_Spawn_Once") or exposed name.</summary>
    public ref Value Var(string key)
    {
        int i = Definition.VariableIndex(key);
        if (i < 0) throw new KeyNotFoundException($"{Name} has no variable {key}");
        return ref _vars[i];
    }

    public ref Value VarAt(int index) => ref _vars[index];
    public bool GetBool(string key) => Var(key).B;
    public float GetFloat(string key) => Var(key).F;
    public string GetString(string key) => Var(key).S;
    public SceneObject? GetObject(string key) => Var(key).Obj;

    /// <summary>The node object of a node number.</summary>
    public Node Node(int number) => FindNode(number).Node ?? throw new KeyNotFoundException($"{Name}: node {number} has no node object");
    public T Node<T>(int number) where T : Node => (T)Node(number);
    public bool DrivenFlag(int number) => FindNode(number).DrivenFlag;
    public string NodeId(int number) => Definition.Nodes[number].Id;
    public SceneObject? OwnerConnection(int number) => _ownerConnections[Array.IndexOf(_ownerConnectionNumbers, number)];
    public PropertyLinkRuntime PropertyLink(int number) => _links.First(l => l.Def.Number == number);
    public EventNodeRuntime EventNode(int number) => _eventNodes.First(e => e.Def.Number == number);

    /// <summary>The node parameter or output field, e.g. logic_Delay_Duration_14.</summary>
    public ref Value Field(int number, string name)
    {
        var node = Node(number);
        int p = node.Kind.ParamIndex(name);
        if (p >= 0) return ref node.P[p];
        int o = node.Kind.OutputIndex(name);
        if (o >= 0) return ref node.O[o];
        throw new KeyNotFoundException($"{Name}: node {number} has no field {name}");
    }

    private NodeRuntime FindNode(int number)
    {
        foreach (var n in _nodes) if (n.Def.Number == number) return n;
        throw new KeyNotFoundException($"{Name} has no node {number}");
    }

    private Relay Register(Relay r)
    {
        _relays.Add(r.Name, r);
        return r;
    }

    // ---- lifecycle ------------------------------------------------------------
    /// <summary>Subscribes the graph's handlers to its own nodes' events, in node-number order.</summary>
    public void CreationStep()
    {
        foreach (var rt in _nodes)
            if (rt.Node is { } node)
                for (int e = 0; e < node.Handlers.Length; e++) node.Handlers[e] = this;
    }

    public virtual void SetParent(SceneObject owner)
    {
        ownerObject = owner;
        _world = owner.World;
        foreach (var rt in _nodes) rt.Node?.SetParent(owner);
        for (int i = 0; i < _ownerConnections.Length; i++) _ownerConnections[i] = owner;
    }

    public void StartStep()
    {
        SyncSceneHooks();
        m_RegisteredForEvents = true;
    }

    public void EnableStep()
    {
        RegisterForSceneHooks();
        m_RegisteredForEvents = true;
        if (_lifecycle?.Node is GraphLifecycleEventsNode lc) lc.RaiseEvent(0);
    }

    public void DisableStep()
    {
        if (_lifecycle?.Node is GraphLifecycleEventsNode lc) lc.RaiseEvent(1);
        UnregisterEventListeners();
        m_RegisteredForEvents = false;
    }

    public void DestroyStep()
    {
        if (_lifecycle?.Node is GraphLifecycleEventsNode lc) lc.RaiseEvent(2);
        foreach (var rt in _nodes)
            if (rt.Node is { } node)
                for (int e = 0; e < node.Handlers.Length; e++)
                    if (node.Handlers[e] == this) node.Handlers[e] = null;
    }

    public void FrameStep()
    {
        if (relayCallCount <= 999) relayCallCount = 0;
        if (m_ContinueExecution is { } cont)
        {
            m_ContinueExecution = null;
            m_Breakpoint = false;
            cont.Run();
            return;
        }
        UpdateEditorValues();
        SyncEventListeners();
        var spanning = _frameSpanning;
        for (int i = 0; i < spanning.Length; i++) spanning[i].Node!.Update();
        var driven = _driven;
        for (int i = 0; i < driven.Length; i++)
            if (driven[i].DrivenFlag) driven[i].Driven!.Run();
    }

    // ---- scene wiring ---------------------------------------------------------
    public void SyncSceneHooks()
    {
        foreach (var link in _links)
            if (!SceneObject.Exists(link.Target) || !m_RegisteredForEvents) link.Target = World.Find(link.Def.TargetName);
        SyncEventListeners();
        foreach (int v in _sceneRefs)
        {
            ref var slot = ref _vars[v];
            if (!SceneObject.Exists(slot.Obj) || !m_RegisteredForEvents) slot = Value.Ref(World.Find(Definition.Variables[v].SceneName!));
            foreach (var ev in _eventNodes)
                if (ev.SceneRef == v) Rehang(ev, slot.Obj);
        }
        for (int i = 0; i < _ownerConnections.Length; i++)
        {
            if (SceneObject.Exists(_ownerConnections[i]) && m_RegisteredForEvents) continue;
            _ownerConnections[i] = ownerObject;
            foreach (var ev in _eventNodes)
                if (ev.OwnerSlot == i && SceneObject.Exists(ownerObject)) Attach(ev, ownerObject!);
        }
    }

    public void RegisterForSceneHooks()
    {
        SyncEventListeners();
        foreach (var ev in _eventNodes)
            if (ev.SceneRef >= 0) Rehang(ev, _vars[ev.SceneRef].Obj);
        if (!m_RegisteredForEvents)
            foreach (var ev in _eventNodes)
                if (ev.OwnerSlot >= 0 && SceneObject.Exists(_ownerConnections[ev.OwnerSlot]))
                    Attach(ev, _ownerConnections[ev.OwnerSlot]!);
    }

    public void UnregisterEventListeners()
    {
        foreach (var ev in _eventNodes)
        {
            var bound = ev.SceneRef >= 0 ? _vars[ev.SceneRef].Obj : _ownerConnections[ev.OwnerSlot];
            if (SceneObject.Exists(bound)) Detach(ev, bound!);
        }
    }

    /// <summary>Property links carry no listeners and no listened reference changes after start.</summary>
    public void SyncEventListeners() { }

    private void Rehang(EventNodeRuntime ev, SceneObject? current)
    {
        if (ReferenceEquals(current, ev.Previous) && SceneObject.Exists(current) == SceneObject.Exists(ev.Previous) && m_RegisteredForEvents) return;
        if (SceneObject.Exists(ev.Previous)) Detach(ev, ev.Previous!);
        ev.Previous = current;
        if (SceneObject.Exists(current)) Attach(ev, current!);
    }

    private static void Attach(EventNodeRuntime ev, SceneObject o)
    {
        var source = EventSource.GetOrAdd(o, ev.Def.Kind);
        for (int e = 0; e < ev.Entries.Length; e++) source.Subscribe(e, ev.Entries[e]);
    }

    private static void Detach(EventNodeRuntime ev, SceneObject o)
    {
        var source = EventSource.Get(o, ev.Def.Kind);
        if (source is null) return;
        for (int e = 0; e < ev.Entries.Length; e++) source.Unsubscribe(e, ev.Entries[e]);
    }

    // ---- relay parts ------------------------------------------------------------
    internal bool Guard(NodeRuntime node)
    {
        int before = relayCallCount;
        if (before > 999)
        {
            // Tripped for good; the count only has to stay above 999.
            GraphLog.Write(World, GraphLog.Error, node.LoopMessage);
            return false;
        }
        relayCallCount = before + 1;
        return true;
    }

    public bool CheckDebugBreak(string id, string debugName, Relay continuation)
    {
        if (m_Breakpoint) return true;
        var runtime = World.Service<GraphRuntime>();
        if (!runtime.AnyBreakpoints || !runtime.IsListed(id)) return false;
        var master = runtime.LatestMaster(World);
        if (master is null) return false;
        if (master.CurrentBreakpoint == id)
        {
            master.CurrentBreakpoint = "";
            return false;
        }
        master.CurrentBreakpoint = id;
        UpdateEditorValues();
        World.Log.Info("Nodeweave BREAK Node:" + debugName + " ((Time: " + World.Time.ToString(CultureInfo.InvariantCulture));
        World.DebuggerPause();
        m_ContinueExecution = continuation;
        m_Breakpoint = true;
        return true;
    }

    internal void Fill(NodeRuntime rt)
    {
        var fills = rt.Fills;
        if (fills.Length == 0) return;
        var p = rt.Node!.P;
        for (int i = 0; i < fills.Length; i++)
        {
            ref readonly var f = ref fills[i];
            switch (f.Kind)
            {
                case SourceKind.Variable:
                    if (f.VarIsList) CopyList(_vars[f.Index].R, p[f.Param].R);
                    else p[f.Param] = _vars[f.Index];
                    break;
                case SourceKind.Owner:
                    p[f.Param] = Value.Ref(_ownerConnections[f.Index]);
                    break;
                case SourceKind.Pull:
                    p[f.Param] = f.Link!.Pull();
                    break;
                case SourceKind.ListOf:
                    var items = f.Items!;
                    if (p[f.Param].R is List<Material?> materials)
                    {
                        while (materials.Count < items.Length) materials.Add(null);
                        for (int k = 0; k < items.Length; k++) materials[k] = ItemValue(items[k]).Mat;
                        break;
                    }
                    var list = (List<SceneObject?>)p[f.Param].R!;
                    while (list.Count < items.Length) list.Add(null);
                    for (int k = 0; k < items.Length; k++) list[k] = ItemObject(items[k]);
                    break;
            }
        }
    }

    private SceneObject? ItemObject(in InputFill item) => item.Kind switch
    {
        SourceKind.Variable => _vars[item.Index].Obj,
        SourceKind.Owner => _ownerConnections[item.Index],
        SourceKind.Pull => item.Link!.Pull().Obj,
        _ => null,
    };

    private Value ItemValue(in InputFill item) => item.Kind switch
    {
        SourceKind.Variable => _vars[item.Index],
        SourceKind.Pull => item.Link!.Pull(),
        _ => default,
    };

    private static void CopyList(object? from, object? to)
    {
        switch (to)
        {
            case List<SceneObject?> objects:
                var src = from as List<SceneObject?>;
                objects.Clear();
                if (src is not null) objects.AddRange(src);
                break;
            case List<Material?> materials:
                var msrc = from as List<Material?>;
                materials.Clear();
                if (msrc is not null) materials.AddRange(msrc);
                break;
        }
    }

    internal void CopyOutputs(NodeRuntime rt)
    {
        var copies = rt.Copies;
        if (copies.Length == 0) return;
        var o = rt.Node!.O;
        for (int i = 0; i < copies.Length; i++)
        {
            ref readonly var c = ref copies[i];
            if (c.Push is { } link) link.Push(o[c.Output]);
            else if (c.IsList) CopyList(o[c.Output].R, _vars[c.Variable].R);
            else _vars[c.Variable] = o[c.Output];
        }
    }

    internal void FollowFlags(NodeRuntime rt)
    {
        var linked = rt.LinkedFlags;
        if (linked.Length == 0) return;
        var flags = rt.Node!.Flags;
        // Read every linked flag before following any link: a chain may call this node again.
        Span<bool> set = stackalloc bool[linked.Length];
        for (int i = 0; i < linked.Length; i++) set[i] = flags[linked[i]];
        for (int i = 0; i < linked.Length; i++)
        {
            if (!set[i]) continue;
            var targets = rt.FlagLinks[linked[i]];
            for (int k = 0; k < targets.Length; k++) targets[k].Run();
        }
    }

    internal void CopyEventData(EventNodeRuntime ev)
    {
        foreach (var (field, variable) in ev.DataCopies)
        {
            var spec = ev.Def.Kind.EventData[field];
            _vars[variable] = spec.Name switch
            {
                "Acceleration" => Value.Of(ev.Data.Acceleration),
                "DeltaTime" => Value.Of(ev.Data.DeltaTime),
                _ => Value.Ref(ev.Data.Other),
            };
        }
    }

    public void OnNodeEvent(Node sender, int eventIndex)
    {
        NodeRuntime? rt = null;
        foreach (var n in _nodes) if (ReferenceEquals(n.Node, sender)) { rt = n; break; }
        if (rt is null) return;
        // The spawned object goes into its variable before the finished-spawning relay runs.
        if (sender is SpawnTemplateAtLocationNode) CopyOutputs(rt);
        rt.EventRelays[eventIndex].Run();
    }

    // ---- value publishing -----------------------------------------------------------
    public void UpdateEditorValues()
    {
        if (_vars.Length == 0 && _links.Length == 0) return;
        var master = World.Service<GraphRuntime>().LatestMaster(World);
        if (master is null) return; // a scene without a master: nowhere to publish, the step goes on
        var table = master.ValueTable;
        var vars = Definition.Variables;
        for (int i = 0; i < _vars.Length; i++)
        {
            table[vars[i].PublishKey] = _vars[i];
            table[vars[i].Id] = _vars[i];
        }
        for (int i = 0; i < _links.Length; i++) table[_links[i].Def.Id] = _links[i].Pull();
    }

    // ---- compiling bindings ------------------------------------------------------------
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
        var f = new InputFill { Param = param, Kind = src.Kind };
        switch (src.Kind)
        {
            case SourceKind.Variable:
                f.Index = Definition.VariableIndex(src.Variable!);
                f.VarIsList = type is VarType.ObjectList or VarType.MaterialList;
                break;
            case SourceKind.Owner:
                f.Index = Array.IndexOf(_ownerConnectionNumbers, src.Number);
                break;
            case SourceKind.Pull:
                f.Link = _links.First(l => l.Def.Number == src.Number);
                break;
            case SourceKind.ListOf:
                f.Items = src.Items!.Select(i => CompileFill(param, i, VarType.Object)).ToArray();
                break;
        }
        return f;
    }

    private OutputCopy[] CompileCopies(NodeDef def)
    {
        var list = new List<OutputCopy>();
        foreach (var (output, sinks) in def.Outputs.OrderBy(kv => kv.Key))
            foreach (var sink in sinks)
            {
                bool isList = def.Kind.Outputs[output].Type is VarType.ObjectList or VarType.MaterialList;
                list.Add(sink.Variable is { } v
                    ? new OutputCopy { Output = output, Variable = Definition.VariableIndex(v), IsList = isList }
                    : new OutputCopy { Output = output, Variable = -1, Push = _links.First(l => l.Def.Number == sink.PushLink) });
            }
        return list.ToArray();
    }
}
