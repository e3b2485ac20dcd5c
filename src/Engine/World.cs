using System.Numerics;

namespace Alphabet.Engine;

/// <summary>
/// The running scene and its frame loop. One <see cref="Step"/> is one frame, in this order:
/// clock; start of components not yet started; the physics pass (triggers, then FixedUpdate, by the frame's
/// duration); pointer dispatch; Update of every active component (object creation order, then component order); LateUpdate;
/// end of frame: due destroys take effect, removed components are dropped, then a requested scene switch.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _retired = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _nextInstanceId = 1;
    private int _nextCreationIndex;
    private string? _requestedScene;
    private string? _sceneAskedBy;
    private bool _inFrame;
    // Components whose type has code of its own for a frame call, in call order; rebuilt when objects or
    // components come or go. Whether each one is called is still decided as the pass reaches it.
    private readonly List<Component>[] _frameCallers = [new(), new(), new()];
    private readonly int[] _frameCallersBuiltAt = [-1, -1, -1];
    private int _membership;

    public World(int seed = 0)
    {
        Random = new Random(seed);
        Physics = new Physics(this);
        Pointer = new PointerDispatcher(this);
    }

    // ---- services -------------------------------------------------------------
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ResourceStore Resources { get; set; } = new();
    public Random Random { get; set; }
    public Physics Physics { get; }
    public PointerDispatcher Pointer { get; }
    public ILogSink Log { get; set; } = new ConsoleLogSink();
    public IWorldObserver Observer { get; set; } = NullObserver.Instance;
    public IAudioOutput AudioOutput { get; set; } = SilentAudioOutput.Instance;
    /// <summary>Builds a scene by name; set by whoever knows the scene data.</summary>
    public Func<string, SceneBlueprint?>? SceneProvider { get; set; }
    /// <summary>Called when code asks an attached debugger to pause.</summary>
    public Action DebuggerPause { get; set; } = () => { if (System.Diagnostics.Debugger.IsAttached) System.Diagnostics.Debugger.Break(); };

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public string? SceneName { get; private set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>A per-world singleton of a helper type (runtime-wide state lives here, not in statics).</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s)) _services[typeof(T)] = s = new T();
        return (T)s;
    }

    public float Time => Clock.Time;
    public float DeltaTime => Clock.FrameDuration;
    public int Frame => Clock.Frame;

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

    // ---- scenes and application -------------------------------------------------
    /// <summary>
    /// Asks for a scene switch; it happens at the end of the current frame (at once between frames).
    /// The object that asks is named in the error when there is no such scene.
    /// </summary>
    public void LoadScene(string name, SceneObject? askedBy = null)
    {
        _requestedScene = name;
        _sceneAskedBy = askedBy?.Name;
        if (!_inFrame) ApplySceneSwitch();
    }

    /// <summary>Loads a scene from its blueprint, replacing the current one, at once.</summary>
    public void LoadSceneNow(SceneBlueprint scene)
    {
        UnloadAll();
        SceneName = scene.Name;
        Physics.QueriesHitTriggers = scene.QueriesHitTriggers;
        var roots = new List<SceneObject>();
        var refs = new List<(Component, ObjectReference)>();
        foreach (var bp in scene.Objects) roots.Add(Build(bp, null, refs));
        ResolveReferences(roots, refs);
        foreach (var r in roots) BringTreeToLife(r);
        Observer.SceneLoaded(scene.Name);
    }

    private void ApplySceneSwitch()
    {
        var name = _requestedScene;
        _requestedScene = null;
        if (name is null) return;
        var scene = SceneProvider?.Invoke(name);
        if (scene is null)
        {
            Log.Error(_sceneAskedBy is { } by
                ? $"Scene '{name}' couldn't be loaded: no such scene (asked for by the object \"{by}\")."
                : $"Scene '{name}' couldn't be loaded: no such scene.");
            return;
        }
        LoadSceneNow(scene);
    }

    private void UnloadAll()
    {
        // Every collider goes at once, before the objects: one by one would search the list each time.
        Physics.Clear();
        for (int i = _objects.Count - 1; i >= 0; i--)
            if (_objects[i].Parent is null) DestroyNow(_objects[i]);
        _objects.Clear();
        ComponentsChanged();
        _pendingDestroy.Clear();
        _retired.Clear();
        Physics.Clear();
        Pointer.Clear();
    }

    public void Quit() => QuitRequested = true;

    // ---- cameras --------------------------------------------------------------
    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var o in _objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                var cam = o.GetComponent<Camera>();
                if (cam is null || !cam.Enabled) continue;
                if (o.CompareTag("MainCamera")) return cam;
                any ??= cam;
            }
            return any;
        }
    }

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

/// <summary>Frame clock: a 32-bit frame duration and the time since start, counted in frames.</summary>
public sealed class Clock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float FrameDuration { get; private set; }
    /// <summary>Seconds since the first frame began (0 in the first frame).</summary>
    public float Time { get; private set; }
    /// <summary>Number of the current frame, 1 for the first.</summary>
    public int Frame { get; private set; }
    private double _time;

    internal void Advance(float dt)
    {
        if (Frame > 0) _time += FrameDuration;
        FrameDuration = dt;
        Frame++;
        Time = (float)_time;
    }
}
