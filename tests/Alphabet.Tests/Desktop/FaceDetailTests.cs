using System.Numerics;
using Alphabet.Desktop.Window;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// The bound on how finely the screen samples a face holds everywhere on it, for faces in the middle of the view,
/// in its corners, slanted and close, and is not so loose that it keeps levels no pixel reads. Checked against the
/// engine camera's own projection, stepped a hair along the face at every point of a grid over it; then the levels
/// that bound leaves out of a face's texture.
/// </summary>
public class FaceDetailTests
{
    private const int Width = 1280, Height = 720;

    public static TheoryData<string, float, float, float, float, float, float> Faces => new()
    {
        // name, box position (x, y, z), turn (Euler x, y, z)
        { "face-on in the middle", 0f, 0f, 6f, 0f, 0f, 0f },
        { "face-on in the view's corner", 5.4f, 2.9f, 6f, 0f, 0f, 0f },
        { "slanted towards the eye at the side", -4f, 1f, 5f, 0f, 55f, 0f },
        { "tipped back and turned, near", 0.6f, -0.8f, 2.2f, 40f, 25f, 30f },
        { "far and turned on the screen", 2f, 1f, 25f, 0f, 0f, 45f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void TheBoundHoldsEverywhereOnTheFaceAndStaysClose(string name, float x, float y, float z, float ex, float ey, float ez)
    {
        var world = new World { ScreenWidth = Width, ScreenHeight = Height };
        var camObject = world.CreateObject("Cam");
        var cam = camObject.AddComponent(new Camera { FieldOfView = 60 });
        var box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(x, y, z);
        box.Transform.EulerAngles = new Vector3(ex, ey, ez);
        box.Transform.LocalScale = new Vector3(1.6f, 1f, 0.4f);
        var m = box.Transform.LocalToWorld;
        Vector3 Along(int axis) => axis switch { 0 => new(m.M11, m.M12, m.M13), 1 => new(m.M21, m.M22, m.M23), _ => new(m.M31, m.M32, m.M33) };
        // The box's face towards -z (the one the camera at the origin looks at).
        var centre = m.Translation - 0.5f * Along(2);
        Vector3 halfA = 0.5f * Along(0), halfB = 0.5f * Along(1);
        float bound = FaceDetail.MostPixelsPerUnit(centre, halfA, halfB, cam.Transform.Position,
            Quaternion.Inverse(cam.Transform.Rotation), FaceCulling.PixelsPerUnitAtOne(cam.ViewFieldOfView, Height));

        Vector3 a = Vector3.Normalize(halfA), b = Vector3.Normalize(halfB);
        const float step = 1e-3f;
        float measured = 0f;
        for (int i = 0; i <= 20; i++)
            for (int j = 0; j <= 20; j++)
            {
                var p = centre + (i / 10f - 1f) * halfA + (j / 10f - 1f) * halfB;
                var s = cam.WorldToScreenPoint(p);
                var da = (cam.WorldToScreenPoint(p + step * a) - s) / step;
                var db = (cam.WorldToScreenPoint(p + step * b) - s) / step;
                // The screen to face map (face units a pixel) is J's inverse, J's columns being da and db.
                float det = da.X * db.Y - da.Y * db.X;
                float m11 = db.Y / det, m12 = -db.X / det, m21 = -da.Y / det, m22 = da.X / det;
                // The three measures a sampler may pick its level by, as pixels a unit: the longer of the steps along
                // the screen's axes, the largest component, and the footprint's narrowest width.
                float lengths = 1f / MathF.Max(MathF.Sqrt(m11 * m11 + m21 * m21), MathF.Sqrt(m12 * m12 + m22 * m22));
                float components = 1f / MathF.Max(MathF.Max(MathF.Abs(m11), MathF.Abs(m12)), MathF.Max(MathF.Abs(m21), MathF.Abs(m22)));
                float sum = m11 * m11 + m12 * m12 + m21 * m21 + m22 * m22, d = MathF.Abs(m11 * m22 - m12 * m21);
                float narrowest = 1f / MathF.Sqrt(0.5f * (sum - MathF.Sqrt(MathF.Max(0f, sum * sum - 4f * d * d))));
                float most = MathF.Max(lengths, MathF.Max(components, narrowest));
                Assert.True(bound >= most, $"{name}: {most} pixels a unit at ({i}, {j}), over the bound {bound}");
                measured = MathF.Max(measured, most);
            }
        Assert.True(bound <= 1.25f * measured, $"{name}: bound {bound} against at most {measured} measured");
    }

    [Fact]
    public void APartBehindTheEyeKeepsEveryLevel()
    {
        float bound = FaceDetail.MostPixelsPerUnit(new Vector3(0, 0, 0.2f), new Vector3(1, 0, 0), new Vector3(0, 0, 1), Vector3.Zero, Quaternion.Identity, 600f);
        Assert.Equal(float.PositiveInfinity, bound);
        Assert.Equal(0, GlyphFaceCache.LevelsUnseen(0, 256, 1f, 1f, bound));
    }

    [Theory]
    // aspect step, picture short side, face size, most pixels a unit -> levels left out
    [InlineData(0, 256, 1f, 1f, 200f, 0)]     // 1.28 texels a pixel at the finest: level 0 is read
    [InlineData(0, 256, 1f, 1f, 128f, 1)]     // exactly two: never level 0
    [InlineData(0, 256, 1f, 1f, 127f, 1)]
    [InlineData(0, 256, 1f, 1f, 63f, 2)]
    [InlineData(0, 256, 1f, 1f, 0.01f, 5)]    // however far, the finest kept is 8 texels across
    [InlineData(16, 64, 2f, 1f, 15f, 2)]      // a 128 x 64 picture: 64 texels a unit either way
    [InlineData(16, 64, 2.2f, 1f, 15f, 1)]    // wider than its rounded shape: 58 texels a unit along it
    [InlineData(0, 256, 0f, 1f, 10f, 0)]      // no size: nothing to go by
    public void LevelsLeftOutAreThoseNoPixelReaches(int step, int shortSide, float width, float height, float most, int skipped) =>
        Assert.Equal(skipped, GlyphFaceCache.LevelsUnseen(step, shortSide, width, height, most));
}
