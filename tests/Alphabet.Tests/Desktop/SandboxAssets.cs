using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// An assets folder holding the scene "Sandbox": letter blocks, a ball and a post on a lawn under a sky dome,
/// with the shipped font, for tests that need a real picture without the app's own scenes. "Q" is the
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
        File.Copy(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts", "DejaVuSans-Bold.ttf"), Path.Combine(Dir, "fonts", "DejaVuSans-Bold.ttf"));
    }

    public string Dir { get; }

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
