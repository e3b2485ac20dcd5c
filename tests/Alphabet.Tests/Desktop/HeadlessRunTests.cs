/*
 * Drives the program's command line in-process over small scene folders written for each test,
 * then checks the exit code, the text written to the two outputs and the trace file. Run turns an
 * argument list into options and hands them to App.Run, or returns the parser's refusal in the
 * same shape, so a test need not know which stage stopped it. ButtonAssets supplies a folder with
 * two scenes, and a test writes its input script into that folder before the run that reads it.
 * Tests share no state: each makes its own folder and disposes it at its end.
 */
using System.Text.Json;
using Alphabet.Desktop;
using Alphabet.Tests.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>Two scenes: "Start" has a button "Go" at the screen centre that loads "Next", and "Quit" top right.</summary>
public sealed class ButtonAssets : IDisposable
{
    public ButtonAssets()
    {
        // "Go" has no position, so it sits at the origin, straight ahead of the camera ten units
        // back, and projects to pixel (640, 360). The scripts press that literal pixel, so moving
        // "Go" or "Cam" breaks them. "Next" holds neither a camera nor a button, which makes its
        // one object easy to tell from those of "Start".
        Assets = new TempAssets(
            ("scenes/Start.json", """
            { "objects": [
              { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "GraphMaster", "components": [ { "type": "GraphMaster" } ] },
              { "name": "Go", "components": [
                  { "type": "MeshRenderer", "mesh": "Box", "materials": ["Plain/Red"] },
                  { "type": "BoxCollider", "size": [2, 2, 1] },
                  { "type": "StartBtn_LoadScene_Component", "SceneName": "Next" } ] },
              { "name": "Quit", "position": [6, 3, 0], "components": [
                  { "type": "BoxCollider", "size": [1, 1, 1] },
                  { "type": "QuitBtn_Script_Component" } ] }
            ] }
            """),
            ("scenes/Next.json", """{ "objects": [ { "name": "Only" } ] }"""));
    }

    public TempAssets Assets { get; }
    public string Dir => Assets.Dir;

    /// <summary>
    /// The name is relative to the assets folder and may hold a subfolder, as in
    /// "scenes/Broken.json", which adds a scene to the folder. The returned full path is what
    /// --input takes.
    /// </summary>
    public string File(string name, string text)
    {
        Assets.Write(name, text);
        return Path.Combine(Dir, name);
    }

    public void Dispose() => Assets.Dispose();
}

