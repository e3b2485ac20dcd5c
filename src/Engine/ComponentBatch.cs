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

    private readonly ComponentBlueprint[] _blueprints;
    private readonly Component?[] _made;
    private readonly ExceptionDispatchInfo?[] _failed;
    private readonly SideBySide _work;
    private int _taken;

    private ComponentBatch(SceneBlueprint scene, bool started)
    {
        Scene = scene;
        var list = new List<ComponentBlueprint>();
        foreach (var o in scene.Objects) Gather(o, list);
        _blueprints = [.. list];
        _made = new Component?[_blueprints.Length];
        _failed = new ExceptionDispatchInfo?[_blueprints.Length];
        _work = started ? SideBySide.Start(_blueprints.Length, PerWorker, Make) : SideBySide.Unstarted(_blueprints.Length, Make);
    }

    public SceneBlueprint Scene { get; }

    /// <summary>The number of components the scene has.</summary>
    public int Count => _blueprints.Length;

    /// <summary>Starts making the scene's components, in the order building the scene takes them.</summary>
    public static ComponentBatch Start(SceneBlueprint scene) => new(scene, started: true);

    /// <summary>
    /// The scene's components, to be made ahead by whoever calls <see cref="Help"/> (a pool worker); the switch
    /// that takes them makes what is still left in <see cref="Finish"/>.
    /// </summary>
    public static ComponentBatch Ahead(SceneBlueprint scene) => new(scene, started: false);

    /// <summary>Whether every component is made.</summary>
    public bool Done => _work.Done;

    /// <summary>Makes the components no one has claimed yet (off the main thread).</summary>
    public void Help() => _work.Help();

    /// <summary>Gives up what is not made yet: the batch is never taken after this.</summary>
    public void Abandon() => _work.Abandon();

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

    /// <summary>Makes what no worker has claimed yet, then waits for the rest (on the main thread).</summary>
    public void Finish() => _work.Finish();

    /// <summary>The next component in scene order; a failed creation is thrown here.</summary>
    public Component Take(ComponentBlueprint bp)
    {
        int i = _taken++;
        if (!ReferenceEquals(_blueprints[i], bp)) throw new InvalidOperationException("components taken out of scene order");
        _failed[i]?.Throw();
        return _made[i]!;
    }
}
