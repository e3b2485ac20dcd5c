using System.Numerics;

namespace Alphabet.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>A perspective camera looking along its object's +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.45f, 0.7f, 0.95f);
    /// <summary>
    /// The narrowest width-to-height ratio the view is framed for (0: none). On a narrower screen the camera opens
    /// its vertical field of view so that it still sees as wide as at this ratio, instead of cutting off the sides.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>The vertical field of view in degrees used on a screen of this width-to-height ratio.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (MinAspect <= 0f || aspect <= 0f || aspect >= MinAspect) return FieldOfView;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * MinAspect / aspect;
        return 2f * MathF.Atan(tanHalf) * MathUtil.Rad2Deg;
    }

    /// <summary>The vertical field of view in degrees on the world's screen.</summary>
    public float ViewFieldOfView => FieldOfViewFor(Aspect);

    public override bool WantsFrameCalls => false;

    private float Aspect => World.ScreenHeight == 0 ? 1f : (float)World.ScreenWidth / World.ScreenHeight;
    private float TanHalf => MathF.Tan(ViewFieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Screen pixels (origin bottom left) and depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float ndcX = local.X / (z * TanHalf * Aspect);
        float ndcY = local.Y / (z * TanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * World.ScreenWidth, (ndcY + 1f) * 0.5f * World.ScreenHeight, local.Z);
    }

    /// <summary>The world point at the given screen pixel (origin bottom left) and depth along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ndcX = screen.X / World.ScreenWidth * 2f - 1f;
        float ndcY = screen.Y / World.ScreenHeight * 2f - 1f;
        var local = new Vector3(ndcX * TanHalf * Aspect * screen.Z, ndcY * TanHalf * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}
