using System.Numerics;
using Alphabet.Engine.SceneData;
using Raylib_cs;
using EngineColor = Alphabet.Engine.Color;
using EngineMaterial = Alphabet.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Alphabet.Desktop.Window;

/// <summary>
/// The textures of glyph materials, one per face shape: the text centred on the material's colour inside a rim.
/// A frame asks for the faces it draws; those never made are made together before it draws.
/// </summary>
internal sealed class GlyphFaceCache : IDisposable
{
    // Glyph faces get a texture of their own shape: the shorter side this many pixels, the longer at most MaxGlyphSide.
    private const int GlyphShortSide = 256;
    private const int MaxGlyphSide = 2048;
    // The edges of a flat tile are thin strips of colour and rim wherever they are seen: an eighth of that does.
    private const int EdgeShortSide = 32;
    // Face shapes are rounded to steps of 1/16 of a doubling, so a scaled box shares its textures with its kind.
    private const int AspectStepsPerDoubling = 16;
    private const int MaxAspectStep = AspectStepsPerDoubling * 6;
    // Text is drawn from glyphs rasterised at this size, only ever scaled down.
    private const int FontPixels = 224;

    private readonly MaterialCache _materials;
    private readonly Dictionary<GlyphFace, RlMaterial> _faces = new();
    private readonly List<Texture2D> _textures = new();
    private readonly List<GlyphFace> _missing = new();
    private readonly Dictionary<GlyphFace, int> _missingIndex = new();
    private bool _anisotropic;
    private Task<Fonts.Rasterized>? _rasterizing;
    private Font? _font;

    /// <summary>A glyph face of a shape, by material, rounded width-to-height ratio, whether it shows text and is a tile's edge.</summary>
    private readonly record struct GlyphFace(EngineMaterial Material, int AspectStep, bool Text, bool Edge);

    public GlyphFaceCache(MaterialCache materials, bool anisotropic)
    {
        _materials = materials;
        _anisotropic = anisotropic;
    }

    /// <summary>The assets to draw from, given before the first draw; the glyph font starts rasterising on another thread.</summary>
    public void Use(AssetLibrary assets)
    {
        // Every character a glyph material uses, rendered large so faces stay sharp up close.
        _rasterizing = Task.Run(() => Fonts.Rasterize(assets, Fonts.Bold, FontPixels, assets.Resources.Paths
            .Select(p => assets.Resources.Load<EngineMaterial>(p)?.Glyph)
            .Where(g => g is not null)
            .SelectMany(g => EnumerateRunes(g!))
            .Concat(Enumerable.Range(32, 95))
            .Distinct().ToArray()));
    }

    /// <summary>The face's material, or the index of the face in the frame's faces still to be made.</summary>
    public (RlMaterial Material, int Missing) Face(EngineMaterial m, float width, float height, bool text, bool edge)
    {
        int step = 0;
        if (width > 1e-6f && height > 1e-6f)
            step = Math.Clamp((int)MathF.Round(MathF.Log2(width / height) * AspectStepsPerDoubling), -MaxAspectStep, MaxAspectStep);
        var key = new GlyphFace(m, step, text, edge);
        if (_faces.TryGetValue(key, out var made)) return (made, -1);
        if (!_missingIndex.TryGetValue(key, out int missing))
        {
            missing = _missing.Count;
            _missing.Add(key);
            _missingIndex[key] = missing;
        }
        return (_materials.Fallback, missing);
    }

