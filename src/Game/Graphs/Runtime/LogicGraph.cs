using System.Globalization;
using System.Runtime.CompilerServices;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>A pending debug continuation: re-runs the stopped relay from its first step.</summary>
public delegate void ContinueExecution();

/// <summary>How one value moves between a variable and a node field: only the part its type uses, so scalars move without write barriers.</summary>
internal enum Move : byte { Bool, Int, Float, Vector, Whole, List, Owner, Pull, Elements, Push }

internal struct InputFill
{
    public Move How;
    public int Param;
    public int Index;                 // variable index or owner connection slot
    public PropertyLinkRuntime? Link;
    public InputFill[]? Items;        // for a list filled element by element
}

internal struct OutputCopy
{
    public Move How;
    public int Output;
    public int Variable;              // -1 for a push
    public PropertyLinkRuntime? Push;
}

internal enum EventDataField { Acceleration, DeltaTime, OtherObject }

internal sealed class NodeRuntime
{
    public required NodeDef Def;
    public Node? Node;
    public bool IsDriven;
    public bool DrivenFlag;
    public InputFill[] Fills = [];
    public OutputCopy[] Copies = [];
    /// <summary>The copies a finished-spawning handler repeats: those of the spawned object.</summary>
    public OutputCopy[] SpawnCopies = [];
    /// <summary>Per output flag, the relays its links lead to, in link order.</summary>
    public Relay[][] FlagLinks = [];
    /// <summary>Indices of the flags that have links, in socket order.</summary>
    public int[] LinkedFlags = [];
    public Relay[][] EventLinks = [];
    public Relay[] Inputs = [];
    public Relay[] EventRelays = [];
    public NodeEventHandler[] Handlers = [];
    public Relay? Driven;
}

/// <summary>An event node bound to an event source on the owner or on a scene reference.</summary>
public sealed class EventNodeRuntime
{
    internal EventNodeRuntime(NodeDef def) => Def = def;
    public NodeDef Def { get; }
    /// <summary>The data of the latest event (event_Acceleration_4, event_DeltaTime_4, event_OtherObject_2).</summary>
    public EventData Data;
    internal EventEntry[] Entries = [];
    internal Relay[][] Links = [];
    internal (EventDataField Field, int Variable)[] DataCopies = [];
    /// <summary>Variable index of the scene reference it hangs on, or -1 when bound to the owner.</summary>
    internal int SceneRef = -1;
    internal int OwnerSlot = -1;
    /// <summary>The object its entries currently hang on (the previous companion of its scene reference).</summary>
    public SceneObject? Previous { get; internal set; }
}

/// <summary>A bound use of another graph's exposed variable.</summary>
public sealed class PropertyLinkRuntime
{
    internal PropertyLinkRuntime(PropertyLinkDef def) => Def = def;
    public PropertyLinkDef Def { get; }
    /// <summary>The object found by the target name at the start step (property_Spawn_Test_Instance_16).</summary>
    public SceneObject? Target { get; internal set; }
    /// <summary>The value last written through this link (property_Spawn_Test_16).</summary>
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
                    int v = g.Definition.VariableIndex(Def.Variable);
                    // A variable of another type reads like a missing one.
                    _ownerVar = v >= 0 && g.Definition.Variables[v].Exposed && g.Definition.Variables[v].Type == Def.Type ? v : -1;
                }
                if (_ownerVar < 0) return null;
                variable = _ownerVar;
                return g;
            }
        }
        return null;
    }

    /// <summary>The live value through the target's component; false, 0 or none without one.</summary>
    public Value Pull() => FindOwner(out int v) is { } g ? g.VarAt(v) : default;

    /// <summary>Stores the value in the mirror, then writes the mirror through the target's component.</summary>
    public void Push(Value value)
    {
        Mirror = value;
        Push();
    }

    /// <summary>Writes the mirror through the target's component; dropped without one.</summary>
    public void Push()
    {
        if (FindOwner(out int v) is { } g) g.VarAt(v) = Mirror;
    }
}

/// <summary>
/// Runs one <see cref="GraphDefinition"/>: lifecycle steps, frame step, relays under the loop guard,
/// node events, event sources, property links and value publishing.
/// </summary>
public class LogicGraph
{
    public const int MaxRelayCallCount = 1000;

