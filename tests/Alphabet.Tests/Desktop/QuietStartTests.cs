using System.Runtime;
using Alphabet.Desktop;
using Alphabet.Tests.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// The start's region without collections ends with the start, whatever ends it: a process left in it would never
/// collect again. Run alone (the allocation tests' collection): a region is the whole process's, and a test beside it
/// would see its setting or end it.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class QuietStartTests
{
    [Fact]
    public void OneRegionAtATimeAndItsEndIsSafeHoweverItEnded()
    {
        var before = GCSettings.LatencyMode;
        using (var first = QuietStart.Begin())
        {
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
            // A second start while the first holds the region runs without one, and its end leaves the first's.
            using (QuietStart.Begin()) { }
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        Assert.Equal(before, GCSettings.LatencyMode);

        // A collection during the region ends it early; ending it after that, twice, is fine, and the next start has one again.
        var broken = QuietStart.Begin();
        GC.Collect();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        broken.Dispose();
        broken.Dispose();
        using (QuietStart.Begin()) Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(before, GCSettings.LatencyMode);

        // One begun on another thread is ended all the same, whether or not it had begun by then, and lets the next begin.
        for (int i = 0; i < 20; i++)
        {
            QuietStart.BeginSoon().Dispose();
            Assert.Equal(before, GCSettings.LatencyMode);
        }
        using (QuietStart.Begin()) Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Theory]
    [InlineData("1", "Start", 0)] // ends after the first frame
    [InlineData("5", "Start", 0)] // and the frames after it collect as usual
    [InlineData("1", "Nowhere", App.BadInput)] // a run that fails before any frame
    public void AHeadlessRunLeavesNoRegionBehind(string frames, string scene, int expected)
    {
        using var a = new TempAssets(("scenes/Start.json", """{ "objects": [ { "name": "Only" } ] }"""));
        var before = GCSettings.LatencyMode;
        var o = CommandLineParser.Parse(["--assets", a.Dir, "--scene", scene, "--headless", "--frames", frames]).Options!;
        Assert.Equal(expected, App.Run(o, new StringWriter(), new StringWriter()));
        Assert.Equal(before, GCSettings.LatencyMode);
        using (QuietStart.Begin()) Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
