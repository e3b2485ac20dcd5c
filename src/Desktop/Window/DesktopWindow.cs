using System.Diagnostics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>Drawing that the graphics driver could not do (no window, a frame too large): the run ends with its message.</summary>
public sealed class DrawingException(string message) : Exception(message);

/// <summary>The Raylib window: reads mouse and keys into the session, steps it, draws and plays each frame.</summary>
public static class DesktopWindow
{
    private const float MaxFrameDuration = 0.1f;
    private const double TargetFrame = 1.0 / 60.0;

    /// <summary>
    /// Opens the window hidden, at the quality the run asked for, with its renderer's shader and meshes and the
    /// sound device, so a run can make them while its assets load and show the window only once they are good.
    /// It owns them: Dispose frees them and closes the window, once, on whatever path the run ends.
    /// </summary>
    public sealed class Opened : IDisposable
    {
        private bool _disposed;

        internal Opened(Quality quality, bool mute)
        {
            Quality = quality;
            try
            {
                Renderer = new Renderer(quality == Quality.High);
                Audio = mute ? null : new RaylibAudio();
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public Quality Quality { get; }
        internal Renderer? Renderer { get; }
        internal RaylibAudio? Audio { get; }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Audio?.Dispose();
            Renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    public static Opened Open(AppOptions o)
    {
        NativeLogs.Route();
        return new Opened(OpenWindow(o), o.Mute);
    }

    /// <summary>Runs the window until the session finishes or the window is closed; the last picture as PNG when a screenshot is asked for.</summary>
    public static byte[]? Run(Session session, AssetLibrary assets, AppOptions o, string scene, Opened window)
    {
        var world = session.World;
        AdvertOverlay? overlay = null;
        try
        {
            overlay = new AdvertOverlay(assets);
            return Run(session, assets, o, scene, window, window.Renderer!, overlay);
        }
        finally
        {
            overlay?.Dispose();
            world.AudioOutput = SilentAudioOutput.Instance;
            window.Dispose();
        }
    }

    private static byte[]? Run(Session session, AssetLibrary assets, AppOptions o, string scene, Opened window, Renderer renderer, AdvertOverlay overlay)
    {
        var world = session.World;
        renderer.Use(assets);
        var quality = window.Quality;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (o.Fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        Raylib.SetTargetFPS(0); // paced below, so input can be polled while waiting
        Raylib.SetExitKey(KeyboardKey.Null); // Escape goes to the world, which decides to quit

        var audio = window.Audio;
        if (audio is not null)
        {
            audio.Attach(world.Log);
            world.AudioOutput = audio;
        }
        session.DrawnIn = $"window, quality {quality.ToString().ToLowerInvariant()}{(o.Quality == Quality.Auto ? " (auto)" : "")}, "
            + $"{(o.Uncapped ? "uncapped" : "paced to 60 fps")}, renderer {DrawQuality.RendererName() ?? "unknown"}";
        world.ScreenWidth = Raylib.GetScreenWidth();
        world.ScreenHeight = Raylib.GetScreenHeight();
        world.LoadScene(scene);
        // A multisampled window's samples are not what a copy of its back buffer would show.
        var back = BackBuffer.OfCurrentWindow(multisampled: quality == Quality.High, DrawQuality.IsSoftware(DrawQuality.RendererName()));
        int drawnInPart = 0;

        bool scripted = o.InputFile is not null;
        bool wasDown = false, escape = false;
        // Reads the mouse and Escape after each event poll; polling many times a frame lets a click
        // shorter than a frame reach the pointer queue as a press and a release.
        void Sample()
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) escape = true;
            if (scripted) return;
            var mouse = Raylib.GetMousePosition();
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down && !wasDown) session.Pointer.Press(mouse);
            else if (!down && wasDown) { session.Pointer.Move(mouse); session.Pointer.Release(); }
            else session.Pointer.Move(mouse);
            wasDown = down;
        }

        byte[]? picture = null;
        // Auto quality on a renderer that looked capable still steps down when its first second runs slow.
        bool judging = o.Quality == Quality.Auto && quality == Quality.High;
        var firstSecond = new double[240];
        int judged = 0;
        double judgeUntil = 0;
        var clock = Stopwatch.StartNew();
        double nextFrameAt = Raylib.GetTime();
        while (!session.Finished && !Raylib.WindowShouldClose())
        {
            world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            Sample();
            int ax = (Raylib.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1 : 0);
            int ay = (Raylib.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1 : 0);

            float dt = o.FixedDt ?? back.FrameTime;
            if (dt <= 0f) dt = 1f / 60f;
            session.Step(MathF.Min(dt, MaxFrameDuration), ax, ay, escape);
            escape = false;
            audio?.Update();

            int age = back.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            renderer.Draw(world, age, drawnOver: AdvertOverlay.Shows(world));
            if (renderer.LastRedrawn >= 0) drawnInPart++;
            overlay.Draw(world);
            if (session.Finished && o.ScreenshotFile is not null) picture = CaptureScreen();
            back.End(); // shows the frame (a swap waits for vsync where there is one) and polls events
            session.MarkFirstFrame();
            session.BetweenFrames(); // in the time the pacing below waits anyway

            // Pace to 60 fps where the swap did not wait, polling input meanwhile.
            nextFrameAt = Math.Max(nextFrameAt + TargetFrame, Raylib.GetTime() - TargetFrame);
            while (!o.Uncapped && Raylib.GetTime() < nextFrameAt - 0.0005)
            {
                Sample();
                Thread.Sleep(1);
                Raylib.PollInputEvents();
            }
            double frameMs = clock.Elapsed.TotalMilliseconds;
            session.RecordFrameTime(frameMs);
            clock.Restart();
            if (judging)
            {
                // The first frame (scene start, first textures) says nothing about the steady rate.
                if (session.FramesRun == 1) judgeUntil = Raylib.GetTime() + 1.0;
                else if (judged < firstSecond.Length) firstSecond[judged++] = frameMs;
                if (Raylib.GetTime() >= judgeUntil || judged == firstSecond.Length)
                {
                    judging = false;
                    if (DrawQuality.TooSlow(firstSecond.AsSpan(0, judged)))
                    {
                        DrawQuality.DisableMultisampling();
                        renderer.UseAnisotropicFiltering(false);
                        world.Log.Info("drawing quality: low (the first second ran slow)");
                        session.DrawnIn += ", stepped down to low after the first second";
                    }
                }
            }
        }
        if (back.Copying || drawnInPart > 0) session.DrawnIn += $", {drawnInPart} of {session.FramesRun} frames drawn in part over the last";
        if (picture is null && o.ScreenshotFile is not null)
        {
            // Closed from the window: the picture it showed last.
            Raylib.BeginDrawing();
            renderer.Draw(world);
            overlay.Draw(world);
            picture = CaptureScreen();
            Raylib.EndDrawing();
        }
        return picture;
    }

