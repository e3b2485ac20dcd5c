/*
 * Lets a graph spawn, find, test and destroy scene objects. The NodeKinds entries fix the order of
 * inputs, outputs and sockets, and the nested Param and Output constants name those positions, so
 * both must be changed together. Spawning and destroying begin in Call and report later, through
 * an event from Update or a flag from Driven; the other nodes finish within Call. Missing objects
 * are skipped or answered with a negative result.
 */
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Nodes that make, find and remove scene objects.

public static partial class NodeKinds
{
    public static readonly NodeKind SpawnTemplateAtLocation = new("SpawnTemplateAtLocation", NodeGroup.FrameSpanning, "Spawn Template At Location",
        () => new SpawnTemplateAtLocationNode(), ["In"],
        [P("TemplateName", S), P("Folder", S), P("Position", V), P("Rotation", VarType.Quaternion), P("NewName", S)],
        [P("SpawnedObject", O), P("InstanceNumber", I)], ["Immediate"], ["FinishedSpawning"]);

    public static readonly NodeKind DestroyObject = new("DestroyObject", NodeGroup.Driven, "Destroy",
        () => new DestroyObjectNode(), ["In"], [P("Targets", OL), P("Delay", F)], null, ["Out", "ObjectsDestroyed"]);

    public static readonly NodeKind GetObjectsByTag = new("GetObjectsByTag", NodeGroup.Action, "Get Objects By Tag",
        () => new GetObjectsByTagNode(), ["In"], [P("Tag", S)],
        [P("FirstObject", O), P("AllObjects", OL), P("Count", I)], ["Out", "Found", "NotFound"]);

    public static readonly NodeKind ObjectHasTag = new("ObjectHasTag", NodeGroup.Condition, "Object Has Tag",
        () => new ObjectHasTagNode(), ["In"], [P("Object", O), P("Tags", SL)], null, ["HasAll", "HasAtLeastOne", "HasNone"]);

    /// <summary>
    /// Stays is flag 0 and Leaves is flag 1, matching the order ObjectStaysNode writes them in.
    /// </summary>
    public static readonly NodeKind ObjectStays = new("ObjectStays", NodeGroup.Condition, "Object Stays",
        () => new ObjectStaysNode(), ["In"], [P("Object", O)], null, ["Stays", "Leaves"]);
}

public sealed class SpawnTemplateAtLocationNode() : Node(NodeKinds.SpawnTemplateAtLocation)
{
    /// <summary>
    /// These numbers repeat the order of the inputs in the kind. Inserting an input there without
    /// renumbering here would make Call read the wrong values.
    /// </summary>
    public static class Param { public const int TemplateName = 0, Folder = 1, Position = 2, Rotation = 3, NewName = 4; }
    public static class Output { public const int SpawnedObject = 0, InstanceNumber = 1; }

    /// <summary>
    /// True from a successful spawn until the next Update, which raises FinishedSpawning once
    /// however many spawns came before it.
    /// </summary>
    private bool _pending;
    public bool Pending => _pending;

    public override void Call(int socket)
    {
        var name = Targets.TidyPath(P[Param.TemplateName].S);
        var folder = Targets.TidyPath(P[Param.Folder].S);
        // Joins only when a folder is given, so "Crate" without one does not turn into "/Crate".
        var path = folder.Length == 0 ? name : folder + "/" + name;
        var template = World.Resources.Load<ObjectBlueprint>(path);
        SceneObject? copy = null;
        string? failure = template is null ? $"the template \"{path}\" could not be loaded" : null;
        if (template is not null)
        {
            try
            {
                copy = World.Instantiate(template, P[Param.Position].V, P[Param.Rotation].Q, path);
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
            // Emptied on failure so that the object of an earlier spawn is not taken for the
            // result. Immediate is set in both cases, and these outputs show which one it was.
            O[Output.SpawnedObject] = default;
            O[Output.InstanceNumber] = default;
        }
        else
        {
            if (P[Param.NewName].S.Length > 0) copy.Name = P[Param.NewName].S;
            O[Output.SpawnedObject] = Value.Ref(copy);
            O[Output.InstanceNumber] = Value.Of(copy.InstanceId);
            _pending = true;
        }
        Flags[0] = true;
    }

    public override void Update()
    {
        if (!_pending) return;
        // Must come before Raise: a spawn made in response to the event would otherwise lose its
        // mark.
        _pending = false;
        Raise(0);
    }
}

public sealed class DestroyObjectNode() : Node(NodeKinds.DestroyObject)
{
    public static class Param { public const int Targets = 0, Delay = 1; }

