/*
 * Compares rotations by the single angle between them, with Euler expectations turned into
 * quaternions first, so different Euler triples for one turn still match.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Tests.Shell;

public static class Turns
{
    /// <summary>Asserts two rotations agree to within a hundredth of a degree.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, string? because = null)
    {
        float angle = MathUtil.Angle(expected, actual);
        // A NaN angle fails too, since it is not below 0.01.
        Assert.True(angle < 0.01f, $"{because} off by {angle} degrees (expected {MathUtil.ToEuler(expected)}, got {MathUtil.ToEuler(actual)})");
    }

    public static void Equal(Vector3 expectedEuler, Quaternion actual, string? because = null) => Equal(MathUtil.Euler(expectedEuler), actual, because);

    public static Quaternion AboutY(float degrees) => MathUtil.AngleAxis(degrees, Vector3.UnitY);
}
