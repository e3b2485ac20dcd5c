using System.Numerics;

namespace Alphabet.Desktop.Window;

/// <summary>
/// How much detail of a flat face's texture the screen can sample: the most screen pixels a unit of the face
/// spans anywhere on it, as the sampler measures it when it picks a level. A face off the view's centre or slanted
/// towards the eye shows larger at its near side than its distance from the eye says (up to 1.3x and more), so this
/// is taken at its corners, edges and centre from the projection itself.
/// </summary>
internal static class FaceDetail
{
    // Over the points measured: the sampler's derivatives are taken over 2x2 pixels, a hair past any point.
    private const float Slack = 1.1f;

    /// <summary>
    /// An upper bound of the screen pixels a unit of the face (centre, half-axes, in the world) spans at any of its
    /// points, for a camera at <paramref name="eye"/> turned by the inverse of <paramref name="toView"/> (the view
    /// looking along +z), <paramref name="pixelsPerUnitAtOne"/> pixels a unit one unit in front of it. Both ways a
    /// sampler measures a pixel's footprint are bounded: the length of the texture's steps along the screen's axes,
    /// or the larger of their components (a cheap stand-in some samplers use), and the footprint's narrowest width
    /// (what anisotropic filtering picks the level by). Infinite when part of the face lies at or behind the eye.
    /// </summary>
    public static float MostPixelsPerUnit(Vector3 centre, Vector3 halfA, Vector3 halfB, Vector3 eye, Quaternion toView, float pixelsPerUnitAtOne)
    {
        float lengthA = halfA.Length(), lengthB = halfB.Length();
        if (lengthA < 1e-9f || lengthB < 1e-9f) return float.PositiveInfinity;
        var a = Vector3.Transform(halfA / lengthA, toView);
        var b = Vector3.Transform(halfB / lengthB, toView);
        var c = Vector3.Transform(centre - eye, toView);
        var ha = Vector3.Transform(halfA, toView);
        var hb = Vector3.Transform(halfB, toView);
        float most = 0f;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                var p = c + i * ha + j * hb;
                if (p.Z < 1e-4f) return float.PositiveInfinity;
                most = MathF.Max(most, At(p, a, b, pixelsPerUnitAtOne));
            }
        return most * Slack;
    }

    // At a point p in view space, the screen's change per unit along the face's unit axes a and b (a 2x2 map J).
    // Its largest stretch bounds the narrowest footprint; |det J| / max |J_ij| is the pixels per unit the
    // components' stand-in gives (the inverse map's entries are J's over det J).
    private static float At(Vector3 p, Vector3 a, Vector3 b, float f)
    {
        float k = f / p.Z;
        float ax = k * (a.X - p.X * a.Z / p.Z), ay = k * (a.Y - p.Y * a.Z / p.Z);
        float bx = k * (b.X - p.X * b.Z / p.Z), by = k * (b.Y - p.Y * b.Z / p.Z);
        float det = MathF.Abs(ax * by - ay * bx);
        float sum = ax * ax + ay * ay + bx * bx + by * by;
        float stretch = MathF.Sqrt(0.5f * (sum + MathF.Sqrt(MathF.Max(0f, sum * sum - 4f * det * det))));
        float largest = MathF.Max(MathF.Max(MathF.Abs(ax), MathF.Abs(ay)), MathF.Max(MathF.Abs(bx), MathF.Abs(by)));
        return largest > 0f ? MathF.Max(stretch, det / largest) : stretch;
    }
}
