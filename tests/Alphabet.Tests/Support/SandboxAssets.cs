using Alphabet.Engine.SceneData;

namespace Alphabet.Tests;

/// <summary>
/// An assets folder holding the scene "Sandbox": letter blocks, a ball and a post on a lawn under a sky dome,
/// with the shipped fonts, for tests that need a real picture without the app's own scenes. "Q" is the
/// block tilted on all three axes.
/// </summary>
public sealed class SandboxAssets : IDisposable
{
    public SandboxAssets()
    {
        Dir = Path.Combine(Path.GetTempPath(), "alphabet-sandbox-" + Guid.NewGuid().ToString("N"));
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Sandbox");
        foreach (var file in Directory.GetFiles(fixture, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Dir, Path.GetRelativePath(fixture, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(Path.Combine(Dir, "fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts"), "*.ttf"))
            File.Copy(font, Path.Combine(Dir, "fonts", Path.GetFileName(font)));
    }

    public string Dir { get; }

    /// <summary>A test world with these assets attached and "Sandbox" loaded.</summary>
    public TestWorld Load(int seed = 5)
    {
        var w = new TestWorld(seed);
        AssetLibrary.Load(Dir, TestWorld.Registry).Attach(w.World);
        w.World.LoadScene("Sandbox");
        Assert.Equal("Sandbox", w.World.SceneName);
        return w;
    }

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
