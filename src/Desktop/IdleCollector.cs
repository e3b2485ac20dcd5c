namespace Alphabet.Desktop;

/// <summary>
/// Collects the young generation between frames, outside the world's step, once the frames since the last
/// collection have allocated <see cref="DueBytes"/>. A collection the allocator starts itself happens inside
/// whatever frame allocates past the budget, a spawn's say, and costs that frame 0.3-9 ms (the more so the more of
/// a fresh scene it has to promote); started here, well before the budget is reached, it falls in the time a paced
/// frame waits anyway. Frames that allocate nothing (the steady ones) never collect.
/// </summary>
public sealed class IdleCollector
{
    /// <summary>Far below the allocator's own young budget (megabytes, however small the processor's cache).</summary>
    public const long DueBytes = 1 << 20;

    private long _since;
    private int _collections = -1;

    /// <summary>
    /// Whether a collection is due, given the bytes allocated so far and the young collections so far. The first look
    /// says yes: all the load and the scene made is still young, and promoting it costs the most, so it is done while
    /// the scene starts rather than in a later frame.
    /// </summary>
    public bool Due(long allocated, int collections)
    {
        if (_collections < 0) return true;
        // A collection since the last look (the allocator's own, or another's) starts the count afresh.
        if (collections != _collections) Note(allocated, collections);
        return allocated - _since >= DueBytes;
    }

    /// <summary>Starts the count from these readings (after a collection).</summary>
    public void Note(long allocated, int collections)
    {
        _since = allocated;
        _collections = collections;
    }

    /// <summary>Collects the young generation if it is due (call it between frames, on the main thread).</summary>
    public bool CollectIfDue()
    {
        if (!Due(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0))) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Note(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0));
        return true;
    }
}
