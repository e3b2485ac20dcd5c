using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Desktop.Window;
using Alphabet.Engine;
using Raylib_cs;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Drawing only what changed over the last frame gives every pixel that drawing the frame whole does, frame by
/// frame: through Home's ring turning, a letter tapped (its block comes forward, finer faces replace its coarse
/// ones, it goes back), blocks dragged through others and over the Home button's see-through word, the
/// presentation's blocks coming and going, a trace over the writing balls, something drawn over a frame, and each
/// scene following the last in the same renderers.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class PartialRedrawTests
{
    private const int W = 640, H = 360;

    [DisplayFact]
    public void DrawingTheDamageAloneGivesThePixelsOfDrawingWhole()
    {
        TargetDrawing.InHiddenWindow(W, H, (lib, wholeTarget) =>
        {
            var partTarget = Raylib.LoadRenderTexture(W, H);
            try
            {
                using var whole = new Renderer(anisotropic: false);
                using var part = new Renderer(anisotropic: false);
                whole.Use(lib);
                part.Use(lib);
                var world = new World(3) { ScreenWidth = W, ScreenHeight = H, Log = new MemoryLogSink() };
                lib.Attach(world);
                var session = new Session(world);
                var drawnInPart = new List<string>();
                // Per scene: frames, and what the finger does at a frame (null: nothing).
                foreach (var (scene, frames, finger) in new (string, int, Func<int, Action?>)[]
                {
                    ("Home", 150, f => f switch { 10 => () => Press(world, session, "TouchSquare_1"), 14 => session.Pointer.Release, _ => null }),
                    ("Letters", 150, f => f switch { 20 => () => Press(world, session, "M"), 25 => session.Pointer.Release, _ => null }),
                    ("DragLetters", 130, f => f switch
                    {
                        // Down and right, through blocks at its own depth; then another left, over the Home
                        // button's see-through word.
                        20 => () => Press(world, session, "A_Block"),
                        >= 22 and < 50 => () => session.Pointer.Move(session.Pointer.Position + new Vector2(4f, 2f)),
                        70 => () => Press(world, session, "Y_Block"),
                        >= 72 and < 96 => () => session.Pointer.Move(session.Pointer.Position + new Vector2(-12f, 0.5f)),
                        50 or 96 => session.Pointer.Release,
                        _ => null,
                    }),
                    ("Presentation", 240, f => f switch { 10 => () => Press(world, session, "TapToStart"), 13 => session.Pointer.Release, _ => null }),
                    ("Writing_A", 200, f => f switch
                    {
                        10 => () => Press(world, session, "StartButton"),
                        14 => session.Pointer.Release,
                        120 => () => session.Pointer.Press(new Vector2(W / 2f, H * 0.2f)),
                        > 120 and < 180 => () => session.Pointer.Move(session.Pointer.Position + new Vector2(0f, H * 0.01f)),
                        180 => session.Pointer.Release,
                        _ => null,
                    }),
                })
                {
                    world.LoadScene(scene);
                    int inPart = 0, redrawn = 0;
                    for (int frame = 0; frame < frames; frame++)
                    {
                        finger(frame)?.Invoke();
                        session.Step(1f / 60f);
                        var want = TargetDrawing.Draw(whole, world, wholeTarget);
                        // Something else drawn over one frame: the next cannot build on it.
                        bool over = frame == frames / 2;
                        var got = TargetDrawing.Draw(part, world, partTarget, age: 1, drawnOver: over);
                        if (part.LastRedrawn >= 0) inPart++;
                        if (part.LastRedrawn > 0) redrawn++;
                        int at = Differs(want, got);
                        if (at >= 0)
                            Assert.Fail($"{scene} frame {frame} ({part.LastRedrawn} rectangles): pixel ({at / 4 % W}, {at / 4 / W}) is {Pixel(got, at)}, drawn whole {Pixel(want, at)}");
                        if (over)
                        {
                            Raylib.BeginTextureMode(partTarget);
                            Raylib.DrawRectangle(0, 0, W / 2, H / 2, Raylib_cs.Color.Magenta);
                            Raylib.EndTextureMode();
                        }
                    }
                    drawnInPart.Add($"{scene} {inPart} {redrawn}");
                }
                // Every scene was drawn in part on most frames, and redrew something on some: else the test shows
                // less than it says.
                foreach (var line in drawnInPart)
                {
                    var fields = line.Split(' ');
                    Assert.True(int.Parse(fields[1]) > 60 && int.Parse(fields[2]) > 5, $"drawn in part, redrawn: {string.Join("; ", drawnInPart)}");
                }
            }
            finally { Raylib.UnloadRenderTexture(partTarget); }
        });
    }

    /// <summary>
    /// In a window, once frames are shown by copying its back buffer, each frame drawn in part over what the back
    /// buffer held is the frame drawn whole; and a window that changes its size goes back to swapping and drawing
    /// whole, then copies again at its new size, still exact. The frame drawn whole is drawn after into the same
    /// back buffer (a picture of another kind may round colours apart): being the same, it leaves the back buffer
    /// as the partial drawing did.
    /// </summary>
    [DisplayFact]
    public void InAWindowTheFramesShownByCopyingAreTheFramesDrawnWhole()
    {
        TargetDrawing.InHiddenWindow(W, H, (lib, _) =>
        {
            using var whole = new Renderer(anisotropic: false);
            using var part = new Renderer(anisotropic: false);
            whole.Use(lib);
            part.Use(lib);
            var back = BackBuffer.OfCurrentWindow(multisampled: false, DrawQuality.IsSoftware(DrawQuality.RendererName()));
            var world = new World(3) { ScreenWidth = W, ScreenHeight = H, Log = new MemoryLogSink() };
            lib.Attach(world);
            var session = new Session(world);
            world.LoadScene("DragLetters");
            int copied = 0, inPart = 0, copiedAfter = 0;
            bool resized = false;
            for (int frame = 0; frame < 220; frame++)
            {
                if (frame == 40) Press(world, session, "A_Block");
                else if (frame is > 40 and < 170) session.Pointer.Move(session.Pointer.Position + new Vector2(2f, 1f));
                if (frame == 100)
                {
                    Raylib.SetWindowSize(480, 400);
                    resized = true;
                }
                world.ScreenWidth = Raylib.GetScreenWidth();
                world.ScreenHeight = Raylib.GetScreenHeight();
                session.Step(1f / 60f);
                int age = back.Begin(world.ScreenWidth, world.ScreenHeight);
                Raylib.BeginDrawing();
                part.Draw(world, age);
                if (part.LastRedrawn >= 0) inPart++;
                var got = Screen(world.ScreenWidth, world.ScreenHeight);
                whole.Draw(world);
                var want = Screen(world.ScreenWidth, world.ScreenHeight);
                back.End();
                if (back.Copying) copied++;
                if (back.Copying && resized) copiedAfter++;
                int at = Differs(want, got);
                if (at >= 0)
                    Assert.Fail($"frame {frame} (age {age}, {part.LastRedrawn} rectangles): pixel ({at / 4 % world.ScreenWidth}, {at / 4 / world.ScreenWidth}) is {Pixel(got, at)}, drawn whole {Pixel(want, at)}");
            }
            Assert.True(copied > 100 && inPart > 100 && copiedAfter > 30, $"copied {copied}, drawn in part {inPart}, copied after the resize {copiedAfter}");
        });
    }

    /// <summary>The window's back buffer as it stands, RGBA, rows from the top.</summary>
    private static unsafe byte[] Screen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Assert.True(image.Width == width && image.Height == height && image.Format == PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void Press(World world, Session session, string name)
    {
        var at = world.MainCamera!.WorldToScreenPoint(world.Objects.First(o => o.Name == name).Transform.Position);
        session.Pointer.Press(new Vector2(at.X, world.ScreenHeight - at.Y));
    }

    private static int Differs(byte[] a, byte[] b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return i;
        return -1;
    }

    private static string Pixel(byte[] p, int at) => $"({p[at & ~3]}, {p[(at & ~3) + 1]}, {p[(at & ~3) + 2]}, {p[(at & ~3) + 3]})";
}
