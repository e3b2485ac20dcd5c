namespace Alphabet.Desktop;

/// <summary>
/// The load runs on the thread pool, which starts its threads one at a time as work waits for them: a load's first
/// tasks waited for threads still to come, or were run one after another by the thread that waited for them. The
/// threads are asked for at once instead, while the command line is read.
/// </summary>
internal static class PoolStart
{
    /// <summary>How long a thread that has come up waits for the others, at most: on a busy machine they come late, and the load should not wait for them.</summary>
    private static readonly TimeSpan MostWait = TimeSpan.FromMilliseconds(2);

    /// <summary>Has the pool bring up <paramref name="threads"/> threads: each work item holds its thread until all have one.</summary>
    public static void Begin(int threads)
    {
        var up = new CountdownEvent(threads);
        for (int i = 0; i < threads; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static u =>
            {
                u.Signal();
                u.Wait(MostWait);
            }, up, preferLocal: false);
    }
}
