using Alphabet.Engine;
using Raylib_cs;
using EngineColor = Alphabet.Engine.Color;
using EngineMaterial = Alphabet.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Alphabet.Desktop.Window;

/// <summary>The GL materials and textures of the engine's plain materials (colour, gradient, image), made on first use.</summary>
internal sealed class MaterialCache : IDisposable
{
    private readonly SceneShader _shader;
    private readonly Dictionary<EngineMaterial, RlMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textures = new();
    private readonly Dictionary<uint, int> _serials = new();
    private int _serial;
    // Every material's map array: Raylib allocates one per material, and unloading textures does not free it.
    private readonly List<IntPtr> _materialMaps = new();

    /// <summary>Light grey, for a renderer without a material.</summary>
    public RlMaterial Fallback { get; }

    public MaterialCache(SceneShader shader)
    {
        _shader = shader;
        Fallback = MakeMaterial(WhiteTexture(), new RlColor(200, 200, 200, 255), Paint.Solid);
    }

    /// <summary>The material of a colour, gradient or image material.</summary>
    public RlMaterial For(EngineMaterial m)
    {
        if (_materials.TryGetValue(m, out var made)) return made;
        made = m.Kind switch
        {
            MaterialKind.Gradient => MakeMaterial(WhiteTexture(), RlColor.White, Paint.Gradient),
            MaterialKind.Image when m.Image is not null => MakeMaterial(ImageTexture(m), ToRl(m.Color), Paint.Textured),
            _ => MakeMaterial(WhiteTexture(), ToRl(m.Color), Paint.Solid),
        };
        _materials[m] = made;
        return made;
    }

    /// <summary>How a material's pixels are coloured: what <see cref="For"/> makes it with.</summary>
    public static Paint PaintOf(EngineMaterial? m) => m?.Kind switch
    {
        MaterialKind.Gradient => Paint.Gradient,
        MaterialKind.Glyph => Paint.Textured,
        MaterialKind.Image when m.Image is not null => Paint.Textured,
        _ => Paint.Solid,
    };

    /// <summary>Whether a material covers what lies behind it everywhere (no material: the opaque fallback).</summary>
    public static bool IsOpaque(EngineMaterial? m) => m?.Kind switch
    {
        null => true,
        MaterialKind.Color or MaterialKind.Glyph => m.Color.A >= 1f,
        MaterialKind.Gradient => m.Color.A >= 1f && m.TopColor.A >= 1f,
        MaterialKind.Image when m.Image is null => m.Color.A >= 1f,
        _ => false, // an image may have clear pixels
    };

    public unsafe RlMaterial MakeMaterial(Texture2D texture, RlColor tint, Paint paint)
    {
        var material = Raylib.LoadMaterialDefault();
        _materialMaps.Add((IntPtr)material.Maps);
        material.Shader = _shader.For(paint);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        return material;
    }

    // Images go up flipped: Raylib's meshes put texture row 0 at the bottom of a face. Mipmaps are made on the
    // processor and go up with the image: a software renderer takes ~60 ms for the levels of one texture whose
    // sides are not powers of two.
    public static Image Finished(Image image, bool mipmaps)
    {
        Raylib.ImageFlipVertical(ref image);
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The image (finished, see <see cref="Finished"/>) as a texture, freed with the cache; the image is freed.</summary>
    public Texture2D Upload(Image image, bool mipmaps)
    {
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Keep(tex);
        return tex;
    }

    /// <summary>
    /// A finished face image with its levels as a trilinear texture, less its <paramref name="skip"/> largest levels,
    /// freed with the cache.
    /// </summary>
    public unsafe Texture2D Upload(FaceImage face, int skip = 0)
    {
        Texture2D tex;
        var (at, width, height) = face.Level(skip);
        int levels = face.Levels - skip;
        fixed (byte* image = face.Pixels)
        {
            // Either copies the pixels: the image may be released after.
            byte* pixels = image + at;
            tex = TextureStorage.Make(pixels, width, height, levels)
                ?? Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Keep(tex);
        return tex;
    }

    private void Keep(Texture2D tex)
    {
        _textures.Add(tex);
        _serials[tex.Id] = ++_serial;
    }

    /// <summary>
    /// The number of the texture with this GL id among all the cache has made, one each: a texture made after
    /// another was freed may get its id, never its number (0: none of the cache's).
    /// </summary>
    public int SerialOf(uint textureId) => _serials.TryGetValue(textureId, out int serial) ? serial : 0;

    /// <summary>Frees a material <see cref="MakeMaterial"/> made over a texture <see cref="Upload(FaceImage)"/> gave, with that texture.</summary>
    public unsafe void Free(RlMaterial material)
    {
        var tex = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        Raylib.UnloadTexture(tex);
        RemoveTexture(_textures, tex.Id);
        _serials.Remove(tex.Id);
        _materialMaps.Remove((IntPtr)material.Maps);
        Raylib.MemFree(material.Maps);
    }

    private Texture2D WhiteTexture() => Upload(Finished(Raylib.GenImageColor(1, 1, RlColor.White), false), false);

    private unsafe Texture2D ImageTexture(EngineMaterial m)
    {
        // The load checked the header and the chunks' sizes; damaged pixel data shows only when it is decoded, and
        // then this says so, rather than the library's warning.
        Image image = default;
        NativeLogs.Quietly(() => image = Raylib.LoadImage(m.Image!));
        if (image.Data is null)
            throw new DrawingException($"the image {Quoting.Quote(m.Image!)} of the material {Quoting.Quote(m.Name)} cannot be decoded: its pixel data is damaged");
        // A picture of one pixel is its own only level.
        bool levels = image.Width > 1 || image.Height > 1;
        return Upload(Finished(image, levels), levels);
    }

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>Drops a texture from a list by its id (a lambda to RemoveAll would allocate for the id it holds).</summary>
    internal static void RemoveTexture(List<Texture2D> textures, uint id)
    {
        for (int i = textures.Count - 1; i >= 0; i--)
            if (textures[i].Id == id) textures.RemoveAt(i);
    }

    public unsafe void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var maps in _materialMaps) Raylib.MemFree((void*)maps);
        _materialMaps.Clear();
    }
}
