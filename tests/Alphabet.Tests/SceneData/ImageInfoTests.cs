/*
 * Checks which PNG headers ImageInfo.Problem accepts, working only on bytes built in memory.
 * Header assembles one from a size, bit depth and colour type, and the theory compares the
 * returned text with the expected problem. A null expectation means the header is accepted, so the
 * rows on either side of a limit, such as 8192 and 8193, pin it exactly.
 */
using System.Buffers.Binary;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.SceneData;

public class ImageInfoTests
{
    /// <summary>A PNG's signature and header chunk: what the load reads of an image.</summary>
    internal static byte[] Header(uint width, uint height, byte depth, byte colour)
    {
        var b = new byte[ImageInfo.HeaderLength];
        // Eight signature bytes, then the chunk length 13 and the ASCII letters IHDR, fill offsets
        // 0 to 15, so the width starts at 16.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 }.CopyTo(b, 0);
        // PNG stores integers high byte first: a width of 1024 becomes 00 00 04 00.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        (b[24], b[25]) = (depth, colour);
        return b;
    }

    /// <summary>The sizes and pixel formats the renderer takes, and the first ones past them.</summary>
    [Theory]
    [InlineData(1u, 1u, 8, 2, null)]
    [InlineData(8192u, 8192u, 16, 6, null)]
    [InlineData(1024u, 998u, 1, 3, null)]
    [InlineData(1u, 1u, 2, 0, null)]
    [InlineData(0u, 10u, 8, 2, "it is 0x10 pixels; an image may have 1 to 8192 on a side")]
    [InlineData(8193u, 10u, 8, 2, "it is 8193x10 pixels; an image may have 1 to 8192 on a side")]
    [InlineData(10u, 4294967295u, 8, 2, "it is 10x4294967295 pixels; an image may have 1 to 8192 on a side")]
    [InlineData(10u, 10u, 16, 3, "its header gives an unknown pixel format (colour type 3, 16 bits)")]
    [InlineData(10u, 10u, 4, 6, "its header gives an unknown pixel format (colour type 6, 4 bits)")]
    [InlineData(10u, 10u, 8, 7, "its header gives an unknown pixel format (colour type 7, 8 bits)")]
    public void AHeaderIsTakenWithinTheRendererSizesAndFormats(uint width, uint height, byte depth, byte colour, string? problem) =>
        Assert.Equal(problem, ImageInfo.Problem(Header(width, height, depth, colour)));

}
