/*
 * Defines the node kinds that load clips and materials, play sounds and put materials on
 * renderers, with the nodes behind them. Each Call reads its inputs from P by index and ends by
 * setting Flags[0], the Out flag, even when there was nothing to do or an error was logged. Only
 * the sound node keeps state between calls: Call adds audio sources to its list, and Update
 * removes the finished ones and raises Finished when the list runs empty.
 */
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Nodes that load clips and materials, play sounds and dress objects.

public static partial class NodeKinds
{
    /// <summary>
    /// The lambda reads this static field when it runs, not while the field is being initialised,
    /// so it must not run before the assignment is done; the "!" only quiets the null warning.
    /// </summary>
    public static readonly NodeKind LoadAudioClip = new("LoadAudioClip", NodeGroup.Action, "Load Audio Clip",
        () => LoadAssetNode.Of<AudioClip>(LoadAudioClip!), ["In"], [P("Path", S)], [P("Clip", C)], ["Out"]);

    public static readonly NodeKind LoadMaterial = new("LoadMaterial", NodeGroup.Action, "Load Material",
        () => LoadAssetNode.Of<Material>(LoadMaterial!), ["In"], [P("Path", S)], [P("Material", M)], ["Out"]);

    public static readonly NodeKind PlayClip = new("PlayClip", NodeGroup.FrameSpanning, "Play Sound",
        () => new PlayClipNode(), ["Play", "UpdateVolume", "Stop"],
        [P("Targets", OL), P("Clip", C), P("Volume", F), P("Loop", B)], null, ["Out"], ["Finished"]);

    public static readonly NodeKind AssignMaterial = new("AssignMaterial", NodeGroup.Action, "Assign Material",
        () => new AssignMaterialNode(), ["In"], [P("Targets", OL), P("Material", M), P("Slot", I)], null, ["Out"]);

    public static readonly NodeKind PickRandomMaterial = new("PickRandomMaterial", NodeGroup.Action, "Set Random Material",
        () => new PickRandomMaterialNode(), ["In"], [P("Materials", ML)], [P("Material", M)], ["Out"]);
}

/// <summary>Loads the asset its path names into its one output: a clip or a material, as its kind says.</summary>
public sealed class LoadAssetNode : Node
{
    public static class Param { public const int Path = 0; }
    /// <summary>The one output: "Clip" of a clip load, "Material" of a material load.</summary>
    public static class Output { public const int Clip = 0, Material = 0; }

    /// <summary>
    /// Holds the typed load chosen in Of, which lets one node class serve both kinds.
    /// </summary>
    private readonly Func<ResourceStore, string, object?> _load;

    private LoadAssetNode(NodeKind kind, Func<ResourceStore, string, object?> load) : base(kind) => _load = load;

    public static LoadAssetNode Of<T>(NodeKind kind) where T : class => new(kind, (store, path) => store.Load<T>(path));

    public override void Call(int socket)
    {
        var asset = _load(World.Resources, P[Param.Path].S);
        if (asset is null) Log(GraphLog.Warning, $"{Kind.LoopLabel}: loading the asset \"{P[Param.Path].S}\" failed.");
        // A failed load still writes its null to the output, replacing an earlier asset, and Out
        // is set all the same.
        O[0] = Value.Ref(asset);
        Flags[0] = true;
    }
}

public sealed class PlayClipNode() : Node(NodeKinds.PlayClip)
{
    public static class Param { public const int Targets = 0, Clip = 1, Volume = 2, Loop = 3; }

    /// <summary>
    /// Sources this node added and has not yet dropped. A second Play adds to them, so volume
    /// changes, Stop and Finished concern the sounds of all plays together.
    /// </summary>
    private readonly List<AudioSource> _sources = new();
    public IReadOnlyList<AudioSource> Sources => _sources;

    public override void Call(int socket)
    {
        switch (socket)
        {
            case 0: // play
                // Without a clip or targets no source is added, so this call leads to no Finished
                // event, though Out is still set.
                if (P[Param.Clip].Clip is { } clip && Targets.Of(P[Param.Targets]) is { Count: > 0 } targets)
                {
                    for (int i = 0; i < targets.Count; i++)
                    {
                        var t = targets[i];
                        if (!SceneObject.Exists(t)) continue;
                        var src = t.AddComponent(new AudioSource { Clip = clip, Volume = P[Param.Volume].F, Loop = P[Param.Loop].B });
                        src.Play();
                        _sources.Add(src);
                    }
                }
                break;
            case 1: // update volume
                // Reads the Volume input afresh; sources otherwise keep the volume they were given
                // at Play.
                for (int i = 0; i < _sources.Count; i++) _sources[i].Volume = P[Param.Volume].F;
                break;
            case 2: // stop
                // The stopped sources stay in the list, leaving their removal and the Finished
                // event to Update.
                for (int i = 0; i < _sources.Count; i++) _sources[i].Stop();
                break;
        }
        Flags[0] = true;
    }

    public override void Update()
    {
        // An empty list returns here, so Finished is raised once when the last source goes and not
        // again on later updates.
        if (_sources.Count == 0) return;
        // Runs backwards because RemoveAt shifts the later items down: removing index 1 of 3 moves
        // item 2, already checked, and leaves item 0 in place.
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

public sealed class AssignMaterialNode() : Node(NodeKinds.AssignMaterial)
{
    public static class Param { public const int Targets = 0, Material = 1, Slot = 2; }

    public override void Call(int socket)
    {
        if (Targets.Of(P[Param.Targets]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (SceneObject.Exists(o)) Assign(o);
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
        int slot = P[Param.Slot].I;
        // Slots count from zero, so a renderer with two materials takes 0 or 1. A bad slot ends
        // the work for this object only; the loop in Call goes on to the next target.
        if (slot < 0 || slot >= r.Materials.Length)
        {
            Log(GraphLog.Error, $"Assign Material: \"{o.Name}\" has no material slot {slot}, so the material was not assigned.");
            return;
        }
        // The change is made in a copy and handed over whole through the setter, so the array the
        // renderer held before is not altered.
        var mats = (Material?[])r.Materials.Clone();
        mats[slot] = P[Param.Material].Mat;
        r.Materials = mats;
    }
}

public sealed class PickRandomMaterialNode() : Node(NodeKinds.PickRandomMaterial)
{
    public static class Param { public const int Materials = 0; }
    public static class Output { public const int Material = 0; }

    public override void Call(int socket)
    {
        var list = P[Param.Materials].R as List<Material?>;
        // The upper bound is exclusive: three materials give index 0, 1 or 2. A missing or empty
        // list writes the default value, so no earlier pick remains in the output.
        O[Output.Material] = list is { Count: > 0 } ? Value.Ref(list[World.Random.Next(0, list.Count)]) : default;
        Flags[0] = true;
    }
}
