using System.Runtime.InteropServices;

namespace Alphabet.Desktop;

/// <summary>How the C library's allocator keeps what the native side frees.</summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameter for the number of arenas.
    private const int ArenaMax = -8;

    /// <summary>
    /// Two arenas in all, set before the window's threads start: glibc gives each allocating thread an arena of
    /// its own, and the image memory the renderer's threads free stayed in theirs (20-25 MiB never reused).
    /// </summary>
    public static void UseFewArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(ArenaMax, 2); }
        // Another C library (musl) has no such setting; its allocator does not keep arenas per thread.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
