namespace Alphabet.Engine;

// Scene switching: a switch asked for during a frame happens at its end.
public sealed partial class World
{
    private string? _requestedScene;
    private string? _sceneAskedBy;

    // ---- scenes and application -------------------------------------------------
    /// <summary>
    /// Asks for a scene switch; it happens at the end of the current frame (at once between frames).
    /// The object that asks is named in the error when there is no such scene.
    /// </summary>
    public void LoadScene(string name, SceneObject? askedBy = null)
    {
        _requestedScene = name;
        _sceneAskedBy = askedBy?.Name;
        if (!_inFrame)
        {
            ApplySceneSwitch();
            return;
        }
        // The new scene's components are begun on pool workers now, while the rest of the frame runs; a later request
        // in the same frame leaves this batch unused (making a component has no effect beyond it).
        _askedScene = SceneProvider?.Invoke(name);
        _askedBatch = _askedScene is null ? null : TakeAhead(_askedScene) ?? ComponentBatch.Start(_askedScene);
        _lookedUp = true;
    }

    // The scene a request in this frame found, and its components begun.
    private bool _lookedUp;
    private SceneBlueprint? _askedScene;
    private ComponentBatch? _askedBatch;

    /// <summary>Loads a scene from its blueprint, replacing the current one, at once.</summary>
    public void LoadSceneNow(SceneBlueprint scene) => LoadSceneNow(scene, TakeAhead(scene) ?? ComponentBatch.Start(scene));

    private void LoadSceneNow(SceneBlueprint scene, ComponentBatch made)
    {
        // The new scene's components are made on pool workers while the old scene goes.
        DropAhead();
        UnloadAll();
        made.Finish();
        SceneName = scene.Name;
        ScenesLoaded++;
        Physics.QueriesHitTriggers = scene.QueriesHitTriggers;
        var roots = new List<SceneObject>();
        var refs = new List<(Component, ObjectReference)>();
        foreach (var bp in scene.Objects) roots.Add(Build(bp, null, refs, made));
        ResolveReferences(roots, refs);
        foreach (var r in roots) BringTreeToLife(r);
        Observer.SceneLoaded(scene.Name);
    }

    private void ApplySceneSwitch()
    {
        var name = _requestedScene;
        var (scene, made, lookedUp) = (_askedScene, _askedBatch, _lookedUp);
        _requestedScene = null;
        (_askedScene, _askedBatch, _lookedUp) = (null, null, false);
        if (name is null) return;
        if (!lookedUp) scene = SceneProvider?.Invoke(name);
        if (scene is null)
        {
            Log.Error(_sceneAskedBy is { } by
                ? $"Scene '{name}' couldn't be loaded: no such scene (asked for by the object \"{by}\")."
                : $"Scene '{name}' couldn't be loaded: no such scene.");
            return;
        }
        LoadSceneNow(scene, made ?? TakeAhead(scene) ?? ComponentBatch.Start(scene));
    }

    // ---- scenes made ahead ---------------------------------------------------------
    /// <summary>
    /// The most components made ahead for one scene, all the scenes its pressed switchers named together: a switcher
    /// that names many scenes gets only the first few ready, so the memory they take stays small.
    /// </summary>
    public const int MostComponentsAhead = 4000;

    private ComponentBatch[] _ahead = [];
    private SceneObject? _pressSeen;

    /// <summary>
    /// The scenes whose components are being made or are made ahead, in the order they are made (a scene the bound
    /// left no room for drops out once the worker reaches it).
    /// </summary>
    public IEnumerable<string> ScenesAhead => _ahead.Where(b => !b.PassedOver).Select(b => b.Scene.Name);

    /// <summary>Whether the components of every scene in <see cref="ScenesAhead"/> are all made.</summary>
    public bool AheadMade => Array.TrueForAll(_ahead, static b => b.Done);

