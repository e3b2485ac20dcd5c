using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;
using Alphabet.Game.Shell;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>The presentation graph's frame step: 210 node updates, 130 driven flags read, 422 value-table writes.</summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private World _world = null!;
    private LogicGraph _graph = null!;
    private Relay _move = null!, _wait = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1) { Log = new MemoryLogSink() };
        foreach (var row in PresentationTable.Rows)
        {
            var block = new ObjectBlueprint { Name = row.Template, Tag = row.Template };
            _world.Resources.Add(row.Template, block);
            _world.Resources.Add(row.ClipPath, new AudioClip(row.ClipPath, 0.9f));
        }
        var advert = new ObjectBlueprint { Name = PresentationTable.AdvertTemplate };
        advert.Components.Add(new ComponentBlueprint(nameof(AdvertManager), () => new AdvertManager()));
        _world.Resources.Add(PresentationTable.AdvertTemplate, advert);
        _world.CreateObject(GraphMaster.ObjectName).AddComponent(new GraphMaster());
        var host = _world.CreateObject("StartPanel").AddComponent(new Start_Learning_ABC_VS_abc_Component());
        _graph = host.ExposedVariables!;
        _world.Step(1f / 64f);
        // A block on show, so the busy case has a target to move.
        _graph.Entry("Instance_OnUp_2").Invoke(host.SceneObject, default);
        _world.Step(1f / 64f);
        _move = _graph.Relay("Relay_In_10");
        _wait = _graph.Relay("Relay_In_5");
    }

    /// <summary>No run under way: every node is still updated and every variable published.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrameStep() => _graph.FrameStep();

    /// <summary>A block moving and a wait being driven; both restarted so every call does the same work.</summary>
    [Benchmark]
    public void BusyFrameStep()
    {
        _move.Run();
        _wait.Run();
        _graph.FrameStep();
    }
}
