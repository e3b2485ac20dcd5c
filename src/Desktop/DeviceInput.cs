using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>
/// The pointer as a finger. Button changes are queued so that each one reaches the world in a frame of
/// its own: a press and a release that both arrive within one frame are delivered in two consecutive frames.
/// Positions are window pixels from the top left.
/// </summary>
public sealed class PointerFeed
{
    private readonly Queue<(bool? Held, Vector2? Position)> _pending = new();

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }
    public int PendingCount => _pending.Count;

    public void Press(Vector2 position) => _pending.Enqueue((true, position));
    public void Release() => _pending.Enqueue((false, null));
    public void Move(Vector2 position) => _pending.Enqueue((null, position));

    /// <summary>Takes this frame's share of the queue (up to the second button change) into the engine's input.</summary>
    public void Apply(InputState input, int screenHeight)
    {
        bool changed = false;
        while (_pending.Count > 0)
        {
            var (held, position) = _pending.Peek();
            if (held is { } h && h != Held)
            {
                if (changed) break;
                changed = true;
                Held = h;
            }
            if (position is { } p) Position = p;
            _pending.Dequeue();
        }
        input.PointerPosition = new Vector2(Position.X, screenHeight - Position.Y);
        input.PointerHeld = Held;
    }
}

/// <summary>A virtual device held flat, screen up: resting it reads (0, 0, -1) g; arrows tilt it.</summary>
public static class Tilt
{
    public static readonly Vector3 Resting = new(0, 0, -1);
    private const float Amount = 0.5f; // sin 30°

    /// <summary>The reading for arrow directions (x: -1 left, +1 right; y: -1 down, +1 up).</summary>
    public static Vector3 FromArrows(int x, int y)
    {
        if (x == 0 && y == 0) return Resting;
        float ax = Amount * x, ay = Amount * y;
        return new Vector3(ax, ay, -MathF.Sqrt(MathF.Max(0f, 1f - ax * ax - ay * ay)));
    }
}
