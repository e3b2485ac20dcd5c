using System.Collections.ObjectModel;

namespace Alphabet.Game.Graphs.Runtime;

// A graph as data: its variables, nodes, links and property links, read-only once built.

/// <summary>Where a node input takes its value from.</summary>
public enum SourceKind { Constant, Variable, Owner, Pull, ListOf }

public sealed record Source(SourceKind Kind, Value Constant = default, string? Variable = null, int Number = 0, IReadOnlyList<Source>? Items = null)
{
    public static Source Const(Value v) => new(SourceKind.Constant, v);
    public static Source Var(string key) => new(SourceKind.Variable, Variable: key);
    /// <summary>The owner, through owner connection N.</summary>
    public static Source Owner(int connection) => new(SourceKind.Owner, Number: connection);
    /// <summary>A pull through property link N.</summary>
    public static Source Pull(int link) => new(SourceKind.Pull, Number: link);
    /// <summary>An object list filled element by element, one element per link.</summary>
    public static Source List(params Source[] items) => new(SourceKind.ListOf, Items: Array.AsReadOnly(items.ToArray()));
}

/// <summary>Where a node output goes: a variable, or a push through property link N.</summary>
public sealed record Sink(string? Variable, int PushLink = 0)
{
    public static Sink Var(string key) => new(key);
    public static Sink Push(int link) => new(null, link);
}

public sealed class VariableDef
{
    public required string Key { get; init; }          // name, or node number as text for an unnamed one
    public required string FieldName { get; init; }    // "local_Spawn_Once", "local_14", or the exposed name
    public required VarType Type { get; init; }
    public Value Default { get; init; }
    public bool Exposed { get; init; }
    /// <summary>Name of the scene object a scene reference is bound to at the start step.</summary>
    public string? SceneName { get; init; }
    public string Id { get; internal set; } = "";
    public string PublishKey { get; internal set; } = "";
}

public sealed class NodeDef
{
    public required int Number { get; init; }
    public required NodeKind Kind { get; init; }
    internal readonly Dictionary<int, Source> InputTable = new();
    internal readonly Dictionary<int, List<Sink>> OutputTable = new();
    internal readonly Dictionary<int, List<string>> EventOutputTable = new();

    /// <summary>Parameter index to where the input takes its value from.</summary>
    public IReadOnlyDictionary<int, Source> Inputs { get; private set; } = ReadOnlyDictionary<int, Source>.Empty;
    /// <summary>Output index to where the output goes, in the order they were added.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<Sink>> Outputs { get; private set; } = ReadOnlyDictionary<int, IReadOnlyList<Sink>>.Empty;
    /// <summary>For event nodes: the object they listen to, an owner connection or a scene reference.</summary>
    public Source? BoundTo { get; internal init; }
    /// <summary>For event sources with data: event data field index to the variables it is copied into.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<string>> EventOutputs { get; private set; } = ReadOnlyDictionary<int, IReadOnlyList<string>>.Empty;
    /// <summary>For component calls: the variable holding the target object and the call itself.</summary>
    public string? CallVariable { get; internal init; }
    public ICallTarget? CallTarget { get; internal init; }
    public string Id { get; internal set; } = "";

    /// <summary>Publishes what the builder gathered as read-only tables.</summary>
    internal void Freeze()
    {
        Inputs = new ReadOnlyDictionary<int, Source>(new Dictionary<int, Source>(InputTable));
        Outputs = new ReadOnlyDictionary<int, IReadOnlyList<Sink>>(OutputTable.ToDictionary(kv => kv.Key, kv => (IReadOnlyList<Sink>)kv.Value.ToArray().AsReadOnly()));
        EventOutputs = new ReadOnlyDictionary<int, IReadOnlyList<string>>(EventOutputTable.ToDictionary(kv => kv.Key, kv => (IReadOnlyList<string>)kv.Value.ToArray().AsReadOnly()));
    }

    // Names and texts fixed when the definition is built, shared by every graph instance.
    /// <summary>The loop-guard message of this node.</summary>
    public string LoopMessage { get; internal set; } = "";
    /// <summary>Per input socket: "Relay_In_2", "Relay_True_12", "Relay_LoadInterstitialAd_3".</summary>
    public IReadOnlyList<string> InputRelayNames { get; internal set; } = [];
    /// <summary>Per event: "Relay_Finished_35" (node events) or "Relay_OnUp_6" (event sources).</summary>
    public IReadOnlyList<string> EventRelayNames { get; internal set; } = [];
    /// <summary>Per event: "MoveToLocation_Finished_35" (node events) or "Instance_OnUp_6" (event sources).</summary>
    public IReadOnlyList<string> HandlerNames { get; internal set; } = [];
    /// <summary>"Relay_DrivenDelay_14" or "Relay_WaitOneTick_43"; empty for other kinds.</summary>
    public string DrivenRelayName { get; internal set; } = "";
}

/// <summary>A link from an output socket (flag or event) of one node to an input socket of another.</summary>
public sealed record LinkDef(int From, string FromSocket, int To, string ToSocket);