    // Common state of every graph, in this order.
    public SceneObject? ownerObject;
    public bool m_RegisteredForEvents;
    public ContinueExecution? m_ContinueExecution;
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
    private Dictionary<string, object>? _members;
    private World? _world;
    private GraphRuntime? _runtime;
    private ValueTable? _publishedTo;
    private int[] _publishSlots = [];

    public LogicGraph(GraphDefinition definition)
    {
        Definition = definition;
        _vars = new Value[definition.Variables.Count];
        for (int i = 0; i < _vars.Length; i++)
        {
            var v = definition.Variables[i];
            _vars[i] = Value.IsList(v.Type) ? Value.Empty(v.Type) : v.Default;
        }

        _ownerConnectionNumbers = definition.OwnerConnections.ToArray();
        _ownerConnections = new SceneObject?[_ownerConnectionNumbers.Length];

        _links = new PropertyLinkRuntime[definition.PropertyLinks.Count];
        int li = 0;
        foreach (var l in definition.PropertyLinks.Values)
            _links[li++] = new PropertyLinkRuntime(l) { Mirror = Value.IsList(l.Type) ? Value.Empty(l.Type) : default };

        var refs = new List<int>();
        for (int i = 0; i < definition.Variables.Count; i++)
            if (definition.Variables[i].SceneName is not null) refs.Add(i);
        // Scene references are bound in variable-number order, whatever order they are declared in.
        _sceneRefs = refs.OrderBy(VariableRank).ToArray();

        var nodes = new List<NodeRuntime>();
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
            nodes.Add(rt);
            byNumber[def.Number] = rt;
        }
        _nodes = nodes.ToArray();

        // Relays of every input socket and node event, linked or not.
        foreach (var rt in _nodes)
        {
            var def = rt.Def;
            var kind = def.Kind;
            if (kind.Group == NodeGroup.ComponentCall)
                rt.Inputs = [new CallRelay(this, def.InputRelayNames[0], rt, definition.VariableIndex(def.CallVariable!))];
            else
            {
                rt.Inputs = new Relay[kind.Sockets.Length];
                for (int s = 0; s < kind.Sockets.Length; s++) rt.Inputs[s] = new InputRelay(this, def.InputRelayNames[s], rt, s);
            }
            rt.EventRelays = new Relay[kind.Events.Length];
            rt.Handlers = new NodeEventHandler[kind.Events.Length];
            for (int e = 0; e < kind.Events.Length; e++)
            {
                rt.EventRelays[e] = new NodeEventRelay(this, def.EventRelayNames[e], rt, e);
                rt.Handlers[e] = new NodeEventHandler(this, def.HandlerNames[e], rt, e);
            }
            if (rt.IsDriven) rt.Driven = new DrivenRelay(this, def.DrivenRelayName, rt);
            if (kind == NodeKinds.GraphLifecycleEvents) _lifecycle = rt;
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
        foreach (var rt in _nodes)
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
                var relay = new EventRelay(this, def.EventRelayNames[e], ev, e);
                ev.Entries[e] = new EventEntry(this, def.HandlerNames[e], ev, relay);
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
        _eventNodes = eventNodes
            .OrderBy(e => e.SceneRef < 0 ? 1 : 0)
            .ThenBy(e => e.SceneRef >= 0 ? VariableRank(e.SceneRef) : _ownerConnectionNumbers[e.OwnerSlot])
            .ThenBy(e => e.Def.Number)
            .ToArray();

        _frameSpanning = _nodes.Where(n => n.Def.Kind.IsFrameSpanning && n.Node is not null).ToArray();
        _driven = _nodes.Where(n => n.IsDriven).ToArray();
    }

    public GraphDefinition Definition { get; }

    /// <summary>A variable's number for ordering; named variables follow the numbered ones in declaration order.</summary>
    private int VariableRank(int index) =>
        int.TryParse(Definition.Variables[index].Key, out int number) ? number : int.MaxValue / 2 + index;
    public string Name => Definition.Name;
    public World World => _world ?? throw new InvalidOperationException($"{Name} has no owner yet");