    /// <summary>
    /// End of the delay in world time. Calling again replaces it and restarts the wait for
    /// ObjectsDestroyed.
    /// </summary>
    private float _expiry;
    private bool _oneTick;

    public override void Call(int socket)
    {
        Flags[0] = true;
        Flags[1] = false;
        _oneTick = false;
        float delay = P[Param.Delay].F;
        _expiry = World.Time + delay;
        if (Targets.Of(P[Param.Targets]) is { } targets)
            for (int i = 0; i < targets.Count; i++)
                if (SceneObject.Exists(targets[i])) World.Destroy(targets[i], delay);
    }

    /// <summary>
    /// After the expiry time has passed, one step goes by silently, the next sets ObjectsDestroyed,
    /// and the one after clears it and returns false. With no delay the same three steps follow as
    /// soon as the clock moves on.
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

public sealed class GetObjectsByTagNode() : Node(NodeKinds.GetObjectsByTag)
{
    public static class Param { public const int Tag = 0; }
    public static class Output { public const int FirstObject = 0, AllObjects = 1, Count = 2; }

    private readonly List<SceneObject> _found = new();

    public override void Call(int socket)
    {
        // The output's list is emptied and refilled in place, so a reference kept from an earlier
        // search shows the new objects.
        var all = O[Output.AllObjects].Objects;
        all.Clear();
        _found.Clear();
        World.FindWithTag(P[Param.Tag].S, _found);
        for (int i = 0; i < _found.Count; i++) all.Add(_found[i]);
        O[Output.Count] = Value.Of(all.Count);
        // The first object follows the order in which FindWithTag delivers them; without a match
        // it is null, and NotFound is set.
        O[Output.FirstObject] = Value.Ref(all.Count > 0 ? all[0] : null);
        Flags[0] = true;
        Flags[1] = all.Count > 0;
        Flags[2] = all.Count == 0;
    }
}

public sealed class ObjectHasTagNode() : Node(NodeKinds.ObjectHasTag)
{
    public static class Param { public const int Object = 0, Tags = 1; }

    public override void Call(int socket)
    {
        // One failed tag disproves all, one match disproves none. With no tags to check both
        // remain true, so HasAll and HasNone are set together.
        bool all = true, none = true;
        var o = P[Param.Object].Obj;
        // Reduces a removed object to null, so it matches no tag, just like an input that was
        // never set.
        var present = SceneObject.Exists(o) ? o : null;
        if (P[Param.Tags].R is List<string?> tags)
            for (int i = 0; i < tags.Count; i++)
            {
                if (present is not null && present.CompareTag(tags[i] ?? "")) none = false;
                else all = false;
            }
        Flags[0] = all;
        Flags[1] = !none;
        Flags[2] = none;
    }
}

/// <summary>Stays: the object is in the scene with no destroy asked for it; leaves: it is missing or on its way out.</summary>
public sealed class ObjectStaysNode() : Node(NodeKinds.ObjectStays)
{
    public static class Param { public const int Object = 0; }

    public override void Call(int socket)
    {
        var o = P[Param.Object].Obj;
        // Exists is tested first because the object may be null. An object whose delayed destroy
        // is still running exists but has RemovalPending set, so it counts as leaving.
        bool stays = SceneObject.Exists(o) && !o!.RemovalPending;
        Flags[0] = stays;
        Flags[1] = !stays;
    }
}
