using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// The master of a scene's graphs: breakpoints and the table of published values.
/// The runtime finds it on an object named <see cref="ObjectName"/>.
/// </summary>
public sealed class GraphMaster : Component
{
    public const string ObjectName = "GraphMaster";

    /// <summary>Preferred when several masters are present.</summary>
    public bool UseAsMaster { get; set; }
    public HashSet<string> Breakpoints { get; } = new(StringComparer.Ordinal);
    public string CurrentBreakpoint { get; set; } = "";
    public Dictionary<string, Value> ValueTable { get; } = new(StringComparer.Ordinal);

    public override bool WantsFrameCalls => false;

    public override void Awake() => World.Service<GraphRuntime>().Masters.Add(this);
    public override void OnDestroy() => World.Service<GraphRuntime>().Masters.Remove(this);

    public void AddBreakpoint(string nodeId) { Breakpoints.Add(nodeId); World.Service<GraphRuntime>().BreakpointsChanged(); }
    public void RemoveBreakpoint(string nodeId) { Breakpoints.Remove(nodeId); World.Service<GraphRuntime>().BreakpointsChanged(); }
}

/// <summary>State the runtime keeps for a whole world: its version, the masters, the cached latest master.</summary>
public sealed class GraphRuntime
{
    public const string RuntimeVersion = "1.CMR";
    public string Version { get; set; } = RuntimeVersion;
    public List<GraphMaster> Masters { get; } = new();
    private SceneObject? _cachedObject;
    private GraphMaster? _cachedMaster;
    private int _breakpointCount = -1;

    internal bool AnyBreakpoints
    {
        get
        {
            if (_breakpointCount < 0)
            {
                _breakpointCount = 0;
                foreach (var m in Masters) _breakpointCount += m.Breakpoints.Count;
            }
            return _breakpointCount > 0;
        }
    }

    internal void BreakpointsChanged() => _breakpointCount = -1;

    internal bool IsListed(string id)
    {
        foreach (var m in Masters)
            if (!m.IsRemoved && m.Breakpoints.Contains(id)) return true;
        return false;
    }

    /// <summary>The latest master: cached until its object is destroyed, else found by scanning for the master's name.</summary>
    public GraphMaster? LatestMaster(World world)
    {
        if (SceneObject.Exists(_cachedObject) && _cachedMaster is { IsRemoved: false }) return _cachedMaster;
        _cachedObject = null;
        _cachedMaster = null;
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || o.Name != GraphMaster.ObjectName) continue;
            var m = o.GetComponent<GraphMaster>();
            if (m is null) continue;
            if (m.UseAsMaster) { _cachedObject = o; _cachedMaster = m; break; }
            if (_cachedMaster is null) { _cachedObject = o; _cachedMaster = m; }
        }
        BreakpointsChanged();
        return _cachedMaster;
    }
}
