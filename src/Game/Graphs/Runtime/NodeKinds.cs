using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>
/// The node library: one kind per class, each to its contract. The kinds are declared beside their nodes,
/// a file per group (objects, transforms, assets, logic, app); this part holds the event sources and
/// component calls, which have no node class of their own.
/// </summary>
public static partial class NodeKinds
{
    private static ParamSpec P(string n, VarType t) => new(n, t);
    private const VarType B = VarType.Bool, I = VarType.Int, F = VarType.Float, V = VarType.Vector3,
        S = VarType.String, O = VarType.Object, C = VarType.Clip, M = VarType.Material, OL = VarType.ObjectList, ML = VarType.MaterialList, SL = VarType.StringList;

    // Event sources: components on scene objects; their relays are not guarded.
    public static readonly NodeKind PointerEvents = new("PointerEvents", NodeGroup.EventSource, "Mouse Cursor Events", null,
        events: ["OnEnter", "OnOver", "OnExit", "OnDown", "OnUp", "OnDrag"]);

    public static readonly NodeKind FrameEvents = new("FrameEvents", NodeGroup.EventSource, "Global Events", null,
        events: ["OnUpdate", "OnLateUpdate", "OnFixedUpdate"], debugName: "Global_Update");

    public static readonly NodeKind TriggerEvents = new("TriggerEvents", NodeGroup.EventSource, "Trigger Events", null,
        events: ["OnEnterTrigger", "OnExitTrigger", "WhileInsideTrigger"], eventData: [P("OtherObject", O)], debugName: "Trigger_Event");

    public static readonly NodeKind AccelerometerEvents = new("AccelerometerEvents", NodeGroup.EventSource, "Accelerometer Events", null,
        events: ["OnAccelerationEvent"], eventData: [P("Acceleration", V), P("DeltaTime", F)]);

    /// <summary>Calls one operation of a hand-written component; label and debug name are the component's type name.</summary>
    public static NodeKind ComponentCall(string componentType, string operation) =>
        new("ComponentCall", NodeGroup.ComponentCall, componentType, null, [operation], null, null, ["Out"], debugName: componentType);
}

internal static class Targets
{
    /// <summary>The object list of an input, or null when it holds none.</summary>
    public static List<SceneObject?>? Of(in Value list) => list.R as List<SceneObject?>;

    /// <summary>Tidies a resource path: backslashes become "/", then one leading and one trailing "/" go.</summary>
    public static string TidyPath(string path)
    {
        if (path.Contains('\\')) path = path.Replace('\\', '/');
        if (path.StartsWith('/')) path = path[1..];
        if (path.EndsWith('/')) path = path[..^1];
        return path;
    }
}
