using System.Runtime;

namespace Alphabet.Desktop;

/// <summary>
/// Keeps the collector out of the start: the load makes ~15 MB on several threads at once, most of it short-lived
/// (parsed documents, keys, lists), and a collection during it stops every reader while the others spin on the
/// allocator. A one-frame run spent about half its time there. The start runs in a region without collections
/// instead, and the first collection after it frees what the load left. One run at a time has the region (a
/// process holds one); another run at once, in a test host, starts as before.
/// </summary>
internal sealed class QuietStart : IDisposable
{
    /// <summary>
    /// Room for more than what the load and the first frame make (14-18 MB, by the scene); a larger region takes
    /// longer to set up, and every thread waits while it is: 64 MB made a one-frame run 1.5-3 ms slower.
    /// </summary>
    internal const long Budget = 24L << 20;

    private static int _held;
    private bool _on;
    private Task<bool>? _beginning;

    private QuietStart(bool on) => _on = on;
    private QuietStart(Task<bool> beginning) => _beginning = beginning;

    public static QuietStart Begin() => new(TryBegin());

    /// <summary>
    /// Begins the region on a pool thread: beginning one takes a collection (about a millisecond), which the caller
    /// need not wait for; what is allocated meanwhile is collected by it or counts in the region.
    /// </summary>
    public static QuietStart BeginSoon() => new(Task.Run(TryBegin));

    private static bool TryBegin()
    {
        if (Interlocked.CompareExchange(ref _held, 1, 0) != 0) return false;
        bool on = false;
        try { on = GC.TryStartNoGCRegion(Budget); }
        catch (InvalidOperationException) { } // a region someone else began
        catch (ArgumentOutOfRangeException) { } // a collector whose young generation cannot hold it
        if (!on) Volatile.Write(ref _held, 0);
        return on;
    }

    /// <summary>Ends the region (once it is begun); collections go on as usual from here. Once is enough, later calls do nothing.</summary>
    public void Dispose()
    {
        if (_beginning is { } beginning)
        {
            _on = beginning.GetAwaiter().GetResult();
            _beginning = null;
        }
        if (!_on) return;
        _on = false;
        // Already over when the start made more than the budget (the collector then ran as usual) or another thread
        // of the process collected.
        try { if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
        Volatile.Write(ref _held, 0);
    }
}
