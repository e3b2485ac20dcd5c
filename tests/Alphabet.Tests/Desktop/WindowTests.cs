using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Engine;
using Alphabet.Tests.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>Starts the real app (Alphabet.dll beside the tests) as its own process.</summary>
internal static class RealApp
{
    public static (int Code, string Out, string Err) Run(params string[] args) => RunUnder(null, args);

    /// <summary>
    /// Runs the app so that file modes hold for it as for an ordinary user: run as root, it goes without the
    /// capabilities that let root read and search whatever it likes (it stays root, so it reaches the build wherever
    /// the checkout lies).
    /// </summary>
    public static (int Code, string Out, string Err) RunHoldingFileModes(params string[] args) =>
        Wait(Start(null, args, dropCapabilities: Environment.UserName == "root"), args);

    /// <summary>
    /// Runs the app from a shell line that starts it with <c>"$@"</c>, e.g. <c>exec "$@" &gt;/dev/full</c>
    /// (null: started directly).
    /// </summary>
    public static (int Code, string Out, string Err) RunUnder(string? shell, params string[] args) => Wait(Start(shell, args), args);

    /// <summary>
    /// Runs the app with its thread pool held to <paramref name="workers"/> threads from the start (a run's own
    /// runtime settings, in a file of the caller's), so that a wait of a pool worker for work queued behind it never
    /// gets the extra thread that would hide it.
    /// </summary>
    public static (int Code, string Out, string Err) RunWithPoolOf(int workers, params string[] args)
    {
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Alphabet.runtimeconfig.json")))!;
        var properties = settings["runtimeOptions"]!["configProperties"]!;
        properties["System.Threading.ThreadPool.MinThreads"] = workers;
        properties["System.Threading.ThreadPool.MaxThreads"] = workers;
        var file = Path.Combine(Path.GetTempPath(), $"alphabet-pool-{Guid.NewGuid():N}.runtimeconfig.json");
        File.WriteAllText(file, settings.ToJsonString());
        try { return Wait(Start(null, args, dropCapabilities: false, runtimeConfig: file), args); }
        finally { File.Delete(file); }
    }

