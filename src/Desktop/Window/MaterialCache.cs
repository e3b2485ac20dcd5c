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
    private readonly Shader _shader;
    private readonly Dictionary<EngineMaterial, RlMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textures = new();

    /// <summary>Light grey, for a renderer without a material.</summary>
    public RlMaterial Fallback { get; }

    public MaterialCache(Shader shader)
    {
        _shader = shader;
        Fallback = MakeMaterial(WhiteTexture(), new RlColor(200, 200, 200, 255));
    }

    /// <summary>The material of a colour, gradient or image material.</summary>
    public RlMaterial For(EngineMaterial m)
    {
        if (_materials.TryGetValue(m, out var made)) return made;
        made = m.Kind switch
        {
            MaterialKind.Gradient => MakeMaterial(WhiteTexture(), RlColor.White),
            MaterialKind.Image when m.Image is not null => MakeMaterial(ImageTexture(m.Image), ToRl(m.Color)),
            _ => MakeMaterial(WhiteTexture(), ToRl(m.Color)),
        };
        _materials[m] = made;
        return made;
    }

    public unsafe RlMaterial MakeMaterial(Texture2D texture, RlColor tint)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = _shader;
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
        _textures.Add(tex);
        return tex;
    }

    private Texture2D WhiteTexture() => Upload(Finished(Raylib.GenImageColor(1, 1, RlColor.White), false), false);

    private Texture2D ImageTexture(string file) => Upload(Finished(Raylib.LoadImage(file), true), true);

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
    }
}
