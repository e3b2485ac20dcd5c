using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// The base of every node of the library and the handler its events go to.

/// <summary>Receives a node's events (finished, finished spawning, loaded, graph enabled...).</summary>
public interface INodeEventHandler
{
    void OnNodeEvent(Node sender, int eventIndex);
}

/// <summary>
/// A node of the library. It keeps its own state between calls, reads its parameters from
/// <see cref="P"/>, writes outputs to <see cref="O"/> and its output flags to <see cref="Flags"/>.
/// </summary>
public abstract class Node
{
    protected Node(NodeKind kind)
    {
        Kind = kind;
        P = Arrays.OfLength<Value>(kind.Params.Length);
        for (int i = 0; i < P.Length; i++) P[i] = Value.Empty(kind.Params[i].Type);
        O = Arrays.OfLength<Value>(kind.Outputs.Length);
        for (int i = 0; i < O.Length; i++) O[i] = Value.Empty(kind.Outputs[i].Type);
        Flags = Arrays.OfLength<bool>(kind.Flags.Length);
        Handlers = Arrays.OfLength<INodeEventHandler?>(kind.Events.Length);
    }

    public NodeKind Kind { get; }
    public int Number { get; internal set; }
    public Value[] P { get; }
    public Value[] O { get; }
    public bool[] Flags { get; }
    internal INodeEventHandler?[] Handlers { get; }

    // A graph's node takes its owner from the graph, so hosting a graph does not walk every node of it.
    private SceneObject? _owner;
    private World? _world;
    internal LogicGraph? Graph { get; set; }
    public SceneObject? Owner => _owner ?? Graph?.ownerObject;
    protected World World => _world ?? Graph!.World;

    /// <summary>Gives a node of no graph its owner (a graph's nodes have their graph's).</summary>
    public virtual void SetParent(SceneObject owner)
    {
        _owner = owner;
        _world = owner.World;
    }

    /// <summary>The operation of one input socket.</summary>
    public virtual void Call(int socket) { }
    /// <summary>Once per frame step, for frame-spanning kinds.</summary>
    public virtual void Update() { }
    /// <summary>Once per frame step while the driven flag is set; the result is the new flag.</summary>
    public virtual bool Driven() => false;

    protected void Raise(int eventIndex) => Handlers[eventIndex]?.OnNodeEvent(this, eventIndex);

    protected void ClearFlags() => Array.Clear(Flags);

    protected void Log(int level, string message) => GraphLog.Write(World, level, message);

    public override string ToString() => $"{Kind.Name} {Number}";
}
