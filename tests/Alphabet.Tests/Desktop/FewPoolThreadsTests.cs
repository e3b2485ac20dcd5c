namespace Alphabet.Tests.Desktop;

/// <summary>
/// A start with a single pool thread: the load's waits on pool work queued behind a blocked worker then hang every
/// time, rather than once in a few hundred runs when the pool is slow to add a thread.
/// </summary>
public class FewPoolThreadsTests
{
    [Fact]
    public void AHeadlessRunStartsAndPlaysWithOnePoolThread()
    {
        // The button press that leaves for the next scene, whose components are made side by side.
        var touches = Path.Combine(Path.GetDirectoryName(Alphabet.Engine.SceneData.AssetLibrary.FindAssetsDir())!, "tools", "touch", "Presentation.txt");
        var (code, _, err) = RealApp.RunWithPoolOf(1, "--headless", "--scene", "Presentation", "--frames", "90", "--input", touches);
        Assert.True(code == 0, $"exit code {code}: {err}");
    }

    [DisplayFact]
    public void AWindowedRunStartsWithOnePoolThread()
    {
        var (code, _, err) = RealApp.RunWithPoolOf(1, "--scene", "Presentation", "--frames", "10");
        Assert.True(code == 0, $"exit code {code}: {err}");
    }
}
