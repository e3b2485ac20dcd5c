using System.Runtime.InteropServices;

namespace Alphabet.Desktop;

/// <summary>How the C library's allocator keeps what the native side frees.</summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>
    /// Two arenas in all, set before the window's threads start: glibc gives each allocating thread an arena of
    /// its own, and the image memory the renderer's threads free stayed in theirs (20-25 MiB never reused).
    /// Blocks of 128 KiB and more (textures, face pictures) are mapped on their own and given back when freed:
    /// left to itself glibc raises that bound to the largest block freed so far, and the load's and the first
    /// frame's big blocks then stayed in the heap (2-4 MiB).
    /// </summary>
    public static void UseFewArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(ArenaMax, 2);
            _ = MallOpt(MmapThreshold, 128 << 10);
        }
        // Another C library (musl) has no such setting; its allocator does not keep arenas per thread.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