    // ---- named access, in the graph's own terms ------------------------------------------------
    /// <summary>A relay by name: "Relay_In_2", "Relay_FinishedSpawning_9", "Relay_DrivenDelay_14", "Relay_OnUp_6".</summary>
    public Relay Relay(string name) => Member<Relay>(name, "relay");
    /// <summary>An event entry by name: "Instance_OnUp_6".</summary>
    public EventEntry Entry(string name) => Member<EventEntry>(name, "event entry");
    /// <summary>A node-event handler by name: "MoveToLocation_Finished_35", "GraphLifecycleEvents_GraphEnable_8".</summary>
    public NodeEventHandler Handler(string name) => Member<NodeEventHandler>(name, "node-event handler");
    public IEnumerable<string> RelayNames => Members.Where(kv => kv.Value is Relay).Select(kv => kv.Key);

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
    /// <summary>The node object by its field name, "logic_Delay_14".</summary>
    public Node Node(string fieldName) => Member<Node>(fieldName, "node");
    public bool DrivenFlag(int number) => FindNode(number).DrivenFlag;
    public string NodeId(int number) => Definition.Nodes[number].Id;

    public SceneObject? OwnerConnection(int number)
    {
        int i = Array.IndexOf(_ownerConnectionNumbers, number);
        if (i < 0) throw new KeyNotFoundException($"{Name} has no owner connection {number}");
        return _ownerConnections[i];
    }

    /// <summary>An owner connection by field name, "owner_Connection_1".</summary>
    public SceneObject? OwnerConnection(string fieldName) => OwnerConnection(Member<OwnerConnectionRef>(fieldName, "owner connection").Number);

    public PropertyLinkRuntime PropertyLink(int number) =>
        Array.Find(_links, l => l.Def.Number == number) ?? throw new KeyNotFoundException($"{Name} has no property link {number}");

    /// <summary>A property link by any of its member names: "property_Spawn_Test_16", "property_Spawn_Test_Instance_16".</summary>
    public PropertyLinkRuntime PropertyLink(string name) => Member<PropertyLinkRuntime>(name, "property link");

    /// <summary>Runs a pull by name, "property_Spawn_Test_100_Pull".</summary>
    public Value Pull(string name) => Member<PropertyPull>(name, "pull").Link.Pull();

    /// <summary>Runs a push by name, "property_Spawn_Test_16_Push": writes the link's mirror.</summary>
    public void Push(string name) => Member<PropertyPush>(name, "push").Link.Push();

    public EventNodeRuntime EventNode(int number) =>
        Array.Find(_eventNodes, e => e.Def.Number == number) ?? throw new KeyNotFoundException($"{Name} has no event node {number}");

    /// <summary>The node parameter or output field, e.g. Field(14, "Duration") for logic_Delay_Duration_14.</summary>
    public ref Value Field(int number, string name)
    {
        var node = Node(number);
        int p = node.Kind.ParamIndex(name);
        if (p >= 0) return ref node.P[p];
        int o = node.Kind.OutputIndex(name);
        if (o >= 0) return ref node.O[o];
        throw new KeyNotFoundException($"{Name}: node {number} has no field {name}");
    }

    /// <summary>A node field by its field name, "logic_Delay_Duration_14", or an event-data field, "event_OtherObject_2".</summary>
    public ref Value Field(string fieldName)
    {
        var f = Member<FieldRef>(fieldName, "field");
        return ref f.Outputs ? ref f.Node.O[f.Index] : ref f.Node.P[f.Index];
    }

    /// <summary>The data of an event node's latest event by field name: "event_OtherObject_2", "event_DeltaTime_4".</summary>
    public Value EventField(string fieldName)
    {
        var f = Member<EventFieldRef>(fieldName, "event field");
        return f.Field switch
        {
            EventDataField.Acceleration => Value.Of(f.Node.Data.Acceleration),
            EventDataField.DeltaTime => Value.Of(f.Node.Data.DeltaTime),
            _ => Value.Ref(f.Node.Data.Other),
        };
    }

    private NodeRuntime FindNode(int number)
    {
        foreach (var n in _nodes) if (n.Def.Number == number) return n;
        throw new KeyNotFoundException($"{Name} has no node {number}");
    }

    private sealed record OwnerConnectionRef(int Number);
    private sealed record PropertyPull(PropertyLinkRuntime Link);
    private sealed record PropertyPush(PropertyLinkRuntime Link);
    private sealed record FieldRef(Node Node, bool Outputs, int Index);
    private sealed record EventFieldRef(EventNodeRuntime Node, EventDataField Field);

    private T Member<T>(string name, string what) where T : class =>
        Members.TryGetValue(name, out var m) && m is T t ? t : throw new KeyNotFoundException($"{Name} has no {what} {name}");

