using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests;

/// <summary>
/// The world every test runs in: seeded, logging to memory, with everything the observer sees recorded in
/// frame order. A graph master and a camera come on request; the pointer helpers act like a finger
/// seen through the main camera. Features add their own setup as extension members over this class.
/// </summary>
public sealed class TestWorld
{
    private static readonly Lazy<ComponentRegistry> SharedRegistry = new(GameComponents.CreateRegistry);

    public TestWorld(int seed = 7)
    {
        World = new World(seed) { Log = Log };
        Recorder = new Recorder(World);
        World.Observer = Recorder;
        World.DebuggerPause = () => Pauses++;
    }

    /// <summary>A world with the shipped assets attached and the scene loaded (fresh from disk each time).</summary>
    public static TestWorld FromAssets(string scene, int seed = 5)
    {
        var w = new TestWorld(seed);
        Assets().Attach(w.World);
        w.World.LoadScene(scene);
        Assert.Equal(scene, w.World.SceneName);
        return w;
    }

    private static readonly Lazy<AssetLibrary> SharedAssets = new(Assets);

    /// <summary>
    /// A world at 1/60 s a frame on a screen of the given size, with <paramref name="scene"/> loaded from the shipped
    /// assets, read once and shared by every world made this way (scene data is copied into each world).
    /// </summary>
    public static TestWorld Shipped(string scene, int width = 1280, int height = 720) => Over(SharedAssets.Value, scene, width, height);

    /// <summary>The same over other assets.</summary>
    public static TestWorld Over(AssetLibrary assets, string scene, int width = 1280, int height = 720)
    {
        var w = new TestWorld { Dt = 1f / 60f };
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        assets.Attach(w.World);
        w.World.LoadScene(scene);
        return w;
    }

    /// <summary>The shipped assets, read and checked as the app reads them.</summary>
    public static AssetLibrary Assets() => AssetLibrary.Load(AssetLibrary.FindAssetsDir(), Registry);

    /// <summary>The game's component registry (built once; it holds no per-world state).</summary>
    public static ComponentRegistry Registry => SharedRegistry.Value;

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public Recorder Recorder { get; }
    /// <summary>How often code asked an attached debugger to pause.</summary>
    public int Pauses { get; private set; }
    public GraphMaster? Master { get; private set; }
    /// <summary>The camera made by <see cref="WithCamera"/>, else the world's main camera.</summary>
    public Camera? Camera => _camera ?? World.MainCamera;
    private Camera? _camera;
    /// <summary>The frame duration of <see cref="Step()"/>.</summary>
    public float Dt { get; set; } = 1f / 64f;

    // ---- setup -----------------------------------------------------------------
    /// <summary>Adds the object graphs need to find their runtime under.</summary>
    public TestWorld WithMaster()
    {
        Master ??= World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        return this;
    }

    /// <summary>A camera tagged "MainCamera", looking along +z from (0, 0, -10) unless told otherwise.</summary>
    public TestWorld WithCamera(Vector3? position = null, string name = "Main Camera", float fieldOfView = 60f)
    {
        var o = World.CreateObject(name);
        o.Tag = "MainCamera";
        o.Transform.Position = position ?? new Vector3(0, 0, -10);
        _camera = o.AddComponent(new Camera { FieldOfView = fieldOfView });
        return this;
    }

    /// <summary>A live object at a position with the given components, in order.</summary>
    public SceneObject Object(string name, Vector3 position = default, params Component[] components)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>Puts (or replaces) a template in the resource store, its components made by the given factories.</summary>
    public ObjectBlueprint Template(string name, params Func<Component>[] components)
    {
        var bp = new ObjectBlueprint { Name = name };
        foreach (var make in components) bp.Components.Add(new ComponentBlueprint("c", make));
        World.Resources.Set(name, bp);
        return bp;
    }

    /// <summary>Puts (or replaces) a clip of the given length in the resource store.</summary>
    public AudioClip Clip(string path, float length = 0.5f)
    {
        var clip = new AudioClip(path, length);
        World.Resources.Set(path, clip);
        return clip;
    }

    /// <summary>Puts a graph on a new object through a plain host; created and enabled at once, started next frame.</summary>
    public LogicGraph Add(GraphDefinition def, string objectName = "Owner") => Add(def, World.CreateObject(objectName));

    public LogicGraph Add(GraphDefinition def, SceneObject owner) => owner.AddComponent(new Host(def)).Graph;

    /// <summary>Adds a component by its registered scene name (a graph's "…_Component" host, say).</summary>
    public Component AddRegistered(SceneObject owner, string typeName)
    {
        Assert.True(Registry.TryGet(typeName, out var type), $"{typeName} is not registered");
        return owner.AddComponent(type.Create());
    }

    // ---- time --------------------------------------------------------------------
    public void Step() => World.Step(Dt);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    public void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    // ---- the finger ------------------------------------------------------------------
    /// <summary>Where a world point shows on the screen of the main camera (pixels, origin bottom left).</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var cam = Camera ?? throw new InvalidOperationException("the world has no camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Puts the finger down (or keeps it) at a screen point for the next frames.</summary>
    public void PressAt(Vector2 screen)
    {
        World.Input.PointerPosition = screen;
        World.Input.PointerHeld = true;
    }

    public void Press(Vector3 world) => PressAt(ScreenPoint(world));

    public void Press(SceneObject o) => Press(o.Transform.Position);

    public void Release() => World.Input.PointerHeld = false;

    /// <summary>The finger down on the object for one frame, then lifted; the up reaches it in the next step.</summary>
    public void Tap(SceneObject o) => Tap(o.Transform.Position, Dt);

    public void Tap(SceneObject o, float dt) => Tap(o.Transform.Position, dt);

    /// <summary>The finger down on a world point for one frame, then lifted.</summary>
    public void Tap(Vector3 at) => Tap(at, Dt);

    public void Tap(Vector3 at, float dt)
    {
        Press(at);
        Step(dt);
        Release();
    }

    /// <summary>The finger down at one screen point for a frame, then moved in even steps to another, still held.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 8)
    {
        PressAt(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            World.Input.PointerPosition = Vector2.Lerp(from, to, (float)i / frames);
            Step();
        }
    }

    /// <summary>Presses on the object and drags it to a world point in that many frames; the finger stays down.</summary>
    public void Drag(SceneObject o, Vector3 to, int frames = 8) => Drag(ScreenPoint(o.Transform.Position), ScreenPoint(to), frames);

    // ---- what was logged -----------------------------------------------------------------
    /// <summary>Error lines without the runtime's framing.</summary>
    public List<string> Errors => Log.At(LogLevel.Error).Select(GraphLog.Unframe).ToList();
    public List<string> Warnings => Log.At(LogLevel.Warning).Select(GraphLog.Unframe).ToList();
    public List<string> Infos => Log.At(LogLevel.Info).Select(GraphLog.Unframe).ToList();
}

/// <summary>Hosts any graph definition, as a generated "…_Component" class would.</summary>
public sealed class Host(GraphDefinition def) : GraphComponent(new LogicGraph(def))
{
    public LogicGraph Graph => ExposedVariables!;
}
