/*
 * Declares six node kinds and the nodes behind them, which place, move, turn and scale scene
 * objects or push them through physics. A relay fills a node's inputs, runs Call with a socket
 * number and then follows the links of the Flags found set. Moves and turns that take time only
 * record their targets, starting poses and settings in Call; Update then advances them by
 * World.DeltaTime. The Param numbers index P, so they must keep the order of the parameter list in
 * the matching kind, just as socket, flag and event numbers follow its name lists.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Nodes that place, move, turn and scale objects, and push them about.

public static partial class NodeKinds
{
    /// <summary>
    /// Position gives the meaning: Cancel is socket 1 in Call, Out and Cancelled are Flags[0] and
    /// Flags[1], and Finished is the event raised as 0.
    /// </summary>
    public static readonly NodeKind MoveToLocation = new("MoveToLocation", NodeGroup.FrameSpanning, "Move To Location",
        () => new MoveToLocationNode(), ["In", "Cancel"],
        [P("Targets", OL), P("Location", V), P("AsOffset", B), P("TotalTime", F)], null, ["Out", "Cancelled"], ["Finished"]);

    public static readonly NodeKind RotateOverTime = new("RotateOverTime", NodeGroup.FrameSpanning, "Rotate",
        () => new RotateOverTimeNode(), ["In"],
        [P("Targets", OL), P("Degrees", F), P("Axis", S), P("Seconds", F), P("Loop", B)], null, ["Out"]);

    public static readonly NodeKind SetObjectRotation = new("SetObjectRotation", NodeGroup.Action, "Set Rotation",
        () => new SetObjectRotationNode(), ["In"],
        [P("Targets", OL), P("X", F), P("Y", F), P("Z", F), P("IgnoreX", B), P("IgnoreY", B), P("IgnoreZ", B), P("Local", B), P("AsOffset", B)],
        null, ["Out"]);

    public static readonly NodeKind SetObjectScale = new("SetObjectScale", NodeGroup.Action, "Set Scale",
        () => new SetObjectScaleNode(), ["In"], [P("Targets", OL), P("Scale", V)], null, ["Out"]);

    public static readonly NodeKind ApplyForce = new("ApplyForce", NodeGroup.Action, "Add Force",
        () => new ApplyForceNode(), ["In"], [P("Targets", OL), P("Force", V), P("Scale", F)], null, ["Out"]);

    public static readonly NodeKind SetGravity = new("SetGravity", NodeGroup.Action, "Set Gravity",
        () => new SetGravityNode(), ["In"], [P("Gravity", V)], null, ["Out"]);
}

public sealed class MoveToLocationNode() : Node(NodeKinds.MoveToLocation)
{
    public static class Param { public const int Targets = 0, Location = 1, AsOffset = 2, TotalTime = 3; }

    private readonly List<SceneObject?> _targets = new();
    private readonly List<Vector3> _starts = new();
    private Vector3 _location;
    private bool _asOffset;
    private float _total, _elapsed;
    /// <summary>
    /// Exact comparison works because Update clamps _elapsed to _total and a cancel assigns it, so
    /// both end on the same float. Before the first call both are 0, which reads as not moving.
    /// </summary>
    public bool Moving => _elapsed != _total;

    public override void Call(int socket)
    {
        // Cancelling makes the two times equal, so Update returns at once: targets stay where they
        // were last placed and Finished is not raised. The links of both Out and Cancelled are
        // followed.
        if (socket == 1)
        {
            _elapsed = _total;
            Flags[0] = true;
            Flags[1] = true;
            return;
        }
        // The relay does not reset flags before a call, so a Cancelled left from an earlier cancel
        // would be followed again on this start.
        Flags[1] = false;
        _total = P[Param.TotalTime].F;
        _elapsed = 0f;
        _targets.Clear();
        _starts.Clear();
        var list = Targets.Of(P[Param.Targets]);
        // With no time to spend, targets are placed here. _elapsed and _total are then both 0, so
        // Update does nothing and raises no Finished.
        if (_total == 0f)
        {
            if (list is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    var t = list[i];
                    if (!SceneObject.Exists(t)) continue;
                    t.Transform.Position = P[Param.AsOffset].B ? t.Transform.Position + P[Param.Location].V : P[Param.Location].V;
                }
        }
        else
        {
            // Kept in fields because every relay run refills P, a Cancel included, and a move
            // under way must hold its own goal.
            _location = P[Param.Location].V;
            _asOffset = P[Param.AsOffset].B;
            if (list is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    var t = list[i];
                    // Missing targets are added too, with a zero start, so index i means the same
                    // object in both lists; Update skips them.
                    _targets.Add(t);
                    _starts.Add(SceneObject.Exists(t) ? t.Transform.Position : default);
                }
        }
        Flags[0] = true;
    }

    public override void Update()
    {
        if (_elapsed == _total) return;
        // The clamp makes the last step land exactly on _total. With a total of 2, an elapsed 0.5
        // and a step of 0.5, the fraction is 1 / 2 = 0.5, halfway from start to end.
        _elapsed = MathF.Min(_elapsed + World.DeltaTime, _total);
        bool done = _elapsed == _total;
        float fraction = _elapsed / _total;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!SceneObject.Exists(t)) continue;
            // An offset counts from each target's own start, so a group keeps its spacing;
            // otherwise all targets end at the same point.
            var end = _asOffset ? _starts[i] + _location : _location;
            // The last placement is the end point itself, free of rounding.
            t.Transform.Position = done ? end : Vector3.Lerp(_starts[i], end, fraction);
        }
        if (done)
        {
            for (int i = 0; i < _targets.Count; i++)
            {
                var t = _targets[i];
                if (SceneObject.Exists(t)) World.Observer.MoveFinished(t, t.Transform.Position);
            }
            // Raised last, because its links run on this stack and may call the node again, which
            // clears and refills the lists looped over above.
            Raise(0);
        }
    }
}

public sealed class RotateOverTimeNode() : Node(NodeKinds.RotateOverTime)
{
    public static class Param { public const int Targets = 0, Degrees = 1, Axis = 2, Seconds = 3, Loop = 4; }

    private readonly List<SceneObject> _targets = new();
    private readonly List<Quaternion> _starts = new();
    private Vector3 _axis;
    private float _degrees, _seconds, _elapsed;
    private bool _loop, _started, _done;

    public override void Call(int socket)
    {
        var axis = P[Param.Axis].S;
        // Any text other than x or y, the empty one included, turns about Z.
        _axis = axis is "x" or "X" ? Vector3.UnitX : axis is "y" or "Y" ? Vector3.UnitY : Vector3.UnitZ;
        _degrees = P[Param.Degrees].F;
        // Turning -90 about Z equals turning 90 about -Z, so the angle can be kept non-negative.
        if (_degrees < 0f) { _degrees = -_degrees; _axis = -_axis; }
        _seconds = P[Param.Seconds].F;
        _loop = P[Param.Loop].B;
        _targets.Clear();
        _starts.Clear();
        if (Targets.Of(P[Param.Targets]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (SceneObject.Exists(t)) { _targets.Add(t); _starts.Add(t.Transform.Rotation); }
            }
        _elapsed = 0f;
        _done = false;
        _started = true;
        // Out is followed as soon as the turn is set up, not when it ends.
        Flags[0] = true;
    }

    public override void Update()
    {
        if (!_started || _done) return;
        // Checked before time is added at the bottom, so the full turn still gets drawn. With 1
        // second and steps of 0.4, the elapsed times are 0, 0.4, 0.8 and 1.2; the last becomes 1
        // and ends the turn, or 0.2 when looping.
        if (_elapsed > _seconds)
        {
            if (_loop) _elapsed -= _seconds;
            else { _elapsed = _seconds; _done = true; }
        }
        // Zero seconds would divide by zero, so it counts as the full turn.
        float fraction = _seconds == 0f ? 1f : _elapsed / _seconds;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!SceneObject.Exists(t)) continue;
            // Computed from the starting rotation each time, so rounding does not build up. With
            // the turn on the right of the product, the axis is the target's own.
            t.Transform.Rotation = _starts[i] * MathUtil.AngleAxis(fraction * _degrees, _axis);
        }
        _elapsed += World.DeltaTime;
    }
}

public sealed class SetObjectRotationNode() : Node(NodeKinds.SetObjectRotation)
{
    public static class Param { public const int Targets = 0, X = 1, Y = 2, Z = 3, IgnoreX = 4, IgnoreY = 5, IgnoreZ = 6, Local = 7, AsOffset = 8; }

    public override void Call(int socket)
    {
        if (Targets.Of(P[Param.Targets]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!SceneObject.Exists(o)) continue;
                bool local = P[Param.Local].B;
                // Angles are read in the same space they are written back to below.
                var current = local ? o.Transform.LocalEulerAngles : o.Transform.EulerAngles;
                // Without AsOffset, an ignored axis keeps its angle: current (10, 20, 30), inputs
                // (0, 90, 0) and IgnoreY give (0, 20, 0).
                var e = new Vector3(P[Param.IgnoreX].B ? current.X : P[Param.X].F, P[Param.IgnoreY].B ? current.Y : P[Param.Y].F, P[Param.IgnoreZ].B ? current.Z : P[Param.Z].F);
                if (P[Param.AsOffset].B) e = current + e;
                if (local) o.Transform.LocalEulerAngles = e; else o.Transform.EulerAngles = e;
            }
        Flags[0] = true;
    }
}

public sealed class SetObjectScaleNode() : Node(NodeKinds.SetObjectScale)
{
    public static class Param { public const int Targets = 0, Scale = 1; }

    public override void Call(int socket)
    {
        if (Targets.Of(P[Param.Targets]) is { } list)
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (SceneObject.Exists(o)) o.Transform.LocalScale = P[Param.Scale].V;
            }
        // Set even when the list was null or held no existing object, so the chain goes on.
        Flags[0] = true;
    }
}

public sealed class ApplyForceNode() : Node(NodeKinds.ApplyForce)
{
    public static class Param { public const int Targets = 0, Force = 1, Scale = 2; }

    public override void Call(int socket)
    {
        // A Scale of 0 means unscaled, not no force: (0, 10, 0) stays as it is with 0 and becomes
        // (0, 20, 0) with 2.
        var force = P[Param.Scale].F == 0f ? P[Param.Force].V : P[Param.Force].V * P[Param.Scale].F;
        if (Targets.Of(P[Param.Targets]) is { } targets)
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if (!SceneObject.Exists(t)) continue;
                var body = t.GetComponent<Rigidbody>();
                // A target without a body is reported and skipped; the others still get their
                // force.
                if (body is null) Log(GraphLog.Warning, $"Add Force: \"{t.Name}\" has no rigid body, so no force was added.");
                else body.AddForce(force);
            }
        Flags[0] = true;
    }
}

public sealed class SetGravityNode() : Node(NodeKinds.SetGravity)
{
    public static class Param { public const int Gravity = 0; }

    public override void Call(int socket)
    {
        // Changes gravity for the whole world's physics, which is why this node takes no targets.
        World.Physics.Gravity = P[Param.Gravity].V;
        Flags[0] = true;
    }
}
