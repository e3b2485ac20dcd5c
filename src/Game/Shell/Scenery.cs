using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Shell;

/// <summary>
/// Swings its object to and fro about a local axis (a wing flapping, a balloon basket rocking) and,
/// optionally, bobs it along a local offset. Driven by frame time, so runs are repeatable.
/// </summary>
public sealed class Swing : Component
{
    private Quaternion _baseRotation;
    private Vector3 _basePosition;

    public Vector3 Axis { get; set; } = Vector3.UnitZ;
    /// <summary>Largest turn either way, in degrees.</summary>
    public float Angle { get; set; } = 30f;
    /// <summary>Seconds for one full swing; 0 or less stands still.</summary>
    public float Period { get; set; } = 1f;
    /// <summary>Where in the swing it starts, as a fraction of the period.</summary>
    public float Phase { get; set; }
    /// <summary>Largest shift of the local position either way.</summary>
    public Vector3 Bob { get; set; }

    public override void Awake()
    {
        _baseRotation = Transform.LocalRotation;
        _basePosition = Transform.LocalPosition;
    }

    public override void Update()
    {
        if (Period <= 0f) return;
        float s = MathF.Sin(2f * MathF.PI * (World.Time / Period + Phase));
        Transform.LocalRotation = _baseRotation * MathUtil.AngleAxis(Angle * s, Axis);
        Transform.LocalPosition = _basePosition + Bob * s;
    }
}

/// <summary>Turns its object steadily about a local axis (a propeller).</summary>
public sealed class Spin : Component
{
    public Vector3 Axis { get; set; } = Vector3.UnitZ;
    public float DegreesPerSecond { get; set; } = 360f;

    public override void Update() => Transform.RotateSelf(Axis, DegreesPerSecond * World.DeltaTime);
}

/// <summary>Moves its object steadily in its parent's frame (a bird crossing the sky).</summary>
public sealed class Drift : Component
{
    /// <summary>Units per second, in the parent's frame.</summary>
    public Vector3 Velocity { get; set; }

    public override void Update() => Transform.LocalPosition += Velocity * World.DeltaTime;
}

/// <summary>
/// Grows its object as it comes out towards the main camera from the depth it started at (a letter block
/// popping out of its grid): the scale it was made with times 1 + <see cref="PerUnit"/> for every unit it has
/// come nearer, at most <see cref="Max"/> times. Moving across the view or away leaves it at its own size.
/// </summary>
public sealed class GrowsTowardsCamera : Component
{
    private Vector3 _baseScale;
    private float _startDepth = float.NaN;
    private Camera? _camera;

    public float PerUnit { get; set; } = 0.5f;
    public float Max { get; set; } = 2f;

    public override void LateUpdate()
    {
        // Finding the main camera walks the scene; keep the one found while it still serves.
        if (_camera is null || !_camera.Enabled || !SceneObject.Exists(_camera.SceneObject) || !_camera.SceneObject.ActiveInHierarchy)
            _camera = World.MainCamera;
        if (_camera is not { } cam) return;
        float depth = Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward);
        // Where and how big it is at its first frame is where it starts from.
        if (float.IsNaN(_startDepth)) (_startDepth, _baseScale) = (depth, Transform.LocalScale);
        float growth = Math.Clamp(1f + PerUnit * (_startDepth - depth), 1f, MathF.Max(1f, Max));
        Transform.LocalScale = _baseScale * growth;
    }
}
