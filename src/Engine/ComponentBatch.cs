using System.Runtime.ExceptionServices;

namespace Alphabet.Engine;

/// <summary>
/// The components of a scene, made side by side (<see cref="SideBySide"/>) while the main thread takes the old scene
/// down, then handed to their objects in scene order (<see cref="Take"/>), exactly as if the main thread had made
/// each there. Making a component touches nothing but the component (see <see cref="Component"/>; the load makes
/// every kind on trial on pool threads already), so a worker owns what it makes and never touches the world. A
/// creation that fails is thrown again where the main thread would have made that component, with what came
/// before it built.
/// </summary>
internal sealed class ComponentBatch
{
    /// <summary>Blueprints per worker: a scene of fewer than two lots is made on the main thread alone.</summary>
    private const int PerWorker = 24;

    private readonly object _gathering = new();
    // Set once, under the lock, by whoever gathers first; the arrays are read only after that.
    private volatile SideBySide? _work;
    private ComponentBlueprint[] _blueprints = [];
    private Component?[] _made = [];
    private ExceptionDispatchInfo?[] _failed = [];
    private volatile bool _abandoned;
    private volatile bool _passedOver;
    private int _taken;

    private ComponentBatch(SceneBlueprint scene) => Scene = scene;

    public SceneBlueprint Scene { get; }

    /// <summary>The number of components the scene has (gathered first if need be).</summary>
    public int Count
    {
        get
        {
            Work();
            return _blueprints.Length;
        }
    }

    /// <summary>Starts making the scene's components, in the order building the scene takes them.</summary>
    public static ComponentBatch Start(SceneBlueprint scene)
    {
        var batch = new ComponentBatch(scene);
        batch.Work(started: true);
        return batch;
    }

    /// <summary>
    /// The scene's components, to be gathered and made ahead by whoever calls <see cref="Help"/> (a pool worker); the
    /// switch that takes them makes what is still left in <see cref="Finish"/>.
    /// </summary>
    public static ComponentBatch Ahead(SceneBlueprint scene) => new(scene);

    /// <summary>The pieces of work, gathered from the scene by the first thread to ask.</summary>
    private SideBySide Work(bool started = false)
    {
        if (_work is { } work) return work;
        lock (_gathering)
        {
            if (_work is not null) return _work;
            var list = new List<ComponentBlueprint>();
            foreach (var o in Scene.Objects) Gather(o, list);
            _blueprints = [.. list];
            _made = new Component?[_blueprints.Length];
            _failed = new ExceptionDispatchInfo?[_blueprints.Length];
            return _work = started ? SideBySide.Start(_blueprints.Length, PerWorker, Make) : SideBySide.Unstarted(_blueprints.Length, Make);
        }
    }

    private static void Gather(ObjectBlueprint bp, List<ComponentBlueprint> into)
    {
        into.AddRange(bp.Components);
        foreach (var child in bp.Children) Gather(child, into);
    }

    private void Make(int i)
    {
        try { _made[i] = _blueprints[i].Create(); }
        catch (Exception e) { _failed[i] = ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>Whether every component is made, or none will be before it is taken.</summary>
    public bool Done => _abandoned || _passedOver || _work is { Done: true };

    /// <summary>Whether the worker making it ahead left it alone (see <see cref="PassOver"/>).</summary>
    public bool PassedOver => _passedOver;

    /// <summary>Leaves the components unmade: a switch that takes the batch makes them all in <see cref="Finish"/>.</summary>
    public void PassOver() => _passedOver = true;

    /// <summary>Makes the components no one has claimed yet (off the main thread).</summary>
    public void Help()
    {
        if (_abandoned) return;
        var work = Work();
        if (!_abandoned) work.Help();
    }

    /// <summary>Gives up what is not made yet: the batch is never taken after this.</summary>
    public void Abandon()
    {
        _abandoned = true;
        _work?.Abandon();
    }

    /// <summary>
    /// A switch takes the batch: pool workers join in on what is left, as for a batch begun at the switch (the one
    /// worker making it ahead may not even have started).
    /// </summary>
    public void Hurry() => Work().Hurry(PerWorker);

    /// <summary>Makes what no worker has claimed yet, then waits for the rest (on the main thread).</summary>
    public void Finish() => Work().Finish();

    /// <summary>The next component in scene order; a failed creation is thrown here.</summary>
    public Component Take(ComponentBlueprint bp)
    {
        int i = _taken++;
        if (!ReferenceEquals(_blueprints[i], bp)) throw new InvalidOperationException("components taken out of scene order");
        _failed[i]?.Throw();
        return _made[i]!;
    }
}
