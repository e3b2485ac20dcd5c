using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Desktop.Window;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using Alphabet.Game.Shell;
using Raylib_cs;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// The window's own work in a steady frame (following the sounds, gathering the scene and drawing what changed,
/// the advert card, showing the frame) allocates nothing; only a frame that makes new glyph faces may. The world's
/// step is measured apart (FrameAllocationTests). Drawn in a small hidden window: what is measured does not depend on its size.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class WindowFrameAllocationTests
{
    private const int WarmUp = 120, Measured = 240, MinSteady = 200, TapEvery = 40;

    [DisplayFact]
    public void ASteadyWindowFrameAllocatesNothing()
    {
        TargetDrawing.OpenHiddenWindow(320, 180);
        var failures = new List<string>();
        try
        {
            var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
            using var renderer = new Renderer(anisotropic: false);
            using var overlay = new AdvertOverlay(lib);
            using var audio = new RaylibAudio();
            renderer.Use(lib);
            // Frames shown as the window shows them: after the first, by copying the back buffer, most drawn in part.
            var back = BackBuffer.OfCurrentWindow(multisampled: false, DrawQuality.IsSoftware(DrawQuality.RendererName()));
            // Scenes with their many kinds of thing, and what a child taps: letters that speak and pop out, the
            // presentation's start (its blocks come and go, its sounds play); and an advert's card up over a scene,
            // its countdown changing every second.
            foreach (var (scene, taps, card) in new[]
            {
                ("Home", "", false), ("Letters", "A M Z", false), ("DragLetters", "", false), ("Writing", "", false),
                ("FillTheBlanks", "", false), ("Presentation", "Title", false), ("Letters", "", true),
            })
            {
                var world = new World(3) { ScreenWidth = 320, ScreenHeight = 180, Log = new MemoryLogSink() };
                lib.Attach(world);
                audio.Attach(world.Log);
                world.AudioOutput = audio;
                var session = new Session(world);
                world.LoadScene(scene);
                session.Step(1f / 60f);
                if (card) ShowCard(world);
                var targets = taps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => world.Objects.First(o => o.Name == n)).ToArray();
                long bytes = 0;
                int steady = 0;
                for (int frame = 0; frame < WarmUp + Measured; frame++)
                {
                    if (targets.Length > 0 && frame % TapEvery == 0)
                    {
                        var at = world.MainCamera!.WorldToScreenPoint(targets[frame / TapEvery % targets.Length].Transform.Position);
                        session.Pointer.Press(new Vector2(at.X, world.ScreenHeight - at.Y));
                    }
                    else if (targets.Length > 0 && frame % TapEvery == 5) session.Pointer.Release();
                    session.Step(1f / 60f);
                    int faces = renderer.FacesMade;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    audio.Update();
                    int age = back.Begin(320, 180);
                    Raylib.BeginDrawing();
                    renderer.Draw(world, age, AdvertOverlay.Shows(world));
                    overlay.Draw(world);
                    back.End();
                    long made = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (frame < WarmUp || renderer.FacesMade > faces) continue;
                    steady++;
                    bytes += made;
                }
                world.AudioOutput = SilentAudioOutput.Instance;
                string what = card ? $"{scene} with the card up" : scene;
                if (card && AdvertisingService.Local(world)?.Card is null) failures.Add($"{what}: the card closed");
                if (steady < MinSteady) failures.Add($"{what}: only {steady} steady frames");
                if (bytes != 0) failures.Add($"{what}: {bytes} bytes over {steady} steady frames");
            }
        }
        finally { Raylib.CloseWindow(); }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    /// <summary>An interstitial's card, up for longer than the frames measured.</summary>
    private static void ShowCard(World world)
    {
        var sdk = AdvertisingService.Local(world)!;
        sdk.LoadSeconds = 0f;
        sdk.ShowSeconds = 60f;
        var ad = sdk.CreateInterstitial("test-unit/1");
        sdk.Load(ad, sdk.BuildRequest());
        sdk.Show(ad);
        Assert.NotNull(sdk.Card);
    }
}
