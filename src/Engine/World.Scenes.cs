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
        _askedBatch = _askedScene is null ? null : ComponentBatch.Start(_askedScene);
        _lookedUp = true;
    }

    // The scene a request in this frame found, and its components begun.
    private bool _lookedUp;
    private SceneBlueprint? _askedScene;
    private ComponentBatch? _askedBatch;

    /// <summary>Loads a scene from its blueprint, replacing the current one, at once.</summary>
    public void LoadSceneNow(SceneBlueprint scene) => LoadSceneNow(scene, ComponentBatch.Start(scene));

    private void LoadSceneNow(SceneBlueprint scene, ComponentBatch made)
    {
        // The new scene's components are made on pool workers while the old scene goes.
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
        LoadSceneNow(scene, made ?? ComponentBatch.Start(scene));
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
