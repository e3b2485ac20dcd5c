using System.Collections.Immutable;

namespace Alphabet.Game.Graphs.Runtime;

// What a kind of node declares: sockets, parameters, outputs, flags, events and event data.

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
        Sockets = sockets is null ? [] : [.. sockets];
        Params = parameters is null ? [] : [.. parameters];
        Outputs = outputs is null ? [] : [.. outputs];
        Flags = flags is null ? [] : [.. flags];
        Events = events is null ? [] : [.. events];
        EventData = eventData is null ? [] : [.. eventData];
    }

    public string Name { get; }
    public NodeGroup Group { get; }
    public string LoopLabel { get; }
    public string DebugName { get; }
    public Func<Node>? Create { get; }
    public ImmutableArray<string> Sockets { get; }
    public ImmutableArray<ParamSpec> Params { get; }
    public ImmutableArray<ParamSpec> Outputs { get; }
    public ImmutableArray<string> Flags { get; }
    public ImmutableArray<string> Events { get; }
    /// <summary>Data an event source hands with each event (acceleration, the other object).</summary>
    public ImmutableArray<ParamSpec> EventData { get; }

    public bool IsFrameSpanning => Group == NodeGroup.FrameSpanning;
    public bool IsDriven => Group == NodeGroup.Driven;
    public bool IsEventSource => Group == NodeGroup.EventSource;

    public int SocketIndex(string socket) => Sockets.IndexOf(socket);
    public int ParamIndex(string param) => IndexOf(Params, param);
    public int OutputIndex(string output) => IndexOf(Outputs, output);
    public int FlagIndex(string flag) => Flags.IndexOf(flag);
    public int EventIndex(string ev) => Events.IndexOf(ev);
    public int EventDataIndex(string field) => IndexOf(EventData, field);

    private static int IndexOf(ImmutableArray<ParamSpec> specs, string name)
    {
        for (int i = 0; i < specs.Length; i++)
            if (specs[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => Name;
}
