using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Tests.SceneData;

namespace Alphabet.Tests.Desktop;

public class FaceOrientationTests
{
    /// <summary>
    /// An image with red top-left, green top-right, blue bottom-left and white bottom-right quarters, on boxes
    /// turned to show each face to the camera: every face must show it the right way up and unmirrored.
    /// The top face reads from the front (seen after rolling the block towards you), the bottom after rolling it away.
    /// </summary>
    [DisplayFact]
    public void ImagesAreUprightOnEveryFaceOfABox()
    {
        var faces = new (string Name, string Rotation)[]
        {
            ("Front", "[0, 0, 0]"), ("Back", "[0, 180, 0]"), ("Right", "[0, -90, 0]"),
            ("Left", "[0, 90, 0]"), ("Top", "[-90, 0, 0]"), ("Bottom", "[90, 0, 0]"),
        };
        var objects = string.Join(",\n", faces.Select((f, i) =>
            $$"""{ "name": "{{f.Name}}", "position": [{{(i % 3 - 1) * 3}}, {{(i / 3) * 3 - 1.5}}, 0], "rotation": {{f.Rotation}}, "scale": [2, 2, 2], "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Quarters"] } ] }"""));
        using var assets = new TempAssets(
            ("materials.json", """{ "materials": { "Quarters": { "kind": "Image", "image": "quarters.png" } } }"""),
            ("scenes/Faces.json", $$"""
             { "objects": [
               { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -14], "components": [ { "type": "Camera", "fieldOfView": 40, "background": "#000000" } ] },
               {{objects}}
             ] }
             """));
        assets.WithFonts();
        // Written before the assets load: the loader checks that the image exists.
        Png.Write(Path.Combine(assets.Dir, "quarters.png"), 64, 64, (x, y) => (x < 32, y < 32) switch
        {
            (true, true) => ((byte)255, (byte)0, (byte)0),
            (false, true) => ((byte)0, (byte)255, (byte)0),
            (true, false) => ((byte)0, (byte)0, (byte)255),
            _ => ((byte)255, (byte)255, (byte)255),
        });
        var shot = assets.Output("faces.png");
        var (code, stdout, err) = RealApp.Run("--assets", assets.Dir, "--scene", "Faces", "--frames", "1", "--screenshot", shot,
            "--size", "640x360", "--list-objects", "--mute", "--headless");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var centres = RealApp.Listing(stdout);
        var png = Png.Read(shot);
        foreach (var (name, _) in faces)
        {
            var c = centres[name];
            string At(int dx, int dy)
            {
                var (r, g, b) = png[(int)c.X + dx, (int)c.Y + dy];
                return (r > 100, g > 100, b > 100) switch
                {
                    (true, false, false) => "red",
                    (false, true, false) => "green",
                    (false, false, true) => "blue",
                    (true, true, true) => "white",
                    _ => $"({r}, {g}, {b})",
                };
            }
            Assert.Equal((name, "red", "green", "blue", "white"), (name, At(-12, -12), At(12, -12), At(-12, 12), At(12, 12)));
        }
    }

