using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Desktop.Window;

/// <summary>
/// What a camera can see, for leaving out what lies wholly outside it: such a thing colours no pixel, yet each
/// draw still costs a software renderer its setup and clipping.
/// </summary>
internal struct ViewVolume
{
    private Vector3 _eye;
    private Quaternion _toView;
    private float _tanX, _tanY, _secX, _secY, _near, _far;

    public void Set(Camera cam, int screenWidth, int screenHeight)
    {
        _eye = cam.Transform.Position;
        _toView = Quaternion.Inverse(cam.Transform.Rotation);
        _tanY = MathF.Tan(cam.ViewFieldOfView * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * (screenHeight > 0 ? (float)screenWidth / screenHeight : 1f);
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _near = cam.Near;
        _far = cam.Far;
    }

    /// <summary>Whether any of a sphere may be in view (false only when all of it is outside).</summary>
    public readonly bool MayShow(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - _eye, _toView);
        // A hair of slack, so rounding never leaves out an edge that shows.
        float r = radius * 1.01f + 1e-4f;
        if (p.Z + r < _near || p.Z - r > _far) return false;
        // Distance outside each side plane through the eye: |x| - z tan = r sec at the touching point.
        if (MathF.Abs(p.X) - p.Z * _tanX > r * _secX) return false;
        if (MathF.Abs(p.Y) - p.Z * _tanY > r * _secY) return false;
        return true;
    }

    /// <summary>
    /// Whether points (in Raylib's space) all lie outside one side of the view: then so does every triangle made of
    /// them, and it covers no pixel.
    /// </summary>
    public readonly bool AllOutside(Vector3[] points, in Matrix4x4 model)
    {
        // Bits of the sides every point so far is outside of: near, far, left, right, bottom, top.
        int outside = 0b111111;
        foreach (var point in points)
        {
            var p = Vector3.Transform(RaylibSpace.Point(Vector3.Transform(point, model)) - _eye, _toView);
            // A hair of slack, as above.
            float slack = 1e-3f * (MathF.Abs(p.Z) + 1f);
            int sides = (p.Z < _near - slack ? 1 : 0) | (p.Z > _far + slack ? 2 : 0)
                | (p.X < -p.Z * _tanX - slack ? 4 : 0) | (p.X > p.Z * _tanX + slack ? 8 : 0)
                | (p.Y < -p.Z * _tanY - slack ? 16 : 0) | (p.Y > p.Z * _tanY + slack ? 32 : 0);
            outside &= sides;
            if (outside == 0) return false;
        }
        return true;
    }
}
