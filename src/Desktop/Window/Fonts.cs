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
        Console.Error.WriteLine($"[Warning] The font \"assets/fonts/{fileName}\" could not be loaded; text is drawn in a plain built-in font.");
        return Raylib.GetFontDefault();
    }
}
