using Alphabet.Engine.SceneData;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>The fonts the window draws text with, from assets/fonts (checked when the assets are loaded).</summary>
internal static class Fonts
{
    public const string Bold = "DejaVuSans-Bold.ttf";
    public const string Regular = "DejaVuSans.ttf";
    /// <summary>Every font a drawn run needs; a run that draws fails at its start when one is missing.</summary>
    public static readonly string[] Needed = [Bold, Regular];

    /// <summary>
    /// Loads a font at a pixel size. Should Raylib still refuse it, its built-in font stands in with a warning:
    /// a font without glyphs would crash the text drawing.
    /// </summary>
    public static Font Load(AssetLibrary assets, string fileName, int size, int[]? codepoints = null)
    {
        if (assets.FontFile(fileName) is { } file)
        {
            var font = Raylib.LoadFontEx(file, size, codepoints, codepoints?.Length ?? 0);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) return font;
        }
        return Fallback(fileName);
    }

    /// <summary>
    /// The glyphs of the library's built-in font, with a warning, for a font file that cannot be read: made on the
    /// main thread, which alone calls into the library.
    /// </summary>
    public static unsafe GlyphFont BuiltInGlyphs(string fileName)
    {
        var font = Fallback(fileName);
        var glyphs = new List<(int, GlyphFont.Glyph)>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var image = Raylib.ImageCopy(info.Image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var coverage = new byte[image.Width * image.Height];
            var rgba = (byte*)image.Data;
            for (int p = 0; p < coverage.Length; p++) coverage[p] = rgba[4 * p + 3];
            glyphs.Add((info.Value, new GlyphFont.Glyph(image.Width, image.Height, info.OffsetX, info.OffsetY, info.AdvanceX, coverage)));
            Raylib.UnloadImage(image);
        }
        return GlyphFont.Of(font.BaseSize, glyphs);
    }

    private static Font Fallback(string fileName)
    {
        Console.Error.WriteLine($"[Warning] The font \"assets/fonts/{fileName}\" could not be loaded; text is drawn in a plain built-in font.");
        return Raylib.GetFontDefault();
    }
}
