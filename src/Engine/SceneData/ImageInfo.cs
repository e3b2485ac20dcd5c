using System.Buffers.Binary;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// Checks an image's PNG header and chunks before the renderer reads it: the renderer decodes it only when it is
/// first drawn, and one it cannot decode, or that is too large to make a texture of, would show as an empty face.
/// </summary>
internal static class ImageInfo
{
    /// <summary>The longest side an image may have: graphics drivers make textures up to 8192 pixels on a side.</summary>
    public const int MaxSide = 8192;

    /// <summary>The PNG signature and its header chunk.</summary>
    public const int HeaderLength = 33;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Why the file is no PNG image the renderer takes, or null: its header, and its chunks, found by their sizes
    /// alone (a few reads), each inside the file up to the end chunk. A file cut short decodes to no picture.
    /// </summary>
    public static string? FileProblem(string file)
    {
        using var h = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(h);
        Span<byte> head = stackalloc byte[HeaderLength];
        int got = DataFile.ReadAt(h, 0, head);
        if (Problem(head[..got]) is { } problem) return problem;
        bool data = false, palette = head[25] != 3;
        for (long at = HeaderLength; ; )
        {
            Span<byte> chunk = head[..8];
            if (DataFile.ReadAt(h, at, chunk) < 8) return "it is cut short (it ends before its end chunk)";
            long size = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            if (at + 12 + size > length) return "it is cut short (a chunk runs past the end of the file)";
            if (chunk[4..8].SequenceEqual("PLTE"u8)) palette = true;
            else if (chunk[4..8].SequenceEqual("IDAT"u8))
            {
                if (!palette) return "its colours are a palette, and the palette is missing";
                data = true;
            }
            else if (chunk[4..8].SequenceEqual("IEND"u8)) return data ? null : "it holds no image data";
            at += 12 + size;
        }
    }

    /// <summary>Why the file's first <see cref="HeaderLength"/> bytes are no PNG image the renderer takes, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> head)
    {
        if (head.Length < Signature.Length || !head[..Signature.Length].SequenceEqual(Signature)) return "no PNG signature";
        if (head.Length < HeaderLength || BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
            return "its header chunk is missing or cut short";
        uint width = BinaryPrimitives.ReadUInt32BigEndian(head[16..]), height = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
            return $"it is {width}x{height} pixels; an image may have 1 to {MaxSide} on a side";
        int depth = head[24], colour = head[25];
        bool known = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        return known ? null : $"its header gives an unknown pixel format (colour type {colour}, {depth} bits)";
    }
}
