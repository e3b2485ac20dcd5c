using System.Runtime.InteropServices;

namespace Alphabet.Desktop;

/// <summary>How the C library's allocator keeps what the native side frees.</summary>
internal static unsafe partial class NativeHeap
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

    private static bool _cannotTrim;

    /// <summary>
    /// Gives the heap's free pages back to the system, wherever they lie in it: textures freed in numbers leave
    /// holes between blocks still held, which the trim threshold (the heap's top only) never returns. It takes a
    /// millisecond or two, so it is for a frame with little else to do. Main thread.
    /// </summary>
    public static void GiveBackFree()
    {
        if (!OperatingSystem.IsLinux() || _cannotTrim) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _cannotTrim = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    // Below this a block stays in the heap: small ones fill its gaps and are not worth two system calls.
    private const int OwnMappingBytes = 64 << 10;

    /// <summary>
    /// A block for memory that lives briefly (a face's picture in the making), from a mapping of its own when large:
    /// freed, it goes back to the system whole. Taken from the heap, the pictures a scene's first frames make and
    /// free left their room resident between blocks that outlived them (Home: 5-8 MiB after its first faces).
    /// </summary>
    public static void* AllocBlock(nuint bytes)
    {
        if (!OperatingSystem.IsLinux() || bytes < OwnMappingBytes) return NativeMemory.Alloc(bytes);
        var p = MMap(null, bytes, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        return p == (void*)-1 ? throw new OutOfMemoryException($"no memory for a block of {bytes} bytes") : p;
    }

    /// <summary>Frees a block <see cref="AllocBlock"/> gave, of the size it was asked for.</summary>
    public static void FreeBlock(void* block, nuint bytes)
    {
        if (block is null) return;
        if (!OperatingSystem.IsLinux() || bytes < OwnMappingBytes) NativeMemory.Free(block);
        else _ = MUnmap(block, bytes);
    }

    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 0x02, MapAnonymous = 0x20;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial void* MMap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int MUnmap(void* addr, nuint length);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
