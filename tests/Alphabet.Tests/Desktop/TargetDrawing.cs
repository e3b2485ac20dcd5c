using Alphabet.Desktop;
using Alphabet.Desktop.Window;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using Raylib_cs;

namespace Alphabet.Tests.Desktop;

/// <summary>A renderer's frame drawn into a render target and read back, for comparing pictures pixel by pixel.</summary>
internal static class TargetDrawing
{
    /// <summary>Runs <paramref name="body"/> with the shipped assets and a target of a size, in a hidden window closed after.</summary>
    public static void InHiddenWindow(int width, int height, Action<AssetLibrary, RenderTexture2D> body)
    {
        OpenHiddenWindow(width, height);
        try
        {
            var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
            var target = Raylib.LoadRenderTexture(width, height);
            try { body(lib, target); }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Opens a hidden window, or fails the test saying so. The window library goes on without a window it could not
    /// open (a display that went away during the run): every drawing call then does nothing and every texture is
    /// number 0, so a test of faces failed for the wrong reason and tests comparing pictures passed on empty ones.
    /// </summary>
    public static void OpenHiddenWindow(int width, int height)
    {
        NativeLogs.Route();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Alphabet");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"no hidden window could be opened on the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" (the window library's warnings above say why)");
    }

    /// <summary>
    /// The frame's pixels, RGBA, rows from the top (as the target stores them). <paramref name="age"/>: the target
    /// holds the frame the renderer drew that many frames ago (0: draw whole).
    /// </summary>
    public static byte[] Draw(Renderer renderer, World world, RenderTexture2D target, int age = 0, bool drawnOver = false)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        renderer.Draw(world, age, drawnOver);
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        return Pixels(target);
    }

    /// <summary>A target's pixels, RGBA, rows as it stores them.</summary>
    public static unsafe byte[] Pixels(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
