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
    // Glyph faces get a texture of their own shape: the shorter side at most this many pixels (less for a face
    // small on screen), the longer at most MaxGlyphSide.
    private const int GlyphShortSide = 256;
    private const int MaxGlyphSide = 2048;
    // The edges of a flat tile are thin strips of colour and rim wherever they are seen: an eighth of a full face
    // does. Also the least any face gets.
    private const int EdgeShortSide = 32;
    // Face shapes are rounded to steps of 1/16 of a doubling, so a scaled box shares its textures with its kind.
    private const int AspectStepsPerDoubling = 16;
    private const int MaxAspectStep = AspectStepsPerDoubling * 6;
    // Text is drawn from glyphs rasterised at this size, only ever scaled down.
    internal const int FontPixels = 224;
    // The most picture memory in the making at once; a face larger than this is made alone.
    private const long BatchBytes = 8L << 20;
    // Every this many frames the faces not drawn since the last such sweep are given up, and so are those finer
    // than any view drawn with them since asked for, and each use looks again for the face that fits it now: a
    // letter shown large for a moment would otherwise keep its large face for the rest of the scene (a long run
    // through a picker's letters grew by 10-15 MiB so, and by 6 MiB more while faces kept twice the detail their
    // views had needed since).
    internal const int SweepFrames = 120;
    // Once faces of this many bytes have been freed, the heap gives its free pages back (NativeHeap.GiveBackFree):
    // the holes their textures left made a picker's heap creep 1-3 MiB over a long run, about every 8 s a trim.
    private const long GiveBackBytes = 2L << 20;

    private readonly MaterialCache _materials;
    private readonly Dictionary<GlyphFace, Held> _faces = new();
    // The face each material has been shown with at each shape and size, found without hashing its text: a
    // picker asks for some three hundred faces a frame. Materials never change, so the answer holds until a sweep
    // or a finer face of the same picture replaces it.
    private readonly Dictionary<FaceUse, Held> _uses = new();
    private int _frame;
    private long _freedBytes;
    private readonly List<Texture2D> _textures = new();
    private readonly List<GlyphFace> _missing = new();
    // Faces a finer one of the same picture has replaced, freed once the frame that may still draw them is done.
    private readonly List<RlMaterial> _retired = new();
    private readonly Dictionary<GlyphFace, int> _missingIndex = new();
    private bool _anisotropic;
    private Task<GlyphFont?>? _rasterizing;
    private GlyphFont? _font;

    /// <summary>
    /// A face's picture: its colours, its text (null for none), rounded width-to-height ratio and whether it is a
    /// tile's edge. Keyed by what it shows, not by material, so every face that looks the same shares one texture
    /// (the sides of a whole picker of letter buttons are one texture).
    /// </summary>
    /// <param name="ShortSide">The picture's short side as drawn.</param>
    /// <param name="Skip">How many of the picture's largest levels the texture leaves out: the screen never samples them.</param>
    internal readonly record struct GlyphFace(EngineColor Color, EngineColor GlyphColor, string? Text, int AspectStep, bool Edge, int ShortSide, int Skip = 0);

    /// <summary>A material (by reference) asked for at a shape and texture size.</summary>
    private readonly record struct FaceUse(EngineMaterial Material, int AspectStep, bool Text, bool Edge, int ShortSide, int Skip);

    /// <summary>A face's material, and where its ink lies when its ground is clear (a label's).</summary>
    public readonly record struct MadeFace(RlMaterial Material, InkBounds? Ink);

    /// <summary>A face kept, with the frame that last drew it and the finest level its views sampled since the last sweep.</summary>
    private sealed class Held(MadeFace face)
    {
        public readonly MadeFace Face = face;
        public int LastUsed;
        public int Needed;

        public void Use(int frame, int finest)
        {
            LastUsed = frame;
            if (finest > Needed) Needed = finest;
        }
    }

    /// <summary>How many face textures have been made so far.</summary>
    public int FacesMade { get; private set; }

    /// <summary>How many face textures are kept now.</summary>
    public int FacesHeld => _faces.Count;

    public GlyphFaceCache(MaterialCache materials, bool anisotropic)
    {
        _materials = materials;
        _anisotropic = anisotropic;
    }

    /// <summary>The assets to draw from, given before the first draw; the glyph font starts rasterising on another thread.</summary>
    public void Use(AssetLibrary assets)
    {
        // Every character a glyph material uses, rendered large so faces stay sharp up close, and '?' for any other.
        var codepoints = assets.Resources.Paths
            .Select(p => assets.Resources.Load<EngineMaterial>(p)?.Glyph)
            .Where(g => g is not null)
            .SelectMany(g => EnumerateRunes(g!))
            .Append('?')
            .Distinct().ToArray();
        var file = assets.FontFile(Fonts.Bold);
        // The task owns the file's bytes and the rasteriser's state; the font it gives is never changed after.
        _rasterizing = Task.Run(() =>
        {
            if (file is null) return null;
            try { return GlyphFont.Rasterize(File.ReadAllBytes(file), FontPixels, codepoints); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        });
    }

    /// <summary>The face's material, or the index of the face in the frame's faces still to be made.</summary>
    /// <param name="pixelsPerUnit">Screen pixels a unit of the face spans where it is (face-on): its picture is sized to that.</param>
    /// <param name="mostPixelsPerUnit">
    /// The most screen pixels a unit of the face spans anywhere on it as the sampler measures it
    /// (<see cref="FaceDetail"/>): the picture's largest levels finer than that are never sampled and left out.
    /// </param>
    public (MadeFace Face, int Missing) Face(EngineMaterial m, float width, float height, bool text, bool edge, float pixelsPerUnit, float mostPixelsPerUnit = float.PositiveInfinity)
    {
        int step = 0;
        if (width > 1e-6f && height > 1e-6f)
            step = Math.Clamp((int)MathF.Round(MathF.Log2(width / height) * AspectStepsPerDoubling), -MaxAspectStep, MaxAspectStep);
        int shortSide = edge ? EdgeShortSide : ShortSideFor(MathF.Min(width, height) * pixelsPerUnit);
        int skip = edge ? 0 : LevelsUnseen(step, shortSide, width, height, mostPixelsPerUnit);
        var use = new FaceUse(m, step, text, edge, shortSide, skip);
        int finest = shortSide >> skip;
        if (_uses.TryGetValue(use, out var used))
        {
            used.Use(_frame, finest);
            return (used.Face, -1);
        }
        var key = new GlyphFace(m.Color, m.GlyphColor, text && !string.IsNullOrEmpty(m.Glyph) ? m.Glyph : null, step, edge, shortSide, skip);
        // A face made up to twice as large for a nearer view serves a farther one as well, so long as its finest level
        // kept is at least as fine as this view samples and at most twice that; the one that keeps least is taken.
        // One larger still is not: a right-sized face is made, and the large one goes at a sweep once unused.
        for (int side = shortSide; side <= Math.Min(2 * shortSide, GlyphShortSide); side *= 2)
            for (int k = BitOperations.Log2((uint)(side / finest)); k >= 0; k--)
                if (side >> k <= 2 * finest && _faces.TryGetValue(key with { ShortSide = side, Skip = k }, out var made))
                {
                    made.Use(_frame, finest);
                    _uses[use] = made;
                    return (made.Face, -1);
                }
        if (!_missingIndex.TryGetValue(key, out int missing))
        {
            missing = _missing.Count;
            _missing.Add(key);
            _missingIndex[key] = missing;
        }
        return (new MadeFace(_materials.Fallback, null), missing);
    }

    /// <summary>Makes the glyph faces this frame asked for and lacked: their images side by side, then their textures.</summary>
    /// <returns>The materials made, by the index <see cref="Face"/> gave; null when none was missing.</returns>
    public MadeFace[]? MakeMissing()
    {
        // The frame that last drew them was issued before this one gathered, and this one found none of them.
        foreach (var material in _retired) Free(material);
        _retired.Clear();
        if (++_frame % SweepFrames == 0) Sweep();
        if (_missing.Count == 0)
        {
            // In a frame that makes no faces, not one already busy making them.
            if (_freedBytes >= GiveBackBytes)
            {
                NativeHeap.GiveBackFree();
                _freedBytes = 0;
            }
            return null;
        }
        var font = Font();
        var made = new MadeFace[_missing.Count];
        // A few at a time, uploaded and given back before the next: the pictures in the making at once stay few
        // however many cores there are, and within a budget of pixels (a long word's face is 2 MB).
        int most = Math.Clamp(Environment.ProcessorCount, 2, 8);
        for (int first = 0, count; first < made.Length; first += count)
        {
            long bytes = 0;
            for (count = 0; first + count < made.Length && count < most; count++)
            {
                bytes += PictureBytes(_missing[first + count]);
                if (count > 0 && bytes > BatchBytes) break;
            }
            var faces = _missing.GetRange(first, count).ToArray();
            var (images, inks) = MakeImages(faces, font);
            for (int i = 0; i < images.Length; i++)
            {
                var tex = _materials.Upload(images[i], faces[i].Skip);
                images[i].Release();
                _textures.Add(tex);
                if (_anisotropic) Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X); // faces seen at a slant stay readable
                made[first + i] = new MadeFace(_materials.MakeMaterial(tex, RlColor.White, Paint.Textured), inks[i]);
                Retire(faces[i]);
                var held = new Held(made[first + i]);
                held.Use(_frame, faces[i].ShortSide >> faces[i].Skip);
                _faces[faces[i]] = held;
            }
        }
        if (_retired.Count > 0) ForgetRetiredUses();
        FacesMade += made.Length;
        _missing.Clear();
        _missingIndex.Clear();
        return made;
    }

    /// <summary>
    /// Retires the faces of the same picture that a new one serves for every view they served (drawn at least as
    /// large, finest level kept at least as fine): a face seen nearer or off-centre as it moves is made again, and the
    /// coarser ones left behind would add up over a long run.
    /// </summary>
    private void Retire(GlyphFace made)
    {
        int finest = made.ShortSide >> made.Skip;
        for (int side = Math.Min(made.ShortSide, GlyphShortSide); side >= EdgeShortSide; side /= 2)
            for (int k = 0; side >> k > 0; k++)
            {
                if (side >> k > finest) continue;
                var older = made with { ShortSide = side, Skip = k };
                if (older != made && _faces.Remove(older, out var held)) Retire(held.Face.Material);
            }
    }

    private void Retire(RlMaterial material)
    {
        _retired.Add(material);
        Forget(material);
    }

    private unsafe void Forget(RlMaterial material) =>
        MaterialCache.RemoveTexture(_textures, material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);

    /// <summary>
    /// Frees the faces no frame drew since the last sweep (this frame found its faces already, none of these), retires
    /// those that kept a level finer than every view drawn with them since sampled (this frame may draw them), and
    /// has every use look for its face again: one that fits is made for it.
    /// </summary>
    private void Sweep()
    {
        foreach (var (key, held) in _faces)
        {
            if (held.LastUsed <= _frame - SweepFrames)
            {
                _faces.Remove(key);
                Forget(held.Face.Material);
                Free(held.Face.Material);
            }
            else if (held.Needed < key.ShortSide >> key.Skip)
            {
                _faces.Remove(key);
                Retire(held.Face.Material);
            }
            else held.Needed = 0;
        }
        _uses.Clear();
    }

    private unsafe void Free(RlMaterial material)
    {
        var tex = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _freedBytes += tex.Width * (long)tex.Height * 4 * 4 / 3;
        _materials.Free(material);
    }

    // Uses found before keep pointing at the faces retired: they are found again, and get their replacement.
    private unsafe void ForgetRetiredUses()
    {
        var gone = new HashSet<nint>(_retired.Select(m => (nint)m.Maps));
        foreach (var (use, held) in _uses.ToArray())
            if (gone.Contains((nint)held.Face.Material.Maps)) _uses.Remove(use);
    }

    /// <summary>
    /// Frees every face made so far: a new scene shows faces of its own, and those of the scenes left behind would
    /// otherwise add up over a run (a long run through the activities grew by 20-30 MiB). The next frames make
    /// again what they draw.
    /// </summary>
    public void Clear()
    {
        foreach (var held in _faces.Values) Free(held.Face.Material);
        foreach (var material in _retired) Free(material);
        _retired.Clear();
        _faces.Clear();
        _uses.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// A face's texture short side for its short side on screen: twice that (so the sampler still blends two
    /// levels as it would from a larger texture), a power of two, at most <see cref="GlyphShortSide"/>. Memory
    /// then follows what shows: a picker's small buttons need a sixteenth of a full face.
    /// </summary>
    internal static int ShortSideFor(float screenPixels)
    {
        int side = EdgeShortSide;
        while (side < GlyphShortSide && side < 2f * screenPixels) side *= 2;
        return side;
    }

    /// <summary>
    /// How many of the largest levels of a face's picture (aspect step, short side) no pixel samples, for a face of
    /// this size in the world whose unit spans at most <paramref name="mostPixelsPerUnit"/> screen pixels: a level is
    /// never sampled while the next smaller one still has at least one texel a pixel everywhere on the face (the
    /// sampler then blends that level with the ones below). Leaving such levels out changes no pixel; the top level
    /// kept is at least 8 texels across.
    /// </summary>
    internal static int LevelsUnseen(int aspectStep, int shortSide, float width, float height, float mostPixelsPerUnit)
    {
        if (!(width > 1e-6f && height > 1e-6f && float.IsFinite(mostPixelsPerUnit) && mostPixelsPerUnit > 0f)) return 0;
        var (w, h) = GlyphTextureSize(MathF.Pow(2f, aspectStep / (float)AspectStepsPerDoubling), shortSide);
        float texelsPerPixel = MathF.Min(w / width, h / height) / mostPixelsPerUnit;
        int skip = 0;
        while (texelsPerPixel >= 2f && Math.Min(w, h) >> (skip + 1) >= 8)
        {
            texelsPerPixel *= 0.5f;
            skip++;
        }
        return skip;
    }

    // About the bytes of a face's picture with its levels and of the line of text it is set from.
    private static long PictureBytes(GlyphFace face)
    {
        var (w, h) = GlyphTextureSize(MathF.Pow(2f, face.AspectStep / (float)AspectStepsPerDoubling), face.ShortSide);
        long picture = w * (long)h * 4 * 4 / 3;
        return face.Text is null ? picture : picture + w * (long)FontPixels * 4;
    }

    /// <summary>
    /// The faces' images, and the ink bounds of those on a clear ground, side by side on the processor's cores. Each
    /// job reads only its face and the font (neither changes) and writes only its own image and bounds: no
    /// graphics-library call is made off the main thread.
    /// </summary>
    private static (FaceImage[] Images, InkBounds?[] Inks) MakeImages(GlyphFace[] faces, GlyphFont font)
    {
        var images = new FaceImage[faces.Length];
        var inks = new InkBounds?[faces.Length];
        Parallel.For(0, faces.Length, i =>
        {
            var image = images[i] = GlyphImage(faces[i], font);
            if (Rgba(faces[i].Color).A != 0) return;
            var (at, width, height) = image.Level(faces[i].Skip);
            inks[i] = InkBounds.Of(image.Pixels[at..], width, height, image.Levels - faces[i].Skip);
        });
        return (images, inks);
    }

    /// <summary>
    /// A toy-block face of its width-to-height ratio: the text centred on the background colour, inside a darker
    /// rim, as large as fits with a margin, never stretched.
    /// </summary>
    internal static FaceImage GlyphImage(GlyphFace face, GlyphFont font)
    {
        float aspect = MathF.Pow(2f, face.AspectStep / (float)AspectStepsPerDoubling);
        var (w, h) = GlyphTextureSize(aspect, face.ShortSide);
        int shortSide = Math.Min(w, h);
        var c = face.Color;
        var image = new FaceImage(w, h, Rgba(c), levels: true);
        // A see-through background (a label laid on another face) gets no rim either: only the text shows.
        var rim = Rgba(new EngineColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A));
        float inset = shortSide * 6f / 256f, thickness = MathF.Max(1f, shortSide * 10f / 256f);
        image.RectangleLines(inset, inset, w - 2 * inset, h - 2 * inset, (int)MathF.Round(thickness), rim);
        if (face.Text is { } glyph)
        {
            // The line box (ascent to descent) fills 78% of the height and the text at most 86% of the width;
            // DejaVu's capitals sit centred in that box.
            float fontSize = MathF.Min(h * 0.78f, FontPixels);
            float width = font.Measure(glyph, fontSize);
            if (width > w * 0.86f) fontSize *= w * 0.86f / width;
            int pixels = (int)fontSize;
            width = font.Measure(glyph, pixels);
            image.DrawText(font, glyph, (int)MathF.Round((w - width) / 2f), (int)MathF.Round((h - pixels) / 2f), pixels, Rgba(face.GlyphColor));
        }
        image.Finish();
        return image;
    }

    private static FaceImage.Rgba Rgba(EngineColor c)
    {
        var rl = MaterialCache.ToRl(c);
        return new FaceImage.Rgba(rl.R, rl.G, rl.B, rl.A);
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

    private GlyphFont Font()
    {
        if (_font is { } f) return f;
        var rasterizing = _rasterizing ?? throw new InvalidOperationException("the renderer draws only once it has its assets (Use)");
        _font = rasterizing.GetAwaiter().GetResult() ?? Fonts.BuiltInGlyphs(Fonts.Bold);
        return _font;
    }

    private static IEnumerable<int> EnumerateRunes(string s)
    {
        foreach (var r in s.EnumerateRunes()) yield return r.Value;
    }

    /// <summary>A renderer given up before its first text still waits for the font in the making, so nothing of it runs on.</summary>
    public void Dispose()
    {
        try { _rasterizing?.Wait(); }
        catch (AggregateException) { }
    }
}
