using System.Numerics;
using Alphabet.Desktop.Window;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// A label drawn as the quad around its ink: outside the bounds no sample of any level the draw reaches may give
/// ink, and the shrunk quad must carry the texture exactly where the whole one did.
/// </summary>
public class InkBoundsTests
{
    private static readonly FaceImage.Rgba Ink = new(20, 120, 220, 255);

    // Ink rectangles (x, y, w, h) on a clear face of a size: in a corner, in the middle, one texel, on an odd size.
    [Theory]
    [InlineData(64, 32, 20, 8, 12, 10)]
    [InlineData(64, 64, 0, 0, 5, 5)]
    [InlineData(40, 24, 39, 23, 1, 1)]
    [InlineData(37, 19, 17, 9, 1, 1)]
    [InlineData(128, 16, 10, 2, 100, 12)]
    public void NoSampleOutsideTheBoundsOfTheLevelsReachedGivesInk(int w, int h, int x, int y, int iw, int ih)
    {
        var image = new FaceImage(w, h, default, levels: true);
        image.FillRect(x, y, iw, ih, Ink);
        image.Finish();
        var bounds = InkBounds.Of(image.Pixels, image.Width, image.Height, image.Levels);
        Assert.False(bounds.Clear);
        for (int reached = 0; reached < image.Levels; reached++)
        {
            var r = bounds.Rect(reached);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Z <= 1.0001f && r.Y + r.W <= 1.0001f, $"bounds {r} leave the texture");
            for (int level = 0; level <= reached; level++)
                for (float u = 0.0005f; u < 1f; u += 0.0021f)
                    for (float v = 0.0005f; v < 1f; v += 0.0037f)
                    {
                        if (u >= r.X && u <= r.X + r.Z && v >= r.Y && v <= r.Y + r.W) continue;
                        Assert.True(BilinearAlpha(image, level, u, v) == 0f, $"ink at level {level} ({u}, {v}) outside {r} (levels to {reached})");
                    }
        }
        // A coarser reach never gives smaller bounds, and the ink itself is always inside.
        var first = bounds.Rect(0);
        float inkU = (x + 0.5f) / w, inkV = 1f - (y + 0.5f) / h; // rows are flipped on finishing
        Assert.InRange(inkU, first.X, first.X + first.Z);
        Assert.InRange(inkV, first.Y, first.Y + first.W);
        for (int l = 1; l < image.Levels; l++)
        {
            var (a, b) = (bounds.Rect(l - 1), bounds.Rect(l));
            Assert.True(b.X <= a.X && b.Y <= a.Y && b.X + b.Z >= a.X + a.Z && b.Y + b.W >= a.Y + a.W, $"level {l} bounds {b} inside {a}");
        }
    }

    [Fact]
    public void AFaceWithNoInkIsClearAndASmallInkSpotLeavesMostOfTheFaceOut()
    {
        var empty = new FaceImage(32, 32, default, levels: true);
        empty.Finish();
        Assert.True(InkBounds.Of(empty.Pixels, 32, 32, empty.Levels).Clear);

        var spot = new FaceImage(256, 256, default, levels: true);
        spot.FillRect(100, 100, 56, 56, Ink);
        spot.Finish();
        var r = InkBounds.Of(spot.Pixels, 256, 256, spot.Levels).Rect(2);
        Assert.InRange(r.Z * r.W, 0.05f, 0.12f);
    }

    [Theory]
    [InlineData(0.2f, 0)]      // magnified: level 0 alone
    [InlineData(0.6f, 1)]
    [InlineData(1f, 2)]
    [InlineData(3.5f, 3)]
    [InlineData(40f, 7)]
    [InlineData(float.PositiveInfinity, int.MaxValue)] // edge-on: every level
    [InlineData(float.NaN, int.MaxValue)]
    public void TheLevelsReachedCoverTrilinearBlendingWithRoomForTheSamplersEstimate(float texelsPerPixel, int levels) =>
        Assert.Equal(levels, InkBounds.LevelsReached(texelsPerPixel));

    // Planes as the meshes have them: the quad's (its v runs against z), a box face's (u against z), a slanted one.
    public static TheoryData<Vector3, Vector3, Vector3> Planes => new()
    {
        { new Vector3(-0.5f, 0f, -0.5f), Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(0.5f, -0.5f, 0.5f), -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 0f), new Vector3(0f, 1f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void TheShrunkQuadPutsEveryTextureCoordinateWhereTheWholeQuadHadIt(Vector3 origin, Vector3 u, Vector3 v)
    {
        var plane = new TexturePlane(origin, u, v);
        var rect = new Vector4(0.2f, 0.35f, 0.5f, 0.25f);
        var onto = plane.Onto(rect);
        var normal = Vector3.Cross(u, v);
        foreach (var (a, b) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.3f, 0.8f) })
        {
            var at = Vector3.Transform(origin + a * u + b * v, onto);
            var expected = origin + (rect.X + a * rect.Z) * u + (rect.Y + b * rect.W) * v;
            Assert.True(Vector3.Distance(expected, at) < 1e-5f, $"({a}, {b}) went to {at}, not {expected}");
        }
        // Off the plane nothing moves along the normal: a box face's depth stays where it was.
        var lifted = Vector3.Transform(origin + 0.5f * normal, onto) - Vector3.Transform(origin, onto);
        Assert.True(Vector3.Distance(0.5f * normal, lifted) < 1e-5f);
    }

    /// <summary>A bilinear sample's alpha at a level, edges clamped, as the sampler takes it (rows as stored).</summary>
    private static float BilinearAlpha(FaceImage image, int level, float u, float v)
    {
        int at = 0, w = image.Width, h = image.Height;
        for (int l = 0; l < level; l++) { at += w * h * 4; (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2)); }
        float s = u * w - 0.5f, t = v * h - 0.5f;
        int i = (int)MathF.Floor(s), j = (int)MathF.Floor(t);
        float fs = s - i, ft = t - j;
        float A(int x, int y) => image.Pixels[at + (Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4 + 3];
        return (1 - fs) * (1 - ft) * A(i, j) + fs * (1 - ft) * A(i + 1, j) + (1 - fs) * ft * A(i, j + 1) + fs * ft * A(i + 1, j + 1);
    }
}
