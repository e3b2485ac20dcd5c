using System.Runtime.ExceptionServices;

namespace Alphabet.Engine.SceneData;

/// <summary>A read's value or the fault it ended in, and the components it made on trial.</summary>
internal sealed record ReadResult(object? Value, ExceptionDispatchInfo? Fault, TrialList Trials);

/// <summary>A file (or generated piece) being read on the pool, by the name its faults give.</summary>
internal readonly record struct PendingRead(string Display, Task<ReadResult> Read);

/// <summary>
/// The reads of one load, each on the thread pool on its own. A read keeps its fault rather than throwing it,
/// so the load can take results in file order and report the first fault in that order.
/// </summary>
internal sealed class ParallelReads
{
    /// <summary>
    /// How many threads a load reads and makes trials on. More only contend for the managed heap's allocation lock:
    /// on 15 cores a one-frame run took 10-12% less time with five to eight than with four, for 4-7% more processor
    /// time, and no less with more.
    /// </summary>
    internal static readonly int Workers = Math.Clamp(Environment.ProcessorCount, 1, 6);

    private readonly TaskScheduler _scheduler;
    private readonly Trials _trials;
    private readonly List<Task> _started = new();

    public ParallelReads()
    {
        _scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Workers).ConcurrentScheduler;
        _trials = new Trials(_scheduler);
    }

    public PendingRead Start(string display, Func<TrialList, object> read)
    {
        // A read waits only for work on threads of its own (the materials, the clips, the families' materials made on
        // the load's thread) or already running (a type's fields, a family's piece another read is making), never for a
        // read, trial or pool item not yet begun, so a few workers cannot all end up waiting on work queued behind them.
        var task = Task.Factory.StartNew(() =>
        {
            var list = new TrialList(_trials);
            try { return new ReadResult(read(list), null, list); }
            catch (Exception e) { return new ReadResult(null, ExceptionDispatchInfo.Capture(e), list); }
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _scheduler);
        _started.Add(task);
        return new PendingRead(display, task);
    }

    /// <summary>The read's value, or its first fault in reading order: a component that cannot be made, or its own.</summary>
    public static object Take(PendingRead pending)
    {
        var result = pending.Read.GetAwaiter().GetResult();
        result.Trials.Check();
        result.Fault?.Throw();
        return result.Value!;
    }

    /// <summary>Waits for every read and trial begun, so that none goes on once the load is over.</summary>
    public void WaitAll()
    {
        try { Task.WaitAll(_started); }
        catch (AggregateException) { }
        _trials.WaitAll();
    }
}
