using StbTrueTypeSharp;

namespace Alphabet.Desktop.Window;

/// <summary>
/// A font's glyphs rasterised once at one pixel size into managed arrays, for drawing text into face images.
/// Immutable once made: any number of threads may read it at once.
/// </summary>
internal sealed class GlyphFont
{
    /// <summary>One glyph's coverage (0-255, row by row from the top) and where it sits on the line.</summary>
    public sealed record Glyph(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly Glyph _unknown;

    private GlyphFont(int size, Dictionary<int, Glyph> glyphs)
    {
        Size = size;
        _glyphs = glyphs;
        _unknown = glyphs.GetValueOrDefault('?') ?? new Glyph(0, 0, 0, 0, 0, []);
    }

    /// <summary>A font of glyphs made elsewhere.</summary>
    public static GlyphFont Of(int size, IEnumerable<(int Codepoint, Glyph Glyph)> glyphs) =>
        new(size, glyphs.ToDictionary(g => g.Codepoint, g => g.Glyph));

    /// <summary>The pixel height of the line the glyphs were made for (ascent to descent).</summary>
    public int Size { get; }

    /// <summary>A character's glyph; one the font was not made with shows as '?'.</summary>
    public Glyph this[int codepoint] => _glyphs.GetValueOrDefault(codepoint) ?? _unknown;

    /// <summary>
    /// Rasterises the characters from TrueType data (null when it is no font), a share of them on each core. Each
    /// share has a rasteriser of its own over the bytes, which none changes, so it may run on any thread.
    /// </summary>
    public static GlyphFont? Rasterize(byte[] ttf, int size, IEnumerable<int> codepoints)
    {
        var all = codepoints.Distinct().ToArray();
        int shares = Math.Clamp(all.Length / 16, 1, Environment.ProcessorCount);
        var made = new Dictionary<int, Glyph>?[shares];
        Parallel.For(0, shares, i => made[i] = RasterizeShare(ttf, size, all.Where((_, n) => n % shares == i)));
        if (made.Any(m => m is null)) return null;
        return new GlyphFont(size, made.SelectMany(m => m!).ToDictionary(g => g.Key, g => g.Value));
    }

    private static unsafe Dictionary<int, Glyph>? RasterizeShare(byte[] ttf, int size, IEnumerable<int> codepoints)
    {
        using var info = new StbTrueType.stbtt_fontinfo();
        fixed (byte* data = ttf)
        {
            if (StbTrueType.stbtt_InitFont(info, data, StbTrueType.stbtt_GetFontOffsetForIndex(data, 0)) == 0) return null;
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            var glyphs = new Dictionary<int, Glyph>();
            foreach (int c in codepoints)
            {
                if (glyphs.ContainsKey(c) || StbTrueType.stbtt_FindGlyphIndex(info, c) <= 0) continue;
                int x0, y0, x1, y1, advance, bearing;
                StbTrueType.stbtt_GetCodepointBitmapBox(info, c, scale, scale, &x0, &y0, &x1, &y1);
                StbTrueType.stbtt_GetCodepointHMetrics(info, c, &advance, &bearing);
                int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
                var coverage = new byte[w * h];
                if (coverage.Length > 0)
                    fixed (byte* pixels = coverage) StbTrueType.stbtt_MakeCodepointBitmap(info, pixels, w, h, w, scale, scale, c);
                // Lines are laid from the top of the ascent, as the window's own text is.
                glyphs[c] = new Glyph(w, h, x0, y0 + (int)(ascent * scale), (int)(advance * scale), coverage);
            }
            return glyphs;
        }
    }

    /// <summary>The width of a text at a pixel size (its height is the size).</summary>
    public float Measure(string text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = this[rune.Value];
            // As the pen moves in FaceImage.DrawText: a mark that takes no room of its own (an accent) is laid over
            // the letter before it, and leaves the pen its width on. Counted from where it is laid, a run of them
            // made the line narrower with every mark, down below nothing.
            width += g.Advance > 0 ? g.Advance : g.Width;
        }
        return width * size / Size;
    }
}
