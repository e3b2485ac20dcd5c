using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Desktop.Window;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// The dome's bands that lie out of view or beyond the ground are left out: the ground must be sure to hide what it
/// is said to, and leaving the bands out may change no pixel, wherever the eye is and however the dome has turned.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class SkyBandTests
{
    private const int W = 1280, H = 720;
    private const float Near = 0.3f, CornerCosine = 0.6f;

    // A ground 300 across at height 0 under a ball of radius 100 centred half a unit below it (Home's, in small).
    private static readonly Ground Wide = new(new Vector3(-150, 0, -150), new Vector3(300, 0, 0), new Vector3(0, 0, 300));
    private static readonly Vector3 Centre = new(0, -0.5f, 0);

    [Theory]
    // eye, point: whether the ground hides the point from the eye
    [InlineData(0f, 4f, -11f, 0f, -2f, 90f, true)]      // the dome's far side, below the ground
    [InlineData(0f, 4f, -11f, 60f, -70f, 20f, true)]    // low and off to one side
    [InlineData(0f, 4f, -11f, 0f, -0.05f, 99f, false)]  // below by less than the margin
    [InlineData(0f, 4f, -11f, 0f, 30f, 90f, false)]     // above the ground, in the open
    [InlineData(0f, -20f, 0f, 0f, 50f, 80f, true)]      // from below the ground, what is above it
    [InlineData(0f, -20f, 0f, 0f, -60f, 70f, false)]    // from below, what is below
    public void TheGroundHidesOnlyWhatLiesBeyondIt(float ex, float ey, float ez, float px, float py, float pz, bool hidden)
    {
        var cover = Wide.Hiding(new Vector3(ex, ey, ez), Centre, 100f, Near, CornerCosine);
        Assert.NotNull(cover);
        Assert.Equal(hidden, cover.Value.Hides(new Vector3(px, py, pz)));
    }

    [Theory]
    [InlineData(0f, 4f, -11f, 100f, 80f, "a ground narrower than the ball")]
    [InlineData(0f, 4f, -120f, 300f, 100f, "an eye outside the ball")]
    [InlineData(0f, 0.4f, -11f, 300f, 100f, "an eye so near the ground that it may lie within the near plane")]
    [InlineData(0f, 4f, -11f, 300f, 0f, "no ball")]
    public void TheGroundHidesNothingWhereItCannotBeSure(float ex, float ey, float ez, float side, float radius, string why)
    {
        var ground = new Ground(new Vector3(-side / 2, 0, -side / 2), new Vector3(side, 0, 0), new Vector3(0, 0, side));
        Assert.True(ground.Hiding(new Vector3(ex, ey, ez), Centre, radius, Near, CornerCosine) is null, why);
    }

    [DisplayFact]
    public void LeavingOutUnseenBandsChangesNoPixel()
    {
        TargetDrawing.InHiddenWindow(W, H, (lib, target) =>
        {
            using var renderer = new Renderer(anisotropic: false);
            renderer.Use(lib);
            var world = new World(3) { ScreenWidth = W, ScreenHeight = H, Log = new MemoryLogSink() };
            lib.Attach(world);
            var session = new Session(world);
            world.LoadScene("Home");
            for (int i = 0; i < 30; i++) session.Step(1f / 60f);
            var cam = world.MainCamera!.Transform;
            var dome = world.Find("SkyDome")!.Transform;
            var ground = world.Find("Ground")!.Transform;
            var (eye, look, groundScale) = (cam.Position, cam.LocalRotation, ground.LocalScale);
            // yaw, pitch (degrees), eye height, dome's turn, ground's scale: where it hides, where it cannot
            foreach (var (yaw, pitch, height, turn, scale, hides) in new[]
            {
                (0f, 0f, eye.Y, 0f, 1f, true), (35f, -25f, eye.Y, 70f, 1f, true), (180f, 10f, eye.Y, -40f, 1f, true),
                (0f, -70f, eye.Y, 0f, 1f, true), (20f, 60f, eye.Y, 0f, 1f, true), (10f, 30f, -20f, 15f, 1f, true),
                (0f, 0f, eye.Y, 0f, 0.2f, false),
            })
            {
                cam.Position = new Vector3(eye.X, height, eye.Z);
                cam.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f) * look;
                dome.Rotation = Quaternion.CreateFromYawPitchRoll(turn * MathF.PI / 180f, 0f, 0f);
                ground.LocalScale = groundScale * new Vector3(scale, 1f, scale);
                string pose = $"yaw {yaw}, pitch {pitch}, eye at {height}, dome turned {turn}, ground scaled {scale}";

                renderer.DrawUnseenSky = true;
                TargetDrawing.Draw(renderer, world, target); // makes the faces
                var whole = TargetDrawing.Draw(renderer, world, target);
                int all = renderer.SkyBandsDrawn;
                renderer.DrawUnseenSky = false;
                var cut = TargetDrawing.Draw(renderer, world, target);
                int drawn = renderer.SkyBandsDrawn;

                int differ = 0, at = -1;
                for (int i = 0; i < whole.Length; i++)
                    if (whole[i] != cut[i] && differ++ == 0) at = i / 4;
                Assert.True(differ == 0, $"{pose}: {differ} channel values differ, first at ({at % W}, {at / W})");
                if (hides) Assert.True(drawn < all, $"{pose}: all {all} bands drawn");
            }
        });
    }
}
