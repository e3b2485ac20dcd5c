/*
 * Takes one graph through a whole run, from a component hosting it to its effects on the world.
 * Enabling starts a delay of one second and a move of half a second side by side, and the test
 * steps the world by quarter seconds to see when each ends.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

public sealed class SmokeGraph() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = new GraphBuilder("SmokeGraph")
        .Var("Fired", VarType.Bool)
        .Node(1, NodeKinds.GraphLifecycleEvents)
        .Node(2, NodeKinds.Delay, n => n.Set("Duration", 1f))
        .Node(3, NodeKinds.SetBool, n => n.Out("Target", "Fired"))
        .Node(4, NodeKinds.MoveToLocation, n => n.Bind("Targets", Source.Owner(5)).Set("Location", new Vector3(1, 0, 0)).Set("TotalTime", 0.5f))
        .Link(1, "GraphEnable", 2)
        .Link(2, "AfterDelay", 3, "True")
        .Link(1, "GraphEnable", 4)
        .Build();
}

public sealed class SmokeGraph_Component() : GraphComponent<SmokeGraph>;

public class SmokeTests
{
    [Fact]
    public void DelayFiresAtItsFifthDrivenStepAndMoveEndsOnTime()
    {
        var world = new TestWorld(0).WithMaster().World;
        var owner = world.CreateObject("Owner");
        var host = owner.AddComponent(new SmokeGraph_Component());
        var g = host.Graph!;
        // Four steps of 0.25 make up the full second, yet the delay has not fired; it does so in
        // the fifth. The move, needing 0.5, is over by then.
        for (int frame = 1; frame <= 4; frame++)
        {
            world.Step(0.25f);
            Assert.False(g.GetBool("Fired"));
        }
        world.Step(0.25f);
        Assert.True(g.GetBool("Fired"));
        Assert.Equal(new Vector3(1, 0, 0), owner.Transform.Position);
        Assert.True(world.Service<GraphRuntime>().LatestMaster(world)!.ValueTable.ContainsKey("SmokeGraph.nodeweave:Fired"));
    }
}
