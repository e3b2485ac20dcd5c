using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Benchmarks;

/// <summary>Graphs of a given size shaped like the app's: moves going to and fro, delays that restart, idle spawns and clips, turns.</summary>
public static class SyntheticGraphs
{
    /// <summary>
    /// One lifecycle node plus blocks of eight nodes (two moves, a delay, a flag, a counter, a spawn, a turn, a clip);
    /// counters fill up to exactly <paramref name="nodes"/>. Block k moves the object named "T{k}".
    /// </summary>
    public static GraphDefinition Build(int nodes, out int blocks)
    {
        var g = new GraphBuilder($"Synthetic{nodes}").Node(1, NodeKinds.GraphLifecycleEvents);
        blocks = (nodes - 1) / 8;
        for (int k = 0; k < blocks; k++)
        {
            int n = 10 + k * 10;
            string target = $"Target{k}", flag = $"Flag{k}", count = $"Count{k}";
            g.SceneRef(target, $"T{k}").Var(flag, VarType.Bool).Var(count, VarType.Float);
            var home = new Vector3(k, 0, 0);
            g.Node(n, NodeKinds.MoveToLocation, b => b.Bind("Targets", target).Set("Location", home + Vector3.UnitY).Set("TotalTime", 0.5f))
             .Node(n + 1, NodeKinds.MoveToLocation, b => b.Bind("Targets", target).Set("Location", home).Set("TotalTime", 0.5f))
             .Node(n + 2, NodeKinds.Delay, b => b.Set("Duration", 0.3f + 0.01f * k))
             .Node(n + 3, NodeKinds.SetBool, b => b.Out("Target", flag))
             .Node(n + 4, NodeKinds.AddFloat, b => b.Bind("A", count).Set("B", 1f).Out("Result", count))
             .Node(n + 5, NodeKinds.SpawnTemplateAtLocation, b => b.Set("TemplateName", "Block"))
             .Node(n + 6, NodeKinds.RotateOverTime, b => b.Bind("Targets", target).Set("Degrees", 360f).Set("Axis", "y").Set("Seconds", 1e6f))
             .Node(n + 7, NodeKinds.PlayClip, b => b.Bind("Targets", target))
             .Link(1, "GraphEnable", n)
             .Link(1, "GraphEnable", n + 2)
             .Link(1, "GraphEnable", n + 6)
             .Link(n, "Finished", n + 1)
             .Link(n + 1, "Finished", n)
             .Link(n + 2, "AfterDelay", n + 3, "True")
             .Link(n + 3, "Out", n + 4)
             .Link(n + 4, "Out", n + 2);
        }
        for (int i = 1 + blocks * 8, n = 100000; i < nodes; i++, n++) g.Node(n, NodeKinds.AddFloat);
        return g.Build();
    }

    /// <summary>A world with a master, the targets and the graph, run past its start so every node is under way.</summary>
    public static (World World, LogicGraph Graph) Running(int nodes)
    {
        var world = new World(1) { Log = new MemoryLogSink() };
        world.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        var def = Build(nodes, out int blocks);
        // Targets exist before the graph starts, so its scene references find them.
        for (int k = 0; k < blocks; k++) world.CreateObject($"T{k}");
        var host = world.CreateObject("Owner").AddComponent(new BenchHost(def));
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        return (world, host.ExposedVariables!);
    }

    /// <summary>A chain of AddFloat relays, each adding 1 to X, started by Relay_In_1.</summary>
    public static GraphDefinition Chain(int length)
    {
        var g = new GraphBuilder($"Chain{length}").Var("X", VarType.Float);
        for (int i = 1; i <= length; i++)
        {
            g.Node(i, NodeKinds.AddFloat, b => b.Bind("A", "X").Set("B", 1f).Out("Result", "X"));
            if (i > 1) g.Link(i - 1, "Out", i);
        }
        return g.Build();
    }
}

public sealed class BenchHost(GraphDefinition def) : GraphComponent(new LogicGraph(def));
