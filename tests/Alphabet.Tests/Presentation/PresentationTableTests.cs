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
        var numbers = Rows.SelectMany(r => r.Nodes().Concat(r.Numbers()))
            .Concat(PresentationTable.OtherNodes)
            .Concat([PresentationTable.PointerOwner, PresentationTable.FirstAdvert, PresentationTable.SecondAdvert])
            .ToList();
        var twice = numbers.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }

    [Fact]
    public void RowsRunCapitalThenSmallFromAToZ()
    {
        Assert.Equal(52, Rows.Length);
        for (int i = 0; i < 26; i++)
        {
            Assert.Equal((char)('A' + i), Rows[2 * i].Letter);
            Assert.Equal((char)('a' + i), Rows[2 * i + 1].Letter);
            Assert.False(Rows[2 * i].HasGap);
            Assert.True(Rows[2 * i + 1].HasGap);
            Assert.Equal(GoesOn.Out, Rows[2 * i].GoesOn);
        }
        Assert.Equal("M_Block", Rows[24].Template);
        Assert.Equal("Ms_Block", Rows[25].Template);
        Assert.Equal("Audio/N_Kid", Rows[27].ClipPath);
        Assert.Equal("Kid_N", Rows[27].ClipVariable);
    }

    /// <summary>The slot of a letter on the presentation grid: four rows centred on x = -6.25 (capitals) and 6.25 (small).</summary>
    private static Vector3 GridSlot(char letter)
    {
        int index = char.ToUpperInvariant(letter) - 'A';
        (int first, int count, float y) = index switch
        {
            < 6 => (0, 6, 3f),
            < 14 => (6, 8, 1.5f),
            < 22 => (14, 8, 0f),
            _ => (22, 4, -1.5f),
        };
        float centre = char.IsUpper(letter) ? -6.25f : 6.25f;
        return new Vector3(centre + 1.5f * (index - first - (count - 1) / 2f), y, 0f);
    }

    [Fact]
    public void EverySpawnStandsOnThePresentationGrid()
    {
        Assert.All(Rows, r => Assert.True(GridSlot(r.Letter) == r.Position, $"{r.Letter} at {r.Position}"));
        // Row ends, and each small letter 12.5 right of its capital.
        Assert.Equal(new(-10f, 3f, 0f), GridSlot('A'));
        Assert.Equal(new(10f, 3f, 0f), GridSlot('f'));
        Assert.Equal(new(-11.5f, 1.5f, 0f), GridSlot('G'));
        Assert.Equal(new(11.5f, 1.5f, 0f), GridSlot('n'));
        Assert.Equal(new(1f, 0f, 0f), GridSlot('o'));
        Assert.Equal(new(-1f, 0f, 0f), GridSlot('V'));
        Assert.Equal(new(8.5f, -1.5f, 0f), GridSlot('z'));
        for (int i = 0; i < 52; i += 2) Assert.Equal(12.5f, Rows[i + 1].X - Rows[i].X);
    }

    [Fact]
    public void ClipChainsLoadEveryRowOnceCapitalsAndSmallsInAlphabetOrder()
    {
        var chains = PresentationTable.ClipChains;
        Assert.Equal(Rows.Select(r => r.Load).Order(), chains.SelectMany(c => c).Order());
        string[] expected = ["NOPQRSTUVWXYZ", "nopqrstuvwxyz", "abcdefghijklm", "ABCDEFGHIJKLM"];
        for (int c = 0; c < chains.Length; c++)
            Assert.Equal(expected[c], new string(chains[c].Select(n => Rows.Single(r => r.Load == n).Letter).ToArray()));
    }

    [Fact]
    public void AdvertCallsNameTheirComponentAndEnablingFansOutToChainsFlagAndManagers()
    {
        var def = Start_Learning_ABC_VS_abc.Def;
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
        Assert.Equal(422, table.Count);
        Assert.Equal("As_Block", table["Start_Learning_ABC_VS_abc.nodeweave:27"].S);
        Assert.False(table["Start_Learning_ABC_VS_abc.nodeweave:isAnimPlaying"].B);
        Assert.Same(rig.World.Resources.Load<AudioClip>("Audio/A"), table["Start_Learning_ABC_VS_abc.nodeweave:Cap_A"].Clip);
    }
}
