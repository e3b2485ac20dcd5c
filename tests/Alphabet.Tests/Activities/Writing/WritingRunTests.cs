/*
 * Runs the app three times in headless mode to play the writing activity up to the finished
 * letter. The first run finds the start button on the screen, the second presses it and lists the
 * balls it brings, and the third repeats those inputs, traces the balls and writes a trace that
 * the assertions read. Each run takes its input from the listings before it, so the order is fixed
 * and the same inputs must give the same positions again.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Alphabet.Desktop;

namespace Alphabet.Tests.Activities.Writing;

/// <summary>The writing activity as a script drives the app: find the button, start, find the balls, trace them.</summary>
public class WritingRunTests
{
    private static string Run(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.NotNull(parsed.Options);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A run counts only if it returns 0 and leaves stderr empty, so an error in any of the
        // three fails the test at that point.
        Assert.Equal(0, App.Run(parsed.Options!, stdout, stderr));
        Assert.Equal("", stderr.ToString());
        return stdout.ToString();
    }

    /// <summary>
    /// Coordinates stay as text, so they go into the next script exactly as the app printed them.
    /// </summary>
    private static List<(string Name, string X, string Y)> Listing(string text) => text
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.Split('\t')).Select(p => (p[0], p[1], p[2])).ToList();

    [Fact]
    public void AScriptReleasesTheStartButtonTracesTheBallsAndTheLetterIsComplete()
    {
        var dir = Path.Combine(Path.GetTempPath(), "alphabet-writing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string[] Common(int frames) => ["--scene", "Writing_A", "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--mute"];
            var button = Listing(Run([.. Common(1), "--list-objects"])).Single(o => o.Name == "StartButton");
            var start = Path.Combine(dir, "start.txt");
            File.WriteAllText(start, $"2 press {button.X} {button.Y}\n4 release\n");

            // The button hands over 3 s after the release; by frame 200 the balls are in.
            var balls = Listing(Run([.. Common(200), "--input", start, "--list-objects-at", "200"])).Where(o => o.Name.StartsWith("Ball_", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(balls);
            // A "-" in place of a coordinate could not be used in a press or move line.
            Assert.DoesNotContain(balls, b => b.X == "-");

            var script = new StringBuilder(File.ReadAllText(start));
            int frame = 210;
            // The finger goes down on the first ball and reaches another every 2 frames: three
            // balls would give 210, 212 and 214, a release at 216 and a run of 276 frames.
            script.Append(CultureInfo.InvariantCulture, $"{frame} press {balls[0].X} {balls[0].Y}\n");
            foreach (var b in balls.Skip(1))
                script.Append(CultureInfo.InvariantCulture, $"{frame += 2} move {b.X} {b.Y}\n");
            int lastBall = frame;
            script.Append(CultureInfo.InvariantCulture, $"{frame += 2} release\n");
            var tracePath = Path.Combine(dir, "trace.jsonl");
            File.WriteAllText(Path.Combine(dir, "trace.txt"), script.ToString());
            // The 60 frames after the release give the picture card time to arrive before the
            // trace ends.
            Run([.. Common(frame + 60), "--input", Path.Combine(dir, "trace.txt"), "--trace", tracePath]);

            var lines = File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            string Event(JsonElement l) => l.GetProperty("event").GetString()!;
            var clip = Assert.Single(lines, l => Event(l) == "clip");
            Assert.Equal(("Audio/A", "WritingLetter"), (clip.GetProperty("clip").GetString(), clip.GetProperty("object").GetString()));
            Assert.True(clip.GetProperty("frame").GetInt32() >= lastBall, "the letter was complete before its last ball");
            Assert.Single(lines, l => Event(l) == "spawn" && l.GetProperty("template").GetString() == "FlashCardBox");
            var arrived = Assert.Single(lines, l => Event(l) == "moveFinished" && l.GetProperty("object").GetString() == "FlashCardBox");
            Assert.Equal([0f, -1.57f, -10.5f], arrived.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
            Assert.DoesNotContain(lines, l => Event(l) == "log" && l.GetProperty("level").GetString() != "Info");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
