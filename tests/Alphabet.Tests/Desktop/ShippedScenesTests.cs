using System.Numerics;
using System.Text.Json;
using Alphabet.Desktop;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;

namespace Alphabet.Tests.Desktop;

public class ShippedScenesTests
{
    // The scene files and the scenes families make in code.
    private static IEnumerable<string> SceneNames() =>
        AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry()).SceneNames.Order(StringComparer.Ordinal);

    public static TheoryData<string> Scenes() => new(SceneNames());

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

    public static TheoryData<string, int, int> ScenesAndScreens()
    {
        var data = new TheoryData<string, int, int>();
        // The scenes a child reaches from Home (the sandbox is a developer's playground).
        foreach (var scene in new[] { "Home", "Letters", "SmallLetters", "Presentation", "Writing", "Writing_W", "Writing_Small_M", "FillTheBlanks", "FillTheBlanks_3", "FillTheBlanks_8" })
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1280, 800), (2560, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    /// <summary>Whatever a child can touch lies whole on the screen, on tablets' and monitors' shapes alike.</summary>
    [Theory]
    [MemberData(nameof(ScenesAndScreens))]
    public void EverythingTouchableIsWhollyInViewOnCommonScreenShapes(string scene, int width, int height)
    {
        var world = new TestWorld(0).World;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        TestWorld.Assets().Attach(world);
        world.LoadScene(scene);
        var cam = world.MainCamera!;
        foreach (var o in world.Objects.Where(o => o.GetComponent<BoxCollider>() is not null))
        {
            var size = o.GetComponent<BoxCollider>()!.Size;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f) * size;
                var s = cam.WorldToScreenPoint(o.Transform.TransformPoint(local));
                Assert.True(s.Z > cam.Near && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height,
                    $"{o.Name}'s corner {local} is off the {width}x{height} screen at ({s.X:0}, {s.Y:0})");
            }
        }
    }
}
