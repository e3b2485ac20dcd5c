using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>One steady-state frame of a letter-scene-sized (25 nodes) and a presentation-sized (450 nodes) graph.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private World _world = null!;
    private LogicGraph _graph = null!;

    [Params(25, 450)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup() => (_world, _graph) = SyntheticGraphs.Running(Nodes);

    /// <summary>The graph's own frame step: publishing, node updates, driven relays and what they run.</summary>
    [Benchmark]
    public void GraphFrameStep() => _graph.FrameStep();

    /// <summary>A whole engine frame around it (clock, start pass, physics, pointer, updates, end of frame).</summary>
    [Benchmark]
    public void WorldStep() => _world.Step(1f / 60f);
}
