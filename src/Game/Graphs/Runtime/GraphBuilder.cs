using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Writing a graph definition in code: the graph builder, the node builder, and the checks run at Build().

public sealed class GraphDefinitionException(string message) : Exception(message);

/// <summary>Builds a <see cref="GraphDefinition"/> so that the code reads like the graph's tables.</summary>
public sealed class GraphBuilder
{
    private readonly GraphDefinition _def;

    public GraphBuilder(string name) => _def = new GraphDefinition(name);

    public string Name => _def.Name;

    /// <summary>The graph's own version text (the runtime expects "1.CMR").</summary>
    public GraphBuilder Version(string version) { _def.Version = version; return this; }

    /// <summary>A public variable under its own name, offered by the host component.</summary>
    public GraphBuilder Exposed(string name, VarType type, Value? @default = null) =>
        AddVariable(new VariableDef { Key = name, FieldName = name, Type = type, Default = @default ?? Value.Empty(type), Exposed = true });

    public GraphBuilder Exposed(string name, bool @default) => Exposed(name, VarType.Bool, Value.Of(@default));
    public GraphBuilder Exposed(string name, float @default) => Exposed(name, VarType.Float, Value.Of(@default));
    public GraphBuilder Exposed(string name, string @default) => Exposed(name, VarType.String, Value.Of(@default));

    /// <summary>A named graph variable ("Spawn_Once" becomes the field local_Spawn_Once).</summary>
    public GraphBuilder Var(string name, VarType type, Value? @default = null) =>
        AddVariable(new VariableDef { Key = name, FieldName = "local_" + name, Type = type, Default = @default ?? Value.Empty(type) });

    /// <summary>An unnamed graph variable, known by its number (field local_14).</summary>
    public GraphBuilder Var(int number, VarType type, Value? @default = null) =>
        AddVariable(new VariableDef { Key = number.ToString(), FieldName = "local_" + number, Type = type, Default = @default ?? Value.Empty(type) });

    /// <summary>An object variable bound at the start step to the active scene object of that name.</summary>
    public GraphBuilder SceneRef(string key, string sceneName)
        => AddVariable(new VariableDef { Key = key, FieldName = "local_" + key, Type = VarType.Object, SceneName = sceneName });

    public GraphBuilder SceneRef(int number, string sceneName) => SceneRef(number.ToString(), sceneName);

    /// <summary>Property link N: a use of another graph's exposed variable on the object of that name.</summary>
    public GraphBuilder PropertyLink(int number, string targetName, string ownerGraph, string variable, VarType type)
    {
        if (_def.PropertyLinkTable.ContainsKey(number)) throw Error($"property link {number} is declared twice");
        _def.PropertyLinkTable[number] = new PropertyLinkDef { Number = number, TargetName = targetName, OwnerGraph = ownerGraph, Variable = variable, Type = type };
        return this;
    }

    public GraphBuilder Node(int number, NodeKind kind, Action<NodeBuilder>? configure = null)
    {
        if (_def.NodeTable.ContainsKey(number)) throw Error($"node {number} is declared twice");
        if (kind.Group == NodeGroup.EventSource) throw Error($"node {number}: use Events() for the event source {kind.Name}");
        var node = new NodeDef { Number = number, Kind = kind };
        _def.NodeTable[number] = node;
        configure?.Invoke(new NodeBuilder(this, node));
        return this;
    }

    /// <summary>An event node of a source kind, bound to an owner connection or a scene reference.</summary>
    public GraphBuilder Events(int number, NodeKind kind, Source boundTo, Action<NodeBuilder>? configure = null)
    {
        if (_def.NodeTable.ContainsKey(number)) throw Error($"node {number} is declared twice");
        if (kind.Group != NodeGroup.EventSource) throw Error($"node {number}: {kind.Name} is not an event source");
        if (boundTo.Kind is not (SourceKind.Owner or SourceKind.Variable)) throw Error($"event node {number} must be bound to the owner or a scene reference");
        var node = new NodeDef { Number = number, Kind = kind, BoundTo = boundTo };
        if (boundTo.Kind == SourceKind.Owner) _def.OwnerConnectionSet.Add(boundTo.Number);
        _def.NodeTable[number] = node;
        configure?.Invoke(new NodeBuilder(this, node));
        return this;
    }

    /// <summary>A call of one operation of a hand-written component found on the object in a variable.</summary>
    public GraphBuilder Call<T>(int number, string variable, string operation, Action<T> call) where T : Component
    {
        if (_def.NodeTable.ContainsKey(number)) throw Error($"node {number} is declared twice");
        _def.NodeTable[number] = new NodeDef
        {
            Number = number,
            Kind = NodeKinds.ComponentCall(typeof(T).Name, operation),
            CallVariable = variable,
            CallTarget = new CallTarget<T>(call),
        };
        return this;
    }

