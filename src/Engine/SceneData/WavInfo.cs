using System.Buffers.Binary;

namespace Alphabet.Engine.SceneData;

/// <summary>The length of a PCM WAV file from its header: data bytes over bytes per second.</summary>
internal static class WavInfo
{
    public static float Length(string file, string display)
    {
        if (DataFile.Problem(file) is { } problem) throw new SceneDataException(display, problem);
        Microsoft.Win32.SafeHandles.SafeFileHandle h;
        try { h = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneDataException(display, DataFile.CannotRead(e)); }
        try
        {
            // Only the chunk headers are read, each where it lies.
            using var _ = h;
            long length = RandomAccess.GetLength(h);
            Span<byte> b = stackalloc byte[14];
            if (length < 12 || DataFile.ReadAt(h, 0, b[..12]) < 12 || !b[..4].SequenceEqual("RIFF"u8)) throw Bad(display, "not a RIFF file");
            if (!b[8..12].SequenceEqual("WAVE"u8)) throw Bad(display, "not a WAVE file");
            uint byteRate = 0;
            long at = 12;
            while (at + 8 <= length)
            {
                DataFile.ReadAt(h, at, b[..8]);
                var id = b[..4];
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
                at += 8;
                if (id.SequenceEqual("fmt "u8))
                {
                    if (size < 16) throw Bad(display, "its fmt chunk is too short");
                    if (DataFile.ReadAt(h, at, b[..14]) < 14) throw Bad(display, "Unable to read beyond the end of the stream."); // as a stream reader says it
                    int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..4]);
                    uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
                    byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b[8..12]);
                    int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[12..14]);
                    // The player refuses these only when the clip is first played; refuse them here, with the file's name.
                    if (channels == 0) throw Bad(display, "its fmt chunk says 0 channels");
                    if (sampleRate == 0) throw Bad(display, "its fmt chunk says 0 samples a second");
                    if (byteRate == 0 || blockAlign == 0) throw Bad(display, "its fmt chunk says 0 bytes a second or a frame");
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (byteRate == 0) throw Bad(display, "its data comes before its fmt chunk");
                    // A truncated file plays only what is there.
                    long bytes = Math.Min(size, length - at);
                    return (float)((double)bytes / byteRate);
                }
                at += size;
                if ((size & 1) == 1) at++;
            }
            throw Bad(display, "it has no data chunk");
        }
        catch (IOException e)
        {
            throw Bad(display, e.Message);
        }
    }

    private static SceneDataException Bad(string display, string why) => new(display, $"is not a usable WAV file: {why}");
}
