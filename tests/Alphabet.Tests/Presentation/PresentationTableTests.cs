/*
 * Holds the presentation's table and graph definition to the rules the graph relies on: unique
 * numbers, row order, spawn positions, load chains and links. Most tests only read static data and
 * need no world. The position test compares the rows with the shipped letter scene, and the last
 * test steps a built presentation to see what reaches the graph master's value table.
 */
using System.Collections.Immutable;
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;

namespace Alphabet.Tests.Presentation;

public class PresentationTableTests
{
    private static readonly ImmutableArray<PresentationRow> Rows = PresentationTable.Rows;

    [Fact]
    public void EveryNodeVariableAndConnectionNumberServesOnce()
    {
        // Nodes, variables and connections are pooled because they draw on one set of numbers; a
        // clash between two kinds counts as much as one within a kind.
        var numbers = Rows.SelectMany(r => r.Nodes().Concat(r.Numbers()))
            .Concat(PresentationTable.OtherNodes)
            .Concat([PresentationTable.PointerOwner, PresentationTable.FirstAdvert, PresentationTable.SecondAdvert])
            .ToList();
        // Collects the repeated numbers themselves, so a failure names them.
        var twice = numbers.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }

    [Fact]
    public void RowsRunCapitalThenSmallFromAToZ()
    {
        Assert.Equal(52, Rows.Length);
        for (int i = 0; i < 26; i++)
        {
            // Letter i of the alphabet takes rows 2i and 2i + 1. For M, i is 12, giving row 24 for
            // M_Block and row 25 for Ms_Block.
            Assert.Equal((char)('A' + i), Rows[2 * i].Letter);
            Assert.Equal((char)('a' + i), Rows[2 * i + 1].Letter);
            // The gap delay belongs to the small letter, so a pause follows each pair and not each
            // row.
            Assert.False(Rows[2 * i].HasGap);
            Assert.True(Rows[2 * i + 1].HasGap);
            Assert.Equal(GoesOn.Out, Rows[2 * i].GoesOn);
        }
        Assert.Equal("M_Block", Rows[24].Template);
        Assert.Equal("Ms_Block", Rows[25].Template);
        Assert.Equal("Audio/N_Kid", Rows[27].ClipPath);
        Assert.Equal("Kid_N", Rows[27].ClipVariable);
    }

    [Fact]
    public void EverySpawnStandsWhereTheLetterScenesHaveItsLetterMovedToItsHalfOfTheScreen()
    {
        // The letter scenes' grid, as shipped, moved 6.5 left for the capitals and 6 right for the small letters.
        var letters = TestWorld.Shipped("Letters").World;
        foreach (var r in Rows)
        {
            // Looked up by capital because both rows of a pair come from the same letter object.
            // For A at x = -3.5 that gives -10 for the capital and 2.5 for the small letter.
            var shipped = letters.Find(r.Capital.ToString())!.Transform.Position;
            Assert.True(shipped + new Vector3(r.IsCapital ? -6.5f : 6f, 0, 0) == r.Position, $"{r.Letter} at {r.Position}, {r.Capital} of the letter scene at {shipped}");
        }
        // Row ends: nothing crosses the middle or leaves the screen.
        Assert.Equal(new(-10f, 3f, 0f), Rows[0].Position);
        Assert.Equal(new(10f, 3f, 0f), Rows.Single(r => r.Letter == 'f').Position);
        Assert.Equal(new(-11.5f, 1.5f, 0f), Rows.Single(r => r.Letter == 'G').Position);
        Assert.Equal(new(11.5f, 1.5f, 0f), Rows.Single(r => r.Letter == 'n').Position);
        Assert.Equal(new(1f, 0f, 0f), Rows.Single(r => r.Letter == 'o').Position);
        Assert.Equal(new(-1f, 0f, 0f), Rows.Single(r => r.Letter == 'V').Position);
        Assert.Equal(new(8.5f, -1.5f, 0f), Rows[51].Position);
        // The two shifts together, 6.5 + 6, keep each pair 12.5 apart.
        for (int i = 0; i < 52; i += 2) Assert.Equal(12.5f, Rows[i + 1].Position.X - Rows[i].Position.X);
    }

    [Fact]
    public void ClipChainsLoadEveryRowOnceCapitalsAndSmallsInAlphabetOrder()
    {
        var chains = PresentationTable.ClipChains;
        // Sorting both sides leaves order out of it: this catches a row that is missing from the
        // chains or loaded twice.
        Assert.Equal(Rows.Select(r => r.Load).Order(), chains.SelectMany(c => c).Order());
        string[] expected = ["NOPQRSTUVWXYZ", "nopqrstuvwxyz", "abcdefghijklm", "ABCDEFGHIJKLM"];
        // Turns each chain's node numbers back into letters, so a misplaced node shows up as a
        // misspelt alphabet.
        for (int c = 0; c < chains.Length; c++)
            Assert.Equal(expected[c], new string(chains[c].Select(n => Rows.Single(r => r.Load == n).Letter).ToArray()));
    }

    [Fact]
    public void AdvertCallsNameTheirComponentAndEnablingFansOutToChainsFlagAndManagers()
    {
        var def = Start_Learning_ABC_VS_abc.Def;
        // For component calls the loop label carries the name of the component type the call is
        // made on.
        Assert.All(def.Nodes.Values.Where(n => n.Kind.Group == NodeGroup.ComponentCall), n => Assert.Equal("AdvertManager", n.Kind.LoopLabel));
        // The enabled event fans out to the four chains, the flag and the two managers.
        Assert.Equal(7, def.Links.Count(l => l.From == PresentationTable.LifecycleNode));
    }

    [Fact]
    public void EveryFrameStepPublishesTwoEntriesPerVariable()
    {
        var rig = TestWorld.Presentation();
        rig.Step();
        var table = rig.World.Service<GraphRuntime>().LatestMaster(rig.World)!.ValueTable;
        // At two entries a variable, one by key and one by id, 422 stands for 211 variables;
        // adding or removing a variable moves the count by two.
        Assert.Equal(422, table.Count);
        // Keys are the graph's name, ".nodeweave:" and the variable's name; numbered variables use
        // their number as the name.
        Assert.Equal("As_Block", table["Start_Learning_ABC_VS_abc.nodeweave:27"].S);
        Assert.False(table["Start_Learning_ABC_VS_abc.nodeweave:isAnimPlaying"].B);
        Assert.Same(rig.World.Resources.Load<AudioClip>("Audio/A"), table["Start_Learning_ABC_VS_abc.nodeweave:Cap_A"].Clip);
    }
}
