namespace Alphabet.Engine;

/// <summary>
/// The running scene and its frame loop. One <see cref="Step"/> is one frame, in this order:
/// clock; start of components not yet started; the physics pass (triggers, then FixedUpdate, by the frame's
/// duration); pointer dispatch; Update of every active component (object creation order, then component order); LateUpdate;
/// end of frame: due destroys take effect, removed components are dropped, then a requested scene switch.
/// </summary>
public sealed partial class World
{
    private readonly Dictionary<Type, object> _services = new();

    public World(int seed = 0)
    {
        Random = new Random(seed);
        Physics = new Physics();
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
    /// <summary>Templates copied into the scene so far.</summary>
    public int Spawns { get; private set; }
    /// <summary>Scenes loaded so far: a frame that changes it started a scene.</summary>
    public int ScenesLoaded { get; private set; }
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
}
