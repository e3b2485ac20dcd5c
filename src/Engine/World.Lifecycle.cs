namespace Alphabet.Engine;

// Lifecycle: what the world calls on components as they come to life, change state and leave; destroys.
public sealed partial class World
{
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _retired = new();

    private void BringTreeToLife(SceneObject root)
    {
        root.IsLive = true;
        for (int i = 0; i < root.ComponentList.Count; i++) BringToLife(root.ComponentList[i]);
        for (int i = 0; i < root.Children.Count; i++) BringTreeToLife(root.Children[i]);
    }

    internal void BringToLife(Component c)
    {
        if (c.Awoken || c.IsRemoved) return;
        c.Awoken = true;
        c.Awake();
        if (c.IsActiveAndEnabled) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        if (c.IsEnabledCalled || c.IsRemoved) return;
        c.IsEnabledCalled = true;
        c.OnEnable();
    }

    internal void CallDisable(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        c.OnDisable();
    }

    internal void PropagateActive(SceneObject o, bool active)
    {
        // Index loops: an enable or disable handler may add a component (an event source, say) or a child.
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Awoken || c.IsRemoved || !c.Enabled) continue;
            if (active) CallEnable(c); else CallDisable(c);
        }
        for (int i = 0; i < o.Children.Count; i++)
            if (o.Children[i].ActiveSelf) PropagateActive(o.Children[i], active);
    }

    /// <summary>Destroys an object and its children at the end of the frame (or once the delay has passed).</summary>
    public void Destroy(SceneObject? o, float delay = 0f)
    {
        if (!SceneObject.Exists(o)) return;
        float at = Time + MathF.Max(0f, delay);
        if (o.DestroyPending) { o.DestroyAt = MathF.Min(o.DestroyAt, at); return; }
        o.DestroyPending = true;
        o.DestroyAt = at;
        _pendingDestroy.Add(o);
    }

    /// <summary>Removes a component: it ends now and leaves its object's list at the end of the frame.</summary>
    internal void Retire(Component c)
    {
        if (c.IsRemoved) return;
        EndLife(c);
        _retired.Add(c);
    }

    /// <summary>A component's last calls: disabled, marked removed, then destroyed if it ever woke.</summary>
    private void EndLife(Component c)
    {
        CallDisable(c);
        c.IsRemoved = true;
        if (c.Awoken) c.OnDestroy();
    }

    private void DestroyNow(SceneObject o, bool report = true)
    {
        if (o.IsDestroyed) return;
        for (int i = o.Children.Count - 1; i >= 0; i--) DestroyNow(o.Children[i], report);
        // An index loop: a disable or destroy handler may add a component, which ends here too.
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsRemoved) EndLife(list[i]);
        o.IsDestroyed = true;
        if (report) Observer.Destroyed(o);
        o.Parent?.RemoveChild(o);
        Physics.Forget(o);
        Pointer.Forget(o);
    }
}
