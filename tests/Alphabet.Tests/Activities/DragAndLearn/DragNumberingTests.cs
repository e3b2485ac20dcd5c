/*
 * Checks the static definitions of the letter drag graphs without playing a scene. Each row of
 * LetterDragTable maps roles to the numbers its own graph uses, and Definition turns the row into
 * nodes, variables and property links. The tests check member names and score links for chosen
 * graphs, then go over all rows to check how the clips are loaded and which identifiers the graphs
 * have in common.
 */
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Activities.DragAndLearn;

/// <summary>The members each drag graph names by its own numbers, and the identifiers they share.</summary>
public class DragNumberingTests
{
    /// <summary>
    /// Numbers can't be carried over from one graph to another, not even between the two cases of a
    /// letter: J_DragScript has Relay_Play_35 and letter key 33, while J_Small_DragScript has
    /// Relay_Play_33 and key 34.
    /// </summary>
    public static TheoryData<string, string[], int, int, string> Members() => new()
    {
        // graph, members that must exist, link read, link written, published key of the letter clip
        { "A_DragScript", ["Instance_OnEnterTrigger_11", "Relay_In_12", "Relay_In_1", "Relay_In_0", "Relay_In_2", "Relay_Play_6", "Relay_Play_15", "Relay_In_16", "Relay_GraphEnable_8", "Relay_WaitOneTick_1", "owner_Connection_10", "event_OtherObject_11"], 3, 4, "A_DragScript.nodeweave:17" },
        { "A_Small_DragScript", ["Instance_OnEnterTrigger_11", "Relay_Play_17", "Relay_In_16", "Relay_Finished_17"], 3, 4, "A_Small_DragScript.nodeweave:15" },
        { "B_DragScript", ["Instance_OnEnterTrigger_12", "Instance_WhileInsideTrigger_12"], 14, 11, "B_DragScript.nodeweave:15" },
        { "B_Small_DragScript", ["Instance_OnExitTrigger_12"], 14, 11, "B_Small_DragScript.nodeweave:15" },
        { "C_DragScript", ["Instance_OnEnterTrigger_10"], 2, 3, "C_DragScript.nodeweave:15" },
        { "C_Small_DragScript", ["Instance_OnEnterTrigger_10"], 2, 3, "C_Small_DragScript.nodeweave:15" },
        { "H_Small_DragScript", ["Instance_OnEnterTrigger_2", "Relay_In_8", "Relay_In_11", "Relay_In_10", "Relay_In_0", "Relay_Play_13", "Relay_Play_34", "Relay_In_35", "Relay_GraphEnable_7", "Relay_WaitOneTick_11", "owner_Connection_6"], 3, 14, "H_Small_DragScript.nodeweave:33" },
        { "J_DragScript", ["Relay_Play_35", "Relay_In_34"], 3, 14, "J_DragScript.nodeweave:33" },
        { "J_Small_DragScript", ["Relay_Play_33", "Relay_In_35"], 3, 14, "J_Small_DragScript.nodeweave:34" },
        { "K_DragScript", ["Relay_Play_15", "Relay_In_17", "Relay_Stop_15", "Relay_UpdateVolume_15", "PlayClip_Finished_15"], 3, 14, "K_DragScript.nodeweave:16" },
        { "M_Small_DragScript", ["Relay_Play_34", "Relay_In_33"], 3, 14, "M_Small_DragScript.nodeweave:35" },
        { "P_DragScript", ["Relay_Play_35", "Relay_In_34"], 3, 14, "P_DragScript.nodeweave:33" },
        { "R_DragScript", ["Relay_Play_33", "Relay_In_34"], 3, 14, "R_DragScript.nodeweave:35" },
        { "U_Small_DragScript", ["Relay_Play_34", "Relay_In_33"], 3, 14, "U_Small_DragScript.nodeweave:35" },
        { "V_DragScript", ["Relay_Play_16", "Relay_In_15"], 3, 14, "V_DragScript.nodeweave:17" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_graph_names_its_members_by_its_own_numbers(string graph, string[] members, int read, int written, string letterKey)
    {
        var row = LetterDragTable.Rows.Single(r => r.GraphName == graph);
        var def = LetterDragTable.Definition(row.Letter, row.Case);
        var g = new LogicGraph(def);
        foreach (var m in members)
        {
            // The prefix picks the kind of member to look up, and a name with no listed prefix is
            // taken as a relay. Nothing is compared afterwards; the lookup by name is itself the
            // check.
            if (m.StartsWith("Instance_")) g.Entry(m);
            else if (m.StartsWith("owner_")) g.OwnerConnection(m);
            else if (m.StartsWith("event_")) g.EventField(m);
            else if (m.StartsWith("PlayClip_")) g.Handler(m);
            else g.Relay(m);
        }
        // The single add node takes A from the link that reads the score and sends Result to the
        // link that writes it. In A_DragScript these are links 3 and 4.
        var add = def.Nodes.Values.Single(n => n.Kind == NodeKinds.AddFloat);
        Assert.Equal(Source.Pull(read), add.Inputs[add.Kind.ParamIndex("A")]);
        Assert.Equal(new[] { Sink.Push(written) }, add.Outputs[add.Kind.OutputIndex("Result")]);
        // The graph has these two links and no other, with keys in ascending order: B_DragScript
        // reads 14 and writes 11, so 11, 14 is expected.
        Assert.Equal(new[] { read, written }.Order(), def.PropertyLinks.Keys);
        Assert.Contains(letterKey, def.Variables.Select(v => v.PublishKey));
        // Both links lead to the same variable, so what is added to the value read goes back to
        // the one score on GroundPlane.
        Assert.All(def.PropertyLinks.Values, l => Assert.Equal(("GroundPlane", "DragAndLearnMainScript", "DragLearnScore"), (l.TargetName, l.OwnerGraph, l.Variable)));
    }

    [Fact]
    public void Only_the_capital_A_loads_both_clips_from_enabling_and_speaks_on_SkyDome()
    {
        foreach (var row in LetterDragTable.Rows)
        {
            var def = LetterDragTable.Definition(row.Letter, row.Case);
            int lifecycle = row.Numbers[DragRole.Lifecycle], punch = row.Numbers[DragRole.LoadPunch], letter = row.Numbers[DragRole.LoadLetter];
            bool fanned = row.GraphName == "A_DragScript";
            // Two ways of loading are told apart: in A_DragScript enabling leads straight to the
            // letter load, while in the other graphs the letter load follows the Out of the punch
            // load. Checking both links in each row shows that no graph has both or neither.
            Assert.Equal(fanned, def.Links.Contains(new LinkDef(lifecycle, "GraphEnable", letter, "In")));
            Assert.Equal(!fanned, def.Links.Contains(new LinkDef(punch, "Out", letter, "In")));
            // A scene name on a variable ties it to a named scene object. A_DragScript has exactly
            // one such variable, for SkyDome, and the other graphs have none.
            Assert.Equal(fanned ? ["SkyDome"] : Array.Empty<string?>(), def.Variables.Where(v => v.SceneName is not null).Select(v => v.SceneName));
        }
    }

    [Fact]
    public void Graphs_share_the_identifiers_of_their_shared_members_and_keep_their_letter_clips_own()
    {
        var defs = LetterDragTable.Rows.Select(r => (Row: r, Def: LetterDragTable.Definition(r.Letter, r.Case))).ToList();
        // A role's number may belong to a node, a property link or a variable, so the three are
        // tried in that order; variables are looked up by the number written as text.
        string Id(DragRow row, GraphDefinition def, DragRole role)
        {
            int n = row.Numbers[role];
            if (def.Nodes.TryGetValue(n, out var node)) return node.Id;
            if (def.PropertyLinks.TryGetValue(n, out var link)) return link.Id;
            return def.Variables[def.VariableIndex(n.ToString())].Id;
        }
        DragRole[] shared = [DragRole.AddFloat, DragRole.LoadPunch, DragRole.Trigger, DragRole.LinkPull, DragRole.TagVar, DragRole.EnterVar,
            DragRole.Lifecycle, DragRole.HasTag, DragRole.SpawnVar, DragRole.Spawn, DragRole.Destroy, DragRole.PunchVar, DragRole.PlayPunch, DragRole.LinkPush];
        DragRole[] own = [DragRole.LetterVar, DragRole.PlayLetter, DragRole.LoadLetter];

        // One distinct value over all graphs means the role has the same identifier everywhere,
        // even where its number differs from graph to graph.
        foreach (var role in shared) Assert.Single(defs.Select(d => Id(d.Row, d.Def, role)).Distinct());
        // 52 is 26 letters in two cases, so no two graphs share an identifier for their letter
        // clip, its load or its playing.
        foreach (var role in own) Assert.Equal(52, defs.Select(d => Id(d.Row, d.Def, role)).Distinct().Count());
        Assert.All(defs, d => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Id(d.Row, d.Def, DragRole.Spawn)));
        // Within a graph every identifier is its own.
        Assert.All(defs, d =>
        {
            // Nodes, variables and links are pooled, so a node and a variable with the same
            // identifier would fail as well.
            var ids = d.Def.Nodes.Values.Select(n => n.Id).Concat(d.Def.Variables.Select(v => v.Id)).Concat(d.Def.PropertyLinks.Values.Select(l => l.Id)).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
        });
    }
}
