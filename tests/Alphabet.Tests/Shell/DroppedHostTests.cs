/*
 * Gives the graph runtime a version that fails the check, adds two graph-backed components, and
 * proves that their exposed properties then drop writes and read back defaults, with one error
 * logged for each component.
 */
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

public class DroppedHostTests
{
    [Fact]
    public void AHostWhoseGraphFailedTheVersionCheckReadsDefaultsAndIgnoresWrites()
    {
        var world = new TestWorld(0).World;
        // Changed before either component is added, so both meet the mismatched version from the
        // start.
        world.Service<GraphRuntime>().Version = "0.OLD";
        var camera = world.CreateObject("SpownTest").AddComponent(new ABC_CameraScript_Component());
        var button = world.CreateObject("Button").AddComponent(new StartBtn_LoadScene_Component());

        Assert.Null(camera.ExposedVariables);
        camera.Spawn_Test = true;
        camera.DragLearnScore = 3f;
        button.SceneName = "Letters";
        Assert.False(camera.Spawn_Test);
        Assert.Equal(0f, camera.DragLearnScore);
        Assert.Equal("", button.SceneName);
        world.Step(1 / 64f);
        Assert.Equal(2, ((MemoryLogSink)world.Log).At(LogLevel.Error).Count(l => l.Contains("not compatible with your current Nodeweave Runtime 0.OLD")));
    }
}
