using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Alphabet.Desktop.Window;

/// <summary>
/// An RGBA image in managed memory (rows from the top), drawn on by one thread: a face's picture is made off the
/// main thread this way with no native state, then handed to it to upload. Blending follows the graphics
/// library's own image drawing, so faces look as they did when it drew them. The pixels are native memory of
/// exactly the image's size, given back to the system with <see cref="Release"/>: a scene's first frame makes
/// dozens of faces, and managed arrays that size stayed as large-object garbage (or, pooled, rounded up to a
/// power of two and kept: a long word's face of 2.2 MB held 4 MiB for good).
/// </summary>
internal sealed unsafe class FaceImage
{
    public readonly record struct Rgba(byte R, byte G, byte B, byte A);

    public int Width { get; }
    public int Height { get; }
    private byte* _pixels;
    private int _room;

    /// <summary>The pixels (with room for the levels); after <see cref="Finish"/> the flipped image with its smaller levels after it.</summary>
    public Span<byte> Pixels => new(_pixels, _room);
    /// <summary>How many bytes of <see cref="Pixels"/> the image and, once finished, its levels take.</summary>
    public int Bytes { get; private set; }
    public int Levels { get; private set; } = 1;

    /// <param name="levels">Room for the smaller levels <see cref="Finish"/> adds.</param>
    public FaceImage(int width, int height, Rgba fill, bool levels = false)
    {
        Width = width;
        Height = height;
        Bytes = width * height * 4;
        int room = Bytes;
        if (levels) for (int w = width, h = height; w != 1 || h != 1;) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); room += w * h * 4; }
        _pixels = (byte*)NativeMemory.Alloc((nuint)room);
        _room = room;
        FillRect(0, 0, width, height, fill);
    }

    // An image dropped without Release (a face maker that threw) still gives its pixels back.
    ~FaceImage() => NativeMemory.Free(_pixels);

    /// <summary>Where a level of the finished image starts in <see cref="Pixels"/>, and its size (level 0 the image itself).</summary>
    public (int At, int Width, int Height) Level(int level)
    {
        if (level < 0 || level >= Levels) throw new ArgumentOutOfRangeException(nameof(level), level, $"the image has {Levels} levels");
        int at = 0, w = Width, h = Height;
        for (int l = 0; l < level; l++)
        {
            at += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return (at, w, h);
    }

    /// <summary>Gives the pixels back; the image is not used after.</summary>
    public void Release()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
        _room = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Sets the pixels of a rectangle (clipped to the image), without blending.</summary>
    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int row = y0; row < y1; row++)
            for (int col = x0; col < x1; col++) Set((row * Width + col) * 4, c);
    }

    /// <summary>A rectangle's outline of a thickness inside its bounds, edges cut to whole pixels.</summary>
    public void RectangleLines(float x, float y, float w, float h, int thick, Rgba c)
    {
        FillRect((int)x, (int)y, (int)w, thick, c);
        FillRect((int)x, (int)(y + thick), thick, (int)(h - thick * 2), c);
        FillRect((int)(x + w - thick), (int)(y + thick), thick, (int)(h - thick * 2), c);
        FillRect((int)x, (int)(y + h - thick), (int)w, thick, c);
    }

    /// <summary>
    /// Lays a text at a pixel size with its top left at (x, y): set at the font's own size, scaled down to the
    /// asked one, then blended on.
    /// </summary>
    public void DrawText(GlyphFont font, string text, int x, int y, int size, Rgba tint)
    {
        int width = (int)font.Measure(text, font.Size);
        // Characters the font gives no width at all (a line separator alone) leave no ink, and no line to scale.
        if (width <= 0) return;
        var line = new FaceImage(width, font.Size, default);
        int pen = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = font[rune.Value];
            if (rune.Value is not (' ' or '\t')) line.DrawCoverage(g, pen + g.OffsetX, g.OffsetY, tint);
            pen += g.Advance == 0 ? g.Width : g.Advance;
        }
        if (size != font.Size)
        {
            float scale = size / (float)font.Size;
            var scaled = line.Resized((int)(line.Width * scale), (int)(line.Height * scale));
            line.Release();
            line = scaled;
        }
        Draw(line, x, y);
        line.Release();
    }

    /// <summary>
    /// Mirrors the rows (meshes put row 0 at the bottom of a face) and adds every smaller level down to 1x1 after
    /// the image (made with room for them).
    /// </summary>
    public void Finish()
    {
        int rowBytes = Width * 4;
        var p = Pixels;
        var row = ArrayPool<byte>.Shared.Rent(rowBytes);
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            p.Slice(top * rowBytes, rowBytes).CopyTo(row);
            p.Slice(bottom * rowBytes, rowBytes).CopyTo(p.Slice(top * rowBytes));
            row.AsSpan(0, rowBytes).CopyTo(p.Slice(bottom * rowBytes));
        }
        ArrayPool<byte>.Shared.Return(row);
        int from = 0, at = Bytes;
        for (int w = Width, h = Height; w != 1 || h != 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(p, from, w, h, at, nw, nh);
            from = at;
            at += nw * nh * 4;
            Levels++;
            (w, h) = (nw, nh);
        }
        Bytes = at;
    }

    // Each level is its parent's 2x2 blocks averaged (edges clamped), weighted by alpha so clear pixels lend no
    // colour: a tenth of the work of a wide filter, which a long word's label felt in the first frame.
    private static void Halve(Span<byte> p, int from, int w, int h, int to, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int r0 = from + Math.Min(2 * y, h - 1) * w * 4, r1 = from + Math.Min(2 * y + 1, h - 1) * w * 4;
            for (int x = 0; x < nw; x++)
            {
                int c0 = Math.Min(2 * x, w - 1) * 4, c1 = Math.Min(2 * x + 1, w - 1) * 4;
                int a00 = p[r0 + c0 + 3], a01 = p[r0 + c1 + 3], a10 = p[r1 + c0 + 3], a11 = p[r1 + c1 + 3];
                int a = a00 + a01 + a10 + a11, d = to + (y * nw + x) * 4;
                if (a == 0) { p[d] = p[d + 1] = p[d + 2] = p[d + 3] = 0; continue; }
                for (int c = 0; c < 3; c++)
                    p[d + c] = (byte)((p[r0 + c0 + c] * a00 + p[r0 + c1 + c] * a01 + p[r1 + c0 + c] * a10 + p[r1 + c1 + c] * a11 + a / 2) / a);
                p[d + 3] = (byte)((a + 2) / 4);
            }
        }
    }

    /// <summary>
    /// A copy scaled down with a Mitchell filter weighted by alpha (clear pixels lend no colour), edges clamped:
    /// the graphics library scales images so, and faces keep the look they had when it made them.
    /// </summary>
    private FaceImage Resized(int w, int h)
    {
        var to = new FaceImage(Math.Max(1, w), Math.Max(1, h), default);
        Resample(Pixels, 0, Width, Height, to.Pixels, 0, to.Width, to.Height);
        return to;
    }

    private static void Resample(ReadOnlySpan<byte> src, int from, int sw, int sh, Span<byte> dst, int to, int dw, int dh)
    {
        // Premultiplied, across then down. Only the rows across that the row being made reaches are kept (a ring),
        // not the whole image across: a long word's line would take megabytes of them.
        var (xIndex, xWeights, xTaps) = Weights(sw, dw);
        var (yIndex, yWeights, yTaps) = Weights(sh, dh);
        var ring = ArrayPool<Vector4>.Shared.Rent(yTaps * dw);
        Span<int> held = yTaps <= 64 ? stackalloc int[yTaps] : new int[yTaps];
        held.Fill(-1);
        for (int y = 0; y < dh; y++)
        {
            for (int t = 0; t < yTaps; t++)
            {
                int row = yIndex[y * yTaps + t], slot = row % yTaps;
                if (held[slot] == row) continue;
                held[slot] = row;
                Across(src, from + row * sw * 4, xIndex, xWeights, xTaps, ring.AsSpan(slot * dw, dw));
            }
            for (int x = 0; x < dw; x++)
            {
                var sum = Vector4.Zero;
                for (int t = 0; t < yTaps; t++)
                {
                    float wgt = yWeights[y * yTaps + t];
                    if (wgt != 0f) sum += wgt * ring[yIndex[y * yTaps + t] % yTaps * dw + x];
                }
                int o = to + (y * dw + x) * 4;
                if (sum.W <= 1f / 512f) { dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = 0; continue; }
                dst[o] = ToByte(sum.X / sum.W); dst[o + 1] = ToByte(sum.Y / sum.W); dst[o + 2] = ToByte(sum.Z / sum.W); dst[o + 3] = ToByte(sum.W * 255f);
            }
        }
        ArrayPool<Vector4>.Shared.Return(ring);
    }

    private static void Across(ReadOnlySpan<byte> src, int rowStart, int[] xIndex, float[] xWeights, int xTaps, Span<Vector4> into)
    {
        for (int x = 0; x < into.Length; x++)
        {
            var sum = Vector4.Zero;
            for (int t = 0; t < xTaps; t++)
            {
                float wgt = xWeights[x * xTaps + t];
                if (wgt == 0f) continue;
                int i = rowStart + xIndex[x * xTaps + t] * 4;
                float alpha = src[i + 3] * (1f / 255f);
                if (alpha == 0f) continue;
                sum += wgt * alpha * new Vector4(src[i], src[i + 1], src[i + 2], 1f);
            }
            into[x] = sum;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>For each output pixel, the input pixels (clamped at the edges) and normalised weights it takes.</summary>
    private static (int[] Index, float[] Weights, int Taps) Weights(int inSize, int outSize)
    {
        float scale = outSize / (float)inSize;
        float support = scale < 1f ? 2f / scale : 2f;
        int taps = (int)MathF.Ceiling(2f * support) + 1;
        var index = new int[outSize * taps];
        var weights = new float[outSize * taps];
        for (int x = 0; x < outSize; x++)
        {
            float centre = (x + 0.5f) / scale;
            int first = (int)MathF.Floor(centre - support);
            float sum = 0f;
            for (int t = 0; t < taps; t++)
            {
                int p = first + t;
                float d = (p + 0.5f - centre) * (scale < 1f ? scale : 1f);
                float wgt = Mitchell(d);
                index[x * taps + t] = Math.Clamp(p, 0, inSize - 1);
                weights[x * taps + t] = wgt;
                sum += wgt;
            }
            if (sum != 0f) for (int t = 0; t < taps; t++) weights[x * taps + t] /= sum;
        }
        return (index, weights, taps);
    }

    private static float Mitchell(float x)
    {
        x = MathF.Abs(x);
        if (x < 1f) return (16f + x * x * (21f * x - 36f)) / 18f;
        if (x < 2f) return (32f + x * (-60f + x * (36f - 7f * x))) / 18f;
        return 0f;
    }

    private void DrawCoverage(GlyphFont.Glyph g, int x, int y, Rgba tint)
    {
        for (int row = 0; row < g.Height; row++)
        {
            int py = y + row;
            if (py < 0 || py >= Height) continue;
            for (int col = 0; col < g.Width; col++)
            {
                int px = x + col;
                if (px < 0 || px >= Width) continue;
                // A glyph is white with its coverage as alpha, tinted.
                byte a = (byte)((g.Coverage[row * g.Width + col] * (tint.A + 1)) >> 8);
                Blend((py * Width + px) * 4, new Rgba(tint.R, tint.G, tint.B, a));
            }
        }
    }

    private void Draw(FaceImage src, int x, int y)
    {
        var from = src.Pixels;
        for (int row = 0; row < src.Height; row++)
        {
            int py = y + row;
            if (py < 0 || py >= Height) continue;
            for (int col = 0; col < src.Width; col++)
            {
                int px = x + col, i = (row * src.Width + col) * 4;
                if (px < 0 || px >= Width) continue;
                Blend((py * Width + px) * 4, new Rgba(from[i], from[i + 1], from[i + 2], from[i + 3]));
            }
        }
    }

    // Source over destination in whole numbers, as the graphics library blends images.
    private void Blend(int i, Rgba s)
    {
        if (s.A == 0) return;
        if (s.A == 255) { Set(i, s); return; }
        var p = Pixels.Slice(i, 4);
        uint alpha = s.A + 1u, da = p[3];
        uint outA = (alpha * 256 + da * (256 - alpha)) >> 8;
        p[0] = (byte)(((s.R * alpha * 256 + p[0] * da * (256 - alpha)) / outA) >> 8);
        p[1] = (byte)(((s.G * alpha * 256 + p[1] * da * (256 - alpha)) / outA) >> 8);
        p[2] = (byte)(((s.B * alpha * 256 + p[2] * da * (256 - alpha)) / outA) >> 8);
        p[3] = (byte)outA;
    }

    private void Set(int i, Rgba c)
    {
        var p = Pixels.Slice(i, 4);
        p[0] = c.R;
        p[1] = c.G;
        p[2] = c.B;
        p[3] = c.A;
    }
}
