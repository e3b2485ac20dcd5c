using System.Buffers.Binary;

namespace Alphabet.Engine.SceneData;

/// <summary>The length of a WAV file from its header (data bytes over bytes per second), and whether the player can take it.</summary>
internal static class WavInfo
{
    /// <summary>The longest clip, in seconds: the player holds a clip whole, at its device's rate, once first played.</summary>
    private const double MostSeconds = 60;

    // The player decodes sample rates up to this.
    private const uint MostSamplesPerSecond = 384_000;

    private const int Pcm = 1, MsAdpcm = 2, Float = 3, ALaw = 6, MuLaw = 7, ImaAdpcm = 0x11, Extensible = 0xFFFE;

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
            Span<byte> b = stackalloc byte[26];
            if (length < 12 || DataFile.ReadAt(h, 0, b[..12]) < 12 || !b[..4].SequenceEqual("RIFF"u8)) throw Bad(display, "not a RIFF file");
            if (!b[8..12].SequenceEqual("WAVE"u8)) throw Bad(display, "not a WAVE file");
            uint byteRate = 0, sampleRate = 0;
            int encoding = 0, channels = 0, blockAlign = 0, bits = 0;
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
                    if (DataFile.ReadAt(h, at, b[..16]) < 16) throw Bad(display, "Unable to read beyond the end of the stream."); // as a stream reader says it
                    encoding = BinaryPrimitives.ReadUInt16LittleEndian(b[..2]);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..4]);
                    sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
                    byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b[8..12]);
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[12..14]);
                    // An extensible format names its encoding in the first two bytes of its subformat.
                    if (encoding == Extensible && size >= 40 && DataFile.ReadAt(h, at, b) == b.Length)
                        encoding = BinaryPrimitives.ReadUInt16LittleEndian(b[24..26]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..16]);
                    // The player refuses these only when the clip is first played; refuse them here, with the file's name.
                    if (channels == 0) throw Bad(display, "its fmt chunk says 0 channels");
                    if (sampleRate == 0) throw Bad(display, "its fmt chunk says 0 samples a second");
                    if (byteRate == 0 || blockAlign == 0) throw Bad(display, "its fmt chunk says 0 bytes a second or a frame");
                    if (sampleRate > MostSamplesPerSecond) throw Bad(display, $"its fmt chunk says {sampleRate:N0} samples a second; the player takes at most {MostSamplesPerSecond:N0}");
                    if (EncodingProblem(encoding, channels, blockAlign, bits) is { } why) throw Bad(display, why);
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (byteRate == 0) throw Bad(display, "its data comes before its fmt chunk");
                    if (size == 0) throw Bad(display, "its data chunk holds no sound");
                    // The player sizes the clip by what the chunk says, at its own rate: a few bytes at one sample a
                    // second, or a size far past the file's end, took gigabytes and tens of seconds at the first play.
                    double seconds = Frames(size, encoding, channels, blockAlign, bits) / sampleRate;
                    if (seconds > MostSeconds)
                        throw Bad(display, $"its data chunk says {size:N0} bytes, {seconds:N0} seconds of sound; a clip may be at most {MostSeconds:N0} seconds long");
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

    /// <summary>
    /// Why the player cannot decode samples so encoded, or null. Blocks of compressed samples too short for their
    /// header crashed it or held it in a loop.
    /// </summary>
    private static string? EncodingProblem(int encoding, int channels, int blockAlign, int bits) => encoding switch
    {
        Pcm or Float or Extensible when bits is 0 or > 64 => $"its fmt chunk says {bits} bits a sample (1 to 64 are played)",
        ALaw or MuLaw when bits is 0 or > 8 => $"its fmt chunk says {bits} bits a sample (1 to 8 are played in this encoding)",
        Pcm or Float or Extensible or ALaw or MuLaw => null,
        MsAdpcm or ImaAdpcm when channels > 2 => $"its fmt chunk says {channels} channels of compressed samples (1 or 2 are played)",
        MsAdpcm or ImaAdpcm when blockAlign < AdpcmHeaderBytes(encoding) * channels =>
            $"its fmt chunk says blocks of {blockAlign} bytes, too short for their {AdpcmHeaderBytes(encoding) * channels}-byte header",
        MsAdpcm or ImaAdpcm => null,
        _ => $"its samples are in an encoding the player does not decode (format 0x{encoding:x4}; it plays PCM, floating point, A-law, mu-law and ADPCM)",
    };

    private static int AdpcmHeaderBytes(int encoding) => encoding == MsAdpcm ? 7 : 4;

    /// <summary>At most how many frames the data chunk's bytes decode to.</summary>
    private static double Frames(uint bytes, int encoding, int channels, int blockAlign, int bits) => encoding switch
    {
        MsAdpcm or ImaAdpcm => 2.0 * bytes / channels, // 4 bits a sample
        // The frame the header's sizes give, or the block if that is smaller.
        _ => (double)bytes / Math.Min(blockAlign, channels * ((bits + 7) / 8)),
    };

    private static SceneDataException Bad(string display, string why) => new(display, $"is not a usable WAV file: {why}");
}
