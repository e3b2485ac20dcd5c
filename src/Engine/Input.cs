using System.Numerics;

namespace Alphabet.Engine;

/// <summary>One accelerometer sample: acceleration in g and the time span it covers.</summary>
public readonly record struct AccelerationSample(Vector3 Acceleration, float DeltaTime);

/// <summary>Input of the current frame, set by the window (or a test) before each <see cref="World.Step"/>.</summary>
public sealed class InputState
{
    private readonly List<AccelerationSample> _samples = new();

    /// <summary>Pointer position in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition { get; set; }
    private bool _held, _wentDown, _wentUp;

    /// <summary>
    /// Whether the primary button (a finger on the screen) is held in this frame. Each change is also
    /// remembered for the frame, so a press and a release set within one frame are both seen.
    /// </summary>
    public bool PointerHeld
    {
        get => _held;
        set
        {
            if (value == _held) return;
            _held = value;
            if (value) _wentDown = true; else _wentUp = true;
        }
    }

    /// <summary>The primary button went down in this frame (false while the pointer is blocked).</summary>
    public bool PointerWentDown => _wentDown && !PointerBlocked;
    /// <summary>The primary button went up in this frame (false while the pointer is blocked).</summary>
    public bool PointerWentUp => _wentUp && !PointerBlocked;
    /// <summary>Changes of this frame, whether or not the pointer is blocked; for the dispatcher.</summary>
    internal bool RawWentDown => _wentDown;
    internal bool RawWentUp => _wentUp;

    /// <summary>While set (something drawn over the whole scene holds the finger), the pointer reaches no scene object.</summary>
    public bool PointerBlocked { get; set; }

    /// <summary>Samples collected since the last frame, in order; cleared after each frame.</summary>
    public IReadOnlyList<AccelerationSample> AccelerationSamples => _samples;
    /// <summary>The latest acceleration reported (kept across frames).</summary>
    public Vector3 Acceleration { get; private set; }

    public void AddAcceleration(Vector3 acceleration, float deltaTime)
    {
        _samples.Add(new AccelerationSample(acceleration, deltaTime));
        Acceleration = acceleration;
    }

    internal void EndFrame()
    {
        _samples.Clear();
        _wentDown = false;
        _wentUp = false;
    }
}

/// <summary>
/// Turns the pointer into object events the way a finger does: an object is touched only while
/// the button is held. Per frame: exit of the object left, enter of the new one, down on press,
/// over while touched, drag on the pressed object in the frames after the press, and on release
/// up on the pressed object then exit. A press and a release within one frame touch once.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly World _world;
    private SceneObject? _hover;
    private SceneObject? _pressed;
    private bool _wasHeld;

    internal PointerDispatcher(World world) => _world = world;

    public SceneObject? Hovered => _hover;
    public SceneObject? Pressed => _pressed;

    internal void Forget(SceneObject o)
    {
        if (_hover == o) _hover = null;
        if (_pressed == o) _pressed = null;
    }

    internal void Clear() { _hover = null; _pressed = null; _wasHeld = false; }

    internal void Dispatch()
    {
        var input = _world.Input;
        if (input.PointerBlocked)
        {
            // Something full-screen took the finger: the press is cancelled, not ended, so no up reaches the scene.
            if (_wasHeld && SceneObject.Exists(_hover)) Send(_hover, static c => c.OnPointerExit());
            _pressed = null;
            _hover = null;
            _wasHeld = false;
            return;
        }
        bool held = input.PointerHeld;
        bool wasHeld = _wasHeld;
        // A finger lifted in this frame ends its press first, even when it came down again.
        if (wasHeld && (input.RawWentUp || !held))
        {
            EndPress();
            wasHeld = false;
        }
        // A press that was also released within this frame still touches once.
        bool touching = held || (input.RawWentDown && !wasHeld);
        if (touching)
        {
            SceneObject? hit = null;
            if (_world.MainCamera is { } cam)
            {
                var ray = cam.ScreenPointToRay(input.PointerPosition);
                if (_world.Physics.Raycast(ray, out var info)) hit = info.Collider.SceneObject;
            }
            if (hit != _hover)
            {
                if (SceneObject.Exists(_hover)) Send(_hover, static c => c.OnPointerExit());
                _hover = hit;
                if (hit is not null) Send(hit, static c => c.OnPointerEnter());
            }
            if (!wasHeld)
            {
                _pressed = hit;
                if (hit is not null) Send(hit, static c => c.OnPointerDown());
            }
            if (SceneObject.Exists(_hover)) Send(_hover, static c => c.OnPointerOver());
            // Drag only in the frames after the press.
            if (wasHeld && SceneObject.Exists(_pressed)) Send(_pressed, static c => c.OnPointerDrag());
            if (!held) EndPress();
        }
        _wasHeld = held;
    }

    private void EndPress()
    {
        if (SceneObject.Exists(_pressed)) Send(_pressed, static c => c.OnPointerUp());
        if (SceneObject.Exists(_hover)) Send(_hover, static c => c.OnPointerExit());
        _pressed = null;
        _hover = null;
    }

    private static void Send(SceneObject o, Action<Component> call)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Awoken && !c.IsRemoved && c.Enabled && o.ActiveInHierarchy) call(c);
        }
    }
}
