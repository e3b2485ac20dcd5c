using System.Numerics;

namespace Alphabet.Desktop.Window;

/// <summary>
/// Where a see-through face's texture can give anything but clear, per level of detail the sampler reaches: a label
/// is drawn as the quad around its ink alone. Outside that quad every sample of those levels is fully clear and
/// blends to what lies behind unchanged, so leaving it out changes no pixel, while a software renderer no longer
/// samples and blends the empty margin of every word.
/// </summary>
internal sealed class InkBounds
{
    // Texels of a level either side of the ink that a sample can still reach: one for the bilinear pair, one more
    // for the fixed-point rounding of texture coordinates.
    private const float Reach = 2f;

    // Per level: the texture coordinates (min x, min y, max x, max y) where that level and every finer one can
    // give ink. Empty (min > max) when the face is clear throughout.
    private readonly Vector4[] _upTo;

    private InkBounds(Vector4[] upTo, int width, int height)
    {
        _upTo = upTo;
        Width = width;
        Height = height;
    }

    /// <summary>The texture's size in texels at level 0.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether no texel of the face has any ink: drawing it changes nothing.</summary>
    public bool Clear => _upTo[0].X > _upTo[0].Z;

    /// <summary>How many levels the bounds know (the texture's).</summary>
    public int Levels => _upTo.Length;

    /// <summary>
    /// The ink's bounds in texture coordinates for a draw whose samples reach levels 0 to <paramref name="level"/>
    /// (clamped to the texture's), as (offset x, offset y, size x, size y) within the unit square.
    /// </summary>
    public Vector4 Rect(int level)
    {
        var b = _upTo[Math.Clamp(level, 0, _upTo.Length - 1)];
        return new Vector4(b.X, b.Y, b.Z - b.X, b.W - b.Y);
    }

    /// <summary>
    /// The bounds of a finished image (rows as uploaded, its smaller levels after it) whose ground is clear: ink
    /// is any texel with some cover.
    /// </summary>
    public static InkBounds Of(byte[] pixels, int width, int height, int levels)
    {
        var upTo = new Vector4[levels];
        var acc = new Vector4(1f, 1f, 0f, 0f);
        int at = 0;
        for (int l = 0, w = width, h = height; l < levels; l++)
        {
            int x0 = w, y0 = h, x1 = -1, y1 = -1;
            for (int y = 0; y < h; y++)
            {
                int row = at + y * w * 4;
                for (int x = 0; x < w; x++)
                {
                    if (pixels[row + x * 4 + 3] == 0) continue;
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
            }
            if (x1 >= 0)
            {
                // A bilinear sample at s (in texels) reads texels floor(s - 0.5) and the next.
                acc = new Vector4(
                    MathF.Min(acc.X, MathF.Max(0f, (x0 - Reach + 0.5f) / w)), MathF.Min(acc.Y, MathF.Max(0f, (y0 - Reach + 0.5f) / h)),
                    MathF.Max(acc.Z, MathF.Min(1f, (x1 + Reach + 0.5f) / w)), MathF.Max(acc.W, MathF.Min(1f, (y1 + Reach + 0.5f) / h)));
            }
            upTo[l] = acc;
            at += w * h * 4;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        return new InkBounds(upTo, width, height);
    }

    /// <summary>
    /// The finest level a draw can still sample at the most: <paramref name="texelsPerPixel"/> is the largest
    /// stretch of level-0 texels over one screen pixel anywhere on the face. Trilinear filtering blends the level
    /// of that stretch with the next coarser one; a factor of two covers the sampler's own estimate of it.
    /// </summary>
    public static int LevelsReached(float texelsPerPixel)
    {
        if (!(texelsPerPixel < 1e6f)) return int.MaxValue; // edge-on, or not known: every level
        float lod = MathF.Log2(2f * MathF.Max(texelsPerPixel, 1e-6f));
        return lod < 0f ? 0 : (int)lod + 1;
    }
}
