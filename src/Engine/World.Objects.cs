using System.Numerics;

namespace Alphabet.Engine;

// The object store: making, finding and copying objects from their templates.
public sealed partial class World
{
    private readonly List<SceneObject> _objects = new();
    private int _nextInstanceId = 1;
    private int _nextCreationIndex;

    // ---- objects --------------------------------------------------------------
    /// <summary>Makes a live, empty object at the root of the scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = NewObject(name, parent);
        o.IsLive = true;
        return o;
    }

    internal SceneObject NewObject(string name, SceneObject? parent)
    {
        var o = new SceneObject(this, name, _nextInstanceId++) { CreationIndex = _nextCreationIndex++ };
        if (parent is not null) { o.SetParentRaw(parent); parent.AddChild(o); }
        _objects.Add(o);
        ComponentsChanged();
        return o;
    }

    /// <summary>Finds an active object by name; a leading "/" looks at root objects only. First found wins.</summary>
    public SceneObject? Find(string name)
    {
        bool rootOnly = name.StartsWith('/');
        var bare = rootOnly ? name[1..] : name;
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.IsLive || !o.ActiveInHierarchy) continue;
            if (rootOnly && o.Parent is not null) continue;
            if (o.Name == bare) return o;
        }
        return null;
    }

    public void FindWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.IsLive && o.ActiveInHierarchy && o.CompareTag(tag)) into.Add(o);
    }

    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindWithTag(tag, list);
        return list;
    }

    /// <summary>The rotation to copy a template with when it keeps its own orientation: the zero quaternion (0, 0, 0, 0).</summary>
    public static readonly Quaternion KeepTemplateRotation = default;

    /// <summary>
    /// How deep copies may be made inside the waking of copies: a template that spawns itself as it wakes would
    /// otherwise nest until the stack runs out.
    /// </summary>
    public const int MaxSpawnDepth = 16;

    private int _spawnDepth;

    /// <summary>Copies nested too deep: passes through every copy on the way out, so that none of them stays.</summary>
    private sealed class SpawnNestingException(string message) : Exception(message);

    /// <summary>
    /// Copies a template into the scene; <see cref="KeepTemplateRotation"/> keeps the template's own orientation.
    /// Nothing of a copy that fails, in its making or in its waking, stays in the scene; the fault is thrown on.
    /// When copies nest deeper than <see cref="MaxSpawnDepth"/>, every copy of the nesting fails and the outermost
    /// call alone throws, an <see cref="InvalidOperationException"/>: one fault, and nothing of the nesting left.
    /// </summary>
    public SceneObject Instantiate(ObjectBlueprint template, Vector3 position, Quaternion rotation, string? templateName = null)
    {
        if (_spawnDepth >= MaxSpawnDepth)
            throw new SpawnNestingException($"copies nest {MaxSpawnDepth} deep, each made while the one before wakes (a template that spawns itself?)");
        int before = _objects.Count;
        SceneObject root;
        var refs = new List<(Component, ObjectReference)>();
        try
        {
            root = Build(template, null, refs);
            ResolveReferences([root], refs);
        }
        catch
        {
            // Nothing of a copy that could not be made stays in the scene.
            _objects.RemoveRange(before, _objects.Count - before);
            ComponentsChanged();
            throw;
        }
        root.Transform.Position = position;
        if (rotation != KeepTemplateRotation) root.Transform.Rotation = rotation;
        _spawnDepth++;
        try { BringTreeToLife(root); }
        catch (Exception e)
        {
            _spawnDepth--;
            // What woke is ended as a destroy ends it, unseen by the observer, which never saw the copy come.
            DestroyNow(root, report: false);
            if (_objects.RemoveAll(static o => o.IsDestroyed) > 0) ComponentsChanged();
            if (e is SpawnNestingException && _spawnDepth == 0) throw new InvalidOperationException(e.Message, e);
            throw;
        }
        _spawnDepth--;
        Spawns++;
        Observer.Spawned(root, templateName ?? template.Name, position);
        return root;
    }

    /// <summary>Makes an object and its children from a blueprint; a scene's components come made from <paramref name="made"/>.</summary>
    private SceneObject Build(ObjectBlueprint bp, SceneObject? parent, List<(Component, ObjectReference)> refs, ComponentBatch? made = null)
    {
        var o = NewObject(bp.Name, parent);
        o.Tag = bp.Tag;
        o.Layer = bp.Layer;
        o.Transform.LocalPosition = bp.Position;
        o.Transform.LocalRotation = MathUtil.Euler(bp.EulerAngles);
        o.Transform.LocalScale = bp.Scale;
        if (!bp.Active) o.SetActive(false);
        foreach (var cb in bp.Components)
        {
            var c = made is null ? cb.Create() : made.Take(cb);
            c.Attach(o);
            o.ComponentList.Add(c);
            ComponentsChanged();
            foreach (var r in cb.References) refs.Add((c, r));
        }
        foreach (var child in bp.Children) Build(child, o, refs, made);
        return o;
    }

    /// <summary>
    /// Hands object fields their objects, found by path among the objects just built: the first object, in reading
    /// order, whose names joined by "/" make the path, as the scene reader checked it (so a root named "X/Y" is
    /// found as well as a child "Y" of "X").
    /// </summary>
    private static void ResolveReferences(List<SceneObject> roots, List<(Component Component, ObjectReference Ref)> refs)
    {
        if (refs.Count == 0) return;
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        void Add(SceneObject o, string? parentPath)
        {
            var path = parentPath is null ? o.Name : $"{parentPath}/{o.Name}";
            byPath.TryAdd(path, o);
            foreach (var child in o.Children) Add(child, path);
        }
        foreach (var root in roots) Add(root, null);
        foreach (var (component, r) in refs)
        {
            var target = byPath.GetValueOrDefault(r.Path)
                ?? throw new InvalidOperationException($"the object \"{r.Path}\" named by field \"{r.Field.Name}\" is not there");
            r.Field.Set(component, target);
        }
    }
}
