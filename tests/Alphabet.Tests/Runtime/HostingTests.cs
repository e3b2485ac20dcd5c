/*
 * Checks how a graph definition behaves once hosted on a scene object: finding members by name,
 * fixed identifiers, publishing to the graph master, logging, version checks and lifecycle. Most
 * tests describe a small graph with GraphBuilder and add it to a fresh TestWorld, which enables it
 * at once, so enable-driven nodes have run before the first Step. Frame steps then drive delays,
 * publishing and the start of spawned copies. Results are read from counter variables, the
 * master's value table or the log.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

public class HostingTests
{
    /// <summary>Named like the app's graphs: a spawn lock, a pointer node 6, a delay 14 and owner connection 1.</summary>
    private static readonly GraphDefinition Named = new GraphBuilder("Named")
        .Var("Spawn_Once", VarType.Bool)
        .Var(5, VarType.Float, Value.Of(2.5f))
        .PropertyLink(16, "SpownTest", "LockOwner", "Spawn_Test", VarType.Bool)
        .PropertyLink(100, "SpownTest", "LockOwner", "Spawn_Test", VarType.Bool)
        .Events(6, NodeKinds.PointerEvents, Source.Owner(1))
        .Node(2, NodeKinds.CompareBool, n => n.Bind("Value", Source.Pull(100)))
        .Node(12, NodeKinds.SetBool, n => n.Out("Target", "Spawn_Once").Push("Target", 16))
        .Node(14, NodeKinds.Delay, n => n.Set("Duration", 1f))
        .Node(35, NodeKinds.MoveToLocation, n => n.Bind("Targets", Source.Owner(1)).Set("TotalTime", 1f))
        .Node(43, NodeKinds.DestroyObject)
        .Node(8, NodeKinds.GraphLifecycleEvents)
        .Link(6, "OnUp", 2)
        .Link(2, "False", 12, "True")
        .Build();

    /// <summary>
    /// The last number picks the node and the text before it the relay, so Relay_False_12 is the
    /// False relay of SetBool node 12. The graph is made without a world, so the lookup must work
    /// before any hosting.
    /// </summary>
    [Theory]
    [InlineData("Relay_In_2")]
    [InlineData("Relay_True_12")]
    [InlineData("Relay_False_12")]
    [InlineData("Relay_Stop_14")]
    [InlineData("Relay_DrivenDelay_14")]
    [InlineData("Relay_WaitOneTick_43")]
    [InlineData("Relay_Finished_35")]
    [InlineData("Relay_GraphEnable_8")]
    [InlineData("Relay_OnUp_6")]
    public void RelaysAreReachedByTheirNames(string name) =>
        Assert.Equal(name, new LogicGraph(Named).Relay(name).Name);

    [Fact]
    public void EveryOtherNamedMemberIsReachedByItsName()
    {
        var rig = new TestWorld(1).WithMaster();
        // Hosted this time, because the owner connection, the pull and the push below need an
        // owner and a world.
        var g = rig.Add(Named);

        Assert.Equal("Instance_OnUp_6", g.Entry("Instance_OnUp_6").Name);
        Assert.Equal("MoveToLocation_Finished_35", g.Handler("MoveToLocation_Finished_35").Name);
        Assert.Equal("GraphLifecycleEvents_GraphEnable_8", g.Handler("GraphLifecycleEvents_GraphEnable_8").Name);
        // Var returns a reference, so the assignment writes the graph's own variable; reading it
        // back without the local_ prefix shows both names lead to one place.
        g.Var("local_Spawn_Once") = Value.Of(true);
        Assert.True(g.GetBool("Spawn_Once"));
        // Variable 5 still has the default from its definition.
        Assert.Equal(2.5f, g.Var("local_5").F);
        Assert.Same(g.ownerObject, g.OwnerConnection("owner_Connection_1"));
        Assert.Equal(1f, g.Field("logic_Delay_Duration_14").F);
        // Some graphs' tables spell parameter fields in lower camel case.
        Assert.Equal(1f, g.Field("logic_Delay_duration_14").F);
        Assert.IsType<DelayNode>(g.Node("logic_Delay_14"));
        Assert.Same(g.PropertyLink(16), g.PropertyLink("property_Spawn_Test_16"));
        // No SpownTest object was created in this world, so the pull yields false, and the push
        // has to pass without throwing.
        Assert.False(g.Pull("property_Spawn_Test_100_Pull").B);
        g.Push("property_Spawn_Test_16_Push");
        // An unknown node number throws instead of returning null, so a mistyped name fails at the
        // lookup.
        Assert.Throws<KeyNotFoundException>(() => g.Relay("Relay_In_99"));
    }

    [Fact]
    public void IdentifiersAreFixedTextsInThe8_4_4_4_12FormUniqueWithinTheGraph()
    {
        // A smaller graph with the same graph name, node number and variable name. Equal ids below
        // mean they depend on those and not on the build or on what else the graph holds.
        var again = new GraphBuilder("Named").Var("Spawn_Once", VarType.Bool).Node(2, NodeKinds.CompareBool).Build();
        // Ids of all three kinds go into one list, since they must not clash across kinds:
        // variables and links are published into the same table by id.
        var ids = Named.Nodes.Values.Select(n => n.Id).Concat(Named.Variables.Select(v => v.Id)).Concat(Named.PropertyLinks.Values.Select(l => l.Id)).ToList();

        Assert.All(ids, id => Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(Named.Nodes[2].Id, again.Nodes[2].Id);
        Assert.Equal(Named.Variables[0].Id, again.Variables[0].Id);
    }

    [Fact]
    public void EachFrameStepPublishesVariablesByKeyAndIdAndLinkValuesByIdOnly()
    {
        var rig = new TestWorld(1).WithMaster();
        // Placed on an object named SpownTest, the name that property links 16 and 100 look for.
        var lockOwner = rig.Add(new GraphBuilder("LockOwner").Exposed("Spawn_Test", false).Build(), "SpownTest");
        var g = rig.Add(Named);
        // A first step publishes the old values, so the true values read below must come from the
        // second one.
        rig.Step(0.1f);
        lockOwner.Var("Spawn_Test") = Value.Of(true);
        g.Var("Spawn_Once") = Value.Of(true);

        rig.Step(0.1f);

        var table = rig.Master!.ValueTable;
        Assert.True(table["Named.nodeweave:Spawn_Once"].B);
        Assert.True(table[Named.Variables[0].Id].B);
        Assert.Equal(2.5f, table["Named.nodeweave:5"].F);
        // Link 100 reads LockOwner's Spawn_Test, so the value set on the other graph appears under
        // this link's id.
        Assert.True(table[Named.PropertyLinks[100].Id].B);
        // A link has no key of its own under Named; the readable key belongs to the graph that
        // owns the variable.
        Assert.DoesNotContain(table.Keys, k => k.Contains("Spawn_Test") && k.StartsWith("Named"));
        Assert.True(table["LockOwner.nodeweave:Spawn_Test"].B);
    }

    /// <summary>
    /// Level 7 matches none of the named levels and falls back to Info.
    /// </summary>
    [Theory]
    [InlineData(GraphLog.Information, LogLevel.Info)]
    [InlineData(GraphLog.Warning, LogLevel.Warning)]
    [InlineData(GraphLog.Error, LogLevel.Error)]
    [InlineData(7, LogLevel.Info)]
    public void GraphLogFramesEachMessageAndRoutesItByLevel(int level, LogLevel to)
    {
        var rig = new TestWorld(1);
        GraphLog.Write(rig.World, level, "Something failed.");
        // Debug messages never reach the log, so the Single below still finds one line.
        GraphLog.Write(rig.World, GraphLog.Debug, "dropped");

        var (at, text) = Assert.Single(rig.Log.Lines);
        Assert.Equal(to, at);
        Assert.StartsWith(GraphLog.Prefix, text);
        Assert.Contains("Nodeweave", GraphLog.Prefix);
        // The frame is the prefix, the message, an empty line and a rule of 40 underscores.
        Assert.EndsWith("Something failed.\n\n" + new string('_', 40), text);
    }

    [Fact]
    public void WithoutAGraphMasterPublishingIsSkippedAndTheFrameStepGoesOn()
    {
        // WithMaster is left out on purpose: there is nowhere to publish until one is created
        // further down.
        var rig = new TestWorld(1);
        var def = new GraphBuilder("Masterless").Var("Done", VarType.Float)
            .Node(1, NodeKinds.GraphLifecycleEvents)
            .Node(2, NodeKinds.Delay, n => n.Set("Duration", 0.1f))
            .Counter(3, "Done")
            .Link(1, "GraphEnable", 2).Link(2, "AfterDelay", 3)
            .Build();
        var g = rig.Add(def);

        // Three steps of 0.1 s outlast the 0.1 s delay, so Done reaches 1 only if stepping carries
        // on without a master.
        rig.Step(0.1f, 3);

        Assert.Equal(1f, g.F("Done"));
        Assert.Empty(rig.Errors);

        // A master that appears later is found by the next frame step.
        var master = rig.World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        rig.Step(0.1f);
        // Still 1: the delay was started once, by enabling, and the late master receives the
        // current value.
        Assert.Equal(1f, master.ValueTable["Masterless.nodeweave:Done"].F);
    }

    [Fact]
    public void TheMasterMarkedAsMasterWinsAndADestroyedMasterIsLookedUpAgain()
    {
        // The unmarked master is created first, so the marked one cannot win merely by coming
        // earlier.
        var rig = new TestWorld(1);
        var first = rig.World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        var marked = rig.World.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster { UseAsMaster = true });
        var runtime = rig.World.Service<GraphRuntime>();

        Assert.Same(marked, runtime.LatestMaster(rig.World));
        // The runtime has already handed out this master, so it must notice the loss and fall back
        // to the unmarked one.
        rig.World.Destroy(marked.SceneObject);
        rig.Step(0.1f);
        Assert.Same(first, runtime.LatestMaster(rig.World));
    }

    [Fact]
    public void AVersionMismatchLogsDropsTheGraphAndPausesThenTheHostForwardsNothing()
    {
        var rig = new TestWorld(1).WithMaster();
        // The counter hangs on the enabled event, so a graph that was wrongly kept would run as
        // soon as it was hosted.
        var def = new GraphBuilder("Old").Version("0.9").Var("Done", VarType.Float)
            .Node(1, NodeKinds.GraphLifecycleEvents).Counter(2, "Done").Link(1, "GraphEnable", 2).Build();
        // The component is added by hand because the test needs the host itself: its graph is null
        // after the mismatch.
        var host = rig.World.CreateObject("Old").AddComponent(new Host(def));

        Assert.Null(host.ExposedVariables);
        Assert.Equal("The generated code is not compatible with your current Nodeweave Runtime 1.CMR", Assert.Single(rig.Errors));
        Assert.Equal(1, rig.Pauses);
        rig.Step(0.1f, 2);
        // Stepping, disabling and destroying each reach the host, which has no graph to pass them
        // to; the error count must stay at one.
        host.SceneObject.SetActive(false);
        rig.World.Destroy(host.SceneObject);
        rig.Step(0.1f);
        Assert.Single(rig.Errors);
    }

    [Fact]
    public void AGraphWithoutNodesStillResetsItsCounterButNotATrippedOne()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(new GraphBuilder("Empty").Build());
        // 999 is the highest count that is still reset by a frame step; 1000 marks the graph as
        // tripped and is left standing, so the trip outlasts the frame.
        g.relayCallCount = 999;
        rig.Step(0.1f);
        Assert.Equal(0, g.relayCallCount);
        g.relayCallCount = 1000;
        rig.Step(0.1f);
        Assert.Equal(1000, g.relayCallCount);
    }

    [Fact]
    public void LifecycleStepsRunInOrderAndTheRegisteredFlagFollowsThem()
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("Life").Var("Enabled", VarType.Float).Var("Disabled", VarType.Float).Var("Destroyed", VarType.Float)
            .Node(8, NodeKinds.GraphLifecycleEvents)
            .Counter(1, "Enabled").Counter(2, "Disabled").Counter(3, "Destroyed")
            .Link(8, "GraphEnable", 1).Link(8, "GraphDisable", 2).Link(8, "GraphDestroy", 3)
            .Build();
        var g = rig.Add(def);
        var node = g.Node(8);

        // Slot 0 of the node's handlers is the enable handler, already registered because Add
        // enables the graph.
        Assert.Same(g.Handler("GraphLifecycleEvents_GraphEnable_8"), node.Handlers[0]);
        Assert.True(g.m_RegisteredForEvents);
        Assert.Equal(1f, g.F("Enabled"));
        rig.Step(0.1f);
        // Disabling takes effect inside SetActive: the flag is checked with no frame step between.
        g.ownerObject!.SetActive(false);
        Assert.False(g.m_RegisteredForEvents);
        g.ownerObject.SetActive(true);
        // Enabled twice, by Add and by switching back on; disabled once.
        Assert.Equal((2f, 1f), (g.F("Enabled"), g.F("Disabled")));

        rig.World.Destroy(g.ownerObject);
        rig.Step(0.1f);
        // Destroying an active object disables it first, so Disabled rises from 1 to 2 along with
        // the single Destroyed.
        Assert.Equal((2f, 1f), (g.F("Disabled"), g.F("Destroyed")));
        // All handlers are released after destruction, so the node no longer calls into the graph.
        Assert.All(node.Handlers, h => Assert.Null(h));
    }

    [Fact]
    public void ACopySpawnedWhileEnablingIsCreatedAtOnceAndStartedBeforeTheSpawnersNextFrameStep()
    {
        var rig = new TestWorld(1).WithMaster();
        // The blueprint makes the component itself, so its factory notes each probe here for the
        // test to reach.
        var probes = new List<Probe>();
        rig.World.Resources.Add("AdvertManager", new ObjectBlueprint
        {
            Name = "AdvertManager",
            Components = { new ComponentBlueprint("Probe", () => { var p = new Probe(); probes.Add(p); return p; }) },
        });
        // Enabling spawns the copy, and the call node is reached only through FinishedSpawning.
        var def = new GraphBuilder("Spawns").Var("15", VarType.Object)
            .Node(7, NodeKinds.GraphLifecycleEvents)
            .Node(13, NodeKinds.SpawnTemplateAtLocation, n => n.Set("TemplateName", "AdvertManager").Set("Position", Vector3.One).Out("SpawnedObject", "15"))
            .Call<Probe>(16, "15", "LoadRewardBasedVideoAd", p => p.Calls.Add("Called"))
            .Link(7, "GraphEnable", 13)
            .Link(13, "FinishedSpawning", 16)
            .Build();

        rig.Add(def);
        var probe = Assert.Single(probes);
        // No step has been taken: the copy is awake and enabled, but neither started nor called.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        rig.Step(0.1f);
        // Start comes before the graph's call, so a called component can count on its own start
        // having run. The number after @ is the frame, and the copy's Update follows in that same
        // frame.
        Assert.Equal(["Awake", "OnEnable", "Start@1", "Called", "Update@1"], probe.Calls);
    }
}
