/*
 * Runs small graphs made with GraphBuilder and checks in which order relays follow links, in which
 * step driven nodes run, and how a breakpoint stops and resumes a chain. Each test adds its graph
 * to a TestWorld rig, starts chains by running a relay or an event entry, and reads float
 * variables back as counters or position marks. A relay runs its chain before the call returns, so
 * steps of the rig are needed only for driven nodes, for resuming after a break and for the end of
 * a frame.
 */
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

public class RelayTests
{
    /// <summary>Node n counts Seq up; node n+1 copies Seq into the variable: the position at which a chain passed.</summary>
    private static GraphBuilder Mark(GraphBuilder g, int n, string at) =>
        g.Var(at, VarType.Float)
            .Node(n, NodeKinds.AddFloat, b => b.Bind("A", "Seq").Set("B", 1f).Out("Result", "Seq"))
            .Node(n + 1, NodeKinds.CopyFloat, b => b.Bind("Value", "Seq").Out("Target", at))
            .Link(n, "Out", n + 1);

    [Fact]
    public void SeveralLinksOfOneSocketRunOneAfterAnotherEachChainToItsEnd()
    {
        var g = new GraphBuilder("Fan").Var("Seq", VarType.Float);
        g.Node(1, NodeKinds.SetBool, n => n.Out("Target", "Seq_Done"));
        g.Var("Seq_Done", VarType.Bool);
        // Mark's return value is dropped because the builder changes in place: g itself gains
        // nodes 10 and 11 and the variable.
        Mark(g, 10, "AtB");
        Mark(g, 20, "AtD");
        Mark(g, 30, "AtC");
        // Node 1 links to 10 and then to 30, and 11 leads on to 20. The first chain is followed to
        // its end before the second starts, so Seq reads 1 at 10, 2 at 20 and 3 at 30. Following
        // both links of node 1 first would give AtC 2 and AtD 3.
        g.Link(1, "Out", 10).Link(1, "Out", 30).Link(11, "Out", 20);
        var rig = new TestWorld(1).WithMaster();
        var graph = rig.Add(g.Build());

        graph.Relay("Relay_True_1").Run();

        Assert.Equal((1f, 2f, 3f), (graph.F("AtB"), graph.F("AtD"), graph.F("AtC")));
    }

    [Fact]
    public void SocketsAreFollowedInSocketOrderNotLinkOrder()
    {
        var g = new GraphBuilder("Sockets").Var("Seq", VarType.Float)
            .Node(1, NodeKinds.CompareFloat, n => n.Set("A", 2f).Set("B", 1f));
        Mark(g, 10, "AtNotEqual");
        Mark(g, 20, "AtGreater");
        Mark(g, 30, "AtLess");
        // With A = 2 and B = 1 both NotEqual and Greater hold. NotEqual is linked first, so
        // following links in the order they were added would mark it 1; the expected 1 for Greater
        // shows that the node's sockets set the order. Less does not hold, so its mark stays 0.
        g.Link(1, "NotEqual", 10).Link(1, "Greater", 20).Link(1, "Less", 30);
        var rig = new TestWorld(1).WithMaster();
        var graph = rig.Add(g.Build());

        graph.Relay("Relay_In_1").Run();

        Assert.Equal((1f, 2f, 0f), (graph.F("AtGreater"), graph.F("AtNotEqual"), graph.F("AtLess")));
    }

    [Fact]
    public void BothFlagsAreReadRightAfterTheCallBeforeAnyLinkIsFollowed()
    {
        // The true chain flips V and runs the comparison again, whose false chain runs inside it;
        // the outer relay still follows only what it read (true), so the false chain runs once.
        var def = new GraphBuilder("Flags")
            .Var("V", VarType.Bool, Value.Of(true))
            .Var("TrueRuns", VarType.Float)
            .Var("FalseRuns", VarType.Float)
            .Node(2, NodeKinds.CompareBool, n => n.Bind("Value", "V"))
            .Node(3, NodeKinds.SetBool, n => n.Out("Target", "V"))
            .Counter(4, "TrueRuns")
            .Counter(5, "FalseRuns")
            .Link(2, "True", 4)
            .Link(4, "Out", 3, "False")
            .Link(3, "Out", 2)
            .Link(2, "False", 5)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);

