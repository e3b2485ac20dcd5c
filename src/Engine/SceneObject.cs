using System.Diagnostics.CodeAnalysis;

namespace Alphabet.Engine;

/// <summary>An object of the loaded scene: name, tag, active flag, layer, hierarchy, transform and components.</summary>
public sealed class SceneObject
{
    public const int IgnoreRaycastLayer = 2;

    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, int instanceId)
    {
        World = world;
        Name = name;
        InstanceId = instanceId;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set once the object is part of the running scene (its components have been created).</summary>
    public bool IsLive { get; internal set; }
    /// <summary>True once a destroy has taken effect; from then on the object counts as absent everywhere.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    internal float DestroyAt { get; set; }
    internal int CreationIndex { get; set; }

    /// <summary>A destroy has been asked for this object or one it hangs under and has not yet taken effect.</summary>
    public bool RemovalPending
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o is not null; o = o.Parent)
                if (o.DestroyPending) return true;
            return false;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>The engine's object test: present and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? o) => o is not null && !o.IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (IsLive && wasActive != ActiveInHierarchy) World.PropagateActive(this, ActiveInHierarchy);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsRemoved && c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (!c.IsRemoved && c is T t) into.Add(t);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent(new T());

    /// <summary>Adds a component. On a live object it is created (and enabled, when active) at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.Attach(this);
        _components.Add(component);
        World.ComponentsChanged();
        if (IsLive) World.BringToLife(component);
        return component;
    }

    /// <summary>Removes a component: disabled and destroyed now, dropped from the object at the end of the frame.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this || component.IsRemoved) return;
        World.Retire(component);
    }

    internal void AddChild(SceneObject child) => _children.Add(child);
    internal void RemoveChild(SceneObject child) => _children.Remove(child);
    internal void SetParentRaw(SceneObject? parent) => Parent = parent;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
