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

    private ComponentBatch(ComponentBlueprint[] blueprints)
    {
        _blueprints = blueprints;
        _made = new Component?[blueprints.Length];
        _failed = new ExceptionDispatchInfo?[blueprints.Length];
        _work = SideBySide.Start(blueprints.Length, PerWorker, Make);
    }

    /// <summary>Starts making the scene's components, in the order building the scene takes them.</summary>
    public static ComponentBatch Start(SceneBlueprint scene)
    {
        var list = new List<ComponentBlueprint>();
        foreach (var o in scene.Objects) Gather(o, list);
        return new ComponentBatch([.. list]);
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
