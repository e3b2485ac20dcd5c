/*
 * Pins down the numbers and orders that tell one numbering scheme from another, using definitions
 * from the scene table and graphs built from them. One group of tests looks up named members and
 * compares link and owner numbers, and another steps a live world and reads back the runtime's
 * value table. The last class compares identifier texts between a letter's capital and small
 * graph. The expected values are literal, so changing a scheme's numbers or order means changing
 * the rows here as well.
 */
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

/// <summary>The members each numbering scheme names, and the order it publishes its values in.</summary>
public class LetterNumberingTests
{
    /// <summary>
    /// The letters fall into five groups: A, C, J, X and Z share their owner connections, while R,
    /// U, V and W each have their own. Within a group the first three links stay the same and only
    /// the last varies, always one below the matching relay: link 100 goes with Relay_In_101, link
    /// 51 with Relay_In_52. Case alone does not decide which: capital C and J use 51 and 52, like
    /// the small letters.
    /// </summary>
    public static TheoryData<char, LetterCase, string[], int[], int[]> Members() => new()
    {
        // graph, members that must exist, property links, owner connections
        { 'A', LetterCase.Capital, ["Instance_OnEnter_5", "Instance_OnUpdate_19", "Relay_In_101", "Relay_True_48", "Relay_In_38", "Relay_DrivenDelay_14", "Relay_WaitOneTick_43", "Relay_GraphEnable_34"], [16, 20, 50, 100], [4, 25, 26, 27] },
        { 'A', LetterCase.Small, ["Instance_OnEnter_5", "Relay_In_52", "Relay_True_48"], [16, 20, 50, 51], [4, 25, 26, 27] },
        { 'C', LetterCase.Capital, ["Instance_OnEnter_5", "Relay_In_52"], [16, 20, 50, 51], [4, 25, 26, 27] },
        { 'J', LetterCase.Capital, ["Instance_OnEnter_5", "Relay_In_52"], [16, 20, 50, 51], [4, 25, 26, 27] },
        { 'X', LetterCase.Capital, ["Relay_In_101", "Relay_DrivenDelay_14"], [16, 20, 50, 100], [4, 25, 26, 27] },
        { 'Z', LetterCase.Small, ["Relay_In_52", "Relay_DrivenDelay_14", "Relay_WaitOneTick_43"], [16, 20, 50, 51], [4, 25, 26, 27] },
        { 'R', LetterCase.Capital, ["Instance_OnEnter_42", "Instance_OnUpdate_26", "Relay_In_101", "Relay_True_11", "Relay_In_4", "Relay_True_50", "Relay_DrivenDelay_3", "Relay_WaitOneTick_46", "Relay_False_44", "Relay_GraphEnable_24"], [6, 7, 37, 100], [0, 15, 21, 39] },
        { 'R', LetterCase.Small, ["Instance_OnEnter_42", "Relay_In_52", "Relay_DrivenDelay_3"], [6, 7, 37, 51], [0, 15, 21, 39] },
        { 'U', LetterCase.Capital, ["Instance_OnEnter_0", "Instance_OnUpdate_13", "Relay_In_101", "Relay_True_50", "Relay_In_28", "Relay_DrivenDelay_11", "Relay_WaitOneTick_27", "Relay_False_48", "Relay_GraphEnable_6"], [26, 34, 43, 100], [10, 12, 31, 39] },
        { 'U', LetterCase.Small, ["Instance_OnEnter_0", "Relay_In_52", "Relay_False_1"], [26, 34, 43, 51], [10, 12, 31, 39] },
        { 'V', LetterCase.Capital, ["Instance_OnEnter_49", "Instance_OnUpdate_43", "Relay_In_101", "Relay_In_7", "Relay_DrivenDelay_50", "Relay_WaitOneTick_33", "Relay_GraphEnable_17"], [18, 30, 35, 100], [12, 29, 42, 47] },
        { 'V', LetterCase.Small, ["Instance_OnEnter_49", "Relay_In_52"], [18, 30, 35, 51], [12, 29, 42, 47] },
        { 'W', LetterCase.Capital, ["Instance_OnEnter_42", "Instance_OnUpdate_28", "Relay_In_101", "Relay_True_27", "Relay_In_19", "Relay_DrivenDelay_7", "Relay_WaitOneTick_37", "Relay_False_8", "Relay_GraphEnable_35"], [6, 41, 50, 100], [14, 21, 48, 49] },
        { 'W', LetterCase.Small, ["Instance_OnEnter_42", "Relay_In_52"], [6, 41, 50, 51], [14, 21, 48, 49] },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void EachSchemeNamesItsMembersByItsOwnNumbers(char letter, LetterCase c, string[] members, int[] links, int[] owners)
    {
        var def = LetterSceneTable.Definition(letter, c);
        var g = new LogicGraph(def);
        // The looked-up members are not used, so a wrong name can only show as an exception from
        // the lookup itself.
        foreach (var m in members)
        {
            if (m.StartsWith("Instance_")) g.Entry(m);
            else g.Relay(m);
        }
        // Compared as sequences, so the order of the links counts as well as their numbers.
        Assert.Equal(links, def.PropertyLinks.Keys);
        Assert.Equal(owners, def.OwnerConnections);
        // Whatever their numbers, all links of a graph read the same variable, the scene's shared
        // spawn lock.
        Assert.All(def.PropertyLinks.Values, l => Assert.Equal(("SpownTest", "ABC_CameraScript", "Spawn_Test"), (l.TargetName, l.OwnerGraph, l.Variable)));
        // The count of nodes that are not event sources is the same for every row, so schemes
        // renumber the nodes without adding or dropping any.
        Assert.Equal(25, def.Nodes.Values.Count(n => !n.Kind.IsEventSource));
    }

    /// <summary>
    /// Each row lists the published names in order, without their graph prefix. The same eight
    /// kinds of entry return in a different order per scheme, and K, numbered like A, differs from
    /// it only in the name that is the letter itself.
    /// </summary>
    [Theory]
    [InlineData('A', LetterCase.Capital, "A,21,Spawn_Once,Swap,Spawn_Enable,42,Spawn_Letter,47")]
    [InlineData('K', LetterCase.Small, "K,21,Spawn_Once,Swap,Spawn_Enable,42,Spawn_Letter,47")]
    [InlineData('R', LetterCase.Capital, "5,17,19,R,Spawn_Once,Swap,Spawn_Letter,Spawn_Enable")]
    [InlineData('U', LetterCase.Small, "3,Swap,15,Spawn_Letter,Spawn_Enable,U,38,Spawn_Once")]
    [InlineData('V', LetterCase.Capital, "2,Swap,V,24,28,Spawn_Enable,Spawn_Letter,Spawn_Once")]
    [InlineData('W', LetterCase.Capital, "10,W,23,Spawn_Once,33,Spawn_Letter,Spawn_Enable,Swap")]
    public void EachSchemePublishesItsValuesInItsOwnOrder(char letter, LetterCase c, string order)
    {
        var w = TestWorld.Letters();
        var (_, g) = w.AddLetter(letter, c);
        // The value table is read only after a step, so that the graph has run a frame.
        w.Step();

        var master = w.World.Service<GraphRuntime>().LatestMaster(w.World)!;
        var prefix = g.Name + ".nodeweave:";
        // Other keys in the table are filtered out by the prefix; for small K,
        // "K_Small_Script.nodeweave:Swap" becomes "Swap".
        var keys = master.ValueTable.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => k[prefix.Length..]);
        Assert.Equal(order.Split(','), keys);
        // The block name is found by type, as the first listed variable holding a string, because
        // its name differs between schemes. Capital A must give "A_Block" and small K "Ks_Block".
        Assert.Equal(letter + (c == LetterCase.Capital ? "_Block" : "s_Block"), g.GetString(order.Split(',').First(k => g.Var(k).R is string)));
        // Each of the four links is published as a fresh pull of the lock.
        w.Lock.Spawn_Test = true;
        // The links' values so far date from before the lock was set, so another step is needed to
        // publish the new one.
        w.Step();
        foreach (var link in g.Definition.PropertyLinks.Values) Assert.True(master.ValueTable[link.Id].B);
    }
}