    /// <summary>Spawn node N: a copy of the template at the position, keeping the template's own rotation; the copy goes into the variable.</summary>
    public GraphBuilder Spawn(int number, string template, Vector3 position, string into) =>
        Node(number, NodeKinds.SpawnTemplateAtLocation, n => n
            .Set("TemplateName", template).Set("Folder", "").Set("Position", position)
            .Set("Rotation", World.KeepTemplateRotation).Set("NewName", "")
            .Out("SpawnedObject", into));

    /// <summary>Rotation node N: sets the targets' world rotation to the angles <paramref name="angles"/> gives (X, Y, Z, each a constant or a binding).</summary>
    public GraphBuilder WorldRotation(int number, Source targets, Action<NodeBuilder> angles) =>
        Node(number, NodeKinds.SetObjectRotation, n =>
        {
            n.Bind("Targets", targets)
                .Set("IgnoreX", false).Set("IgnoreY", false).Set("IgnoreZ", false)
                .Set("Local", false).Set("AsOffset", false);
            angles(n);
        });

    /// <summary>Rotation node N: sets the targets' world rotation to fixed Euler angles.</summary>
    public GraphBuilder WorldRotation(int number, Source targets, Vector3 angles) =>
        WorldRotation(number, targets, n => n.Set("X", angles.X).Set("Y", angles.Y).Set("Z", angles.Z));

    /// <summary>A link, in link order, from an output flag or event of one node to an input socket of another.</summary>
    public GraphBuilder Link(int from, string fromSocket, int to, string toSocket = "In")
    {
        _def.LinkList.Add(new LinkDef(from, fromSocket, to, toSocket));
        return this;
    }

    /// <summary>Derive the node and variable identifiers from another graph's name, so both share them.</summary>
    public GraphBuilder IdentifiersOf(string graphName) { _idSeed = graphName; return this; }

    private string? _idSeed;

    private readonly Dictionary<int, string> _numberIds = new();
    private readonly Dictionary<string, string> _variableIds = new(StringComparer.Ordinal);

    /// <summary>
    /// Member N (its node, its property link and its numbered variable, whichever it has) takes the identifier made from
    /// <paramref name="seed"/> and <paramref name="what"/> instead of one of this graph's own; graphs of one design
    /// share identifiers this way. A later call for the same number wins.
    /// </summary>
    public GraphBuilder IdentifyAs(int number, string seed, string what)
    {
        _numberIds[number] = GraphDefinition.MakeId(seed, what);
        return this;
    }

    /// <summary>The variable of that key takes the identifier made from <paramref name="seed"/> and <paramref name="what"/>; applied after the numbered members.</summary>
    public GraphBuilder IdentifyVariableAs(string key, string seed, string what)
    {
        _variableIds[key] = GraphDefinition.MakeId(seed, what);
        return this;
    }

    public GraphDefinition Build()
    {
        Validate();
        int n = 0;
        foreach (var v in _def.Variables)
        {
            v.Id = GraphDefinition.MakeId(_idSeed ?? _def.Name, "var:" + v.Key + ":" + n++);
            v.PublishKey = _def.Name + ".nodeweave:" + v.Key;
        }
        foreach (var node in _def.Nodes.Values)
        {
            node.Id = GraphDefinition.MakeId(_idSeed ?? _def.Name, "node:" + node.Number);
            NameMembers(node);
            node.Freeze();
        }
        foreach (var link in _def.PropertyLinks.Values) link.Id = GraphDefinition.MakeId(_idSeed ?? _def.Name, "property:" + link.Number);
        foreach (var (number, id) in _numberIds)
        {
            if (_def.NodeTable.TryGetValue(number, out var node)) node.Id = id;
            if (_def.PropertyLinkTable.TryGetValue(number, out var link)) link.Id = id;
            if (FindVar(number.ToString()) is { } v) v.Id = id;
        }
        foreach (var (key, id) in _variableIds)
            if (FindVar(key) is { } v) v.Id = id;
        return _def;
    }

    private void NameMembers(NodeDef node)
    {
        var kind = node.Kind;
        int n = node.Number;
        node.LoopMessage = _def.LoopMessageFor(kind.LoopLabel);
        node.InputRelayNames = Names(kind.Sockets, s => $"Relay_{s}_{n}");
        node.EventRelayNames = Names(kind.Events, e => $"Relay_{e}_{n}");
        node.HandlerNames = kind.IsEventSource
            ? Names(kind.Events, e => $"Instance_{e}_{n}")
            : Names(kind.Events, e => $"{kind.Name}_{e}_{n}");
        if (kind.IsDriven) node.DrivenRelayName = kind == NodeKinds.Delay ? $"Relay_DrivenDelay_{n}" : $"Relay_WaitOneTick_{n}";
    }