public class HeadlessRunTests
{
    /// <summary>
    /// A refused command line never reaches App.Run: the parser's exit code and message come back
    /// with empty output, the message standing where a failed run's error text would be.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        if (parsed.Options is null) return (parsed.ExitCode, "", parsed.Message ?? "");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = App.Run(parsed.Options, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The trace holds one JSON object a line. The documents are not disposed here because their
    /// elements are read after this returns.
    /// </summary>
    private static List<JsonElement> ReadTrace(string file) =>
        System.IO.File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void PressingTheButtonLoadsTheNextSceneOnRelease()
    {
        using var a = new ButtonAssets();
        // Each script line is a frame, an event and, for a press, a pixel; the # line is skipped.
        // Press and release are two frames apart, so a load on the press would show as frame 2 in
        // the trace instead of 4.
        var script = a.File("tap.txt", "# tap Go at the screen centre\n2 press 640 360\n4 release\n");
        var trace = a.Assets.Output("trace.jsonl");
        var (code, _, err) = Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "6", "--input", script, "--trace", trace);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        var lines = ReadTrace(trace);
        var scenes = lines.Where(l => l.GetProperty("event").GetString() == "scene")
            .Select(l => (l.GetProperty("frame").GetInt32(), l.GetProperty("name").GetString())).ToList();
        // The whole list is compared, so a second load of "Next" or a switch in another frame
        // fails too.
        Assert.Equal([(0, "Start"), (4, "Next")], scenes);
        // Unloading "Start" destroys its objects, in the frame of the switch.
        var destroyed = lines.Where(l => l.GetProperty("event").GetString() == "destroy").ToList();
        Assert.Contains(destroyed, l => l.GetProperty("object").GetString() == "Go" && l.GetProperty("frame").GetInt32() == 4);
    }

    [Fact]
    public void PressingBesideTheButtonDoesNothingAndATapInOneFrameStillCounts()
    {
        using var a = new ButtonAssets();
        var miss = a.File("miss.txt", "1 press 100 100\n2 release\n");
        var trace = a.Assets.Output("miss.jsonl");
        Assert.Equal(0, Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "4", "--input", miss, "--trace", trace).Code);
        // The one scene event is the opening of "Start" itself; a press that wrongly reached "Go"
        // would add a second.
        Assert.Single(ReadTrace(trace), l => l.GetProperty("event").GetString() == "scene");

        var tap = a.File("tap.txt", "3 press 640 360\n3 release\n");
        Assert.Equal(0, Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "5", "--input", tap, "--trace", trace).Code);
        // With press and release both in frame 3 the switch comes in frame 4, one frame after the
        // release, whereas a release in a later frame than its press switches in its own frame.
        Assert.Contains(ReadTrace(trace), l => l.GetProperty("event").GetString() == "scene" && l.GetProperty("name").GetString() == "Next"
            && l.GetProperty("frame").GetInt32() == 4);
    }

    [Fact]
    public void TheQuitButtonEndsTheRunEarlyAndObjectsAreListedInScreenPixels()
    {
        using var a = new ButtonAssets();
        // "Quit" sits at (6, 3, 0); its pixel comes from the listing of the same run.
        var (code, listing, _) = Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "1", "--list-objects");
        Assert.Equal(0, code);
        // Each line is name, x and y parted by tabs. The names become keys, so two objects of the
        // same name would throw here.
        var lines = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[1..]);
        Assert.Equal(["640.0", "360.0"], lines["Go"]);
        // The camera's own position has no depth in front of it, so there is no pixel to show.
        Assert.Equal(["-", "-"], lines["Cam"]);
        float qx = float.Parse(lines["Quit"][0], System.Globalization.CultureInfo.InvariantCulture);
        float qy = float.Parse(lines["Quit"][1], System.Globalization.CultureInfo.InvariantCulture);
        // Pixel y grows downwards, so above the centre means a smaller y.
        Assert.True(qx > 640 && qy < 360, "Quit is right of and above the centre");

        var script = a.File("quit.txt", $"2 press {qx} {qy}\n3 release\n");
        var trace = a.Assets.Output("quit.jsonl");
        var (code2, report, _) = Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "100", "--input", script, "--trace", trace, "--report");
        Assert.Equal(0, code2);
        // The release in frame 3 ends the run with that frame counted, although --frames allows
        // 100.
        Assert.Contains("frames: 3", report);
        Assert.Contains("logic time per frame: median", report);
    }

    [Fact]
    public void ListingAtALaterFrameShowsWhatCameInSinceTheFirst()
    {
        using var a = new ButtonAssets();
        var script = a.File("tap.txt", "2 press 640 360\n4 release\n");
        // Runs the same tap with other listing options and returns the names in listing order,
        // joined by commas.
        string Names(params string[] extra)
        {
            var (code, listing, err) = Run(["--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "6", "--input", script, .. extra]);
            Assert.Equal((0, ""), (code, err));
            return string.Join(",", listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]));
        }
        // "Next" replaces "Start" in frame 4; listing after frame 3 still sees "Start", after frame 4 only "Next".
        Assert.Equal("Cam,GraphMaster,Go,Quit", Names("--list-objects"));
        // The same names as with plain --list-objects, which therefore lists before the switch in
        // frame 4 although the run goes on to frame 6.
        Assert.Equal("Cam,GraphMaster,Go,Quit", Names("--list-objects-at", "3"));
        Assert.Equal("Only", Names("--list-objects-at", "4"));
        // Frame 6 is the last of the run and still allowed; a frame past the last is refused, as a
        // row of the bad-input test shows.
        Assert.Equal("Only", Names("--list-objects-at", "6"));
    }

    [Fact]
    public void TheListingShowsADashForAPositionThatIsNotFiniteAndNamesCannotForgeALine()
    {
        // Each scene reaches a non-finite position its own way. A field of view of 0 leaves
        // nothing to divide by. In "Odd", floats end near 3.4e38, so "Beyond", 10 units along in a
        // parent scaled by 3e38, overflows. "Fast" starts at the origin, and its speed takes it
        // out of range only once frames have run, hence the listing at frame 3.
        using var a = new TempAssets(
            ("scenes/Flat.json", """
            { "objects": [
              { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fieldOfView": 0 } ] },
              { "name": "A", "position": [1, 1, 0] } ] }
            """),
            ("scenes/Odd.json", """
            { "objects": [
              { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "Far", "scale": [3e38, 3e38, 3e38], "position": [3e38, 0, 0], "children": [ { "name": "Beyond", "position": [10, 10, 10] } ] },
              { "name": "Fast", "components": [ { "type": "Drift", "velocity": [3e38, 3e38, 0] } ] },
              { "name": "Tab\tName\nforged\t1.0\t2.0\\x" } ] }
            """));
        string Listing(string scene)
        {
            var (code, listing, err) = Run("--assets", a.Dir, "--scene", scene, "--headless", "--frames", "3", "--list-objects-at", "3");
            Assert.Equal((0, ""), (code, err));
            return listing.ReplaceLineEndings("\n");
        }
        Assert.Equal("Cam\t-\t-\nA\t-\t-\n", Listing("Flat"));
        // JSON turns the name's escapes into a real tab, newline and single backslash, and the
        // listing writes them back as escapes. The backslash is doubled so that a name with a
        // typed \t stays distinct from one with a tab.
        Assert.Equal("Cam\t-\t-\nFar\t-\t-\nBeyond\t-\t-\nFast\t-\t-\n" + @"Tab\tName\nforged\t1.0\t2.0\\x" + "\t640.0\t360.0\n", Listing("Odd"));
    }

    [Fact]
    public void ASceneWhoseNameStartsWithAnAtSignOpens()
    {
        using var a = new ButtonAssets();
        // Command-line parsers such as System.CommandLine can take an argument starting with @ as
        // the name of a file of further arguments; here it must arrive as a plain scene name. The
        // scene has no camera, hence the dashes.
        a.File("scenes/@Start.json", """{ "objects": [ { "name": "Only" } ] }""");
        Assert.Equal((0, "Only\t-\t-\n", ""), Run("--assets", a.Dir, "--scene", "@Start", "--headless", "--frames", "1", "--list-objects"));
    }

    /// <summary>
    /// Each row gives the arguments under test and a part of the message they must produce.
    /// Refusals by the parser and failures of the run itself are mixed, as both must end in code 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "3", "--list-objects-at", "4" }, "--list-objects-at: frame 4 comes after the last frame (3, from --frames)")]
    [InlineData(new[] { "--list-objects-at", "0" }, "--list-objects-at: expected a frame number from 1 to 2147483647, got \"0\"")]
    [InlineData(new[] { "--list-objects-at", "2", "--list-objects" }, "--list-objects-at: give it or --list-objects, not both")]
    [InlineData(new[] { "--headless", "--frames", "1", "--scene", "Nowhere" }, "unknown scene \"Nowhere\" (scenes: Next, Start)")]
    [InlineData(new[] { "--headless", "--frames", "ten" }, "--frames: expected a whole number from 1 to 2147483647, got \"ten\"")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "--frames: expected a whole number from 1 to 2147483647")]
    // A number past the bound was said to be no whole number of at least 1.
    [InlineData(new[] { "--headless", "--frames", "2147483648" }, "--frames: expected a whole number from 1 to 2147483647, got \"2147483648\"")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--size", "640by360" }, "--size: expected WxH")]
    [InlineData(new[] { "--seed", "x" }, "--seed: expected a whole number")]
    [InlineData(new[] { "--headless", "--frames", "1", "--fixed-dt", "-1" }, "--fixed-dt: expected seconds above 0")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input", "/no/such/file.txt" }, "input script /no/such/file.txt: cannot be read")]
    [InlineData(new[] { "--headless", "--frames", "1", "--trace", "/no/such/dir/t.jsonl" }, "--trace: cannot write")]
    [InlineData(new[] { "--headless", "--frames", "1", "--screenshot", "/no/such/dir/s.png" }, "--screenshot: the folder \"/no/such/dir\" does not exist")]
    [InlineData(new[] { "--headless", "--frames", "1", "--quality", "medium" }, "--quality: expected low, high or auto, got \"medium\"")]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'")]
    public void BadInputGivesAClearMessageAndExitCodeTwo(string[] args, string expected)
    {
        using var a = new ButtonAssets();
        // A row that names its own scene, such as "Nowhere", must not get a second --scene, or the
        // parser might complain of that instead.
        var scene = args.Contains("--scene") ? [] : new[] { "--scene", "Start" };
        var all = new[] { "--assets", a.Dir }.Concat(scene).Concat(args).ToArray();
        var (code, _, err) = Run(all);
        Assert.Equal(2, code);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void ABadScriptLineOrBadSceneDataStopsTheRunWithExitCodeTwo()
    {
        using var a = new ButtonAssets();
        var script = a.File("bad.txt", "1 press 1 1\n2 presss 3 4\n");
        var (code, _, err) = Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "3", "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("line 2: unknown event \"presss\"", err);

        // The run below still asks for "Start", yet fails on this scene, so bad data in a scene
        // that is not opened stops a run too. It is written only after the script check above, so
        // that each failure is seen by itself.
        a.File("scenes/Broken.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Camera", "fov": 3 } ] } ] }""");
        (code, _, err) = Run("--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "3");
        Assert.Equal(2, code);
        Assert.Contains("assets/scenes/Broken.json, object \"X\", component \"Camera\", field \"fov\": unknown field", err);
    }
}
