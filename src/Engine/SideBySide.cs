using System.Runtime.ExceptionServices;

namespace Alphabet.Engine;

/// <summary>
/// Work of many independent pieces shared between the thread that asks and a few pool workers: each claims the next
/// piece from one counter, so pieces start in order, and whoever asked takes part once it is free (<see cref="Finish"/>),
/// then waits for the pieces others are still on. Too little work for more than one runs on the asking thread
/// alone. A piece must touch only what it owns (never the world); its results may be read once
/// <see cref="Finish"/> has returned. A failure is thrown from <see cref="Finish"/>: the first piece's that failed.
/// </summary>
public sealed class SideBySide
{
    private const int MaxWorkers = 4;

    private readonly int _count;
    private readonly Action<int> _piece;
    private readonly ManualResetEventSlim _allDone = new(false);
    private int _next;
    private int _left;
    private int _failedAt = int.MaxValue;
    private ExceptionDispatchInfo? _failure;

    private SideBySide(int count, Action<int> piece)
    {
        _count = count;
        _piece = piece;
        _left = count;
        if (count == 0) _allDone.Set();
    }

    /// <summary>
    /// Starts the pieces 0..count-1 on up to <paramref name="maxWorkers"/> pool workers (four by default), one per
    /// <paramref name="perWorker"/> pieces beyond the first lot.
    /// </summary>
    public static SideBySide Start(int count, int perWorker, Action<int> piece, int maxWorkers = MaxWorkers)
    {
        var work = new SideBySide(count, piece);
        work.StartWorkers(count, perWorker, maxWorkers);
        return work;
    }

    private void StartWorkers(int pieces, int perWorker, int maxWorkers = MaxWorkers)
    {
        int workers = Math.Min(Math.Min(maxWorkers, Environment.ProcessorCount - 1), pieces / perWorker - 1);
        for (int i = 0; i < workers; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static w => w.RunUntilNoneLeft(), this, preferLocal: false);
    }

    /// <summary>Starts pool workers on the pieces not yet claimed, as <see cref="Start"/> would for that many.</summary>
    public void Hurry(int perWorker) => StartWorkers(_count - Math.Min(Volatile.Read(ref _next), _count), perWorker);

    /// <summary>
    /// The pieces 0..count-1 with no worker started: whoever calls <see cref="Help"/> takes part, and
    /// <see cref="Finish"/> makes what is left.
    /// </summary>
    public static SideBySide Unstarted(int count, Action<int> piece) => new(count, piece);

    /// <summary>Whether every piece is done.</summary>
    public bool Done => _allDone.IsSet;

    /// <summary>Runs pieces no one has claimed yet until none is left (from any thread but the one that will finish).</summary>
    public void Help() => RunUntilNoneLeft();

    /// <summary>
    /// Claims every piece not yet begun, so none is run: the work is given up, and no one may wait for it after this.
    /// A piece already running still ends on its own thread.
    /// </summary>
    public void Abandon() => Interlocked.Exchange(ref _next, _count);

    /// <summary>
    /// Runs every piece, side by side when there are enough; returns when all are done. It waits only for pieces
    /// someone has begun, never for a pool worker to turn up: with none free, the asking thread runs them all.
    /// </summary>
    public static void For(int count, int perWorker, Action<int> piece, int maxWorkers = MaxWorkers)
    {
        if (count < 2 * perWorker)
        {
            for (int i = 0; i < count; i++) piece(i);
            return;
        }
        Start(count, perWorker, piece, maxWorkers).Finish();
    }

    /// <summary>Runs what no worker has claimed yet, then waits for the pieces still running.</summary>
    public void Finish()
    {
        RunUntilNoneLeft();
        _allDone.Wait();
        _failure?.Throw();
    }

    private void RunUntilNoneLeft()
    {
        for (int i = Interlocked.Increment(ref _next) - 1; i < _count; i = Interlocked.Increment(ref _next) - 1)
        {
            try { _piece(i); }
            catch (Exception e)
            {
                lock (_allDone)
                    if (i < _failedAt) { _failedAt = i; _failure = ExceptionDispatchInfo.Capture(e); }
            }
            if (Interlocked.Decrement(ref _left) == 0) _allDone.Set();
        }
    }
}
