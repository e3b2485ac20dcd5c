using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// The master of a scene's graphs: breakpoints and the table of published values.
/// The runtime finds it on an object named <see cref="ObjectName"/>.
/// </summary>
public sealed class GraphMaster : Component
{
    public const string ObjectName = "GraphMaster";

    private readonly HashSet<string> _breakpoints = new(StringComparer.Ordinal);
    private GraphRuntime? _runtime;

    /// <summary>Preferred when several masters are present.</summary>
    public bool UseAsMaster { get; set; }
    /// <summary>Node identifiers at which relays break.</summary>
    public IReadOnlyCollection<string> Breakpoints => _breakpoints;
    public string CurrentBreakpoint { get; set; } = "";
    public ValueTable ValueTable { get; } = new();

    public override bool WantsFrameCalls => false;

    public override void Awake()
    {
        _runtime = World.Service<GraphRuntime>();
        _runtime.Add(this);
    }

    public override void OnDestroy()
    {
        _runtime?.Remove(this);
        _runtime = null;
    }

    public void AddBreakpoint(string nodeId)
    {
        if (_breakpoints.Add(nodeId) && _runtime is not null) _runtime.BreakpointCount++;
    }

    public void RemoveBreakpoint(string nodeId)
    {
        if (_breakpoints.Remove(nodeId) && _runtime is not null) _runtime.BreakpointCount--;
    }
}

/// <summary>State the runtime keeps for a whole world: its version, the masters, the cached latest master.</summary>
public sealed class GraphRuntime
{
    public const string RuntimeVersion = "1.CMR";
    private readonly List<GraphMaster> _masters = new();
    private SceneObject? _cachedObject;
    private GraphMaster? _cachedMaster;

    public string Version { get; set; } = RuntimeVersion;
    /// <summary>Every master of the loaded scenes.</summary>
    public IReadOnlyList<GraphMaster> Masters => _masters;
    /// <summary>Breakpoints listed by all masters together; while 0 the hook asks nothing.</summary>
    public int BreakpointCount { get; internal set; }

    internal void Add(GraphMaster m)
    {
        _masters.Add(m);
        BreakpointCount += m.Breakpoints.Count;
    }

    internal void Remove(GraphMaster m)
    {
        if (_masters.Remove(m)) BreakpointCount -= m.Breakpoints.Count;
    }

    /// <summary>Whether any master lists the node identifier among its breakpoints.</summary>
    public bool IsListed(string id)
    {
        if (BreakpointCount == 0) return false;
        foreach (var m in _masters)
            if (!m.IsRemoved && m.Breakpoints.Contains(id)) return true;
        return false;
    }

    /// <summary>
    /// The latest master: cached until its object is destroyed; otherwise every object named like the
    /// master is looked at, one marked as master is taken at once, else the first one found.
    /// </summary>
    public GraphMaster? LatestMaster(World world)
    {
        if (SceneObject.Exists(_cachedObject) && _cachedMaster is { IsRemoved: false }) return _cachedMaster;
        _cachedObject = null;
        _cachedMaster = null;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !string.Equals(o.Name, GraphMaster.ObjectName, StringComparison.Ordinal)) continue;
            var m = o.GetComponent<GraphMaster>();
            if (m is null) continue;
            if (m.UseAsMaster) { _cachedObject = o; _cachedMaster = m; break; }
            if (_cachedMaster is null) { _cachedObject = o; _cachedMaster = m; }
        }
        return _cachedMaster;
    }
}
