using System.Buffers.Binary;
using System.Text;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.SceneData;

/// <summary>A clip's length comes from its WAV header's chunks, found where they lie, and a bad header is named.</summary>
public class WavInfoTests
{
    private static byte[] Chunk(string id, byte[] body, uint? size = null)
    {
        var c = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), size ?? (uint)body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    // 16-bit mono at 8,000 samples a second: 16,000 bytes a second.
    private static byte[] Fmt(ushort channels = 1, uint rate = 8000, uint byteRate = 16000, ushort blockAlign = 2)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), byteRate);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), 16);
        return Chunk("fmt ", f);
    }

    private static byte[] Wav(params byte[][] chunks) => [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. chunks.SelectMany(c => c)];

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
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheLengthOrWhatIsWrong(string what, byte[] bytes, string expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, bytes);
            string got;
            try { got = WavInfo.Length(file, "assets/Audio/X.wav").ToString(System.Globalization.CultureInfo.InvariantCulture); }
            catch (SceneDataException e) { got = e.Message.Replace("assets/Audio/X.wav: is not a usable WAV file: ", ""); }
            Assert.True(expected == got, $"{what}: expected {expected}, got {got}");
        }
        finally { File.Delete(file); }
    }
}