    /// <summary>
    /// Opens the window, hidden, at the asked quality. Auto opens it without multisampling and reads the renderer:
    /// a software renderer keeps that window (it pays for multisampling on every pixel); a graphics card gets it
    /// again with multisampling.
    /// </summary>
    private static Quality OpenWindow(AppOptions o)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (o.Uncapped ? 0 : ConfigFlags.VSyncHint);
        if (o.Quality != Quality.Auto)
        {
            Raylib.SetConfigFlags(flags | (o.Quality == Quality.High ? ConfigFlags.Msaa4xHint : 0));
            InitWindow(o);
            return o.Quality;
        }
        Raylib.SetConfigFlags(flags);
        InitWindow(o);
        var quality = DrawQuality.Choose(Quality.Auto, DrawQuality.RendererName());
        if (quality == Quality.High)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            InitWindow(o);
        }
        return quality;
    }

    /// <summary>
    /// Opens the window. Where the window library cannot, the run ends with its reason; where the graphics driver
    /// gives no context (nothing is drawn, nothing to close), says so.
    /// </summary>
    private static void InitWindow(AppOptions o)
    {
        var display = Quoting.Quote(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        NativeLogs.Starting(
            reason => o.Headless
                ? $"--screenshot: no window to draw in: {reason} (display {display}; try xvfb-run)"
                : $"no window: {reason} (display {display}; use --headless, or run under xvfb-run)",
            () => Raylib.InitWindow(o.Width, o.Height, "Alphabet"));
        if (!Raylib.IsWindowReady()) throw new DrawingException($"no window of {o.Width}x{o.Height} pixels could be made to draw in (the graphics driver gave no context)");
    }

    /// <summary>Draws the world once off screen (in a hidden window), for headless runs: the picture as PNG.</summary>
    public static byte[] RenderOnce(World world, AssetLibrary assets, AppOptions o)
    {
        NativeLogs.Route();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(o);
        try
        {
            // A render texture has no multisampling; texture filtering follows the renderer as in the window.
            var quality = DrawQuality.Choose(o.Quality, DrawQuality.RendererName());
            using var renderer = new Renderer(quality == Quality.High);
            using var overlay = new AdvertOverlay(assets);
            renderer.Use(assets);
            var target = Raylib.LoadRenderTexture(o.Width, o.Height);
            try
            {
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                renderer.Draw(world);
                overlay.Draw(world);
                Raylib.EndTextureMode();
                Raylib.EndDrawing();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFlipVertical(ref image); // render textures are stored bottom row first
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // opaque, as a window's picture is
                    return Png(image, o.Width, o.Height);
                }
                finally { Raylib.UnloadImage(image); }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { Raylib.CloseWindow(); }
    }

    private static byte[] CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var png = Png(image, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.UnloadImage(image);
        return png;
    }

    /// <summary>The image as PNG bytes; the app writes the file itself, so a failed write is seen and reported.</summary>
    private static unsafe byte[] Png(Image image, int width, int height)
    {
        int size = 0;
        byte* data;
        // A frame too large for the graphics driver comes back without pixels.
        if (image.Data is null) throw new DrawingException($"the graphics driver could not draw a picture of {width}x{height} pixels");
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0) throw new DrawingException("the picture could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }
}
