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
        var w = new LetterWorld();
        var master = w.World.Service<GraphRuntime>().LatestMaster(w.World)!;
        var def = LetterSceneTable.Definition(letter, LetterCase.Capital);
        master.AddBreakpoint(def.Nodes[LetterSceneTable.Numbering(letter, LetterCase.Capital)[role]].Id);
        var (obj, _) = w.AddLetter(letter, LetterCase.Capital);
        w.Step();
        w.Tap(obj);
        w.Steps(130);

        var breaks = w.Log.At(LogLevel.Info).Where(l => l.StartsWith("Nodeweave BREAK Node:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(breaks);
        Assert.All(breaks, l => Assert.StartsWith("Nodeweave BREAK Node:" + debugName + " ((Time: ", l));
    }
}
