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

    /// <summary>The frame's pixels, RGBA, rows from the top.</summary>
    public static byte[] Draw(Renderer renderer, World world, RenderTexture2D target)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        renderer.Draw(world);
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            int w = image.Width, h = image.Height;
            var pixels = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int i = (y * w + x) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
