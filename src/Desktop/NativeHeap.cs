using System.Runtime.InteropServices;

namespace Alphabet.Desktop;

/// <summary>How the C library's allocator keeps what the native side frees.</summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>
    /// Two arenas in all, set before the window's threads start: glibc gives each allocating thread an arena of
    /// its own, and the image memory the renderer's threads free stayed in theirs (20-25 MiB never reused).
    /// The bounds for mapping a block on its own and for giving the heap's top back are fixed well above what the
    /// renderer allocates and frees every frame (blocks of up to a few MiB): at glibc's own bounds, which only
    /// rise as big blocks are freed, each frame mapped and unmapped or grew and shrank the heap tens of times
    /// (300,000 page faults in 300 frames, ~4 ms of system time a frame).
    /// </summary>
    public static void UseFewArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(ArenaMax, 2);
            _ = MallOpt(MmapThreshold, 4 << 20);
            _ = MallOpt(TrimThreshold, 8 << 20);
        }
        // Another C library (musl) has no such setting; its allocator does not keep arenas per thread.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
