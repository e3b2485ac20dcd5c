/*
 * Computes how far each letter name stands above the punch as it is heard, from the shipped WAV
 * files and the volumes in the drag table. The test measures the punch once, then walks the rows;
 * RmsDb gives a file's own level and Db turns a playing volume into a gain, so the two simply add
 * up. Rows under the margin are gathered first, so one failure names them all.
 */
using Alphabet.Engine.SceneData;
using Alphabet.Game.Activities.DragAndLearn;

namespace Alphabet.Tests.Activities.DragAndLearn;

/// <summary>The shipped clips at the volumes the drag graphs play them: the letter name stays above the punch.</summary>
public class DragSoundLevelTests
{
    private const double MinMarginDb = 6;

    [Fact]
    public void Every_drag_graph_plays_its_letter_name_at_least_6_dB_above_the_punch()
    {
        var audio = Path.Combine(AssetLibrary.FindAssetsDir(), "Audio");
        double punch = RmsDb(Path.Combine(audio, Path.GetFileName(LetterDragGraph.PunchClip) + ".wav"));
        var tooLoud = new List<string>();
        foreach (var row in LetterDragTable.Rows)
        {
            double name = RmsDb(Path.Combine(audio, Path.GetFileName(row.Clip) + ".wav"));
            double margin = name + Db(row.LetterVolume) - (punch + Db(row.PunchVolume));
            if (margin < MinMarginDb) tooLoud.Add($"{row.GraphName}: {margin:F1} dB");
        }
        Assert.True(tooLoud.Count == 0, "the punch drowns the name in " + string.Join(", ", tooLoud));
    }

    /// <summary>
    /// A volume of 1 adds 0 dB and 0.5 takes off about 6 dB.
    /// </summary>
    private static double Db(float volume) => 20 * Math.Log10(volume);

    /// <summary>RMS of a 16-bit PCM WAV in dB of full scale.</summary>
    private static double RmsDb(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // The RIFF header takes 12 bytes; the chunks follow it.
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
            {
                double sum = 0;
                int n = size / 2;
                for (int i = 0; i < n; i++)
                {
                    double s = BitConverter.ToInt16(bytes, at + 8 + 2 * i) / 32768.0;
                    sum += s * s;
                }
                // The mean square is already a power, hence 10 and not 20.
                return 10 * Math.Log10(sum / n);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{file} has no data chunk");
    }
}
