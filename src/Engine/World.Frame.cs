namespace Alphabet.Engine;

// The frame loop: one Step is one frame, its passes in the order the class summary gives.
public sealed partial class World
{
    private bool _inFrame;
    // Components whose type has code of its own for a frame call, in call order; rebuilt when objects or
    // components come or go. Whether each one is called is still decided as the pass reaches it.
    private readonly List<Component>[] _frameCallers = [new(), new(), new()];
    private readonly int[] _frameCallersBuiltAt = [-1, -1, -1];
    private int _membership;

    // ---- the frame -------------------------------------------------------------
    /// <summary>Runs one frame with the given frame duration (seconds, 32-bit).</summary>
    public void Step(float frameDuration)
    {
        _inFrame = true;
        Clock.Advance(frameDuration);

        // Start pass: components created before this frame that have not started yet.
        for (int i = 0; i < _objects.Count; i++)
        {
            var list = _objects[i].ComponentList;
            for (int j = 0; j < list.Count; j++)
            {
                var c = list[j];
                if (!c.Started && c.Awoken && c.IsActiveAndEnabled) { c.Started = true; c.Start(); }
            }
        }

        PhysicsPass();
        Pointer.Dispatch();
        ForEachStarted(FrameCall.Update);
        ForEachStarted(FrameCall.LateUpdate);
        EndOfFrame();
        Input.EndFrame();
        _inFrame = false;
        if (_requestedScene is not null) ApplySceneSwitch();
        else MakeAheadOnPress();
    }

    /// <summary>Once a frame, with the frame's duration rather than at a rate of its own: triggers, then every FixedUpdate.</summary>
    private void PhysicsPass()
    {
        Physics.CheckTriggers();
        ForEachStarted(FrameCall.FixedUpdate);
    }

    /// <summary>An object or component came or went: the frame-call lists are built afresh before their next pass.</summary>
    internal void ComponentsChanged() => _membership++;

    private void ForEachStarted(FrameCall call)
    {
        // Components added during the pass are not started yet, so the list as it stood at the start is enough.
        var callers = FrameCallers(call);
        for (int i = 0; i < callers.Count; i++)
        {
            var c = callers[i];
            var o = c.SceneObject;
            if (!c.Started || c.IsRemoved || !c.Enabled || !c.WantsFrameCalls || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            switch (call)
            {
                case FrameCall.Update: c.Update(); break;
                case FrameCall.LateUpdate: c.LateUpdate(); break;
                default: c.FixedUpdate(); break;
            }
        }
    }

    /// <summary>Object creation order, then component order: the order the passes call in.</summary>
    private List<Component> FrameCallers(FrameCall call)
    {
        int k = (int)call;
        var list = _frameCallers[k];
        if (_frameCallersBuiltAt[k] == _membership) return list;
        list.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var components = _objects[i].ComponentList;
            for (int j = 0; j < components.Count; j++)
                if (FrameCallTable.Has(components[j].GetType(), call)) list.Add(components[j]);
        }
        _frameCallersBuiltAt[k] = _membership;
        return list;
    }

    private void EndOfFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            float now = Time;
            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                var o = _pendingDestroy[i];
                if (o.IsDestroyed) { _pendingDestroy.RemoveAt(i--); continue; }
                if (o.DestroyAt <= now)
                {
                    _pendingDestroy.RemoveAt(i--);
                    DestroyNow(o);
                }
            }
            if (_objects.RemoveAll(static o => o.IsDestroyed) > 0) ComponentsChanged();
        }
        if (_retired.Count > 0)
        {
            foreach (var c in _retired) c.SceneObject.ComponentList.Remove(c);
            _retired.Clear();
            ComponentsChanged();
        }
    }
}
