using Alphabet.Desktop;
using Alphabet.Desktop.Window;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Glyph faces live as long as their scene: a scene switch frees the faces of the scene left, and what is drawn
/// after it is what a renderer that never saw the other scene draws. Drawn into a small target of a hidden window.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FaceLifetimeTests
{
    private const int W = 320, H = 180;

    [DisplayFact]
    public void ASceneSwitchFreesTheFacesLeftAndTheNextSceneLooksAsItDoesFresh()
    {
        TargetDrawing.InHiddenWindow(W, H, (lib, target) =>
        {
            // Each scene once on a renderer of its own: its faces and its picture.
            var fresh = new Dictionary<string, (int Faces, byte[] Picture)>();
            foreach (var scene in new[] { "Home", "Letters", "FillTheBlanks" })
            {
                using var alone = new Renderer(anisotropic: false);
                alone.Use(lib);
                var picture = TargetDrawing.Draw(alone, Scene(lib, scene), target);
                fresh[scene] = (alone.FacesHeld, picture);
            }

            // One renderer through them all and back: it holds only the scene at hand's faces, and draws it the same.
            using var renderer = new Renderer(anisotropic: false);
            renderer.Use(lib);
            foreach (var scene in new[] { "Home", "Letters", "FillTheBlanks", "Home" })
            {
                var picture = TargetDrawing.Draw(renderer, Scene(lib, scene), target);
                Assert.Equal(fresh[scene].Faces, renderer.FacesHeld);
                Assert.True(fresh[scene].Picture.AsSpan().SequenceEqual(picture), $"{scene} after the others is drawn otherwise than on its own");
            }
        });
    }

    private static World Scene(AssetLibrary lib, string scene)
    {
        var world = new World(3) { ScreenWidth = W, ScreenHeight = H, Log = new MemoryLogSink() };
        lib.Attach(world);
        var session = new Session(world);
        world.LoadScene(scene);
        session.Step(1f / 60f);
        return world;
    }
}
