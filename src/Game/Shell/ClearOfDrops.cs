using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Shell;

/// <summary>
/// Keeps what a finger carries from being left on its object, a corner button: a thing let go with any of it over the
/// button on the screen goes back to where it was picked up. So nothing lies hidden under the button, out of reach,
/// and a tap on the button always meets the button.
/// </summary>
public sealed class ClearOfDrops : Component
{
    private SceneObject? _carried;
    private Vector3 _from;

    public override void Update()
    {
        // The pointer's dispatch runs before the frame's updates: a press is seen in its first frame, before any
        // drag has moved the thing, and its end in the frame the finger lifts.
        var pressed = World.Pointer.Pressed;
        if (pressed == _carried) return;
        if (SceneObject.Exists(_carried) && World.MainCamera is { } cam && Overlaps(cam, _carried, SceneObject))
            _carried.Transform.Position = _from;
        _carried = pressed == SceneObject ? null : pressed;
        if (_carried is not null) _from = _carried.Transform.Position;
    }

    /// <summary>Whether the screen rectangles of the two objects' colliders share any pixel.</summary>
    private static bool Overlaps(Camera cam, SceneObject a, SceneObject b) =>
        Rect(cam, a) is { } ra && Rect(cam, b) is { } rb &&
        ra.Min.X < rb.Max.X && rb.Min.X < ra.Max.X && ra.Min.Y < rb.Max.Y && rb.Min.Y < ra.Max.Y;

    private static (Vector2 Min, Vector2 Max)? Rect(Camera cam, SceneObject o)
    {
        if (o.GetComponent<Collider>() is not { } collider) return null;
        var (lo, hi) = collider.Bounds;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            var s = cam.WorldToScreenPoint(p);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }
}