/// <summary>
/// Guards the sharing of identifier texts between the two cases of a letter, while the keys they
/// publish under stay separate.
/// </summary>
public class LetterIdentifierTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('R')]
    [InlineData('U')]
    [InlineData('Y')]
    public void ASmallGraphCarriesItsCapitalGraphsIdentifierTexts(char letter)
    {
        var capital = LetterSceneTable.Definition(letter, LetterCase.Capital);
        var small = LetterSceneTable.Definition(letter, LetterCase.Small);
        // Nodes are paired by number, and a number that only the small graph has is passed over.
        foreach (var node in small.Nodes.Values)
            if (capital.Nodes.TryGetValue(node.Number, out var same)) Assert.Equal(same.Id, node.Id);
        // Variables are paired by position, so both graphs must declare them in the same order and
        // in equal number.
        Assert.Equal(capital.Variables.Select(v => v.Id), small.Variables.Select(v => v.Id));
        // Its value-table keys still name the small graph.
        Assert.All(small.Variables, v => Assert.StartsWith(letter + "_Small_Script.nodeweave:", v.PublishKey));
        // Capitals keep texts of their own.
        Assert.NotEqual(capital.Nodes.Values.First().Id, LetterSceneTable.Definition(letter == 'A' ? 'B' : 'A', LetterCase.Capital).Nodes.Values.First().Id);
    }
}
