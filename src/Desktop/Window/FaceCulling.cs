using System.Numerics;

namespace Alphabet.Desktop.Window;

/// <summary>
/// Which faces of a box are worth drawing: those turned towards the eye and at least half a pixel across on
/// screen. A face seen almost exactly edge-on covers no pixel, yet a software rasteriser with anisotropic
/// filtering and multisampling can spend seconds on such a sliver; leaving it out changes no pixel that shows.
/// </summary>
public static class FaceCulling
{
    public const float MinPixels = 0.5f;

    /// <summary>
    /// Whether the box face on local axis (0 x, 1 y, 2 z) at side (+1 or -1) of an engine-space box shows.
    /// <paramref name="pixelsPerUnitAtOne"/>: screen pixels a unit spans one unit in front of the eye.
    /// </summary>
    public static bool Shows(in Matrix4x4 localToWorld, int axis, int side, Vector3 eye, float pixelsPerUnitAtOne)
    {
        var a = Axis(localToWorld, axis);
        var e1 = Axis(localToWorld, (axis + 1) % 3);
        var e2 = Axis(localToWorld, (axis + 2) % 3);
        var outward = Vector3.Cross(e1, e2);
        if (Vector3.Dot(outward, a) * side < 0) outward = -outward;
        float area = outward.Length();
        if (area < 1e-12f) return false;
        var centre = localToWorld.Translation + a * (0.5f * side);
        var toEye = eye - centre;
        float distance = toEye.Length();
        if (distance < 1e-6f) return true;
        // The cosine of the face's turn towards the eye, times its longer side: how wide it looks at that distance.
        float facing = Vector3.Dot(outward / area, toEye / distance);
        if (facing <= 0f) return false;
        float across = facing * MathF.Max(e1.Length(), e2.Length()) * pixelsPerUnitAtOne / distance;
        return across >= MinPixels;
    }

    /// <summary>Pixels per unit at distance one for a vertical field of view (degrees) and a screen height.</summary>
    public static float PixelsPerUnitAtOne(float fovDegrees, int screenHeight) =>
        screenHeight / (2f * MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f));

    // A face seen more edge-on than this (the cosine between its normal and the line to the eye) would show its
    // text squeezed to a sliver: it shows its colour alone.
    private const float SliverCosine = 0.5f;

    /// <summary>
    /// Whether the one of a box's two faces along a local axis (the axis scaled to the box's size) that looks
    /// towards the eye is seen face-on enough for text; the other one is turned away and not drawn.
    /// </summary>
    internal static bool FaceReadsWell(Vector3 eye, Vector3 centre, Vector3 axis)
    {
        float side = Vector3.Dot(axis, eye - centre) >= 0f ? 0.5f : -0.5f;
        return SeenFaceOn(eye, centre + side * axis, axis);
    }

    /// <summary>Whether a flat face at this point with this normal (either way) is seen no more edge-on than the sliver limit.</summary>
    internal static bool SeenFaceOn(Vector3 eye, Vector3 faceCentre, Vector3 normal)
    {
        var toEye = eye - faceCentre;
        float lengths = toEye.Length() * normal.Length();
        return lengths > 1e-9f && MathF.Abs(Vector3.Dot(normal, toEye)) >= SliverCosine * lengths;
    }

    private static Vector3 Axis(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