    /// <summary>Makes the glyph faces this frame asked for and lacked: their images side by side, then their textures.</summary>
    /// <returns>The materials made, by the index <see cref="Face"/> gave; null when none was missing.</returns>
    public RlMaterial[]? MakeMissing()
    {
        if (_missing.Count == 0) return null;
        var font = Font();
        var images = new Image[_missing.Count];
        Parallel.For(0, images.Length, i => images[i] = GlyphImage(_missing[i], font));
        var made = new RlMaterial[images.Length];
        for (int i = 0; i < images.Length; i++)
        {
            var tex = _materials.Upload(images[i], mipmaps: true);
            _textures.Add(tex);
            if (_anisotropic) Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X); // faces seen at a slant stay readable
            made[i] = _materials.MakeMaterial(tex, RlColor.White, Paint.Textured);
            _faces[_missing[i]] = made[i];
        }
        _missing.Clear();
        _missingIndex.Clear();
        return made;
    }

    /// <summary>
    /// A toy-block face of its width-to-height ratio: the text centred on the background colour, inside a darker
    /// rim, as large as fits with a margin, never stretched. Made on the processor only, so on any thread.
    /// </summary>
    private static Image GlyphImage(GlyphFace face, Font font)
    {
        var (m, text) = (face.Material, face.Text);
        float aspect = MathF.Pow(2f, face.AspectStep / (float)AspectStepsPerDoubling);
        var (w, h) = GlyphTextureSize(aspect, face.Edge ? EdgeShortSide : GlyphShortSide);
        int shortSide = Math.Min(w, h);
        var image = Raylib.GenImageColor(w, h, MaterialCache.ToRl(m.Color));
        // A see-through background (a label laid on another face) gets no rim either: only the text shows.
        var rim = MaterialCache.ToRl(new EngineColor(m.Color.R * 0.75f, m.Color.G * 0.75f, m.Color.B * 0.75f, m.Color.A));
        float inset = shortSide * 6f / 256f, thickness = MathF.Max(1f, shortSide * 10f / 256f);
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(inset, inset, w - 2 * inset, h - 2 * inset), (int)MathF.Round(thickness), rim);
        var glyph = m.Glyph ?? "";
        if (text && glyph.Length > 0)
        {
            // The line box (ascent to descent) fills 78% of the height and the text at most 86% of the width;
            // DejaVu's capitals sit centred in that box.
            float fontSize = MathF.Min(h * 0.78f, FontPixels);
            var extent = Raylib.MeasureTextEx(font, glyph, fontSize, 0);
            if (extent.X > w * 0.86f)
            {
                fontSize *= w * 0.86f / extent.X;
            }
            int pixels = (int)fontSize;
            extent = Raylib.MeasureTextEx(font, glyph, pixels, 0);
            var at = new Vector2(MathF.Round((w - extent.X) / 2f), MathF.Round((h - extent.Y) / 2f));
            Raylib.ImageDrawTextEx(ref image, font, glyph, at, pixels, 0, MaterialCache.ToRl(m.GlyphColor));
        }
        return MaterialCache.Finished(image, mipmaps: true);
    }

    /// <summary>Switches glyph textures, made and to come, between anisotropic and trilinear filtering.</summary>
    public void UseAnisotropicFiltering(bool on)
    {
        _anisotropic = on;
        foreach (var t in _textures) Raylib.SetTextureFilter(t, on ? TextureFilter.Anisotropic8X : TextureFilter.Trilinear);
    }

    /// <summary>Pixel size of a glyph texture for a face of this width-to-height ratio.</summary>
    internal static (int Width, int Height) GlyphTextureSize(float aspect, int shortSide = GlyphShortSide)
    {
        float w = shortSide * MathF.Max(aspect, 1f), h = shortSide * MathF.Max(1f / aspect, 1f);
        float fit = MathF.Min(1f, MaxGlyphSide / MathF.Max(w, h));
        return (Math.Max(8, (int)MathF.Round(w * fit)), Math.Max(8, (int)MathF.Round(h * fit)));
    }

    private Font Font()
    {
        if (_font is { } f) return f;
        var rasterizing = _rasterizing ?? throw new InvalidOperationException("the renderer draws only once it has its assets (Use)");
        f = Fonts.ForImages(rasterizing.GetAwaiter().GetResult());
        _font = f;
        return f;
    }

    private static IEnumerable<int> EnumerateRunes(string s)
    {
        foreach (var r in s.EnumerateRunes()) yield return r.Value;
    }

    /// <summary>Frees the font; the textures go with the material cache.</summary>
    public void Dispose()
    {
        if (_font is { } f) Raylib.UnloadFont(f);
        else if (_rasterizing is { } rasterizing)
        {
            // Given up before its first text: the font still in the making is waited for, so it is freed.
            try { rasterizing.Wait(); }
            catch (AggregateException) { }
            if (rasterizing.IsCompletedSuccessfully) Fonts.Free(rasterizing.Result);
        }
    }
}