    private static IReadOnlyList<string> Names(IReadOnlyList<string> of, Func<string, string> name) =>
        of.Select(name).ToArray().AsReadOnly();

    internal GraphDefinitionException Error(string what) => new($"graph {_def.Name}: {what}");

    internal VariableDef? FindVar(string key)
    {
        int i = _def.VariableIndex(key);
        return i < 0 ? null : _def.Variables[i];
    }

    internal void UseOwner(int connection) => _def.OwnerConnectionSet.Add(connection);

    private GraphBuilder AddVariable(VariableDef v)
    {
        if (_def.VariableIndex(v.Key) >= 0) throw Error($"variable {v.Key} is declared twice");
        _def.VariableList.Add(v);
        return this;
    }

    private void Validate()
    {
        foreach (var node in _def.Nodes.Values)
        {
            if (node.CallVariable is { } cv && FindVar(cv) is null) throw Error($"node {node.Number}: unknown variable {cv}");
            if (node.BoundTo is { Kind: SourceKind.Variable } b && FindVar(b.Variable!) is not { SceneName: not null })
                throw Error($"event node {node.Number}: {b.Variable} is not a scene reference");
            foreach (var (index, src) in node.InputTable) CheckSource(node, node.Kind.Params[index], src);
            foreach (var (index, sinks) in node.OutputTable)
                foreach (var sink in sinks) CheckSink(node, node.Kind.Outputs[index].Type, sink);
            foreach (var (index, vars) in node.EventOutputTable)
                foreach (var v in vars) CheckSink(node, node.Kind.EventData[index].Type, Sink.Var(v));
        }
        foreach (var link in _def.Links)
        {
            if (!_def.Nodes.TryGetValue(link.From, out var from)) throw Error($"link {link.From}.{link.FromSocket} -> {link.To}: no node {link.From}");
            if (!_def.Nodes.TryGetValue(link.To, out var to)) throw Error($"link {link.From} -> {link.To}.{link.ToSocket}: no node {link.To}");
            if (from.Kind.FlagIndex(link.FromSocket) < 0 && from.Kind.EventIndex(link.FromSocket) < 0)
                throw Error($"link from node {link.From}: {from.Kind.Name} has no output {link.FromSocket}");
            // A component call has one input, named after its operation; "In" names it too.
            bool callInput = to.Kind.Group == NodeGroup.ComponentCall && link.ToSocket == "In";
            if (to.Kind.SocketIndex(link.ToSocket) < 0 && !callInput)
                throw Error($"link to node {link.To}: {to.Kind.Name} has no input {link.ToSocket}");
        }
    }

    private void CheckSource(NodeDef node, ParamSpec param, Source src)
    {
        switch (src.Kind)
        {
            case SourceKind.Variable:
                var v = FindVar(src.Variable!) ?? throw Error($"node {node.Number}.{param.Name}: unknown variable {src.Variable}");
                if (!Compatible(param.Type, v.Type)) throw Error($"node {node.Number}.{param.Name}: variable {v.Key} is {v.Type}, the input wants {param.Type}");
                break;
            case SourceKind.Pull:
                var link = _def.PropertyLinks.GetValueOrDefault(src.Number) ?? throw Error($"node {node.Number}.{param.Name}: unknown property link {src.Number}");
                if (!Compatible(param.Type, link.Type)) throw Error($"node {node.Number}.{param.Name}: property link {src.Number} is {link.Type}, the input wants {param.Type}");
                break;
            case SourceKind.Owner:
                if (param.Type is not (VarType.Object or VarType.ObjectList)) throw Error($"node {node.Number}.{param.Name}: the owner is not a {param.Type}");
                break;
            case SourceKind.ListOf:
                if (ElementOf(param.Type) is not { } element) throw Error($"node {node.Number}.{param.Name}: only object, material and text lists take several links");
                foreach (var item in src.Items!) CheckSource(node, new ParamSpec(param.Name, element), item);
                break;
            case SourceKind.Constant:
                break;
        }
    }

