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
        // Written before the assets load: the loader checks that the image exists.
        Png.Write(Path.Combine(assets.Dir, "quarters.png"), 64, 64, (x, y) => (x < 32, y < 32) switch
        {
            (true, true) => ((byte)255, (byte)0, (byte)0),
            (false, true) => ((byte)0, (byte)255, (byte)0),
            (true, false) => ((byte)0, (byte)0, (byte)255),
            _ => ((byte)255, (byte)255, (byte)255),
        });
        var shot = Path.Combine(assets.Dir, "faces.png");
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
}
