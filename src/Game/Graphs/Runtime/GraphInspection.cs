using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Looking a running graph up by the names its members carry ("Relay_In_2", "logic_Delay_Duration_14",
// "Instance_OnUp_6"): for tests, benchmarks and debugging; running graphs never go through it.

public partial class LogicGraph
{
    /// <summary>A relay by name: "Relay_In_2", "Relay_FinishedSpawning_9", "Relay_DrivenDelay_14", "Relay_OnUp_6".</summary>
    public Relay Relay(string name) => Member<Relay>(name, "relay");
    /// <summary>An event entry by name: "Instance_OnUp_6".</summary>
    public EventEntry Entry(string name) => Member<EventEntry>(name, "event entry");
    /// <summary>A node-event handler by name: "MoveToLocation_Finished_35", "GraphLifecycleEvents_GraphEnable_8".</summary>
    public NodeEventHandler Handler(string name) => Member<NodeEventHandler>(name, "node-event handler");
    public IEnumerable<string> RelayNames => Members.Where(kv => kv.Value is Relay).Select(kv => kv.Key);
    /// <summary>Whether the graph has a member of that name (relay, entry, handler, node field, owner connection, link).</summary>
    public bool HasMember(string name) => Members.ContainsKey(name);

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
            var inputs = rt.Inputs;
            for (int s = 0; s < inputs.Length; s++)
            {
                var r = inputs[s] ??= new InputRelay(this, rt.Def.InputRelayNames[s], rt, s);
                m[r.Name] = r;
            }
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
}
