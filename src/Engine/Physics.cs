using System.Numerics;

namespace Alphabet.Engine;

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public override bool WantsFrameCalls => false;

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);
    /// <summary>World-space bounds used for trigger overlap tests.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    public override void OnEnable() => World.Physics.Register(this);
    public override void OnDisable() => World.Physics.Unregister(this);
}

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/> in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        // Slab test in the object's rotated frame with the scale applied to the box, not divided out of the ray:
        // a box flat along an axis (scale 0) is then hit only where the ray crosses its plane.
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var scale = Transform.LossyScale;
        var o = Vector3.Transform(ray.Origin - Transform.Position, inverse) - Center * scale;
        var d = Vector3.Transform(ray.Direction, inverse);
        var half = Vector3.Abs(Size * scale) * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return null;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        // t is in units of the world ray direction, which has length 1.
        return MathF.Max(tMin, 0f);
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var h = Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Transform.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    private float WorldRadius
    {
        get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); }
    }

    public override float? Intersect(Ray ray)
    {
        var c = Transform.TransformPoint(Center);
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get { var c = Transform.TransformPoint(Center); var r = new Vector3(WorldRadius); return (c - r, c + r); }
    }
}

/// <summary>A rigid body: gravity and forces move it in the frame's physics pass, by the frame's duration.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    private Vector3 _force;

    /// <summary>Adds a force once (applied over the next physics pass).</summary>
    public void AddForce(Vector3 force) => _force += force;

    public override void FixedUpdate()
    {
        if (IsKinematic) { _force = Vector3.Zero; return; }
        float dt = World.DeltaTime;
        var accel = _force / MathF.Max(Mass, 1e-6f) + (UseGravity ? World.Physics.Gravity : Vector3.Zero);
        Velocity += accel * dt;
        _force = Vector3.Zero;
        Transform.Position += Velocity * dt;
    }
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);

/// <summary>Colliders of the scene: ray casts and trigger volumes.</summary>
public sealed class Physics
{
    private readonly List<Collider> _colliders = new();
    // Membership beside the ordered list, so registering stays constant time in a scene of many colliders.
    private readonly HashSet<Collider> _registered = new(ReferenceEqualityComparer.Instance);
    // Room for the overlaps a scene has at once from the start: a carried block crossing two targets for the first
    // time would otherwise grow them in the middle of a frame.
    private const int PairRoom = 16;
    private readonly HashSet<(Collider Trigger, Collider Other)> _inside = new(PairRoom);
    private readonly List<(Collider, Collider)> _scratch = new(PairRoom);
    private readonly HashSet<(Collider, Collider)> _scratchSet = new(PairRoom);
    private (Vector3 Min, Vector3 Max, bool Active)[] _boxes = [];
    private readonly List<(Collider, Collider)> _left = new(PairRoom);

    internal Physics() { }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Whether ray casts hit trigger volumes; each scene sets it when it loads.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Register(Collider c) { if (_registered.Add(c)) _colliders.Add(c); }
    internal void Unregister(Collider c) { if (_registered.Remove(c)) _colliders.Remove(c); }

    internal void Forget(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Collider collider) Unregister(collider);
    }

    internal void Clear() { _colliders.Clear(); _registered.Clear(); _inside.Clear(); }

    /// <summary>
    /// Closest hit of any collider not on the ignore-ray-cast layer, trigger volumes only when
    /// <see cref="QueriesHitTriggers"/> is set; no length limit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || c.SceneObject.Layer == SceneObject.IgnoreRaycastLayer) continue;
            if (c.IsTrigger && !QueriesHitTriggers) continue;
            if (c.Intersect(ray) is float t && t < best)
            {
                best = t;
                hit = new RaycastHit(c, t, ray.Origin + ray.Direction * t);
            }
        }
        return hit.Collider is not null;
    }

    /// <summary>Trigger enter, stay and exit for every trigger volume against every other collider.</summary>
    internal void CheckTriggers()
    {
        if (_colliders.Count == 0 && _inside.Count == 0) return;
        _scratch.Clear();
        _scratchSet.Clear();
        // Each collider's world box once a pass, not once per trigger it is tested against.
        int n = _colliders.Count;
        if (_boxes.Length < n) _boxes = new (Vector3, Vector3, bool)[Math.Max(n, 2 * _boxes.Length)];
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled) { _boxes[i] = default; continue; }
            var (min, max) = c.Bounds;
            _boxes[i] = (min, max, true);
        }
        for (int i = 0; i < n; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || !_boxes[i].Active) continue;
            var (tMin, tMax, _) = _boxes[i];
            for (int j = 0; j < n; j++)
            {
                var other = _colliders[j];
                if (other == t || other.SceneObject == t.SceneObject || !_boxes[j].Active) continue;
                var (oMin, oMax, _) = _boxes[j];
                bool overlap = tMin.X <= oMax.X && tMax.X >= oMin.X && tMin.Y <= oMax.Y && tMax.Y >= oMin.Y && tMin.Z <= oMax.Z && tMax.Z >= oMin.Z;
                if (overlap && _scratchSet.Add((t, other))) _scratch.Add((t, other));
            }
        }
        foreach (var pair in _scratch)
        {
            var (t, other) = pair;
            if (_inside.Add(pair))
            {
                Send(t.SceneObject, other.SceneObject, static (c, o) => c.OnTriggerEnter(o));
                Send(other.SceneObject, t.SceneObject, static (c, o) => c.OnTriggerEnter(o));
            }
            else
            {
                Send(t.SceneObject, other.SceneObject, static (c, o) => c.OnTriggerStay(o));
                Send(other.SceneObject, t.SceneObject, static (c, o) => c.OnTriggerStay(o));
            }
        }
        if (_inside.Count > _scratchSet.Count)
        {
            _left.Clear();
            foreach (var pair in _inside) if (!_scratchSet.Contains(pair)) _left.Add(pair);
            foreach (var pair in _left)
            {
                _inside.Remove(pair);
                var (t, other) = pair;
                if (SceneObject.Exists(t.SceneObject) && SceneObject.Exists(other.SceneObject))
                {
                    Send(t.SceneObject, other.SceneObject, static (c, o) => c.OnTriggerExit(o));
                    Send(other.SceneObject, t.SceneObject, static (c, o) => c.OnTriggerExit(o));
                }
            }
        }
    }

    private static void Send(SceneObject to, SceneObject other, Action<Component, SceneObject> call)
    {
        var list = to.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && !c.IsRemoved && c.Enabled && to.ActiveInHierarchy) call(c, other);
        }
    }
}