public sealed class PropertyLinkDef
{
    public required int Number { get; init; }
    public required string TargetName { get; init; }
    public required string Variable { get; init; }
    public required VarType Type { get; init; }
    /// <summary>Name of the graph whose component owns the variable.</summary>
    public required string OwnerGraph { get; init; }
    public string Id { get; internal set; } = "";
    /// <summary>The mirror's field name, "property_Spawn_Test_16".</summary>
    public string MirrorName => $"property_{Variable}_{Number}";
}

/// <summary>One call of an operation of a hand-written component found on an object.</summary>
public interface ICallTarget
{
    /// <summary>Calls the operation when the object carries the component; false when it does not.</summary>
    bool TryCall(Alphabet.Engine.SceneObject target);
}

public sealed class CallTarget<T>(Action<T> operation) : ICallTarget where T : Alphabet.Engine.Component
{
    public bool TryCall(Alphabet.Engine.SceneObject target)
    {
        var c = target.GetComponent<T>();
        if (c is null) return false;
        operation(c);
        return true;
    }
}

/// <summary>Everything a graph's tables say, as data. Run by <see cref="LogicGraph"/>.</summary>
public sealed class GraphDefinition
{
    internal readonly List<VariableDef> VariableList = new();
    internal readonly SortedDictionary<int, NodeDef> NodeTable = new();
    internal readonly List<LinkDef> LinkList = new();
    internal readonly SortedDictionary<int, PropertyLinkDef> PropertyLinkTable = new();
    internal readonly SortedSet<int> OwnerConnectionSet = new();
    /// <summary>What its instances share once compiled (<see cref="GraphShape.Of"/>).</summary>
    internal GraphShape? Shape;

    internal GraphDefinition(string name)
    {
        Name = name;
        Variables = VariableList.AsReadOnly();
        Nodes = new ReadOnlyDictionary<int, NodeDef>(NodeTable);
        Links = LinkList.AsReadOnly();
        PropertyLinks = new ReadOnlyDictionary<int, PropertyLinkDef>(PropertyLinkTable);
        OwnerConnections = new ReadOnlySet<int>(OwnerConnectionSet);
    }

    public string Name { get; }
    public string Version { get; internal set; } = GraphRuntime.RuntimeVersion;
    public IReadOnlyList<VariableDef> Variables { get; }
    /// <summary>Nodes by number, in number order.</summary>
    public IReadOnlyDictionary<int, NodeDef> Nodes { get; }
    public IReadOnlyList<LinkDef> Links { get; }
    /// <summary>Property links by number, in number order.</summary>
    public IReadOnlyDictionary<int, PropertyLinkDef> PropertyLinks { get; }
    /// <summary>Owner connection numbers in use, in number order.</summary>
    public IReadOnlySet<int> OwnerConnections { get; }

    public int VariableIndex(string key)
    {
        for (int i = 0; i < Variables.Count; i++)
            if (Variables[i].Key == key || Variables[i].FieldName == key) return i;
        return -1;
    }

    public int NodeCount => Nodes.Count;

    private Source[]? _sceneNames;

    /// <summary>Where each scene-switch node takes the name of its scene from, in node order (worked out at first ask).</summary>
    internal Source[] SceneNameSources => _sceneNames ??= Nodes.Values
        .Where(n => n.Kind == NodeKinds.SwitchScene && n.Inputs.ContainsKey(SwitchSceneNode.Param.SceneName))
        .Select(n => n.Inputs[SwitchSceneNode.Param.SceneName]).ToArray();

    public const string LoopStart = "Possible infinite loop detected in Nodeweave ";
    public const string LoopEnd = ".  If this is in error you can change the Maximum Node Recursion in the Preferences Panel and regenerate the script.";

    /// <summary>The loop-guard message of a node of this graph with the given label.</summary>
    public string LoopMessageFor(string label) => LoopStart + Name + ".nodeweave at " + label + LoopEnd;

    /// <summary>A fixed identifier in the 8-4-4-4-12 form, the same in every build and on every machine.</summary>
    internal static string MakeId(string graph, string what)
    {
        // 128-bit FNV-1a over the text's UTF-16 code units: stable, spread well enough for a few thousand ids a
        // graph set has, and it needs no cryptography library loaded for it. The prime is 2^88 + 0x13B, so a step
        // is a shift and a small product on the two halves.
        ulong hi = 0x6c62272e07bb0142, lo = 0x62b821756295c58d;
        foreach (var part in (ReadOnlySpan<string>)[graph, "/", what])
            foreach (char c in part)
            {
                Step(ref hi, ref lo, (byte)c);
                Step(ref hi, ref lo, (byte)(c >> 8));
            }
        return string.Create(36, (hi, lo), static (text, h) =>
        {
            // 8-4-4-4-12 hex digits, the high half first.
            int at = 0;
            for (int i = 0; i < 32; i++)
            {
                if (i is 8 or 12 or 16 or 20) text[at++] = '-';
                ulong half = i < 16 ? h.hi : h.lo;
                text[at++] = "0123456789abcdef"[(int)(half >> (60 - 4 * (i % 16))) & 0xf];
            }
        });
    }

    private static void Step(ref ulong hi, ref ulong lo, byte b)
    {
        lo ^= b;
        ulong carry = Math.BigMul(lo, 0x13BUL, out ulong low);
        hi = carry + hi * 0x13BUL + (lo << 24);
        lo = low;
    }
}
