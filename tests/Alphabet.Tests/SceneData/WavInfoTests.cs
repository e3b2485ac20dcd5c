/*
 * Checks WavInfo.Length against WAV files assembled in memory and written to a temporary file. Fmt
 * and Adpcm make format chunks through Chunk, and Wav joins chunks behind a RIFF header. Each row
 * of Files expects either a length in seconds or the reason for refusal, and the one theory turns
 * both outcomes into a string so that they can share a table.
 */
using System.Buffers.Binary;
using System.Text;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.SceneData;

/// <summary>A clip's length comes from its WAV header's chunks, found where they lie, and a bad header is named.</summary>
public class WavInfoTests
{
    /// <summary>
    /// Writes a four-character id, a little-endian size and the body. Passing size makes the header
    /// claim something other than the body's real length, as the truncated and oversized rows need.
    /// No padding is added after an odd body, so a caller must append the zero byte itself.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body, uint? size = null)
    {
        var c = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), size ?? (uint)body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    // 16-bit mono PCM at 8,000 samples a second: 16,000 bytes a second. An extensible format's subformat follows.
    private static byte[] Fmt(ushort channels = 1, uint rate = 8000, uint byteRate = 16000, ushort blockAlign = 2,
        ushort encoding = 1, ushort bits = 16, ushort? subformat = null)
    {
        // A plain format body has 16 bytes. An extensible one has 40: those 16, a 2-byte extension
        // size and the 22 bytes it announces.
        var f = new byte[subformat is null ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(f, encoding);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), byteRate);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), bits);
        if (subformat is { } sub)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            // The subformat identifier starts at offset 24 and its first two bytes carry the
            // encoding number; the other fourteen stay zero here.
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), sub);
        }
        return Chunk("fmt ", f);
    }

    // 4-bit compressed samples in blocks, stereo.
    private static byte[] Adpcm(ushort encoding, ushort blockAlign, ushort channels = 2) =>
        Fmt(channels: channels, rate: 22050, byteRate: 22050, blockAlign: blockAlign, encoding: encoding, bits: 4);

    /// <summary>
    /// The RIFF size field is left at zero in all these files, including the ones expected to give
    /// a length, so the reader must not depend on it.
    /// </summary>
    private static byte[] Wav(params byte[][] chunks) => [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. chunks.SelectMany(c => c)];

    /// <summary>
    /// Lengths are data bytes divided by the byte rate: 8000 / 16000 gives 0.5. When the data is
    /// cut short, the 4000 bytes present count, not the 16000 claimed, giving 0.25. The limit is
    /// judged on the claimed size, though: 4,294,967,280 / 16000 is about 268,435 seconds and is
    /// refused with only 100 bytes present. Exactly 60 seconds, 960,000 bytes, is still accepted.
    /// Fmt()[8..] drops the chunk header so that a longer body can be wrapped again, and
    /// Fmt()[..20] keeps that header and just 12 of the 16 body bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Files() => new()
    {
        { "plain", Wav(Fmt(), Chunk("data", new byte[8000])), "0.5" },
        { "an odd-sized chunk before, padded", Wav(Chunk("LIST", new byte[3]), [0], Fmt(), Chunk("data", new byte[16000])), "1" },
        { "a longer fmt chunk", Wav(Chunk("fmt ", [.. Fmt()[8..], 0, 0]), Chunk("data", new byte[4000])), "0.25" },
        { "data cut short", Wav(Fmt(), Chunk("data", new byte[4000], size: 16000)), "0.25" },
        { "too short", "RIFF"u8.ToArray(), "not a RIFF file" },
        { "not RIFF", Encoding.ASCII.GetBytes("not a wav at all"), "not a RIFF file" },
        { "not WAVE", [.. "RIFF"u8, 0, 0, 0, 0, .. "AVI "u8], "not a WAVE file" },
        { "fmt too short", Wav(Chunk("fmt ", new byte[14]), Chunk("data", new byte[2])), "its fmt chunk is too short" },
        { "fmt cut off", Wav(Fmt()[..20]), "Unable to read beyond the end of the stream." },
        { "no channels", Wav(Fmt(channels: 0), Chunk("data", new byte[2])), "its fmt chunk says 0 channels" },
        { "no samples", Wav(Fmt(rate: 0), Chunk("data", new byte[2])), "its fmt chunk says 0 samples a second" },
        { "no bytes", Wav(Fmt(byteRate: 0), Chunk("data", new byte[2])), "its fmt chunk says 0 bytes a second or a frame" },
        { "data first", Wav(Chunk("data", new byte[2]), Fmt()), "its data comes before its fmt chunk" },
        { "no data", Wav(Fmt(), Chunk("LIST", new byte[4])), "it has no data chunk" },
        { "a chunk that claims more than the file", Wav(Fmt(), Chunk("LIST", new byte[4], size: 1000), Chunk("data", new byte[2])), "it has no data chunk" },
        // Each of these the player took at the clip's first play: the whole run crashed, hung, took gigabytes, or the
        // library warned twice and the clip stayed silent.
        { "compressed stereo blocks shorter than their header (crashed)", Wav(Adpcm(0x11, blockAlign: 7), Chunk("data", new byte[700])),
            "its fmt chunk says blocks of 7 bytes, too short for their 8-byte header" },
        { "compressed blocks of another kind, shorter than their header (hung)", Wav(Adpcm(2, blockAlign: 12), Chunk("data", new byte[1200])),
            "its fmt chunk says blocks of 12 bytes, too short for their 14-byte header" },
        { "compressed stereo blocks that hold their header", Wav(Adpcm(0x11, blockAlign: 1024), Chunk("data", new byte[22050])), "1" },
        { "compressed samples in six channels", Wav(Adpcm(2, blockAlign: 1024, channels: 6), Chunk("data", new byte[100])),
            "its fmt chunk says 6 channels of compressed samples (1 or 2 are played)" },
        { "an encoding the player does not decode", Wav(Fmt(encoding: 0x31), Chunk("data", new byte[100])),
            "its samples are in an encoding the player does not decode (format 0x0031; it plays PCM, floating point, A-law, mu-law and ADPCM)" },
        { "an extensible format naming it", Wav(Fmt(encoding: 0xFFFE, subformat: 0x31), Chunk("data", new byte[100])), "its samples are in an encoding the player does not decode (format 0x0031; it plays PCM, floating point, A-law, mu-law and ADPCM)" },
        { "an extensible format naming PCM", Wav(Fmt(encoding: 0xFFFE, subformat: 1), Chunk("data", new byte[8000])), "0.5" },
        { "samples of no bits", Wav(Fmt(bits: 0), Chunk("data", new byte[100])), "its fmt chunk says 0 bits a sample (1 to 64 are played)" },
        { "mu-law samples of 16 bits", Wav(Fmt(encoding: 7, bits: 16), Chunk("data", new byte[100])), "its fmt chunk says 16 bits a sample (1 to 8 are played in this encoding)" },
        { "a sample rate past the player's", Wav(Fmt(rate: 1_000_000, byteRate: 2_000_000), Chunk("data", new byte[100])),
            "its fmt chunk says 1,000,000 samples a second; the player takes at most 384,000" },
        { "no sound at all", Wav(Fmt(), Chunk("data", [])), "its data chunk holds no sound" },
        { "a few bytes at one sample a second", Wav(Fmt(rate: 1, byteRate: 2), Chunk("data", new byte[200])),
            "its data chunk says 200 bytes, 100 seconds of sound; a clip may be at most 60 seconds long" },
        { "a data size far past the file's end", Wav(Fmt(), Chunk("data", new byte[100], size: 0xFFFFFFF0)),
            "its data chunk says 4,294,967,280 bytes, 268,435 seconds of sound; a clip may be at most 60 seconds long" },
        { "a minute of sound", Wav(Fmt(), Chunk("data", new byte[960_000])), "60" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheLengthOrWhatIsWrong(string what, byte[] bytes, string expected)
    {
        // GetTempFileName creates the file as well as naming it, so the finally block has to
        // delete it even when the check fails.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, bytes);
            string got;
            // The second argument is the name that error messages show, not the path that is read.
            // Invariant formatting keeps 0.5 from becoming 0,5 under another culture. Only
            // SceneDataException becomes text, with its common prefix removed; another exception
            // type fails the test, and so does a message with a different prefix, since Replace
            // leaves it whole.
            try { got = WavInfo.Length(file, "assets/Audio/X.wav").ToString(System.Globalization.CultureInfo.InvariantCulture); }
            catch (SceneDataException e) { got = e.Message.Replace("assets/Audio/X.wav: is not a usable WAV file: ", ""); }
            // The row's name goes into the failure message, because the byte array says little
            // about which case broke.
            Assert.True(expected == got, $"{what}: expected {expected}, got {got}");
        }
        finally { File.Delete(file); }
    }
}
