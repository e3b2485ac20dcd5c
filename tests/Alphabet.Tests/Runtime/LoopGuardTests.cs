/*
 * Tests the relay counter of a graph, which stops runaway node chains: once it stands at 1000, a
 * further guarded relay logs an error instead of doing its work. Chain builds a graph whose
 * pointer-up entry runs a given number of linked Add Float nodes, and Fire invokes that entry
 * directly. Each test steps the world once before it fires, then reads Count for the relays that
 * ran, relayCallCount for the counter and rig.Errors for the refusals.
 */
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

public class LoopGuardTests
{
    private const string Entry = "Instance_OnUp_0";

    /// <summary>A pointer-up entry running a chain of <paramref name="length"/> AddFloat relays, each adding 1 to Count.</summary>
    private static GraphDefinition Chain(int length, bool withDelay = false)
    {
        var g = new GraphBuilder("ChainGraph").Var("Count", VarType.Float)
            .Events(0, NodeKinds.PointerEvents, Source.Owner(1));
        for (int i = 1; i <= length; i++)
        {
            g.Counter(i, "Count");
            if (i > 1) g.Link(i - 1, "Out", i);
        }
        g.Link(0, "OnUp", 1);
        if (withDelay)
        {
            // The ids stay clear of the chain's, whose longest use here ends at 1001. A delay of
            // 100 s outlasts the test, so its driven flag stays set and it is driven in every
            // frame.
            g.Node(5000, NodeKinds.GraphLifecycleEvents)
                .Node(5001, NodeKinds.Delay, n => n.Set("Duration", 100f))
                .Link(5000, "GraphEnable", 5001);
        }
        return g.Build();
    }

    private static void Fire(LogicGraph g) => g.Entry(Entry).Invoke(g.ownerObject!, default);

    [Fact]
    public void ThousandRelaysRunAndTheNextOneLogsTheExactMessage()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(Chain(1001));
        rig.Step(0.02f);

        Fire(g);

        Assert.Equal(1000f, g.F("Count"));
        var error = Assert.Single(rig.Errors);
        Assert.Equal("Possible infinite loop detected in Nodeweave ChainGraph.nodeweave at Add Float.  If this is in error you can change the Maximum Node Recursion in the Preferences Panel and regenerate the script.", error);
    }

    [Fact]
    public void AFullCounterIsNotResetSoTheGraphStaysTrippedInLaterFrames()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(Chain(1000));
        rig.Step(0.02f);

        Fire(g);
        Assert.Equal(1000f, g.F("Count"));
        Assert.Empty(rig.Errors);

        // At 1000 the counter is past the limit for a reset, so neither the three steps nor the
        // new entries clear it. Each Fire is refused at its first relay, giving one error apiece.
        rig.Step(0.02f, 3);
        Fire(g);
        Fire(g);

        Assert.Equal(1000f, g.F("Count"));
        Assert.Equal(2, rig.Errors.Count);
    }

    [Fact]
    public void EntriesAndFrameStepsResetTheCounterWhileItIsAtMost999()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(Chain(600));
        rig.Step(0.02f);

        Fire(g);
        Fire(g);          // the entry resets 600 to 0
        rig.Step(0.02f);  // so does the frame step
        Fire(g);

        Assert.Equal(1800f, g.F("Count"));
        Assert.Empty(rig.Errors);
        Assert.Equal(600, g.relayCallCount);
    }

    [Fact]
    public void ATrippedGraphLogsForEachSetDrivenFlagEveryFrameAndTheCounterStopsGrowing()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(Chain(1001, withDelay: true));
        rig.Step(0.02f);
        Fire(g);
        int tripped = g.relayCallCount;
        Assert.True(tripped > 999);
        int errors = rig.Errors.Count;

        // One driven node means one refused drive, hence one error, in each of the four frames.
        rig.Step(0.02f, 4);
        Assert.Equal(errors + 4, rig.Errors.Count);
        Assert.EndsWith("at Delay.  If this is in error you can change the Maximum Node Recursion in the Preferences Panel and regenerate the script.", rig.Errors[^1]);

        // However long it stays tripped, the counter never runs away (nor wraps round to a value that would reset).
        for (int i = 0; i < 5000; i++) Fire(g);
        Assert.Equal(tripped, g.relayCallCount);
        Assert.Equal(1000f, g.F("Count"));
    }

    [Fact]
    public void EventRelaysAreNotGuardedButTheRelaysTheyCallAre()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(Chain(1));
        rig.Step(0.02f);

        Fire(g);

        // The event's own relay adds nothing; the 1 comes from the single Add Float.
        Assert.Equal(1, g.relayCallCount);
    }
}
