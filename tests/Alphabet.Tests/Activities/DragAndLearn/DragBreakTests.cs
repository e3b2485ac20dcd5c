/*
 * Checks that a breakpoint on one graph node logs a line with that node's debug name. The role
 * leads through the letter's row to a node number, and through the graph definition to the node's
 * identifier, which the master takes as breakpoint; carrying the block to its slot then makes the
 * graph run.
 */
using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Activities.DragAndLearn;

/// <summary>A breakpoint listed on one node of a drag graph: the break line names that node's debug name.</summary>
public class DragBreakTests
{
    [Theory]
    [InlineData('S', LetterCase.Capital, DragRole.Trigger, "Trigger_Event")]
    [InlineData('B', LetterCase.Small, DragRole.Trigger, "Trigger_Event")]
    [InlineData('L', LetterCase.Capital, DragRole.AddFloat, "Add_Float")]
    [InlineData('K', LetterCase.Small, DragRole.Lifecycle, "Graph_Events")]
    [InlineData('A', LetterCase.Capital, DragRole.Destroy, "Destroy")]
    [InlineData('R', LetterCase.Small, DragRole.PlayPunch, "Play_Sound")]
    [InlineData('V', LetterCase.Capital, DragRole.PlayLetter, "Play_Sound")]
    public void The_break_line_names_the_nodes_debug_name(char letter, LetterCase c, DragRole role, string debugName)
    {
        var row = LetterDragTable.RowOf(letter, c);
        var s = new DragScene();
        var master = s.World.Service<GraphRuntime>().LatestMaster(s.World)!;
        // Set before the target exists, so that what the Lifecycle node does as the graph starts
        // is covered too.
        master.AddBreakpoint(LetterDragTable.Definition(letter, c).Nodes[row.Numbers[role]].Id);
        s.Target(row);
        var block = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();

        s.Carry(block, row.Slot);

        var breaks = s.T.Log.At(LogLevel.Info).Where(l => l.StartsWith("Nodeweave BREAK Node:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(breaks);
        // The text after the name makes the match exact: a longer name starting with "Play_Sound"
        // would fail.
        Assert.All(breaks, l => Assert.StartsWith("Nodeweave BREAK Node:" + debugName + " ((Time: ", l));
    }
}
