using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Desktop.Window;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Flat meshes are lit once per vertex, curved ones per pixel: drawn either way, every pixel of a scene comes out
/// within one level of lighting every pixel, face-on and with the view turned so that faces catch the light
/// otherwise. Home has the curved things (the aeroplane, the birds, the dome). Drawn into a target of a hidden
/// window at the size of the window a child sees.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FlatLightTests
{
    private const int W = 1280, H = 720;

    [DisplayFact]
    public void LightingFlatMeshesPerVertexLeavesEveryPixelAsLitPerPixel()
    {
        TargetDrawing.InHiddenWindow(W, H, (lib, target) =>
        {
            using var renderer = new Renderer(anisotropic: false);
            renderer.Use(lib);
            foreach (var (scene, turn, tip) in new[] { ("Home", 0f, 0f), ("DragLetters", 28f, 12f), ("Letters", -20f, -18f), ("Writing_A", 0f, 0f) })
            {
                var world = new World(3) { ScreenWidth = W, ScreenHeight = H, Log = new MemoryLogSink() };
                lib.Attach(world);
                var session = new Session(world);
                world.LoadScene(scene);
                for (int i = 0; i < 30; i++) session.Step(1f / 60f);
                var cam = world.MainCamera!.Transform;
                cam.LocalRotation = Quaternion.CreateFromYawPitchRoll(turn * MathF.PI / 180f, tip * MathF.PI / 180f, 0f) * cam.LocalRotation;
                renderer.LightEveryPixel = true;
                TargetDrawing.Draw(renderer, world, target); // makes the faces
                var perPixel = TargetDrawing.Draw(renderer, world, target);
                renderer.LightEveryPixel = false;
                var flat = TargetDrawing.Draw(renderer, world, target);
                int worst = 0, at = -1;
                for (int i = 0; i < perPixel.Length; i++)
                {
                    int d = Math.Abs(perPixel[i] - flat[i]);
                    if (d > worst) (worst, at) = (d, i);
                }
                Assert.True(worst <= 1, $"{scene} ({turn}, {tip}): pixel ({at / 4 % W}, {at / 4 / W}) differs by {worst} levels lit per vertex");
            }
        });
    }
}