    private static (int Code, string Out, string Err) Wait(Process started, string[] args)
    {
        using var p = started;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the app, its standard output and error redirected.</summary>
    public static Process Start(string? shell, params string[] args) => Start(shell, args, dropCapabilities: false);

    private static Process Start(string? shell, string[] args, bool dropCapabilities, string? runtimeConfig = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Alphabet.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(shell is not null ? "/bin/sh" : dropCapabilities ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (shell is not null) foreach (var a in new[] { "-c", shell, "sh", dotnet }) psi.ArgumentList.Add(a);
        else if (dropCapabilities) foreach (var a in new[] { "--bounding-set=-all", "--inh-caps=-all", dotnet }) psi.ArgumentList.Add(a);
        if (runtimeConfig is not null) foreach (var a in new[] { "exec", "--runtimeconfig", runtimeConfig }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    public static Dictionary<string, Vector2> Listing(string stdout)
    {
        var result = new Dictionary<string, Vector2>();
        foreach (var line in stdout.Split('\n'))
        {
            var parts = line.TrimEnd('\r').Split('\t');
            if (parts.Length != 3 || parts[1] == "-") continue;
            result[parts[0]] = new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        return result;
    }
}

public class WindowTests
{
    [DisplayFact]
    public void TheSandboxDrawsAPictureThatIsNotBlank()
    {
        using var sandbox = new SandboxAssets();
        var shot = Path.Combine(Path.GetTempPath(), $"alphabet-sandbox-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, err) = RealApp.Run("--assets", sandbox.Dir, "--scene", "Sandbox", "--frames", "60", "--screenshot", shot, "--size", "640x360");
            Assert.True(code == 0, $"exit code {code}: {err}");
            var png = Png.Read(shot);
            Assert.Equal((640, 360), (png.Width, png.Height));
            // Colours in coarse bins: several of them, and none fills nearly the whole picture.
            var bins = new Dictionary<int, int>();
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    var (r, g, b) = png[x, y];
                    int key = (r >> 5) << 6 | (g >> 5) << 3 | (b >> 5);
                    bins[key] = bins.GetValueOrDefault(key) + 1;
                }
            int total = png.Width * png.Height;
            Assert.True(bins.Count(kv => kv.Value > total / 500) >= 6, $"only {bins.Count} colour bins");
            Assert.True(bins.Values.Max() < total * 0.85, "one colour covers most of the picture");
        }
        finally { File.Delete(shot); }
    }

    [DisplayFact]
    public void AWindowedRunOfAnUnknownSceneClosesItsHiddenWindowAndSaysOnlyThat()
    {
        // As its own process: the window it opens while the assets load must not be the test host's.
        var (code, _, err) = RealApp.Run("--scene", "Nowhere");
        Assert.Equal(2, code);
        Assert.StartsWith("alphabet: unknown scene \"Nowhere\"", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Coloured shapes on black seen by a turned camera: the pixel at each object's listed centre (the engine's
    /// WorldToScreenPoint) must show that object's colour, in the window and in a headless screenshot alike.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, "640x360")]
    [InlineData(true, "640x360")]
    [InlineData(true, "480x360")] // narrower than the camera is framed for: it opens its vertical view
    public void ObjectsAppearWhereTheEngineCameraProjectsThem(bool headless, string size)
    {
        using var assets = new TempAssets(
            ("materials.json", """
             { "materials": { "R": { "color": "#ff0000" }, "G": { "color": "#00ff00" }, "B": { "color": "#0000ff" },
                              "Sky": { "kind": "Gradient", "color": "#000000", "top": "#000000" } } }
             """),
            ("scenes/P.json", """
             { "objects": [
               { "name": "Cam", "tag": "MainCamera", "position": [1, 2, -8], "rotation": [12, -10, 4],
                 "components": [ { "type": "Camera", "fieldOfView": 50, "minAspect": 1.7778, "background": "#000000" } ] },
               { "name": "Red", "position": [2.6, 0.4, 1], "rotation": [20, 35, 0], "scale": [0.8, 0.8, 0.8],
                 "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["R"] } ] },
               { "name": "Green", "position": [-2.5, 2.2, 3],
                 "components": [ { "type": "MeshRenderer", "mesh": "Sphere", "materials": ["G"] } ] },
               { "name": "Blue", "position": [-0.5, -0.8, -1], "rotation": [0, 0, 30], "scale": [0.6, 0.5, 0.6],
                 "components": [ { "type": "MeshRenderer", "mesh": "Cylinder", "materials": ["B"] } ] }
             ] }
             """));
        assets.WithFonts();
        var shot = assets.Output("p.png");
        var args = new List<string> { "--assets", assets.Dir, "--scene", "P", "--frames", "2", "--screenshot", shot, "--size", size, "--list-objects", "--mute" };
        if (headless) args.Add("--headless");
        var (code, stdout, err) = RealApp.Run(args.ToArray());
        Assert.True(code == 0, $"exit code {code}: {err}");
        var centres = RealApp.Listing(stdout);
        var png = Png.Read(shot);
        foreach (var (name, channel) in new[] { ("Red", 0), ("Green", 1), ("Blue", 2) })
        {
            var c = centres[name];
            var (r, g, b) = png[(int)c.X, (int)c.Y];
            var rgb = new[] { r, g, b };
            Assert.True(rgb[channel] > 90 && rgb.Where((_, i) => i != channel).All(v => v < 40),
                $"{name} at ({c.X}, {c.Y}) shows ({r}, {g}, {b})");
        }
        // And the picture is black away from them.
        Assert.Equal((0, 0, 0), png[5, 5]);
    }
}

public class RaylibSpaceTests
{
    [Theory]
    [InlineData(800, 450, 0f)]
    [InlineData(640, 480, 16f / 9f)]
    public void RaylibsProjectionOfTheMirroredSceneMatchesTheEngineCamera(int width, int height, float minAspect)
    {
        var world = new TestWorld(0).World;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        var camObject = world.CreateObject("Cam");
        camObject.Transform.Position = new Vector3(1, 2, -8);
        camObject.Transform.EulerAngles = new Vector3(12, -30, 7);
        var cam = camObject.AddComponent(new Camera { FieldOfView = 50, MinAspect = minAspect });
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(2.6f, 0.4f, 1), new Vector3(-3, 4, 6), new Vector3(-5, -1, 2) })
        {
            var engine = cam.WorldToScreenPoint(p);
            Assert.True(engine.Z > 0);
            var raylib = RaylibSpace.ProjectToWindow(cam, p, width, height);
            Assert.Equal(engine.X, raylib.X, 2);
            Assert.Equal(height - engine.Y, raylib.Y, 2);
        }
    }

    [Fact]
    public void ModelMatricesTurnTheMirroredWay()
    {
        // An object turned 90° about y (its +z to the engine's +x) carries a local point (0, 0, 1) to world +x.
        var world = new TestWorld(0).World;
        var o = world.CreateObject("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        var local = new Vector3(0, 0, 1);
        var engineWorld = o.Transform.TransformPoint(local);
        var raylibWorld = Vector3.Transform(RaylibSpace.Point(local), RaylibSpace.Model(o.Transform.LocalToWorld));
        Assert.Equal(RaylibSpace.Point(engineWorld).X, raylibWorld.X, 4);
        Assert.Equal(RaylibSpace.Point(engineWorld).Y, raylibWorld.Y, 4);
        Assert.Equal(RaylibSpace.Point(engineWorld).Z, raylibWorld.Z, 4);
    }
}
