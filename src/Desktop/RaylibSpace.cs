using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>
/// The engine is left-handed (x right, y up, z forward, a camera looks along +z); Raylib is right-handed
/// and its cameras look along -z. Mirroring z maps one onto the other without mirroring the picture:
/// points and directions negate z, and an object's matrix is conjugated by the mirror so rotations turn
/// the matching way. Matrices here are System.Numerics' (row vectors); Raylib takes them transposed.
/// </summary>
public static class RaylibSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An object's model matrix in Raylib's space.</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    /// <summary>Position, target and up of a Raylib camera that sees what the engine camera sees.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) CameraPose(Transform camera)
    {
        var p = Point(camera.Position);
        return (p, p + Point(camera.Forward), Point(camera.Up));
    }

    /// <summary>Raylib's look-at view matrix (right-handed, looking along -z).</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 target, Vector3 up) => Matrix4x4.CreateLookAt(position, target, up);

    /// <summary>Raylib's perspective projection for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathUtil.Deg2Rad, aspect, near, far);

    /// <summary>Where Raylib draws an engine point: window pixels from the top left.</summary>
    public static Vector2 ProjectToWindow(Camera camera, Vector3 enginePoint, int width, int height)
    {
        var (pos, target, up) = CameraPose(camera.Transform);
        var clip = Vector4.Transform(new Vector4(Point(enginePoint), 1f),
            View(pos, target, up) * Projection(camera.FieldOfViewFor((float)width / height), (float)width / height, camera.Near, camera.Far));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
    }
}
