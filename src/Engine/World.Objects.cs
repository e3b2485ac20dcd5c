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

    /// <summary>Copies a template into the scene; <see cref="KeepTemplateRotation"/> keeps the template's own orientation.</summary>
    public SceneObject Instantiate(ObjectBlueprint template, Vector3 position, Quaternion rotation, string? templateName = null)
    {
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
        BringTreeToLife(root);
        Observer.Spawned(root, templateName ?? template.Name, position);
        return root;
    }

    private SceneObject Build(ObjectBlueprint bp, SceneObject? parent, List<(Component, ObjectReference)> refs)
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
            var c = cb.Create();
            c.Attach(o);
            o.ComponentList.Add(c);
            ComponentsChanged();
            foreach (var r in cb.References) refs.Add((c, r));
        }
        foreach (var child in bp.Children) Build(child, o, refs);
        return o;
    }

    /// <summary>Hands object fields their objects, found by path among the objects just built.</summary>
    private static void ResolveReferences(List<SceneObject> roots, List<(Component Component, ObjectReference Ref)> refs)
    {
        foreach (var (component, r) in refs)
        {
            var target = FindByPath(roots, r.Path)
                ?? throw new InvalidOperationException($"the object \"{r.Path}\" named by field \"{r.Field.Name}\" is not there");
            r.Field.Set(component, target);
        }
    }

    private static SceneObject? FindByPath(IReadOnlyList<SceneObject> level, string path)
    {
        var parts = path.Split('/');
        SceneObject? found = null;
        foreach (var part in parts)
        {
            found = null;
            foreach (var o in level)
                if (o.Name == part) { found = o; break; }
            if (found is null) return null;
            level = found.Children;
        }
        return found;
    }
}
