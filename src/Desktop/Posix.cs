using System.Runtime.InteropServices;

namespace Alphabet.Desktop;

/// <summary>The few system calls the app needs that .NET does not offer.</summary>
internal static class Posix
{
    // The numbers below are Linux's; elsewhere the app goes without these calls.
    public static bool Available => OperatingSystem.IsLinux();

    private const int SigXfsz = 25, SigIgn = 1;
    private const int FGetFd = 1, FGetFl = 3, FSetFl = 4, FdCloExec = 1;
    public const int OWrOnly = 0x1, ORdWr = 0x2, OCreat = 0x40, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int FGetLk = 5, FSetLk = 6, FWrLck = 1, FUnLck = 2, SeekSet = 0, EAccess = 13;
    public const int EWouldBlock = 11, ENxio = 6;

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int sig, IntPtr handler);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int cmd, int arg);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [StructLayout(LayoutKind.Sequential)]
    private struct RecordLock
    {
        public short Type, Whence;
        public long Start, Length;
        public int Pid;
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int FcntlLock(int fd, int cmd, ref RecordLock lockInfo);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int Ftruncate(int fd, long length);

    [DllImport("libc", EntryPoint = "strerror")]
    private static extern IntPtr StrError(int errno);

    /// <summary>
    /// A write past a file-size limit then fails with an error, like a full disk, instead of killing the process
    /// halfway through a line.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (Available) Signal(SigXfsz, SigIgn);
    }

    /// <summary>
    /// Whether the descriptor was closed when the process started. A closed one is held by /dev/null from now on,
    /// so no file the app opens takes its number. One the runtime already took for itself (say a pipe of its own)
    /// shows by its close-on-exec flag, which an inherited descriptor cannot have.
    /// </summary>
    public static bool WasClosedAtStart(int fd)
    {
        if (!Available) return false;
        int flags = Fcntl(fd, FGetFd, 0);
        if (flags != -1) return (flags & FdCloExec) != 0;
        int n = Open("/dev/null", ORdWr, 0);
        if (n >= 0 && n != fd) { Dup2(n, fd); Close(n); }
        return true;
    }

    /// <summary>Opens for writing without truncating and without waiting for a pipe's reader: a descriptor, or -1 and the error number.</summary>
    public static int OpenForWriting(string path, out int errno)
    {
        int fd = Open(path, OWrOnly | OCreat | ONonBlock | OCloExec, Convert.ToInt32("644", 8));
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Writes wait again (a pipe whose reader is slow holds the writer instead of failing).</summary>
    public static void MakeBlocking(int fd)
    {
        int flags = Fcntl(fd, FGetFl, 0);
        if (flags != -1) Fcntl(fd, FSetFl, flags & ~ONonBlock);
    }

    /// <summary>
    /// An exclusive lock on the whole file that is not waited for: 0, or the error number (<see cref="EWouldBlock"/>:
    /// another holds it). It is a record lock, held by the process rather than the descriptor: a child forked
    /// meanwhile (until its exec) does not carry it, so the file is free the moment the app closes it.
    /// </summary>
    public static int TryLock(int fd)
    {
        var whole = new RecordLock { Type = FWrLck, Whence = SeekSet };
        if (FcntlLock(fd, FSetLk, ref whole) == 0) return 0;
        int errno = Marshal.GetLastPInvokeError();
        return errno == EAccess ? EWouldBlock : errno;
    }

    /// <summary>Whether another process holds a lock on the file: a trace another run is writing.</summary>
    public static bool LockedByAnother(string path)
    {
        if (!Available) return false;
        int fd = Open(path, ONonBlock | OCloExec, 0);
        if (fd < 0) return false;
        try
        {
            var probe = new RecordLock { Type = FWrLck, Whence = SeekSet };
            return FcntlLock(fd, FGetLk, ref probe) == 0 && probe.Type != FUnLck;
        }
        finally { Close(fd); }
    }

    public static int Truncate(int fd) => Ftruncate(fd, 0) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public static string Describe(int errno) => Marshal.PtrToStringUTF8(StrError(errno)) ?? $"error {errno}";
}
