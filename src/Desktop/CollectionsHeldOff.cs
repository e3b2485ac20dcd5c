using System.Runtime;

namespace Alphabet.Desktop;

/// <summary>
/// Holds collections off while the assets load. A load allocates ~50 MB in a burst on many threads and much of it
/// stays, so a collection in the middle stops every reader while it copies what stays: measured ~65 ms of a first
/// load's ~210. The garbage is collected later instead (~20 MB more at the peak). One hold at a time; past the size
/// the runtime collects as usual.
/// </summary>
internal sealed class CollectionsHeldOff : IDisposable
{
    private const long Size = 96L << 20;
    private static int s_held;
    private readonly bool _held;

    public CollectionsHeldOff()
    {
        if (Interlocked.CompareExchange(ref s_held, 1, 0) != 0) return;
        try { _held = GC.TryStartNoGCRegion(Size); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { }
        if (!_held) Volatile.Write(ref s_held, 0);
    }

    public void Dispose()
    {
        if (!_held) return;
        // Not held any more when the load allocated past the size and the runtime collected.
        try { if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
        Volatile.Write(ref s_held, 0);
    }
}
