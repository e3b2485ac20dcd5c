/*
 * Adds a letter to a world whose runtime reports a version the graph does not match, then checks
 * that the graph is refused while being added and that a later touch has no effect.
 */
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

/// <summary>The host of a letter graph whose version text the runtime does not accept.</summary>
public class LetterHostTests
{
    [Fact]
    public void AGraphOfAnotherVersionIsDroppedBeforeItsFirstEnable()
    {
        var w = TestWorld.Letters();
        // The version must change before the letter is added, because the refusal, its log line
        // and the single debugger pause are all checked before any step.
        w.World.Service<GraphRuntime>().Version = "2.XYZ";
        int pauses = 0;
        w.World.DebuggerPause = () => pauses++;
        var (j, _) = w.AddLetter('J', LetterCase.Capital, frameEventsFirst: false);
        var host = j.Components.OfType<GraphComponent>().Single();

        Assert.Null(host.ExposedVariables);
        Assert.Equal(1, pauses);
        Assert.Equal([GraphLog.Frame("The generated code is not compatible with your current Nodeweave Runtime 2.XYZ")], w.Log.At(LogLevel.Error));
        Assert.Null(j.GetComponent<PointerEvents>());
        Assert.Null(j.GetComponent<FrameEvents>());

        w.Step();
        w.Tap(j);
        // Longer than a whole show of 115 frames, so a late spawn or clip would be caught too.
        w.Step(130);
        Assert.Empty(w.Recorder.Spawns);
        Assert.Empty(w.Recorder.Clips);
        Assert.Single(w.Log.Lines);
    }
}