    /// <summary>
    /// "HH" in black on a wide panel, a tall post and a square tile, all facing the camera: the text's height to
    /// width on screen must be the same on each (a texture stretched over the face changes it by the face's
    /// shape), and on the wide panel the text must be large and inside the face with a margin.
    /// </summary>
    [DisplayFact]
    public void TextKeepsItsProportionsOnFacesOfAnyShape()
    {
        const int width = 1280, height = 720;
        var boxes = new (string Name, Vector3 At, Vector3 Scale)[]
        {
            ("Wide", new(-3, 2, 0), new(7, 1.4f, 0.3f)),
            ("Tall", new(-2, -2.2f, 0), new(1.2f, 3.4f, 0.3f)),
            ("Square", new(3, -2, 0), new(2.4f, 2.4f, 0.3f)),
        };
        static string V(Vector3 v) => FormattableString.Invariant($"[{v.X}, {v.Y}, {v.Z}]");
        var objects = string.Join(",\n", boxes.Select(b =>
            $$"""{ "name": "{{b.Name}}", "position": {{V(b.At)}}, "scale": {{V(b.Scale)}}, "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["HH"] } ] }"""));
        using var assets = new TempAssets(
            ("materials.json", """{ "materials": { "HH": { "kind": "Glyph", "glyph": "HH", "color": "#ffffff", "glyphColor": "#000000" } } }"""),
            ("scenes/Text.json", $$"""
             { "objects": [
               { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -12], "components": [ { "type": "Camera", "fieldOfView": 40, "background": "#ff0000" } ] },
               {{objects}}
             ] }
             """));
        assets.WithFonts();
        var shot = assets.Output("text.png");
        var (code, _, err) = RealApp.Run("--assets", assets.Dir, "--scene", "Text", "--frames", "1", "--screenshot", shot,
            "--size", $"{width}x{height}", "--mute", "--headless");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var png = Png.Read(shot);

        // The same camera in the engine tells where each front face lies on screen (y from the top).
        var world = new TestWorld(0).World;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        var camObject = world.CreateObject("Cam");
        camObject.Transform.Position = new Vector3(0, 0, -12);
        var cam = camObject.AddComponent(new Camera { FieldOfView = 40 });
        var ratios = new Dictionary<string, float>();
        foreach (var (name, at, scale) in boxes)
        {
            var low = cam.WorldToScreenPoint(at + new Vector3(-scale.X, -scale.Y, -scale.Z) / 2);
            var high = cam.WorldToScreenPoint(at + new Vector3(scale.X, scale.Y, -scale.Z) / 2);
            int left = (int)MathF.Ceiling(low.X), right = (int)high.X, top = (int)MathF.Ceiling(height - high.Y), bottom = (int)(height - low.Y);
            int inkLeft = int.MaxValue, inkRight = -1, inkTop = int.MaxValue, inkBottom = -1;
            for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                {
                    var (r, g, b) = png[x, y];
                    if (r > 60 || g > 60 || b > 60) continue;
                    inkLeft = Math.Min(inkLeft, x); inkRight = Math.Max(inkRight, x);
                    inkTop = Math.Min(inkTop, y); inkBottom = Math.Max(inkBottom, y);
                }
            Assert.True(inkRight >= 0, $"{name}: no text on the face");
            float inkW = inkRight - inkLeft + 1, inkH = inkBottom - inkTop + 1;
            ratios[name] = inkH / inkW;
            float faceW = right - left, faceH = bottom - top, margin = 0.05f * MathF.Min(faceW, faceH);
            Assert.True(inkLeft - left >= margin && right - inkRight >= margin && inkTop - top >= margin && bottom - inkBottom >= margin,
                $"{name}: text at x {inkLeft}..{inkRight}, y {inkTop}..{inkBottom} touches the face's edge ({left}..{right}, {top}..{bottom})");
            if (name == "Wide")
                Assert.True(inkH >= 0.4f * faceH, $"the wide panel's text is {inkH} of {faceH} pixels high");
        }
        // "HH" in DejaVu Sans Bold is about 0.45 times as high as it is wide.
        Assert.InRange(ratios["Square"], 0.38f, 0.52f);
        foreach (var name in new[] { "Wide", "Tall" })
            Assert.True(MathF.Abs(ratios[name] / ratios["Square"] - 1f) < 0.08f,
                $"{name}: text height to width {ratios[name]:0.000}, on the square face {ratios["Square"]:0.000}");
    }
    /// <summary>
    /// A unit cube at the origin (its faces 0.5 from the centre) seen from where the eye stands: a face shows text
    /// only when the one of its pair that looks towards the eye is seen no more edge-on than 60 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, "z", true)]     // head-on
    [InlineData(0, 0, 10, "z", true)]      // from behind: the back face is the one seen
    [InlineData(0, 0, -10, "x", false)]    // a side face seen along its plane
    [InlineData(-8, 0, -8, "x", true)]     // both faces of a corner seen at 45 degrees read
    [InlineData(-8, 0, -8, "z", true)]
    [InlineData(-5, 3, -14, "x", false)]   // a grid block far to the side: its side is a sliver
    [InlineData(-5, 3, -14, "y", false)]   // and so is its top
    [InlineData(-5, 3, -14, "z", true)]
    [InlineData(0.3, 0.9, 0, "y", true)]   // the eye just above the top face, close in
    public void TextShowsOnlyOnFacesSeenFaceOn(float x, float y, float z, string axis, bool reads)
    {
        var along = axis switch { "x" => Vector3.UnitX, "y" => Vector3.UnitY, _ => Vector3.UnitZ };
        Assert.Equal(reads, Alphabet.Desktop.Window.Renderer.FaceReadsWell(new Vector3(x, y, z), Vector3.Zero, along));
    }

    [Fact]
    public void AFaceOfAFlattenedBoxNeverReads() =>
        Assert.False(Alphabet.Desktop.Window.Renderer.FaceReadsWell(new Vector3(0, 0, -10), Vector3.Zero, Vector3.Zero));
    /// <summary>
    /// A label (text on a see-through ground) listed before the red box it lies on: the box shows through the
    /// label's clear parts, and the text is drawn over it.
    /// </summary>
    [DisplayFact]
    public void ALabelShowsWhatLiesBehindItWhicheverIsListedFirst()
    {
        using var assets = new TempAssets(
            ("materials.json", """
             { "materials": { "Red": { "kind": "Color", "color": "#ff0000" },
                              "Label": { "kind": "Glyph", "glyph": "I", "color": "#00000000", "glyphColor": "#000000" } } }
             """),
            ("scenes/Label.json", """
             { "objects": [
               { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fieldOfView": 40, "background": "#0000ff" } ] },
               { "name": "Label", "position": [0, 0, -0.6], "scale": [3, 3, 1], "components": [ { "type": "MeshRenderer", "mesh": "Quad", "materials": ["Label"] } ] },
               { "name": "Box", "scale": [2, 2, 1], "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Red"] } ] }
             ] }
             """));
        assets.WithFonts();
        var shot = assets.Output("label.png");
        var (code, _, err) = RealApp.Run("--assets", assets.Dir, "--scene", "Label", "--frames", "1", "--screenshot", shot,
            "--size", "640x360", "--mute", "--headless");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var png = Png.Read(shot);
        // The "I" stands in the middle; a little to its side lies clear label over the box.
        var (r, g, b) = png[320 - 35, 180];
        Assert.True(r > 150 && g < 80 && b < 80, $"beside the text: ({r}, {g}, {b}), not the red box");
        (r, g, b) = png[320, 180];
        Assert.True(r < 80 && g < 80 && b < 80, $"the text's middle: ({r}, {g}, {b}), not black");
    }
}