    /// <summary>Every named member, built on first use so that running graphs pay nothing for it.</summary>
    private Dictionary<string, object> Members => _members ??= BuildMembers();

    private Dictionary<string, object> BuildMembers()
    {
        var m = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        foreach (var rt in _nodes)
        {
            foreach (var r in rt.Inputs) m[r.Name] = r;
            foreach (var r in rt.EventRelays) m[r.Name] = r;
            foreach (var h in rt.Handlers) m[h.Name] = h;
            if (rt.Driven is { } d) m[d.Name] = d;
            if (rt.Node is not { } node) continue;
            var kind = node.Kind;
            int n = rt.Def.Number;
            m[$"logic_{kind.Name}_{n}"] = node;
            for (int i = 0; i < kind.Params.Length; i++) m[$"logic_{kind.Name}_{kind.Params[i].Name}_{n}"] = new FieldRef(node, false, i);
            for (int i = 0; i < kind.Outputs.Length; i++) m.TryAdd($"logic_{kind.Name}_{kind.Outputs[i].Name}_{n}", new FieldRef(node, true, i));
        }
        foreach (var ev in _eventNodes)
        {
            foreach (var e in ev.Entries) { m[e.Name] = e; m[e.Relay.Name] = e.Relay; }
            foreach (var field in ev.Def.Kind.EventData)
                m[$"event_{field.Name}_{ev.Def.Number}"] = new EventFieldRef(ev, Enum.Parse<EventDataField>(field.Name));
        }
        foreach (int c in _ownerConnectionNumbers) m[$"owner_Connection_{c}"] = new OwnerConnectionRef(c);
        foreach (var l in _links)
        {
            var d = l.Def;
            m[d.MirrorName] = l;
            m[$"property_{d.Variable}_Instance_{d.Number}"] = l;
            m[$"property_{d.Variable}_{d.Number}_Pull"] = new PropertyPull(l);
            m[$"property_{d.Variable}_{d.Number}_Push"] = new PropertyPush(l);
        }
        return m;
    }

    // ---- lifecycle ------------------------------------------------------------
    /// <summary>Subscribes the graph's handlers to its own nodes' events, in node-number order.</summary>
    public void CreationStep()
    {
        foreach (var rt in _nodes)
            if (rt.Node is { } node)
                for (int e = 0; e < node.Handlers.Length; e++) node.Handlers[e] = rt.Handlers[e];
    }

    public virtual void SetParent(SceneObject owner)
    {
        ownerObject = owner;
        _world = owner.World;
        _runtime = _world.Service<GraphRuntime>();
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
                    if (ReferenceEquals(node.Handlers[e], rt.Handlers[e])) node.Handlers[e] = null;
    }

