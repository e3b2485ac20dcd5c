namespace Alphabet.Engine.SceneData;

/// <summary>The length of a PCM WAV file from its header: data bytes over bytes per second.</summary>
internal static class WavInfo
{
    public static float Length(string file, string display)
    {
        if (DataFile.Problem(file) is { } problem) throw new SceneDataException(display, problem);
        FileStream s;
        try { s = File.OpenRead(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneDataException(display, DataFile.CannotRead(e)); }
        try
        {
            using var _ = s;
            using var r = new BinaryReader(s);
            if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw Bad(display, "not a RIFF file");
            r.ReadUInt32();
            if (new string(r.ReadChars(4)) != "WAVE") throw Bad(display, "not a WAVE file");
            uint byteRate = 0;
            while (s.Position + 8 <= s.Length)
            {
                var id = new string(r.ReadChars(4));
                uint size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    if (size < 16) throw Bad(display, "its fmt chunk is too short");
                    r.ReadUInt16();
                    int channels = r.ReadUInt16();
                    uint sampleRate = r.ReadUInt32();
                    byteRate = r.ReadUInt32();
                    int blockAlign = r.ReadUInt16();
                    // The player refuses these only when the clip is first played; refuse them here, with the file's name.
                    if (channels == 0) throw Bad(display, "its fmt chunk says 0 channels");
                    if (sampleRate == 0) throw Bad(display, "its fmt chunk says 0 samples a second");
                    if (byteRate == 0 || blockAlign == 0) throw Bad(display, "its fmt chunk says 0 bytes a second or a frame");
                    s.Position += size - 14;
                }
                else if (id == "data")
                {
                    if (byteRate == 0) throw Bad(display, "its data comes before its fmt chunk");
                    // A truncated file plays only what is there.
                    long bytes = Math.Min(size, s.Length - s.Position);
                    return (float)((double)bytes / byteRate);
                }
                else s.Position += size;
                if ((size & 1) == 1) s.Position++;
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
