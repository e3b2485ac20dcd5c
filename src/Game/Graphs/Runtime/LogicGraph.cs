using System.Globalization;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// Runs one <see cref="GraphDefinition"/>: lifecycle steps, frame step, relays under the loop guard,
/// node events, event sources, property links and value publishing.
/// </summary>
public partial class LogicGraph
{
    /// <summary>The loop guard's limit: relays a graph may run between two resets before it trips.</summary>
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
    private bool _handlersHooked;
    private World? _world;
    private GraphRuntime? _runtime;
    private ValueTable? _publishedTo;
    private int[] _publishSlots = [];

    public LogicGraph(GraphDefinition definition)
    {
        Definition = definition;
        if (t_readingDefinition)
        {
            // Only the definition was asked for: nothing is compiled or made.
            t_definitionRead = definition;
            _vars = [];
            _ownerConnectionNumbers = [];
            _ownerConnections = [];
            _links = [];
            _sceneRefs = [];
            _nodes = _frameSpanning = _driven = [];
            _eventNodes = [];
            return;
        }
        _vars = new Value[definition.Variables.Count];
        for (int i = 0; i < _vars.Length; i++)
        {
            var v = definition.Variables[i];
            _vars[i] = Value.IsList(v.Type) ? Value.Empty(v.Type) : v.Default;
        }

        var plan = GraphCompiler.Compile(this);
        _ownerConnectionNumbers = plan.OwnerConnectionNumbers;
        _ownerConnections = new SceneObject?[_ownerConnectionNumbers.Length];
        _links = plan.Links;
        _sceneRefs = plan.SceneRefs;
        _nodes = plan.Nodes;
        _lifecycle = plan.Lifecycle;
        _handlersHooked = true;
        _eventNodes = plan.EventNodes;
        _frameSpanning = plan.FrameSpanning;
        _driven = plan.Driven;
    }

    public GraphDefinition Definition { get; }

    [ThreadStatic] private static bool t_readingDefinition;
    [ThreadStatic] private static GraphDefinition? t_definitionRead;

    /// <summary>
    /// The definition of the graph that <paramref name="make"/> constructs, read without compiling it or making
    /// its nodes: the registry learns a host's fields this way without building every graph.
    /// </summary>
    public static GraphDefinition ReadDefinition(Action make)
    {
        t_readingDefinition = true;
        try
        {
            make();
            return t_definitionRead ?? throw new InvalidOperationException("no graph was constructed");
        }
        finally
        {
            t_readingDefinition = false;
            t_definitionRead = null;
        }
    }
    public string Name => Definition.Name;
    public World World => _world ?? throw new InvalidOperationException($"{Name} has no owner yet");

    // ---- variables ---------------------------------------------------------------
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

    /// <summary>
    /// Adds the scenes this graph's switch nodes would ask for now: the names they hold, or the variables' values they
    /// take. A name a switch pulls from another graph is left out (only a hint: a switch always asks by name).
    /// </summary>
    public void AddScenesItMayLoad(ICollection<string> into)
    {
        foreach (var source in Definition.SceneNameSources)
        {
            var name = source.Kind switch
            {
                SourceKind.Constant => source.Constant.S,
                SourceKind.Variable when Definition.VariableIndex(source.Variable!) is >= 0 and var i => _vars[i].S,
                _ => "",
            };
            if (name.Length > 0) into.Add(name);
        }
    }

    // ---- lifecycle ------------------------------------------------------------
    /// <summary>Subscribes the graph's handlers to its own nodes' events, in node-number order.</summary>
    public void CreationStep()
    {
        // The compiler hooks them as it makes the nodes; only a destroy step unhooks them.
        if (_handlersHooked) return;
        _handlersHooked = true;
        foreach (var rt in _nodes)
            if (rt.Node is { } node)
                for (int e = 0; e < node.Handlers.Length; e++) node.Handlers[e] = rt.Handlers[e];
    }

    public virtual void SetParent(SceneObject owner)
    {
        ownerObject = owner;
        _world = owner.World;
        _runtime = _world.Service<GraphRuntime>();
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
        // When the whole scene goes, so do the sources its entries hang on: nothing raises them again.
        if (_world is not { SceneGoing: true }) UnregisterEventListeners();
        m_RegisteredForEvents = false;
    }

    public void DestroyStep()
    {
        if (_lifecycle?.Node is GraphLifecycleEventsNode lc) lc.RaiseEvent(2);
        // Nothing of a scene that goes runs again, so its nodes keep their handlers.
        if (_world is { SceneGoing: true }) return;
        _handlersHooked = false;
        foreach (var rt in _nodes)
            if (rt.Node is { } node)
                for (int e = 0; e < node.Handlers.Length; e++)
                    if (ReferenceEquals(node.Handlers[e], rt.Handlers[e])) node.Handlers[e] = null;
    }

    public void FrameStep()
    {
        if (relayCallCount < MaxRelayCallCount) relayCallCount = 0;
        if (m_ContinueExecution is { } cont)
        {
            m_ContinueExecution = null;
            m_Breakpoint = false;
            cont();
            return;
        }
        UpdateEditorValues();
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
                if (ev.OwnerSlot == i && SceneObject.Exists(ownerObject)) Attach(ev, ownerObject);
        }
    }

    public void RegisterForSceneHooks()
    {
        foreach (var ev in _eventNodes)
            if (ev.SceneRef >= 0) Rehang(ev, _vars[ev.SceneRef].Obj);
        if (!m_RegisteredForEvents)
            foreach (var ev in _eventNodes)
                if (ev.OwnerSlot >= 0 && _ownerConnections[ev.OwnerSlot] is var owner && SceneObject.Exists(owner))
                    Attach(ev, owner);
    }

    public void UnregisterEventListeners()
    {
        foreach (var ev in _eventNodes)
        {
            // A reference's entries hang on the object they were attached to, which its variable may have left since.
            var bound = ev.SceneRef >= 0 ? ev.Previous : _ownerConnections[ev.OwnerSlot];
            if (SceneObject.Exists(bound)) Detach(ev, bound);
        }
    }

    /// <summary>The engine's comparison of objects: a destroyed object equals none.</summary>
    private static bool SameObject(SceneObject? a, SceneObject? b) =>
        ReferenceEquals(SceneObject.Exists(a) ? a : null, SceneObject.Exists(b) ? b : null);

    private void Rehang(EventNodeRuntime ev, SceneObject? current)
    {
        if (SameObject(current, ev.Previous) && m_RegisteredForEvents) return;
        if (SceneObject.Exists(ev.Previous)) Detach(ev, ev.Previous);
        ev.Previous = current;
        if (SceneObject.Exists(current)) Attach(ev, current);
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
    /// The loop guard: true when the relay may run. Once at the limit the count stays where it is, so a
    /// tripped graph stays tripped without the counter ever wrapping round.
    /// </summary>
    internal bool Guard(NodeRuntime node)
    {
        int before = relayCallCount;
        if (before >= MaxRelayCallCount)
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


    public override string ToString() => Name;
}
