using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

/// <summary>A breakpoint listed on one node of a letter graph: the break line names that node's debug name.</summary>
public class LetterBreakTests
{
    [Theory]
    [InlineData('A', LetterRole.PointerSource, "Mouse_Cursor_Events")]
    [InlineData('A', LetterRole.FrameSource, "Global_Update")]
    [InlineData('R', LetterRole.FrameSource, "Global_Update")]
    [InlineData('A', LetterRole.Lifecycle, "Graph_Events")]
    [InlineData('U', LetterRole.EnterCheck, "Compare_Bool")]
    [InlineData('A', LetterRole.Arm, "Set_Bool")]
    [InlineData('W', LetterRole.AppearPlay, "Play_Sound")]
    [InlineData('A', LetterRole.FirstMove, "Move_To_Location")]
    [InlineData('V', LetterRole.Turn, "Rotate")]
    [InlineData('A', LetterRole.Hold, "Delay")]
    [InlineData('A', LetterRole.Removal, "Destroy")]
    public void TheBreakLineNamesTheNodesDebugName(char letter, LetterRole role, string debugName)
    {
        var w = TestWorld.Letters();
        var master = w.World.Service<GraphRuntime>().LatestMaster(w.World)!;
        var def = LetterSceneTable.Definition(letter, LetterCase.Capital);
        master.AddBreakpoint(def.Nodes[LetterSceneTable.Numbering(letter, LetterCase.Capital)[role]].Id);
        var (obj, _) = w.AddLetter(letter, LetterCase.Capital);
        w.Step();
        w.Tap(obj);
        w.Step(130);

        var breaks = w.Log.At(LogLevel.Info).Where(l => l.StartsWith("Nodeweave BREAK Node:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(breaks);
        Assert.All(breaks, l => Assert.StartsWith("Nodeweave BREAK Node:" + debugName + " ((Time: ", l));
    }
}

/// <summary>A letter graph whose loop guard has tripped stays silent for good, while nodes under way run out.</summary>
public class LetterLoopGuardTests
{
    private static string Loop(string graph, string label) => GraphLog.Frame("Possible infinite loop detected in Nodeweave " + graph
        + ".nodeweave at " + label + ".  If this is in error you can change the Maximum Node Recursion in the Preferences Panel and regenerate the script.");

    [Fact]
    public void ATrippedGraphLetsItsMovesFinishButGoesNoFurther()
    {
        var w = TestWorld.Letters();
        var (t, g) = w.AddLetter('T', LetterCase.Capital);
        w.Step();
        w.Tap(t);
        w.Step(5);
        g.relayCallCount = 1000;
        w.Step(80);

        var block = Assert.Single(w.Recorder.Spawns).Copy;
        Assert.Equal(new System.Numerics.Vector3(0, 0, -7), block.Transform.Position);   // the first move ran out; its finished event was dropped
        Assert.True(w.Locked);
        Assert.Equal(1000, g.relayCallCount);
        var errors = w.Log.At(LogLevel.Error).Distinct().ToHashSet();
        Assert.Equal(new[] { "Compare Bool", "Move To Location", "Play Sound" }.Select(l => Loop("T_Script", l)).ToHashSet(), errors);

        // A touch on the tripped letter reaches only guarded relays that log.
        int before = w.Log.Lines.Count;
        TestWorld.Touch(g, t);
        Assert.Equal(2, w.Log.Lines.Count - before);
        Assert.Single(w.Recorder.Spawns);
    }
}
