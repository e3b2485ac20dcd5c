using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// The scene component that hosts one graph and forwards the engine's lifecycle calls to it.
/// Scene values of exposed variables are set on the graph between construction and creation.
/// </summary>
public abstract class GraphComponent : Component, ISceneSwitcher
{
    protected GraphComponent(LogicGraph graph) => ExposedVariables = graph;

    /// <summary>The hosted graph; empty only after a failed version check.</summary>
    public LogicGraph? ExposedVariables { get; private set; }

    public override void Awake()
    {
        var g = ExposedVariables;
        if (g is null) return;
        g.CreationStep();
        g.SetParent(SceneObject);
        var runtime = World.Service<GraphRuntime>();
        if (g.Definition.Version != runtime.Version)
        {
            GraphLog.Write(World, GraphLog.Error, "The generated code is not compatible with your current Nodeweave Runtime " + runtime.Version);
            ExposedVariables = null;
            World.DebuggerPause();
        }
    }

    public override void OnEnable() => ExposedVariables?.EnableStep();
    public override void Start() => ExposedVariables?.StartStep();
    public override void Update() => ExposedVariables?.FrameStep();
    public override void OnDisable() => ExposedVariables?.DisableStep();
    public override void OnDestroy() => ExposedVariables?.DestroyStep();

    public void AddScenesItMayLoad(ICollection<string> into) => ExposedVariables?.AddScenesItMayLoad(into);

    /// <summary>Sets an exposed variable by name, as scene data does; false when there is none of that name and type.</summary>
    public bool TrySetExposed(string name, VarType type, Value value)
    {
        var g = ExposedVariables;
        if (g is null) return false;
        int i = g.Definition.VariableIndex(name);
        if (i < 0 || !g.Definition.Variables[i].Exposed || g.Definition.Variables[i].Type != type) return false;
        g.VarAt(i) = value;
        return true;
    }
}

/// <summary>Host of a graph class; subclasses add a typed property per exposed variable.</summary>
public abstract class GraphComponent<TGraph>() : GraphComponent(new TGraph()) where TGraph : LogicGraph, new()
{
    public TGraph? Graph => ExposedVariables as TGraph;

    // Accessors for exposed variables: a dropped graph reads as false, 0 or none and ignores writes.
    protected bool GetBool(string key) => Graph?.GetBool(key) ?? false;
    protected float GetFloat(string key) => Graph?.GetFloat(key) ?? 0f;
    protected string GetString(string key) => Graph?.GetString(key) ?? "";
    protected Value Get(string key) => Graph is { } g ? g.Var(key) : default;

    protected void Set(string key, Value value)
    {
        if (Graph is { } g) g.Var(key) = value;
    }
}
