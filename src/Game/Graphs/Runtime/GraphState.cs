using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// The run-time records a compiled graph is made of: per node its relays, links, fills and copies; per
// event-source node its entries; per property link its target and mirror.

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
    /// <summary>Per input socket its relay; none for a socket no link leads to until the graph's inspection asks.</summary>
    public Relay?[] Inputs = [];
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

    // The host found last. It stays the first match while it is not removed and keeps its graph: components
    // are only ever appended, and one that did not match can never start to.
    private SceneObject? _foundOn;
    private GraphComponent? _foundHost;
    private LogicGraph? _foundGraph;

    internal LogicGraph? FindOwner(out int variable)
    {
        variable = -1;
        if (!SceneObject.Exists(Target)) return null;
        if (ReferenceEquals(Target, _foundOn) && _foundHost is { IsRemoved: false } host && ReferenceEquals(host.ExposedVariables, _foundGraph))
        {
            variable = _ownerVar;
            return _foundGraph;
        }
        _foundOn = null;
        var comps = Target.Components;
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
                _foundOn = Target;
                _foundHost = (GraphComponent)comps[i];
                _foundGraph = g;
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
