using System.Runtime.ExceptionServices;

namespace Alphabet.Engine;

/// <summary>
/// The components of a scene, made side by side while the main thread takes the old scene down. Pool workers and
/// then the main thread claim blueprints in scene order from one counter and make them; the main thread waits for
/// the last, then hands them to their objects in that order (<see cref="Take"/>), exactly as if it had made each
/// there. Making a component touches nothing but the component (see <see cref="Component"/>; the load makes every
/// kind on trial on pool threads already), so a worker owns what it makes and never touches the world, and the
/// main thread reads the results only after the count of those left has reached zero. A creation that fails is
/// thrown again where the main thread would have made that component, with what came before it built.
/// </summary>
internal sealed class ComponentBatch
{
    /// <summary>Blueprints per worker: a scene of fewer is made on the main thread alone.</summary>
    private const int PerWorker = 24;
    private const int MaxWorkers = 3;

    private readonly ComponentBlueprint[] _blueprints;
    private readonly Component?[] _made;
    private readonly ExceptionDispatchInfo?[] _failed;
    private readonly ManualResetEventSlim _allMade = new(false);
    private int _next;
    private int _left;
    private int _taken;

    private ComponentBatch(ComponentBlueprint[] blueprints)
    {
        _blueprints = blueprints;
        _made = new Component?[blueprints.Length];
        _failed = new ExceptionDispatchInfo?[blueprints.Length];
        _left = blueprints.Length;
        if (_left == 0) _allMade.Set();
    }

    /// <summary>Starts making the scene's components on pool workers, in the order building the scene takes them.</summary>
    public static ComponentBatch Start(SceneBlueprint scene)
    {
        var list = new List<ComponentBlueprint>();
        foreach (var o in scene.Objects) Gather(o, list);
        var batch = new ComponentBatch([.. list]);
        int workers = Math.Min(Math.Min(MaxWorkers, Environment.ProcessorCount - 1), list.Count / PerWorker);
        for (int i = 0; i < workers; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static b => b.MakeUntilNoneLeft(), batch, preferLocal: false);
        return batch;
    }

    private static void Gather(ObjectBlueprint bp, List<ComponentBlueprint> into)
    {
        into.AddRange(bp.Components);
        foreach (var child in bp.Children) Gather(child, into);
    }

    /// <summary>Makes what no worker has claimed yet, then waits for the workers' last (on the main thread).</summary>
    public void Finish()
    {
        MakeUntilNoneLeft();
        _allMade.Wait();
    }

    /// <summary>The next component in scene order; a failed creation is thrown here.</summary>
    public Component Take(ComponentBlueprint bp)
    {
        int i = _taken++;
        if (!ReferenceEquals(_blueprints[i], bp)) throw new InvalidOperationException("components taken out of scene order");
        _failed[i]?.Throw();
        return _made[i]!;
    }

    private void MakeUntilNoneLeft()
    {
        int n = _blueprints.Length;
        for (int i = Interlocked.Increment(ref _next) - 1; i < n; i = Interlocked.Increment(ref _next) - 1)
        {
            try { _made[i] = _blueprints[i].Create(); }
            catch (Exception e) { _failed[i] = ExceptionDispatchInfo.Capture(e); }
            if (Interlocked.Decrement(ref _left) == 0) _allMade.Set();
        }
    }
}
