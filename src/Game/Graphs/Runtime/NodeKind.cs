namespace Alphabet.Game.Graphs.Runtime;

public enum NodeGroup { Action, Condition, FrameSpanning, Driven, GraphEvents, EventSource, ComponentCall }

public readonly record struct ParamSpec(string Name, VarType Type);

/// <summary>
/// What every node of one kind has: its input sockets, parameters, outputs, output flags in socket
/// order, events, and the label its loop message names.
/// </summary>
public sealed class NodeKind
{
    public NodeKind(string name, NodeGroup group, string loopLabel, Func<Node>? create,
        string[]? sockets = null, ParamSpec[]? parameters = null, ParamSpec[]? outputs = null,
        string[]? flags = null, string[]? events = null, ParamSpec[]? eventData = null, string? debugName = null)
    {
        Name = name;
        Group = group;
        LoopLabel = loopLabel;
        DebugName = debugName ?? loopLabel.Replace(' ', '_');
        Create = create;
        Sockets = sockets ?? Array.Empty<string>();
        Params = parameters ?? Array.Empty<ParamSpec>();
        Outputs = outputs ?? Array.Empty<ParamSpec>();
        Flags = flags ?? Array.Empty<string>();
        Events = events ?? Array.Empty<string>();
        EventData = eventData ?? Array.Empty<ParamSpec>();
    }

    public string Name { get; }
    public NodeGroup Group { get; }
    public string LoopLabel { get; }
    public string DebugName { get; }
    public Func<Node>? Create { get; }
    public string[] Sockets { get; }
    public ParamSpec[] Params { get; }
    public ParamSpec[] Outputs { get; }
    public string[] Flags { get; }
    public string[] Events { get; }
    /// <summary>Data an event source hands with each event (acceleration, the other object).</summary>
    public ParamSpec[] EventData { get; }

    public bool IsFrameSpanning => Group == NodeGroup.FrameSpanning;
    public bool IsDriven => Group == NodeGroup.Driven;
    public bool IsEventSource => Group == NodeGroup.EventSource;

    public int SocketIndex(string socket) => Array.IndexOf(Sockets, socket);
    public int ParamIndex(string param) => Array.FindIndex(Params, p => p.Name == param);
    public int OutputIndex(string output) => Array.FindIndex(Outputs, p => p.Name == output);
    public int FlagIndex(string flag) => Array.IndexOf(Flags, flag);
    public int EventIndex(string ev) => Array.IndexOf(Events, ev);
    public int EventDataIndex(string field) => Array.FindIndex(EventData, p => p.Name == field);

    public override string ToString() => Name;
}