        // Node 2 reads V as true, 4 counts TrueRuns, 3 sets V to false and calls 2 again, which
        // counts FalseRuns through 5. Back in the outer relay V is false; reading the flags again
        // there would run 5 once more and give 2.
        g.Relay("Relay_In_2").Run();

        Assert.Equal((1f, 1f), (g.F("TrueRuns"), g.F("FalseRuns")));
        Assert.False(g.GetBool("V"));
    }

    [Fact]
    public void ADrivenRelaySettingAHigherNodesFlagRunsItThisStepALowerOneNextStep()
    {
        var def = new GraphBuilder("Driven")
            .Var("High", VarType.Float).Var("Low", VarType.Float)
            .Node(10, NodeKinds.Delay, n => n.Set("Duration", 0f))
            .Node(20, NodeKinds.Delay, n => n.Set("Duration", 0f))
            .Counter(21, "High")
            .Node(30, NodeKinds.Delay, n => n.Set("Duration", 0f))
            .Node(5, NodeKinds.Delay, n => n.Set("Duration", 0f))
            .Counter(6, "Low")
            .Link(10, "AfterDelay", 20).Link(20, "AfterDelay", 21)
            .Link(30, "AfterDelay", 5).Link(5, "AfterDelay", 6)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);
        g.Relay("Relay_In_10").Run();
        g.Relay("Relay_In_30").Run();

        // Driven nodes take their turns by ascending number, and a duration of 0 ends a delay in
        // its first driven step. Node 10 starts 20, whose turn is still to come, so counter 21
        // runs in this step. Node 30 starts 5, whose turn has passed, so only its flag is set.
        rig.Step(0.1f);
        Assert.Equal(1f, g.F("High"));
        Assert.Equal(0f, g.F("Low"));
        Assert.True(g.DrivenFlag(5));

        rig.Step(0.1f);
        Assert.Equal(1f, g.F("Low"));
    }

    [Fact]
    public void ABreakpointStopsTheRelayDropsOthersAndTheNextFrameStepRerunsItOnly()
    {
        var def = new GraphBuilder("Breaking")
            .Var("Count", VarType.Float)
            .Events(0, NodeKinds.PointerEvents, Source.Owner(1))
            .Counter(2, "Count")
            .Node(3, NodeKinds.GraphLifecycleEvents)
            .Node(4, NodeKinds.Delay, n => n.Set("Duration", 10f))
            .Link(0, "OnUp", 2)
            .Link(3, "GraphEnable", 4)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);
        // Enabling starts the delay of 10, which the later checks use to tell whether a step drove
        // the graph. After these two steps the logged time is 0.25, not 0.5.
        rig.Step(0.25f, 2);
        var delay = g.Node<DelayNode>(4);
        rig.Master!.AddBreakpoint(g.NodeId(2));
        // Calls the graph's own pointer entry directly, so the test needs neither the event
        // component nor a frame to raise the event.
        void Up() => g.Entry("Instance_OnUp_0").Invoke(g.ownerObject!, default);

        Up();
        // The break comes before the node's own work: the count is untouched, and the stopped
        // relay is kept in m_ContinueExecution for the next step.
        Assert.Equal(0f, g.F("Count"));
        Assert.True(g.m_Breakpoint);
        Assert.NotNull(g.m_ContinueExecution);
        Assert.Equal(g.NodeId(2), rig.Master.CurrentBreakpoint);
        Assert.Equal("Nodeweave BREAK Node:Add_Float ((Time: 0.25", Assert.Single(rig.Infos));
        Assert.Equal(1, rig.Pauses);

        Up(); // dropped for good while the break is pending
        float remaining = delay.Remaining;
        rig.Step(0.25f);

        // Only the kept relay is run again. Had the second Up been queued instead of dropped, the
        // count would be 2.
        Assert.Equal(1f, g.F("Count"));
        Assert.False(g.m_Breakpoint);
        Assert.Null(g.m_ContinueExecution);
        Assert.Equal("", rig.Master.CurrentBreakpoint);
        Assert.Equal(remaining, delay.Remaining);   // that step drove nothing
        Assert.Equal(1, g.relayCallCount);           // the re-run counted once more after the reset

        rig.Step(0.25f);
        Assert.Equal(remaining - 0.25f, delay.Remaining);

        Up(); // still listed: breaks again
        Assert.Equal(1f, g.F("Count"));
        Assert.Equal(2, rig.Infos.Count);
    }

    [Fact]
    public void ABreakpointRemovedDuringTheBreakLeavesItsMarkSoItsNextRelayPassesOnceWhenListedAgain()
    {
        var def = new GraphBuilder("Unlisted").Var("Count", VarType.Float).Counter(2, "Count").Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);
        string id = g.NodeId(2);
        var relay = g.Relay("Relay_In_2");
        rig.Master!.AddBreakpoint(id);

        relay.Run();                       // breaks
        rig.Master.RemoveBreakpoint(id);
        rig.Step(0.1f);                    // resumes: no longer listed, the mark stays
        Assert.Equal(1f, g.F("Count"));
        // When a listed breakpoint resumes, CurrentBreakpoint is emptied; here the id remains, and
        // this left mark is what lets the next relay through once.
        Assert.Equal(id, rig.Master.CurrentBreakpoint);

        rig.Master.AddBreakpoint(id);
        relay.Run();                       // clears the mark and passes
        Assert.Equal(2f, g.F("Count"));
        Assert.Equal("", rig.Master.CurrentBreakpoint);
        relay.Run();                       // breaks again
        Assert.Equal(2f, g.F("Count"));
        // Of the three direct runs only the first and the last log a break; the one that used up
        // the mark logs nothing.
        Assert.Equal(2, rig.Infos.Count);
    }

    [Fact]
    public void WithoutBreakpointsTheHookNeverStops()
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("NoBreak").Var("Count", VarType.Float).Counter(2, "Count").Build();
        var g = rig.Add(def);
        rig.Master!.AddBreakpoint("00000000-0000-0000-0000-000000000000");

        // The list is not empty here, so the relay passes because no listed id is that of node 2,
        // not because there was nothing to compare.
        g.Relay("Relay_In_2").Run();

        Assert.Equal(1f, g.F("Count"));
        Assert.False(g.m_Breakpoint);
        Assert.Empty(rig.Infos);
    }

    [Fact]
    public void ADestroyedSpawnEntryIsSkippedByMovesAndTheOthersStillMove()
    {
        var def = new GraphBuilder("Skip")
            .Var("A", VarType.Object).Var("B", VarType.Object)
            .Node(1, NodeKinds.MoveToLocation, n => n.Bind("Targets", Source.List(Source.Var("A"), Source.Var("B")))
                .Set("Location", new System.Numerics.Vector3(0, 5, 0)).Set("TotalTime", 0.1f))
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);
        var a = rig.World.CreateObject("a");
        var b = rig.World.CreateObject("b");
        g.Var("A") = Value.Ref(a);
        g.Var("B") = Value.Ref(b);
        // Destroying takes effect at the end of the frame, so a step must pass before the move
        // starts; otherwise the list would still hold a live object.
        rig.World.Destroy(a);
        rig.Step(0.1f); // a is gone at the end of this frame

        g.Relay("Relay_In_1").Run();
        rig.Step(0.1f);

        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), b.Transform.Position);
        // The destroyed entry is passed over while moving but stays in the node's list, so the
        // count is still 2.
        Assert.Equal(2, g.Field(1, "Targets").Objects.Count);
    }
}