    public void FrameStep()
    {
        if (relayCallCount <= 999) relayCallCount = 0;
        if (m_ContinueExecution is { } cont)
        {
            m_ContinueExecution = null;
            m_Breakpoint = false;
            cont();
            return;
        }
        UpdateEditorValues();
        SyncEventListeners();
        var spanning = _frameSpanning;
        for (int i = 0; i < spanning.Length; i++) spanning[i].Node!.Update();
        // A flag set by an earlier relay of this pass is seen when a later node's turn comes.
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

    /// <summary>
    /// The hook for moving listeners of references that changed. Property links carry no listeners and no
    /// listened reference changes after start, so there is nothing to move.
    /// </summary>
    public void SyncEventListeners() { }

    /// <summary>The engine's comparison of objects: a destroyed object equals none.</summary>
    private static bool SameObject(SceneObject? a, SceneObject? b) =>
        ReferenceEquals(SceneObject.Exists(a) ? a : null, SceneObject.Exists(b) ? b : null);

    private void Rehang(EventNodeRuntime ev, SceneObject? current)
    {
        if (SameObject(current, ev.Previous) && m_RegisteredForEvents) return;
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
    /// <summary>
    /// The loop guard: true when the relay may run. Once above 999 the count stays where it is, so a
    /// tripped graph stays tripped without the counter ever wrapping round.
    /// </summary>
    internal bool Guard(NodeRuntime node)
    {
        int before = relayCallCount;
        if (before > 999)
        {
            Trip(node);
            return false;
        }
        relayCallCount = before + 1;
        return true;
    }

    /// <summary>A relay refused by the tripped guard: its loop message, nothing else.</summary>
    internal void Trip(NodeRuntime node) => GraphLog.Write(World, GraphLog.Error, node.Def.LoopMessage);

    /// <summary>Whether any master lists a breakpoint at all; while not, the hook has nothing to ask.</summary>
    internal bool BreakpointsListed => _runtime!.BreakpointCount > 0;

    /// <summary>The hook's cheap first answer: stop while a break is pending, look further only when a breakpoint is listed.</summary>
    internal bool MustStop(string id, string debugName, Relay continuation) =>
        (m_Breakpoint || _runtime!.BreakpointCount > 0) && CheckDebugBreak(id, debugName, continuation);

    /// <summary>The debug-break hook; true when the calling relay must stop.</summary>
    public bool CheckDebugBreak(string id, string debugName, Relay continuation)
    {
        if (m_Breakpoint) return true;
        var runtime = _runtime ?? World.Service<GraphRuntime>();
        if (!runtime.IsListed(id)) return false;
        var master = runtime.LatestMaster(World);
        if (master is null) return false; // listed, but nowhere to keep the current breakpoint: go on
        if (master.CurrentBreakpoint == id)
        {
            master.CurrentBreakpoint = "";
            return false;
        }
        master.CurrentBreakpoint = id;
        UpdateEditorValues();
        World.Log.Info("Nodeweave BREAK Node:" + debugName + " ((Time: " + World.Time.ToString(CultureInfo.InvariantCulture));
        World.DebuggerPause();
        m_ContinueExecution = continuation.Run;
        m_Breakpoint = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Fill(NodeRuntime rt)
    {
        var fills = rt.Fills;
        var p = rt.Node!.P;
        var vars = _vars;
        for (int i = 0; i < fills.Length; i++)
        {
            ref readonly var f = ref fills[i];
            switch (f.How)
            {
                case Move.Bool: p[f.Param].B = vars[f.Index].B; break;
                case Move.Int: p[f.Param].I = vars[f.Index].I; break;
                case Move.Float: p[f.Param].F = vars[f.Index].F; break;
                case Move.Vector: p[f.Param].V = vars[f.Index].V; break;
                case Move.Whole: p[f.Param] = vars[f.Index]; break;
                case Move.List: CopyList(vars[f.Index].R, p[f.Param].R); break;
                case Move.Owner: p[f.Param] = Value.Ref(_ownerConnections[f.Index]); break;
                case Move.Pull: p[f.Param] = f.Link!.Pull(); break;
                case Move.Elements: FillList(p[f.Param].R, f.Items!); break;
            }
        }
    }

    /// <summary>Grows the list to the number of links (never shrinks it) and stores each linked element at its place.</summary>
    private void FillList(object? target, InputFill[] items)
    {
        switch (target)
        {
            case List<SceneObject?> objects:
                while (objects.Count < items.Length) objects.Add(null);
                for (int k = 0; k < items.Length; k++) objects[k] = ItemValue(items[k]).Obj;
                break;
            case List<Material?> materials:
                while (materials.Count < items.Length) materials.Add(null);
                for (int k = 0; k < items.Length; k++) materials[k] = ItemValue(items[k]).Mat;
                break;
            case List<string?> texts:
                while (texts.Count < items.Length) texts.Add(null);
                for (int k = 0; k < items.Length; k++) texts[k] = ItemValue(items[k]).R as string;
                break;
        }
    }

    private Value ItemValue(in InputFill item) => item.How switch
    {
        Move.Owner => Value.Ref(_ownerConnections[item.Index]),
        Move.Pull => item.Link!.Pull(),
        _ => _vars[item.Index],
    };

    private static void CopyList(object? from, object? to)
    {
        switch (to)
        {
            case List<SceneObject?> objects: CopyInto(from as List<SceneObject?>, objects); break;
            case List<Material?> materials: CopyInto(from as List<Material?>, materials); break;
            case List<string?> texts: CopyInto(from as List<string?>, texts); break;
        }
    }

    private static void CopyInto<T>(List<T>? from, List<T> to)
    {
        if (ReferenceEquals(from, to)) return;
        to.Clear();
        if (from is not null) to.AddRange(from);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CopyOutputs(NodeRuntime rt) => Copy(rt, rt.Copies);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Copy(NodeRuntime rt, OutputCopy[] copies)
    {
        var o = rt.Node!.O;
        var vars = _vars;
        for (int i = 0; i < copies.Length; i++)
        {
            ref readonly var c = ref copies[i];
            switch (c.How)
            {
                case Move.Bool: vars[c.Variable].B = o[c.Output].B; break;
                case Move.Int: vars[c.Variable].I = o[c.Output].I; break;
                case Move.Float: vars[c.Variable].F = o[c.Output].F; break;
                case Move.Vector: vars[c.Variable].V = o[c.Output].V; break;
                case Move.List: CopyList(o[c.Output].R, vars[c.Variable].R); break;
                case Move.Push: c.Push!.Push(o[c.Output]); break;
                default: vars[c.Variable] = o[c.Output]; break;
            }
        }
    }

    internal void FollowFlags(NodeRuntime rt)
    {
        var linked = rt.LinkedFlags;
        if (linked.Length == 0) return;
        var flags = rt.Node!.Flags;
        if (linked.Length == 1)
        {
            if (flags[linked[0]]) Run(rt.FlagLinks[linked[0]]);
            return;
        }
        // Read every linked flag before following any link: a chain may call this node again.
        int set = 0;
        for (int i = 0; i < linked.Length; i++)
            if (flags[linked[i]]) set |= 1 << i;
        for (int i = 0; i < linked.Length; i++)
            if ((set & (1 << i)) != 0) Run(rt.FlagLinks[linked[i]]);
    }

    internal static void Run(Relay[] targets)
    {
        for (int k = 0; k < targets.Length; k++) targets[k].Run();
    }

    internal void CopyEventData(EventNodeRuntime ev)
    {
        var copies = ev.DataCopies;
        for (int i = 0; i < copies.Length; i++)
        {
            var (field, variable) = copies[i];
            _vars[variable] = field switch
            {
                EventDataField.Acceleration => Value.Of(ev.Data.Acceleration),
                EventDataField.DeltaTime => Value.Of(ev.Data.DeltaTime),
                _ => Value.Ref(ev.Data.Other),
            };
        }
    }

    /// <summary>A node event: the spawned object goes into its variable again, then the event's relay runs.</summary>
    internal void HandleNodeEvent(NodeRuntime rt, int eventIndex)
    {
        Copy(rt, rt.SpawnCopies);
        rt.EventRelays[eventIndex].Run();
    }

    // ---- value publishing -----------------------------------------------------------
    public void UpdateEditorValues()
    {
        if (_vars.Length == 0 && _links.Length == 0) return;
        var master = (_runtime ?? World.Service<GraphRuntime>()).LatestMaster(World);
        if (master is null) return; // a scene without a master: nowhere to publish, the frame step goes on
        var table = master.ValueTable;
        if (!ReferenceEquals(table, _publishedTo)) ResolveSlots(table);
        var slots = _publishSlots;
        for (int i = 0; i < _vars.Length; i++)
        {
            table[slots[2 * i]] = _vars[i];
            table[slots[2 * i + 1]] = _vars[i];
        }
        int linkSlots = 2 * _vars.Length;
        for (int i = 0; i < _links.Length; i++) table[slots[linkSlots + i]] = _links[i].Pull();
    }

    /// <summary>Looks this graph's keys up once per table: name key and identifier per variable, identifier per link.</summary>
    private void ResolveSlots(ValueTable table)
    {
        var vars = Definition.Variables;
        _publishSlots = new int[2 * vars.Count + _links.Length];
        for (int i = 0; i < vars.Count; i++)
        {
            _publishSlots[2 * i] = table.Slot(vars[i].PublishKey);
            _publishSlots[2 * i + 1] = table.Slot(vars[i].Id);
        }
        for (int i = 0; i < _links.Length; i++) _publishSlots[2 * vars.Count + i] = table.Slot(_links[i].Def.Id);
        _publishedTo = table;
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
        var f = new InputFill { Param = param };
        switch (src.Kind)
        {
            case SourceKind.Variable:
                f.Index = Definition.VariableIndex(src.Variable!);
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
                    ? new OutputCopy { How = MoveOf(def.Kind.Outputs[output].Type), Output = output, Variable = Definition.VariableIndex(v) }
                    : new OutputCopy { How = Move.Push, Output = output, Variable = -1, Push = PropertyLink(sink.PushLink) });
        return list.ToArray();
    }

    public override string ToString() => Name;
}
