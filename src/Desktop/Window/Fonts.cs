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
    /// A font's glyphs rasterised on the processor, on any thread, for drawing text into images: the slow half of
    /// a load, done while the drawing thread does other work. <see cref="ForImages"/> makes the font of it.
    /// </summary>
    public sealed unsafe class Rasterized(string fileName, int size, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        internal string FileName { get; } = fileName;
        internal int Size { get; } = size;
        internal GlyphInfo* Glyphs { get; } = glyphs;
        internal Rectangle* Recs { get; } = recs;
        internal int Count { get; } = count;
    }

    public static unsafe Rasterized Rasterize(AssetLibrary assets, string fileName, int size, int[] codepoints)
    {
        if (assets.FontFile(fileName) is not { } file || codepoints.Length == 0) return new(fileName, size, null, null, 0);
        var data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return new(fileName, size, null, null, 0);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
        for (int i = 0; i < codepoints.Length; i++)
        {
            // Text drawn into an image is each glyph's image laid on with its tint, so coverage must be alpha
            // over white (as in the library's own atlases), not grey.
            ref var image = ref glyphs[i].Image;
            int pixels = image.Width * image.Height;
            if (pixels > 0 && image.Data is not null)
            {
                var coverage = (byte*)image.Data;
                var greyAlpha = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
                for (int p = 0; p < pixels; p++)
                {
                    greyAlpha[2 * p] = 255;
                    greyAlpha[2 * p + 1] = coverage[p];
                }
                Raylib.MemFree(image.Data);
                image.Data = greyAlpha;
                image.Format = PixelFormat.UncompressedGrayAlpha;
            }
            recs[i] = new Rectangle(0, 0, image.Width, image.Height);
        }
        return new(fileName, size, glyphs, recs, codepoints.Length);
    }

    /// <summary>
    /// The font of a rasterised one, for drawing into images only: it has no glyph atlas, just a 1-pixel texture,
    /// as the library measures text only of a font with a texture. The built-in font if it could not be made.
    /// </summary>
    public static unsafe Font ForImages(Rasterized r)
    {
        if (r.Glyphs is null) return Fallback(r.FileName);
        var blank = Raylib.GenImageColor(1, 1, new Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        return new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = 0, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
    }

    /// <summary>Frees a rasterised font that never became a font.</summary>
    public static unsafe void Free(Rasterized r)
    {
        if (r.Glyphs is null) return;
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        Raylib.MemFree(r.Recs);
    }

    private static Font Fallback(string fileName)
    {
        Console.Error.WriteLine($"[Warning] The font \"assets/fonts/{fileName}\" could not be loaded; text is drawn in a plain built-in font.");
        return Raylib.GetFontDefault();
    }
}