    private void CheckSink(NodeDef node, VarType type, Sink sink)
    {
        if (sink.Variable is { } key)
        {
            var v = FindVar(key) ?? throw Error($"node {node.Number}: output to unknown variable {key}");
            if (!Compatible(v.Type, type)) throw Error($"node {node.Number}: variable {key} is {v.Type}, the output is {type}");
        }
        else
        {
            var link = _def.PropertyLinks.GetValueOrDefault(sink.PushLink) ?? throw Error($"node {node.Number}: push to unknown property link {sink.PushLink}");
            if (!Compatible(link.Type, type)) throw Error($"node {node.Number}: property link {sink.PushLink} is {link.Type}, the output is {type}");
        }
    }

    private static bool Compatible(VarType want, VarType have) =>
        want == have || ElementOf(want) == have;

    /// <summary>The element type of a list that single links may fill, element by element.</summary>
    internal static VarType? ElementOf(VarType list) => list switch
    {
        VarType.ObjectList => VarType.Object,
        VarType.MaterialList => VarType.Material,
        VarType.StringList => VarType.String,
        _ => null,
    };
}

/// <summary>Sets one node's constants, bindings and outputs.</summary>
public sealed class NodeBuilder
{
    private readonly GraphBuilder _graph;
    private readonly NodeDef _node;

    internal NodeBuilder(GraphBuilder graph, NodeDef node)
    {
        _graph = graph;
        _node = node;
    }

    private int Param(string name)
    {
        int i = _node.Kind.ParamIndex(name);
        if (i < 0) throw _graph.Error($"node {_node.Number}: {_node.Kind.Name} has no input parameter {name}");
        return i;
    }

    private NodeBuilder Const(string name, Value v, VarType type)
    {
        int i = Param(name);
        if (_node.Kind.Params[i].Type != type) throw _graph.Error($"node {_node.Number}.{name} is {_node.Kind.Params[i].Type}, not {type}");
        _node.InputTable[i] = Source.Const(v);
        return this;
    }

    public NodeBuilder Set(string name, bool v) => Const(name, Value.Of(v), VarType.Bool);
    public NodeBuilder Set(string name, int v) => Const(name, Value.Of(v), VarType.Int);
    public NodeBuilder Set(string name, float v) => Const(name, Value.Of(v), VarType.Float);
    public NodeBuilder Set(string name, Vector3 v) => Const(name, Value.Of(v), VarType.Vector3);
    public NodeBuilder Set(string name, Quaternion v) => Const(name, Value.Of(v), VarType.Quaternion);
    public NodeBuilder Set(string name, string v) => Const(name, Value.Of(v), VarType.String);

    /// <summary>Fills an input from a variable, the owner, a pull, or a list of those.</summary>
    public NodeBuilder Bind(string name, Source source)
    {
        int i = Param(name);
        var type = _node.Kind.Params[i].Type;
        // A single object (or text) fed into a list input fills one element of it.
        if (GraphBuilder.ElementOf(type) is { } element
            && (source.Kind is SourceKind.Owner or SourceKind.Pull && element == VarType.Object
                || source.Kind == SourceKind.Variable && _graph.FindVar(source.Variable!)?.Type == element))
            source = Source.List(source);
        if (source.Kind == SourceKind.Owner) _graph.UseOwner(source.Number);
        if (source.Kind == SourceKind.ListOf)
            foreach (var item in source.Items!) if (item.Kind == SourceKind.Owner) _graph.UseOwner(item.Number);
        _node.InputTable[i] = source;
        return this;
    }

    public NodeBuilder Bind(string name, string variable) => Bind(name, Source.Var(variable));

    /// <summary>Copies an output into a variable (several calls add more variables).</summary>
    public NodeBuilder Out(string output, string variable) => AddSink(output, Sink.Var(variable));

    /// <summary>Writes an output through property link N (mirror, then push).</summary>
    public NodeBuilder Push(string output, int link) => AddSink(output, Sink.Push(link));

    /// <summary>Copies an event source's data field (acceleration, the other object) into a variable.</summary>
    public NodeBuilder Data(string field, string variable)
    {
        int i = _node.Kind.EventDataIndex(field);
        if (i < 0) throw _graph.Error($"node {_node.Number}: {_node.Kind.Name} has no event data {field}");
        if (!_node.EventOutputTable.TryGetValue(i, out var list)) _node.EventOutputTable[i] = list = new();
        list.Add(variable);
        return this;
    }

    private NodeBuilder AddSink(string output, Sink sink)
    {
        int i = _node.Kind.OutputIndex(output);
        if (i < 0) throw _graph.Error($"node {_node.Number}: {_node.Kind.Name} has no output {output}");
        if (!_node.OutputTable.TryGetValue(i, out var list)) _node.OutputTable[i] = list = new();
        list.Add(sink);
        return this;
    }
}
