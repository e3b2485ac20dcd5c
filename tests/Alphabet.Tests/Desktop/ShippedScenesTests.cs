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

    private static TheoryData<string, int, int> OnScreens(IEnumerable<string> scenes, params (int W, int H)[] screens)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in scenes)
            foreach (var (w, h) in screens)
                data.Add(scene, w, h);
        return data;
    }

    /// <summary>Every scene a child can reach: the scene files and every scene the families make in code.</summary>
    private static IEnumerable<string> ChildScenes() => SceneNames();

    public static TheoryData<string, int, int> ScenesAndScreens() => OnScreens(ChildScenes(), (1280, 720), (1024, 768), (1280, 800), (2560, 1080));

    public static TheoryData<string, int, int> ScenesAndScreensButHome() =>
        OnScreens(ChildScenes().Where(s => s != "Home"), (1280, 720), (1024, 768), (1280, 800), (2560, 1080));

    /// <summary>
    /// A finger on the middle of anything that can be pressed gets that thing, not a neighbour in front of it
    /// (Home aside: its ring stands one behind another by design, and turns the one wanted to the front).
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenesAndScreensButHome))]
    public void APressOnTheMiddleOfEachTouchableThingGetsThatThing(string scene, int width, int height)
    {
        var world = OnScreen.Load(scene, width, height);
        var cam = world.MainCamera!;
        var touchable = world.Physics.Colliders.Where(c => c.SceneObject.Layer != SceneObject.IgnoreRaycastLayer && !c.IsTrigger).ToList();
        Assert.NotEmpty(touchable);
        foreach (var c in touchable)
        {
            var s = cam.WorldToScreenPoint(c.SceneObject.Transform.Position);
            Assert.True(world.Physics.Raycast(cam.ScreenPointToRay(new Vector2(s.X, s.Y)), out var hit), $"a press on {c.SceneObject.Name} hits nothing");
            Assert.True(hit.Collider == c, $"a press on the middle of {c.SceneObject.Name} gets {hit.Collider.SceneObject.Name} on the {width}x{height} screen");
        }
    }

    /// <summary>Whatever a child can touch lies whole on the screen, on tablets' and monitors' shapes alike.</summary>
    [Theory]
    [MemberData(nameof(ScenesAndScreens))]
    public void EverythingTouchableIsWhollyInViewOnCommonScreenShapes(string scene, int width, int height)
    {
        var world = OnScreen.Load(scene, width, height);
        foreach (var o in world.Objects.Where(o => o.GetComponent<BoxCollider>() is not null))
            OnScreen.AssertWhole(world.MainCamera!, o, o.GetComponent<BoxCollider>()!.Size, width, height);
    }

    /// <summary>
    /// A block at rest shows its letter on its front alone: a side seen at a slant would show a second, squeezed copy
    /// of the letter beside the first, and a face half behind a neighbour only a sliver of one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildScenesAndScreens))]
    public void EveryBlockShowsItsLetterOnItsFrontAlone(string scene, int width, int height)
    {
        var world = OnScreen.Load(scene, width, height);
        OnScreen.AssertLettersOnFrontsAlone(world.MainCamera!, world.Objects, $"in {scene} at {width}x{height}");
    }

    public static TheoryData<string, int, int> BackdropScenesAndScreens() => OnScreens(
        ChildScenes().Where(s => OnScreen.Load(s, 1280, 720).Objects.Any(o => Backdrop(o) is not null)), (1280, 720), (1024, 768), (720, 1280));

    private static Material? Backdrop(SceneObject o) =>
        o.GetComponent<MeshRenderer>() is { Mesh: MeshKind.Quad } r && r.Materials.FirstOrDefault() is { Kind: MaterialKind.Gradient } m && m.Name.EndsWith("/Backdrop", StringComparison.Ordinal) ? m : null;

    /// <summary>
    /// Past a scene's backdrop, along the screen's edges, shows either something of the scene or a sky of the colour
    /// the backdrop ends in on that side: a phone held upright saw past the lower edge, where a band of sky blue lay
    /// under the backdrop's cream.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackdropScenesAndScreens))]
    public void PastTheBackdropTheScreenShowsTheColourItEndsIn(string scene, int width, int height)
    {
        var world = OnScreen.Load(scene, width, height);
        var cam = world.MainCamera!;
        var backdrop = world.Objects.First(o => Backdrop(o) is not null);
        var material = Backdrop(backdrop)!;
        var solids = world.Objects.Where(o => o.GetComponent<MeshRenderer>() is { Mesh: MeshKind.Quad or MeshKind.Box }).ToList();
        foreach (var (y, edge, colour) in new[] { (0f, "bottom", material.Color), (height - 1f, "top", material.TopColor) })
            for (float x = 0; x <= width; x += width / 8f)
            {
                var ray = cam.ScreenPointToRay(new Vector2(x, y));
                if (solids.Any(o => Hits(o, ray))) continue;
                Assert.True(Near(cam.Background, colour),
                    $"{scene} at {width}x{height}: at ({x:0}, {edge}) the sky shows {cam.Background} past a backdrop that ends in {colour}");
            }
    }

    /// <summary>Whether the ray meets the object's quad or box, taken unturned.</summary>
    private static bool Hits(SceneObject o, Ray ray)
    {
        var t = o.Transform;
        var half = Vector3.Abs(t.LossyScale) / 2f;
        if (o.GetComponent<MeshRenderer>()!.Mesh == MeshKind.Quad) half.Z = 0f;
        var (near, far) = (0f, float.PositiveInfinity);
        for (int i = 0; i < 3; i++)
        {
            float origin = ray.Origin[i], direction = ray.Direction[i], lo = t.Position[i] - half[i], hi = t.Position[i] + half[i];
            if (MathF.Abs(direction) < 1e-9f)
            {
                if (origin < lo || origin > hi) return false;
                continue;
            }
            float a = (lo - origin) / direction, b = (hi - origin) / direction;
            near = MathF.Max(near, MathF.Min(a, b));
            far = MathF.Min(far, MathF.Max(a, b));
        }
        return near <= far;
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    public static TheoryData<string, int, int> ChildScenesAndScreens() => OnScreens(ChildScenes().Where(s => s != "Home"), (1280, 720), (1024, 768));

    /// <summary>Every scene but Home has the one way back, "HomeButton", in its top-left corner, and a press on it is heard.</summary>
    [Theory]
    [MemberData(nameof(ChildScenesAndScreens))]
    public void EverySceneButHomeHasTheHomeButtonInTheTopLeftCorner(string scene, int width, int height)
    {
        var world = new World { ScreenWidth = width, ScreenHeight = height, Log = new MemoryLogSink() };
        AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry()).Attach(world);
        world.LoadScene(scene);
        var button = world.Find("HomeButton");
        Assert.True(button is not null, $"{scene} has no HomeButton");
        Assert.Equal("Home", button!.GetComponent<Alphabet.Game.Shell.StartBtn_LoadScene_Component>()?.SceneName);
        var cam = world.MainCamera!;
        var s = cam.WorldToScreenPoint(button.Transform.Position);
        float fromTop = height - s.Y;
        Assert.True(s.X < 0.15f * width && fromTop < 0.3f * height, $"{scene} at {width}x{height}: HomeButton's centre is at ({s.X:0}, {fromTop:0}) from the top left");
        // Nothing touchable lies further into the corner.
        foreach (var o in world.Objects.Where(o => o != button && o.GetComponent<Collider>() is not null))
        {
            var p = cam.WorldToScreenPoint(o.Transform.Position);
            Assert.False(p.X < s.X && height - p.Y < fromTop, $"{scene}: {o.Name} lies further into the top-left corner than HomeButton");
        }
        Assert.True(world.Physics.Raycast(cam.ScreenPointToRay(new Vector2(s.X, s.Y)), out var hit) && hit.Collider.SceneObject == button,
            $"{scene}: a press on HomeButton's centre does not reach it");
    }
}
