/*
 * Supplies the building blocks of a runtime graph: NodeKinds describes the kinds of node, and the
 * Node classes carry out those that have a factory. A kind lists its sockets, inputs, outputs and
 * events in a fixed order, and the node code addresses them by position, so both must change
 * together. Call does the work for the socket it is given and sets Flags to mark the output
 * sockets. Work that outlasts the call is kept in fields and carried on by Update, which can raise
 * events, or by Driven, which reports through Flags.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

/// <summary>The node library: one kind per class, each to its contract.</summary>
public static class NodeKinds
{
    private static ParamSpec P(string n, VarType t) => new(n, t);
    /// <summary>
    /// Short names keep the tables below readable. Being compile-time constants, they have their
    /// values before the static initializers run, whatever the order of the fields.
    /// </summary>
    private const VarType B = VarType.Bool, I = VarType.Int, F = VarType.Float, V = VarType.Vector3,
        S = VarType.String, O = VarType.Object, C = VarType.Clip, M = VarType.Material, OL = VarType.ObjectList, ML = VarType.MaterialList, SL = VarType.StringList;

    /// <summary>
    /// The factory is a lambda, so the node is built only on request: its constructor reads this
    /// same static field, which is still null while the initializer runs. The inputs take positions
    /// 0 to 4 in the order listed, the outputs 0 and 1, and FinishedSpawning is event 0.
    /// </summary>
    public static readonly NodeKind SpawnTemplateAtLocation = new("SpawnTemplateAtLocation", NodeGroup.FrameSpanning, "Spawn Template At Location",
        () => new SpawnTemplateAtLocationNode(), ["In"],
        [P("TemplateName", S), P("Folder", S), P("Position", V), P("Rotation", VarType.Quaternion), P("NewName", S)],
        [P("SpawnedObject", O), P("InstanceNumber", I)], ["Immediate"], ["FinishedSpawning"]);

    public static readonly NodeKind LoadAudioClip = new("LoadAudioClip", NodeGroup.Action, "Load Audio Clip",
        () => new LoadAudioClipNode(), ["In"], [P("Path", S)], [P("Clip", C)], ["Out"]);

    public static readonly NodeKind LoadMaterial = new("LoadMaterial", NodeGroup.Action, "Load Material",
        () => new LoadMaterialNode(), ["In"], [P("Path", S)], [P("Material", M)], ["Out"]);

    /// <summary>
    /// The socket order fixes the number that Call receives: Play is 0, UpdateVolume is 1 and Stop
    /// is 2. Finished stands among the events because Update raises it, while Out is set through
    /// Flags.
    /// </summary>
    public static readonly NodeKind PlayClip = new("PlayClip", NodeGroup.FrameSpanning, "Play Sound",
        () => new PlayClipNode(), ["Play", "UpdateVolume", "Stop"],
        [P("Targets", OL), P("Clip", C), P("Volume", F), P("Loop", B)], null, ["Out"], ["Finished"]);

    public static readonly NodeKind DestroyObject = new("DestroyObject", NodeGroup.Driven, "Destroy",
        () => new DestroyObjectNode(), ["In"], [P("Targets", OL), P("Delay", F)], null, ["Out", "ObjectsDestroyed"]);

    public static readonly NodeKind Delay = new("Delay", NodeGroup.Driven, "Delay",
        () => new DelayNode(), ["In", "Stop"], [P("Duration", F), P("SingleFrame", B)], null, ["Immediate", "AfterDelay", "Stopped"]);

    public static readonly NodeKind SetBool = new("SetBool", NodeGroup.Action, "Set Bool",
        () => new SetBoolNode(), ["True", "False"], null, [P("Target", B)], ["Out", "SetTrue", "SetFalse"]);

    public static readonly NodeKind CompareBool = new("CompareBool", NodeGroup.Condition, "Compare Bool",
        () => new CompareBoolNode(), ["In"], [P("Value", B)], null, ["True", "False"]);

    public static readonly NodeKind MoveToLocation = new("MoveToLocation", NodeGroup.FrameSpanning, "Move To Location",
        () => new MoveToLocationNode(), ["In", "Cancel"],
        [P("Targets", OL), P("Location", V), P("AsOffset", B), P("TotalTime", F)], null, ["Out", "Cancelled"], ["Finished"]);

    public static readonly NodeKind RotateOverTime = new("RotateOverTime", NodeGroup.FrameSpanning, "Rotate",
        () => new RotateOverTimeNode(), ["In"],
        [P("Targets", OL), P("Degrees", F), P("Axis", S), P("Seconds", F), P("Loop", B)], null, ["Out"]);

    public static readonly NodeKind GetObjectsByTag = new("GetObjectsByTag", NodeGroup.Action, "Get Objects By Tag",
        () => new GetObjectsByTagNode(), ["In"], [P("Tag", S)],
        [P("FirstObject", O), P("AllObjects", OL), P("Count", I)], ["Out", "Found", "NotFound"]);

    public static readonly NodeKind SetObjectRotation = new("SetObjectRotation", NodeGroup.Action, "Set Rotation",
        () => new SetObjectRotationNode(), ["In"],
        [P("Targets", OL), P("X", F), P("Y", F), P("Z", F), P("IgnoreX", B), P("IgnoreY", B), P("IgnoreZ", B), P("Local", B), P("AsOffset", B)],
        null, ["Out"]);

    public static readonly NodeKind SetObjectScale = new("SetObjectScale", NodeGroup.Action, "Set Scale",
        () => new SetObjectScaleNode(), ["In"], [P("Targets", OL), P("Scale", V)], null, ["Out"]);

    /// <summary>
    /// The six outputs match the upper limit of the clamp in RandomSwitchNode.Call, so adding or
    /// removing one means changing that limit too.
    /// </summary>
    public static readonly NodeKind RandomSwitch = new("RandomSwitch", NodeGroup.Condition, "Random Switch",
        () => new RandomSwitchNode(), ["In"], [P("MaxOutput", I)], [P("Chosen", I)],
        ["Output1", "Output2", "Output3", "Output4", "Output5", "Output6"]);

    public static readonly NodeKind AssignMaterial = new("AssignMaterial", NodeGroup.Action, "Assign Material",
        () => new AssignMaterialNode(), ["In"], [P("Targets", OL), P("Material", M), P("Slot", I)], null, ["Out"]);

    public static readonly NodeKind PickRandomMaterial = new("PickRandomMaterial", NodeGroup.Action, "Set Random Material",
        () => new PickRandomMaterialNode(), ["In"], [P("Materials", ML)], [P("Material", M)], ["Out"]);

    public static readonly NodeKind GetPointerPosition = new("GetPointerPosition", NodeGroup.Action, "Get Mouse Position",
        () => new GetPointerPositionNode(), ["In"], [P("InvertY", B)],
        [P("Position", V), P("X", F), P("Y", F), P("Position2", V)], ["Out"]);

    public static readonly NodeKind GetVectorComponents = new("GetVectorComponents", NodeGroup.Action, "Get Vector Components",
        () => new GetVectorComponentsNode(), ["In"], [P("Vector", V)], [P("X", F), P("Y", F), P("Z", F)], ["Out"]);

    public static readonly NodeKind MakeVector = new("MakeVector", NodeGroup.Action, "Make Vector",
        () => new MakeVectorNode(), ["In"], [P("X", F), P("Y", F), P("Z", F)], [P("Vector", V)], ["Out"]);

    /// <summary>
    /// Multiply, divide and add share FloatMathNode. The FloatOp given here must be the one its
    /// constructor maps back to this kind, or the node would run under another kind's description.
    /// </summary>
    public static readonly NodeKind MultiplyFloat = new("MultiplyFloat", NodeGroup.Action, "Multiply Float",
        () => new FloatMathNode(FloatOp.Multiply), ["In"], [P("A", F), P("B", F)], [P("Result", F)], ["Out"]);

    public static readonly NodeKind DivideFloat = new("DivideFloat", NodeGroup.Action, "Divide Float",
        () => new FloatMathNode(FloatOp.Divide), ["In"], [P("A", F), P("B", F)], [P("Result", F)], ["Out"]);

    /// <summary>
    /// IntResult makes this the one arithmetic kind with a second output, which is how
    /// FloatMathNode knows that it must also store a rounded value.
    /// </summary>
    public static readonly NodeKind AddFloat = new("AddFloat", NodeGroup.Action, "Add Float",
        () => new FloatMathNode(FloatOp.Add), ["In"], [P("A", F), P("B", F)], [P("Result", F), P("IntResult", I)], ["Out"]);

    public static readonly NodeKind SwitchScene = new("SwitchScene", NodeGroup.FrameSpanning, "Load Level",
        () => new SwitchSceneNode(), ["In"], [P("SceneName", S), P("Replace", B), P("Blocking", B)], null, null, ["Loaded"]);

    public static readonly NodeKind QuitApp = new("QuitApp", NodeGroup.Action, "Quit",
        () => new QuitAppNode(), ["In"], null, null, ["Out"]);

    /// <summary>
    /// This kind has no sockets to call. The position of an event is the index for RaiseEvent: 0 is
    /// GraphEnable, 1 is GraphDisable and 2 is GraphDestroy.
    /// </summary>
    public static readonly NodeKind GraphLifecycleEvents = new("GraphLifecycleEvents", NodeGroup.GraphEvents, "Graph Events",
        () => new GraphLifecycleEventsNode(), null, null, null, null, ["GraphEnable", "GraphDisable", "GraphDestroy"]);

    public static readonly NodeKind CompareFloat = new("CompareFloat", NodeGroup.Condition, "Compare Float",
        () => new CompareFloatNode(), ["In"], [P("A", F), P("B", F)], null,
        ["Greater", "GreaterOrEqual", "Equal", "NotEqual", "LessOrEqual", "Less"]);

    public static readonly NodeKind CopyFloat = new("CopyFloat", NodeGroup.Action, "Set Float",
        () => new CopyFloatNode(), ["In"], [P("Value", F)], [P("Target", F)], ["Out"]);

    public static readonly NodeKind ObjectHasTag = new("ObjectHasTag", NodeGroup.Condition, "Object Has Tag",
        () => new ObjectHasTagNode(), ["In"], [P("Object", O), P("Tags", SL)], null, ["HasAll", "HasAtLeastOne", "HasNone"]);

    public static readonly NodeKind ApplyForce = new("ApplyForce", NodeGroup.Action, "Add Force",
        () => new ApplyForceNode(), ["In"], [P("Targets", OL), P("Force", V), P("Scale", F)], null, ["Out"]);

    public static readonly NodeKind SetGravity = new("SetGravity", NodeGroup.Action, "Set Gravity",
        () => new SetGravityNode(), ["In"], [P("Gravity", V)], null, ["Out"]);

    // Event sources: components on scene objects; their relays are not guarded.
    public static readonly NodeKind PointerEvents = new("PointerEvents", NodeGroup.EventSource, "Mouse Cursor Events", null,
        events: ["OnEnter", "OnOver", "OnExit", "OnDown", "OnUp", "OnDrag"]);

    public static readonly NodeKind FrameEvents = new("FrameEvents", NodeGroup.EventSource, "Global Events", null,
        events: ["OnUpdate", "OnLateUpdate", "OnFixedUpdate"], debugName: "Global_Update");

    public static readonly NodeKind TriggerEvents = new("TriggerEvents", NodeGroup.EventSource, "Trigger Events", null,
        events: ["OnEnterTrigger", "OnExitTrigger", "WhileInsideTrigger"], eventData: [P("OtherObject", O)]);

    public static readonly NodeKind AccelerometerEvents = new("AccelerometerEvents", NodeGroup.EventSource, "Accelerometer Events", null,
        events: ["OnAccelerationEvent"], eventData: [P("Acceleration", V), P("DeltaTime", F)]);

    /// <summary>Calls one operation of a hand-written component; label and debug name are the component's type name.</summary>
    public static NodeKind ComponentCall(string componentType, string operation) =>
        new("ComponentCall", NodeGroup.ComponentCall, componentType, null, [operation], null, null, ["Out"], debugName: componentType);
}

/// <summary>
/// Helpers shared by the nodes. A list returned by Of may contain null or removed objects, so
/// callers test each entry with SceneObject.Exists before they use it.
/// </summary>
internal static class Targets
{
    /// <summary>The object list of an input, or null when it holds none.</summary>
    public static List<SceneObject?>? Of(in Value list) => list.R as List<SceneObject?>;

    /// <summary>Tidies a resource path: backslashes become "/", then one leading and one trailing "/" go.</summary>
    public static string TidyPath(string path)
    {
        // Backslashes are replaced first so that the two trims also see them: "\Props\Crate\"
        // becomes "/Props/Crate/" and then "Props/Crate".
        if (path.Contains('\\')) path = path.Replace('\\', '/');
        // One slash at most is cut from each end, so "//Props" becomes "/Props". A lone "/" is
        // empty after this line, and the next test then finds nothing to cut.
        if (path.StartsWith('/')) path = path[1..];
        if (path.EndsWith('/')) path = path[..^1];
        return path;
    }
}

/// <summary>
/// Copies a blueprint into the scene during Call and raises FinishedSpawning from the following
/// Update. A failed load and a failed copy end the same way: an error is logged, the outputs are
/// emptied and no event follows from that call.
/// </summary>
public sealed class SpawnTemplateAtLocationNode() : Node(NodeKinds.SpawnTemplateAtLocation)
{
    /// <summary>
    /// Set by a successful spawn and cleared by Update. It is a single mark and not a count, so
    /// several spawns before one Update give one FinishedSpawning.
    /// </summary>
    private bool _pending;
    public bool Pending => _pending;

    public override void Call(int socket)
    {
        var name = Targets.TidyPath(P[0].S);
        var folder = Targets.TidyPath(P[1].S);
        // An empty folder must not leave a leading slash: "Crate" alone stays "Crate", while
        // folder "Props" gives "Props/Crate".
        var path = folder.Length == 0 ? name : folder + "/" + name;
        var template = World.Resources.Load<ObjectBlueprint>(path);
        SceneObject? copy = null;
        string? failure = template is null ? $"the template \"{path}\" could not be loaded" : null;
        if (template is not null)
        {
            // The four exception types in the filter become a logged failure. Another type leaves
            // Call before the outputs and the flag are written.
            try
            {
                copy = World.Instantiate(template, P[2].V, P[3].Q, path);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException)
            {
                // A template whose copy cannot be made is a failed spawn like a missing one.
                failure = $"the template \"{path}\" could not be copied: {e.Message}";
            }
        }
        if (copy is null)
        {
            Log(GraphLog.Error, $"Spawn Template At Location: {failure}, so nothing was spawned.");
            // Wipes what an earlier spawn stored, so the graph cannot take the old object for a
            // new one.
            O[0] = default;
            O[1] = default;
        }
        else
        {
            // With an empty NewName the copy keeps the name that Instantiate gave it.
            if (P[4].S.Length > 0) copy.Name = P[4].S;
            O[0] = Value.Ref(copy);
            O[1] = Value.Of(copy.InstanceId);
            _pending = true;
        }
        // Immediate is set after a failure too, so a graph has to look at SpawnedObject to tell
        // the outcomes apart.
        Flags[0] = true;
    }

    public override void Update()
    {
        if (!_pending) return;
        // Cleared before raising, so that if the event leads back into Call, the new spawn keeps
        // its own mark for a later Update.
        _pending = false;
        Raise(0);
    }
}

/// <summary>
/// A failed load logs a warning, overwrites Clip with null and still sets Out. Whatever follows
/// must cope with a missing clip; PlayClipNode does so by playing nothing.
/// </summary>
public sealed class LoadAudioClipNode() : Node(NodeKinds.LoadAudioClip)
{
    public override void Call(int socket)
    {
        var clip = World.Resources.Load<AudioClip>(P[0].S);
        if (clip is null) Log(GraphLog.Warning, $"Load Audio Clip: loading the asset \"{P[0].S}\" failed.");
        O[0] = Value.Ref(clip);
        Flags[0] = true;
    }
}

/// <summary>
/// Works like LoadAudioClipNode: Out is set whether or not the load succeeded, and a failure
/// replaces the material of an earlier call with null.
/// </summary>
public sealed class LoadMaterialNode() : Node(NodeKinds.LoadMaterial)
{
    public override void Call(int socket)
    {
        var mat = World.Resources.Load<Material>(P[0].S);
        if (mat is null) Log(GraphLog.Warning, $"Load Material: loading the asset \"{P[0].S}\" failed.");
        O[0] = Value.Ref(mat);
        Flags[0] = true;
    }
}

/// <summary>
/// Plays a clip by adding an AudioSource to each existing target, and takes these components off
/// again in Update once they have stopped. Out answers every call straight away; Finished comes
/// when the last tracked source is gone.
/// </summary>
public sealed class PlayClipNode() : Node(NodeKinds.PlayClip)
{
    /// <summary>
    /// Sources this node has added and not yet cleaned up. Play fills the list and Update empties
    /// it; removing entries elsewhere could empty it without Finished being raised.
    /// </summary>
    private readonly List<AudioSource> _sources = new();
    public IReadOnlyList<AudioSource> Sources => _sources;

    public override void Call(int socket)
    {
        switch (socket)
        {
            case 0: // play
                // Without a clip or any targets no source is added, so this call leads to no
                // Finished, although Out is still set.
                if (P[1].Clip is { } clip && Targets.Of(P[0]) is { Count: > 0 } targets)
                {
                    for (int i = 0; i < targets.Count; i++)
                    {
                        var t = targets[i];
                        if (!SceneObject.Exists(t)) continue;
                        // Each play adds a new source. Playing again before the first sound ends
                        // overlaps the two, and Finished then waits for both.
                        var src = t!.AddComponent(new AudioSource { Clip = clip, Volume = P[2].F, Loop = P[3].B });
                        src.Play();
                        _sources.Add(src);
                    }
                }
                break;
            case 1: // update volume
                // Volume is otherwise read only when a source is created, so a changed input
                // reaches running sounds through this socket alone.
                for (int i = 0; i < _sources.Count; i++) _sources[i].Volume = P[2].F;
                break;
            case 2: // stop
                // Stopped sources stay in the list. Update removes them and raises Finished, the
                // same path as for a clip that ends by itself.
                for (int i = 0; i < _sources.Count; i++) _sources[i].Stop();
                break;
        }
        Flags[0] = true;
    }

    public override void Update()
    {
        // An idle node leaves here, so the test at the end is reached only if the list held
        // something, and Finished is raised once each time it empties.
        if (_sources.Count == 0) return;
        // Runs backwards because RemoveAt moves later entries down; a forward loop would skip the
        // entry after each removal.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            // A source whose object is gone counts as stopped and is only dropped.
            if (s.IsRemoved || !SceneObject.Exists(s.SceneObject)) { _sources.RemoveAt(i); continue; }
            if (!s.IsPlaying)
            {
                s.SceneObject.RemoveComponent(s);
                _sources.RemoveAt(i);
            }
        }
        if (_sources.Count == 0) Raise(0);
    }
}

/// <summary>
/// Schedules the destruction of its targets in Call, then lets Driven wait out the same delay and
/// set ObjectsDestroyed for one step. The node follows the clock and does not check that the
/// objects are really gone.
/// </summary>
public sealed class DestroyObjectNode() : Node(NodeKinds.DestroyObject)
{
    /// <summary>
    /// World time at which the delay ends. A new Call overwrites it, so a wait in progress starts
    /// over with the new delay.
    /// </summary>
    private float _expiry;
    private bool _oneTick;

    public override void Call(int socket)
    {
        Flags[0] = true;
        Flags[1] = false;
        _oneTick = false;
        float delay = P[1].F;
        _expiry = World.Time + delay;
        if (Targets.Of(P[0]) is { } targets)
            for (int i = 0; i < targets.Count; i++)
                if (SceneObject.Exists(targets[i])) World.Destroy(targets[i], delay);
    }

    /// <summary>
    /// Returns true while there is still something to wait for or report. With Delay 2 called at
    /// time 10, steps up to and including time 12 only wait. The first step after that sets
    /// _oneTick, the second sets ObjectsDestroyed, and the third clears it and returns false.
    /// </summary>
    public override bool Driven()
    {
        Flags[0] = false;
        if (!(World.Time > _expiry)) return true;
        if (!_oneTick) { _oneTick = true; return true; }
        if (!Flags[1]) { Flags[1] = true; return true; }
        Flags[1] = false;
        return false;
    }
}

/// <summary>
/// Counts a duration down in Driven. Call starts or restarts the wait and sets Immediate;
/// AfterDelay and Stopped are each set for one driven step and cleared in the next.
/// </summary>
public sealed class DelayNode() : Node(NodeKinds.Delay)
{
    /// <summary>
    /// Time left in the wait. A value below zero means that no wait is running, which is why the
    /// field starts at -1 and a stop puts it back there.
    /// </summary>
    private float _remaining = -1f;
    private bool _forceStop;
    public float Remaining => _remaining;

    public override void Call(int socket)
    {
        if (socket == 1)
        {
            // Stop: the next driven step reports stopped and ends the wait.
            ClearFlags();
            // Call only leaves a request here; the countdown itself is ended by Driven, so
            // Remaining keeps its old value until then.
            _forceStop = true;
            return;
        }
        Flags[1] = false;
        Flags[2] = false;
        _forceStop = false;
        Flags[0] = true;
        _remaining = P[1].B ? 1f : P[0].F;
        // A negative duration looks the same as an idle node, so the first driven step returns
        // false without setting AfterDelay.
        if (_remaining < 0f)
            Log(GraphLog.Information, "Delay: the duration is negative, so the after-delay output will not fire.");
    }

    /// <summary>
    /// With a duration of 0.5 and steps of 0.2, the time left goes 0.3, 0.1, -0.1, so the third
    /// step sets AfterDelay. The fourth clears it and returns false. A duration of 0 fires in the
    /// first step with a positive DeltaTime.
    /// </summary>
    public override bool Driven()
    {
        Flags[0] = false;
        Flags[1] = false;
        // A stop is handled before the countdown, so AfterDelay cannot be set in the same step.
        // Returning true allows one more step, which clears Stopped, finds -1 and returns false.
        if (_forceStop)
        {
            _forceStop = false;
            _remaining = -1f;
            Flags[2] = true;
            return true;
        }
        Flags[2] = false;
        if (_remaining < 0f) return false;
        _remaining -= World.DeltaTime;
        if (_remaining < 0f) Flags[1] = true;
        return true;
    }
}

/// <summary>
/// The socket number carries the value: 0 stores true, anything else false. Out is set along with
/// exactly one of SetTrue and SetFalse.
/// </summary>
public sealed class SetBoolNode() : Node(NodeKinds.SetBool)
{
    public override void Call(int socket)
    {
        bool v = socket == 0;
        O[0] = Value.Of(v);
        Flags[0] = true;
        Flags[1] = v;
        Flags[2] = !v;
    }
}

public sealed class CompareBoolNode() : Node(NodeKinds.CompareBool)
{
    public override void Call(int socket)
    {
        Flags[0] = P[0].B;
        Flags[1] = !P[0].B;
    }
}

/// <summary>
/// Several outputs can be set at once: 2 against 2 sets GreaterOrEqual, Equal and LessOrEqual.
/// Equality is exact with no tolerance, and if either value is NaN, NotEqual is the only one set.
/// </summary>
public sealed class CompareFloatNode() : Node(NodeKinds.CompareFloat)
{
    public override void Call(int socket)
    {
        float a = P[0].F, b = P[1].F;
        Flags[0] = a > b;
        Flags[1] = a >= b;
        Flags[2] = a == b;
        Flags[3] = a != b;
        Flags[4] = a <= b;
        Flags[5] = a < b;
    }
}

public sealed class CopyFloatNode() : Node(NodeKinds.CopyFloat)
{
    public override void Call(int socket)
    {
        O[0] = Value.Of(P[0].F);
        Flags[0] = true;
    }
}

/// <summary>
/// Compares one object with a list of tags. An object tagged with the first of two tags but not the
/// second sets HasAtLeastOne alone.
/// </summary>
public sealed class ObjectHasTagNode() : Node(NodeKinds.ObjectHasTag)
{
    public override void Call(int socket)
    {
        // Both start true and are disproved tag by tag. A missing object fails every tag and ends
        // as HasNone; an empty or absent list changes neither value, so HasAll and HasNone are
        // then both set.
        bool all = true, none = true;
        var o = P[0].Obj;
        bool present = SceneObject.Exists(o);
        if (P[1].R is List<string?> tags)
            for (int i = 0; i < tags.Count; i++)
            {
                if (present && o!.CompareTag(tags[i] ?? "")) none = false;
                else all = false;
            }
        Flags[0] = all;
        Flags[1] = !none;
        Flags[2] = none;
    }
}

public sealed class ApplyForceNode() : Node(NodeKinds.ApplyForce)
{
    public override void Call(int socket)
    {
        // A Scale of 0 means unscaled, not no force: (0, 2, 0) with scale 3 gives (0, 6, 0), and
        // with scale 0 it stays (0, 2, 0).
        var force = P[2].F == 0f ? P[1].V : P[1].V * P[2].F;
        if (Targets.Of(P[0]) is { } targets)
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if (!SceneObject.Exists(t)) continue;
                var body = t!.GetComponent<Rigidbody>();
                if (body is null) Log(GraphLog.Warning, $"Add Force: \"{t.Name}\" has no rigid body, so no force was added.");
                else body.AddForce(force);
            }
        Flags[0] = true;
    }
}

/// <summary>
/// Gravity is a setting of the world's physics, so the change is not limited to particular targets
/// and stays until something sets it again.
/// </summary>
public sealed class SetGravityNode() : Node(NodeKinds.SetGravity)
{
    public override void Call(int socket)
    {
        World.Physics.Gravity = P[0].V;
        Flags[0] = true;
    }
}

/// <summary>
/// Moves targets to a point, or by an offset, over TotalTime. Call records the start positions and
/// Update interpolates from them; Out marks the start of the move and the Finished event its end.
/// Calling In during a move starts a new one from wherever the objects are then.
/// </summary>
public sealed class MoveToLocationNode() : Node(NodeKinds.MoveToLocation)
{
    /// <summary>
    /// Paired by index with _starts. Missing objects are entered too, with a default start, so that
    /// the two lists stay in step.
    /// </summary>
    private readonly List<SceneObject?> _targets = new();
    private readonly List<Vector3> _starts = new();
    /// <summary>
    /// Location, mode and total time are copied at the start, so input changes during a move have
    /// no effect on it.
    /// </summary>
    private Vector3 _location;
    private bool _asOffset;
    private float _total, _elapsed;
    /// <summary>
    /// Equal times stand for an idle node. Update relies on the same test, so whatever ends a move
    /// must make the two equal.
    /// </summary>
    public bool Moving => _elapsed != _total;

    public override void Call(int socket)
    {
        if (socket == 1)
        {
            // Cancelling makes the times equal, so Update does nothing more: the objects stay
            // where they are and Finished is not raised.
            _elapsed = _total;
            Flags[0] = true;
            Flags[1] = true;
            return;
        }
        Flags[1] = false;
        _total = P[3].F;
        _elapsed = 0f;
        _targets.Clear();
        _starts.Clear();
        var list = Targets.Of(P[0]);
        // With no time to spend, the targets are placed here. Both times are 0 afterwards, so
        // Update has no work and raises no Finished.
        if (_total == 0f)
        {
            if (list is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    var t = list[i];
                    if (!SceneObject.Exists(t)) continue;
                    t!.Transform.Position = P[2].B ? t.Transform.Position + P[1].V : P[1].V;
                }
        }
        else
        {
            _location = P[1].V;
            _asOffset = P[2].B;
            if (list is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    var t = list[i];
                    _targets.Add(t);
                    _starts.Add(SceneObject.Exists(t) ? t!.Transform.Position : default);
                }
        }
        Flags[0] = true;
    }

    public override void Update()
    {
        if (_elapsed == _total) return;
        // The cap makes the last step land exactly on _total, which the equality tests depend on.
        // With a total of 2, an elapsed time of 0.5 gives fraction 0.25, a quarter of the way. A
        // negative total is picked at once, so the first Update ends the move.
        _elapsed = MathF.Min(_elapsed + World.DeltaTime, _total);
        bool done = _elapsed == _total;
        float fraction = _elapsed / _total;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!SceneObject.Exists(t)) continue;
            var end = _asOffset ? _starts[i] + _location : _location;
            // The last placement is the end point itself, free of rounding.
            t!.Transform.Position = done ? end : Vector3.Lerp(_starts[i], end, fraction);
        }
        if (done)
        {
            // A second loop, so that the observer hears of the first arrival only after all
            // targets have been placed.
            for (int i = 0; i < _targets.Count; i++)
                if (SceneObject.Exists(_targets[i])) World.Observer.MoveFinished(_targets[i]!, _targets[i]!.Transform.Position);
            Raise(0);
        }
    }
}

/// <summary>
/// Turns targets from their recorded rotations through Degrees in Seconds, once or in a loop. Each
/// Update works out the angle afresh from the start, so rounding does not build up over the frames.
/// </summary>
public sealed class RotateOverTimeNode() : Node(NodeKinds.RotateOverTime)
{
    /// <summary>
    /// Objects missing at the time of the call are left out of both lists, so _targets and _starts
    /// still match by index. Objects that vanish later are skipped in Update.
    /// </summary>
    private readonly List<SceneObject> _targets = new();
    private readonly List<Quaternion> _starts = new();
    private Vector3 _axis;
    private float _degrees, _seconds, _elapsed;
    private bool _loop, _started, _done;

    public override void Call(int socket)
    {
        var axis = P[2].S;
        // X and Y are recognised in either case; other text, an empty string included, means the Z
        // axis.
        _axis = axis is "x" or "X" ? Vector3.UnitX : axis is "y" or "Y" ? Vector3.UnitY : Vector3.UnitZ;
        _degrees = P[1].F;
        // Turning by -90 about an axis equals turning by 90 about its opposite, so the sign moves
        // to the axis and _degrees is never negative afterwards.
        if (_degrees < 0f) { _degrees = -_degrees; _axis = -_axis; }
        _seconds = P[3].F;
        _loop = P[4].B;
        _targets.Clear();
        _starts.Clear();
        if (Targets.Of(P[0]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (SceneObject.Exists(t)) { _targets.Add(t!); _starts.Add(t!.Transform.Rotation); }
            }
        _elapsed = 0f;
        _done = false;
        _started = true;
        Flags[0] = true;
    }

    public override void Update()
    {
        if (!_started || _done) return;
        // With Seconds 1 and 1.2 elapsed, a loop carries on at 0.2, keeping the overshoot so its
        // rhythm does not drift. Without a loop the time is set back to 1, so this last pass
        // applies the full angle.
        if (_elapsed > _seconds)
        {
            if (_loop) _elapsed -= _seconds;
            else { _elapsed = _seconds; _done = true; }
        }
        // Guards against dividing by zero: with no duration the whole turn is applied in the first
        // Update.
        float fraction = _seconds == 0f ? 1f : _elapsed / _seconds;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!SceneObject.Exists(t)) continue;
            // A quaternion product applies its right-hand factor first, so the turn is about the
            // object's own axis as it stood at the start.
            t.Transform.Rotation = _starts[i] * MathUtil.AngleAxis(fraction * _degrees, _axis);
        }
        // Time advances after the placement, so the first Update shows the start rotation when
        // Seconds is not zero.
        _elapsed += World.DeltaTime;
    }
}

public sealed class GetObjectsByTagNode() : Node(NodeKinds.GetObjectsByTag)
{
    private readonly List<SceneObject> _found = new();

    public override void Call(int socket)
    {
        // The list is refilled in place and not stored back, so the code counts on Objects being
        // the output's own list. Anyone who kept it from an earlier call sees the new results.
        var all = O[1].Objects;
        all.Clear();
        _found.Clear();
        World.FindWithTag(P[0].S, _found);
        for (int i = 0; i < _found.Count; i++) all.Add(_found[i]);
        O[2] = Value.Of(all.Count);
        // Stores null when nothing was found, so the object of an earlier search does not linger.
        O[0] = Value.Ref(all.Count > 0 ? all[0] : null);
        Flags[0] = true;
        Flags[1] = all.Count > 0;
        Flags[2] = all.Count == 0;
    }
}

public sealed class SetObjectRotationNode() : Node(NodeKinds.SetObjectRotation)
{
    public override void Call(int socket)
    {
        if (Targets.Of(P[0]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!SceneObject.Exists(o)) continue;
                bool local = P[7].B;
                // Angles are read and written in the same space; mixing local and world angles
                // would turn objects that have a rotated parent wrongly.
                var current = local ? o!.Transform.LocalEulerAngles : o!.Transform.EulerAngles;
                // With AsOffset off, an ignored axis keeps its present angle: current (10, 20, 30)
                // with X 90 and both Y and Z ignored gives (90, 20, 30).
                var e = new Vector3(P[4].B ? current.X : P[1].F, P[5].B ? current.Y : P[2].F, P[6].B ? current.Z : P[3].F);
                if (P[8].B) e = current + e;
                if (local) o.Transform.LocalEulerAngles = e; else o.Transform.EulerAngles = e;
            }
        Flags[0] = true;
    }
}

/// <summary>
/// FloatMathNode treats whatever is not Add or Multiply as Divide, so a new member needs its own
/// branch both in the constructor and in Call.
/// </summary>
public sealed class SetObjectScaleNode() : Node(NodeKinds.SetObjectScale)
{
    public override void Call(int socket)
    {
        if (Targets.Of(P[0]) is { } list)
            for (int i = 0; i < list.Count; i++)
                if (SceneObject.Exists(list[i])) list[i]!.Transform.LocalScale = P[1].V;
        Flags[0] = true;
    }
}

public sealed class RandomSwitchNode() : Node(NodeKinds.RandomSwitch)
{
    public override void Call(int socket)
    {
        // The choice changes from call to call, so the flag of the previous one must go first or
        // two outputs would be set.
        ClearFlags();
        // Keeps the choice within the six outputs. A MaxOutput of 0 or less acts as 1, so Output1
        // is chosen; 9 acts as 6.
        int n = Math.Clamp(P[0].I, 1, 6);
        // The upper bound is exclusive, hence n + 1. With MaxOutput 3 the result is 1, 2 or 3, and
        // a result of 2 sets flag 1, which is Output2.
        int k = World.Random.Next(1, n + 1);
        O[0] = Value.Of(k);
        Flags[k - 1] = true;
    }
}

/// <summary>
/// Puts a material into one slot on each target. An object without a renderer or without that slot
/// logs an error and is passed over, while the others are still handled and Out is set.
/// </summary>
public sealed class AssignMaterialNode() : Node(NodeKinds.AssignMaterial)
{
    public override void Call(int socket)
    {
        if (Targets.Of(P[0]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (SceneObject.Exists(o)) Assign(o!);
            }
        Flags[0] = true;
    }

    private void Assign(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>();
        if (r is null)
        {
            Log(GraphLog.Error, $"Assign Material: \"{o.Name}\" has no renderer, so the material was not assigned.");
            return;
        }
        int slot = P[2].I;
        if (slot < 0 || slot >= r.Materials.Length)
        {
            Log(GraphLog.Error, $"Assign Material: \"{o.Name}\" has no material slot {slot}, so the material was not assigned.");
            return;
        }
        // Works on a copy and hands it back through the property, so an array that others may hold
        // is not changed under them.
        var mats = (Material?[])r.Materials.Clone();
        mats[slot] = P[1].Mat;
        r.Materials = mats;
    }
}

public sealed class PickRandomMaterialNode() : Node(NodeKinds.PickRandomMaterial)
{
    public override void Call(int socket)
    {
        var list = P[0].R as List<Material?>;
        // An empty or missing list gives an empty output. The upper bound is exclusive, so Count
        // itself is never drawn as an index; a null entry can be picked like the rest.
        O[0] = list is { Count: > 0 } ? Value.Ref(list[World.Random.Next(0, list.Count)]) : default;
        Flags[0] = true;
    }
}

public sealed class GetPointerPositionNode() : Node(NodeKinds.GetPointerPosition)
{
    public override void Call(int socket)
    {
        var p = World.Input.PointerPosition;
        // InvertY measures from the opposite edge of the screen: with a height of 1080, a y of 200
        // becomes 880. Position, Y and Position2 all carry the converted value.
        float y = P[0].B ? World.ScreenHeight - p.Y : p.Y;
        O[0] = Value.Of(new Vector3(p.X, y, 0f));
        O[1] = Value.Of(p.X);
        O[2] = Value.Of(y);
        O[3] = Value.Of(new Vector3(p.X, y, 0f));
        Flags[0] = true;
    }
}

public sealed class GetVectorComponentsNode() : Node(NodeKinds.GetVectorComponents)
{
    public override void Call(int socket)
    {
        O[0] = Value.Of(P[0].V.X);
        O[1] = Value.Of(P[0].V.Y);
        O[2] = Value.Of(P[0].V.Z);
        Flags[0] = true;
    }
}

public sealed class MakeVectorNode() : Node(NodeKinds.MakeVector)
{
    public override void Call(int socket)
    {
        O[0] = Value.Of(new Vector3(P[0].F, P[1].F, P[2].F));
        Flags[0] = true;
    }
}

public enum FloatOp { Add, Multiply, Divide }

public sealed class FloatMathNode : Node
{
    private readonly FloatOp _op;

    /// <summary>
    /// The base constructor needs the kind before _op can be set, so it is chosen from the
    /// parameter.
    /// </summary>
    public FloatMathNode(FloatOp op) : base(op switch
    {
        FloatOp.Add => NodeKinds.AddFloat,
        FloatOp.Multiply => NodeKinds.MultiplyFloat,
        _ => NodeKinds.DivideFloat,
    }) => _op = op;

    public override void Call(int socket)
    {
        float a = P[0].F, b = P[1].F, r;
        switch (_op)
        {
            case FloatOp.Add: r = a + b; break;
            case FloatOp.Multiply: r = a * b; break;
            default:
                // A divisor of 0 is caught here because float division would not throw but give
                // infinity or NaN. Out is still set, with 0 as the result.
                if (b == 0f) { Log(GraphLog.Error, "Divide Float: cannot divide by 0, so the result is 0."); r = 0f; }
                else r = a / b;
                break;
        }
        O[0] = Value.Of(r);
        // The rounded result (ties to even) that only the adding kind offers.
        if (O.Length > 1) O[1] = Value.Of((int)MathF.Round(r, MidpointRounding.ToEven));
        Flags[0] = true;
    }
}

/// <summary>
/// Asks the world to load a scene and then raises Loaded. LoadScene is called the same way in both
/// modes; Blocking decides whether the event comes within Call or from the next Update.
/// </summary>
public sealed class SwitchSceneNode() : Node(NodeKinds.SwitchScene)
{
    private bool _loading;

    public override void Call(int socket)
    {
        World.LoadScene(P[0].S, Owner);
        if (P[2].B) Raise(0);
        else _loading = true;
    }

    public override void Update()
    {
        if (!_loading) return;
        // Reset before raising, so a load started in response to Loaded keeps its mark for a later
        // Update.
        _loading = false;
        Raise(0);
    }
}

public sealed class QuitAppNode() : Node(NodeKinds.QuitApp)
{
    public override void Call(int socket)
    {
        World.Quit();
        Flags[0] = true;
    }
}

/// <summary>
/// Has no Call or Update of its own; it passes on events when RaiseEvent is called with a position
/// from the kind's event list.
/// </summary>
public sealed class GraphLifecycleEventsNode() : Node(NodeKinds.GraphLifecycleEvents)
{
    internal void RaiseEvent(int index) => Raise(index);
}
