using System.Text.Json;
using Alphabet.Desktop;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.Desktop;

public class ShippedScenesTests
{
    public static TheoryData<string> Scenes() =>
        new(Directory.GetFiles(Path.Combine(AssetLibrary.FindAssetsDir(), "scenes"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal));

    private static List<JsonElement> Trace(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    private static string[] Complaints(List<JsonElement> trace) => trace
        .Where(l => l.GetProperty("event").GetString() == "log" && l.GetProperty("level").GetString() != "Info")
        .Select(l => $"frame {l.GetProperty("frame").GetInt32()}: {l.GetProperty("text").GetString()}").ToArray();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryShippedSceneRuns600FramesWithoutAWarningOrError(string scene)
    {
        var trace = Path.Combine(Path.GetTempPath(), $"alphabet-{scene}-{Guid.NewGuid():N}.jsonl");
        try
        {
            var parsed = CommandLineParser.Parse(["--scene", scene, "--headless", "--frames", "600", "--trace", trace, "--mute"]);
            var stderr = new StringWriter();
            Assert.Equal(0, App.Run(parsed.Options!, new StringWriter(), stderr));
            Assert.Equal("", stderr.ToString());
            var lines = Trace(trace);
            Assert.Equal(scene, lines.First(l => l.GetProperty("event").GetString() == "scene").GetProperty("name").GetString());
            Assert.Empty(Complaints(lines));
        }
        finally { File.Delete(trace); }
    }

    [DisplayFact]
    public void WithoutASceneTheWindowOpensOnHome()
    {
        var trace = Path.Combine(Path.GetTempPath(), $"alphabet-default-{Guid.NewGuid():N}.jsonl");
        try
        {
            var (code, _, err) = RealApp.Run("--frames", "20", "--trace", trace, "--mute");
            Assert.True(code == 0, $"exit code {code}: {err}");
            var lines = Trace(trace);
            var scenes = lines.Where(l => l.GetProperty("event").GetString() == "scene").Select(l => l.GetProperty("name").GetString());
            Assert.Equal(["Home"], scenes);
            Assert.Empty(Complaints(lines));
        }
        finally { File.Delete(trace); }
    }
}
