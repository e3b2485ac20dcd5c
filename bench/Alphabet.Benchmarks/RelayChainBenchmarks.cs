using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// A chain of 20 guarded relays run by the interpreter, against the same work written out as direct
/// calls, the way generated graph code would do it: loop guard, breakpoint check, fill, node call,
/// copy out, flag test, next relay, on the very same node objects.
/// </summary>
[MemoryDiagnoser]
public class RelayChainBenchmarks
{
    private const int Length = 20;
    private LogicGraph _graph = null!;
    private Relay _first = null!;
    private DirectChain _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(1) { Log = new MemoryLogSink() };
        world.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        _graph = world.CreateObject("Owner").AddComponent(new BenchHost(SyntheticGraphs.Chain(Length))).ExposedVariables!;
        _first = _graph.Relay("Relay_In_1");
        var other = world.CreateObject("Other").AddComponent(new BenchHost(SyntheticGraphs.Chain(Length))).ExposedVariables!;
        _direct = new DirectChain(other, Length);
    }

    [Benchmark(Baseline = true)]
    public float Direct()
    {
        _direct.relayCallCount = 0;
        _direct.Run();
        return _direct.X;
    }

    [Benchmark]
    public float Interpreted()
    {
        _graph.relayCallCount = 0;
        _first.Run();
        return _graph.VarAt(0).F;
    }

    /// <summary>Hand-written relays over the node objects of a graph built from the same definition.</summary>
    private sealed class DirectChain
    {
        private readonly Link[] _links;
        private readonly GraphRuntime _runtime;
        public int relayCallCount;
        public bool m_Breakpoint;
        public float X;

        public DirectChain(LogicGraph source, int length)
        {
            _runtime = source.World.Service<GraphRuntime>();
            m_Breakpoint = source.m_Breakpoint;
            _links = new Link[length];
            for (int i = length - 1; i >= 0; i--)
                _links[i] = new Link(this, source.Node(i + 1), i + 1 < length ? _links[i + 1] : null);
        }

        public void Run() => _links[0].Relay_In();

        private sealed class Link(DirectChain g, Node node, Link? next)
        {
            public void Relay_In()
            {
                if (g.relayCallCount++ >= LogicGraph.MaxRelayCallCount) return;
                if (g.m_Breakpoint || g._runtime.BreakpointCount > 0) return;
                node.P[0].F = g.X;
                node.Call(0);
                g.X = node.O[0].F;
                if (node.Flags[0]) next?.Relay_In();
            }
        }
    }
}