    /// <summary>
    /// When the pointer presses an object, begins making ahead the components of the scenes its switchers name: the
    /// release that switches comes a frame or more later. That work reads only the scenes' blueprints (a component's
    /// making touches nothing else, see <see cref="Component"/>), so what a switch takes is what it would have made
    /// then. Only what a press names is made, not every scene the running one could reach: most of that would be
    /// dropped unused, and a scene's worth of graphs at a time kept and dropped grows the heap.
    /// </summary>
    private void MakeAheadOnPress()
    {
        if (ReferenceEquals(Pointer.Pressed, _pressSeen)) return;
        _pressSeen = Pointer.Pressed;
        if (_pressSeen is not { } pressed || SceneProvider is null) return;
        // A press on anything else (a block, a letter) allocates nothing.
        _pressNames.Clear();
        var list = pressed.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ISceneSwitcher s && !list[i].IsRemoved) s.AddScenesItMayLoad(_pressNames);
        if (_pressNames.Count > 0) MakeAhead(_pressNames);
    }

    private readonly List<string> _pressNames = [];

    /// <summary>Begins making, on one pool worker, the scenes of these names not yet begun.</summary>
    private void MakeAhead(List<string> names)
    {
        var batches = new List<ComponentBatch>();
        foreach (var name in names)
        {
            if (SceneProvider!(name) is not { } scene || Array.Exists(_ahead, b => ReferenceEquals(b.Scene, scene))
                || batches.Exists(b => ReferenceEquals(b.Scene, scene))) continue;
            batches.Add(ComponentBatch.Ahead(scene));
        }
        if (batches.Count == 0) return;
        _ahead = [.. _ahead, .. batches];
        // The worker owns nothing of the world: it reads the scenes' blueprints and fills the batches' own arrays,
        // which a switch reads after Finish. Gathering them is left to it too (cold memory: tens of microseconds).
        ThreadPool.UnsafeQueueUserWorkItem(static w =>
        {
            foreach (var b in w.Batches)
            {
                int n = b.Count;
                if (Interlocked.Add(ref w.Room.Left, -n) >= 0) b.Help();
                else
                {
                    Interlocked.Add(ref w.Room.Left, n);
                    b.PassOver();
                }
            }
        }, (Batches: batches.ToArray(), Room: _aheadRoom), preferLocal: false);
    }

    /// <summary>How many more components may be made ahead for the running scene.</summary>
    private sealed class Room { public int Left = MostComponentsAhead; }
    private Room _aheadRoom = new();

    /// <summary>The batch made ahead for this scene, taken out of those kept; null if there is none.</summary>
    private ComponentBatch? TakeAhead(SceneBlueprint scene)
    {
        // One passed over has nothing made: a fresh start shares the making with pool workers.
        int i = Array.FindIndex(_ahead, b => ReferenceEquals(b.Scene, scene) && !b.PassedOver);
        if (i < 0) return null;
        var batch = _ahead[i];
        _ahead = [.. _ahead[..i], .. _ahead[(i + 1)..]];
        if (!batch.Done) batch.Hurry();
        return batch;
    }

    /// <summary>Gives up the batches made ahead that no switch took: the scene that named them is going.</summary>
    private void DropAhead()
    {
        foreach (var b in _ahead) b.Abandon();
        _ahead = [];
        _aheadRoom = new Room();
        _pressSeen = null;
    }

    /// <summary>
    /// True while the whole scene is being taken down for the next: none of it runs again, so a component need not
    /// undo links that lead only to other parts of the scene (event subscriptions, handlers of its own nodes).
    /// </summary>
    public bool SceneGoing { get; private set; }

    private void UnloadAll()
    {
        // Every collider goes at once, before the objects: one by one would search the list each time.
        Physics.Clear();
        SceneGoing = true;
        try
        {
            for (int i = _objects.Count - 1; i >= 0; i--)
                if (_objects[i].Parent is null) DestroyNow(_objects[i]);
        }
        finally { SceneGoing = false; }
        _objects.Clear();
        ComponentsChanged();
        _pendingDestroy.Clear();
        _retired.Clear();
        Physics.Clear();
        Pointer.Clear();
    }

    public void Quit() => QuitRequested = true;
}
