using System.Runtime.InteropServices;

namespace Alphabet.Desktop;

/// <summary>
/// What the calling thread has used so far: its own processor time and, from the kernel's accounting, its page
/// faults and the times it gave up the processor (waiting) or had it taken away (preempted). Two readings a
/// frame apart tell a slow frame's own work from the time other processes had the core.
/// </summary>
public readonly record struct ThreadUsage(long CpuNanoseconds, long MinorFaults, long MajorFaults, long Waits, long Preemptions)
{
    /// <summary>Whether this system gives these figures (Linux); elsewhere <see cref="Now"/> reads zeros.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    public static ThreadUsage operator -(ThreadUsage a, ThreadUsage b) => new(
        a.CpuNanoseconds - b.CpuNanoseconds, a.MinorFaults - b.MinorFaults, a.MajorFaults - b.MajorFaults,
        a.Waits - b.Waits, a.Preemptions - b.Preemptions);

    public double CpuMilliseconds => CpuNanoseconds / 1e6;
    public long Faults => MinorFaults + MajorFaults;

    private const int ClockThreadCpuTime = 3, RusageThread = 1;

    /// <summary>The calling thread's figures now: two system calls, nothing allocated.</summary>
    public static unsafe ThreadUsage Now()
    {
        if (!Available) return default;
        TimeSpec cpu;
        Rusage r;
        if (ClockGetTime(ClockThreadCpuTime, &cpu) != 0 || GetRusage(RusageThread, &r) != 0) return default;
        return new ThreadUsage(cpu.Seconds * 1_000_000_000 + cpu.Nanoseconds, r.MinorFaults, r.MajorFaults, r.VoluntarySwitches, r.InvoluntarySwitches);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    // struct rusage on 64-bit Linux: two timevals, then fourteen longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, SharedText, UnsharedData, UnsharedStack;
        public long MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals;
        public long VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern unsafe int ClockGetTime(int clock, TimeSpec* time);

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern unsafe int GetRusage(int who, Rusage* usage);
}

/// <summary>
/// The logic frames slower than a budget, each put down to its cause: a scene's start (a frame that loaded a scene
/// and whose own work is over the budget), its own work (the thread's processor time alone is over it), preemption (under it, but the core was taken away), waiting (under it, and the
/// thread gave the core up: a lock, a page read from disk) or no switch seen (on a virtual machine, time its host
/// gave another guest). Bounded memory, nothing allocated per frame.
/// </summary>
public sealed class SlowFrames(double budgetMs)
{
    public double BudgetMs { get; } = budgetMs;
    public long Slow { get; private set; }
    public long SceneStart { get; private set; }
    public long OwnWork { get; private set; }
    public long Preempted { get; private set; }
    public long Waited { get; private set; }
    public long Unexplained { get; private set; }
    /// <summary>Page faults in the slow frames, all causes together.</summary>
    public long Faults { get; private set; }
    /// <summary>Slow frames in which a garbage collection ran.</summary>
    public long Collected { get; private set; }
    /// <summary>The slowest frame by wall time: its number, wall time and usage.</summary>
    public (int Frame, double WallMs, ThreadUsage Usage)? Worst { get; private set; }

    public enum Cause { None, SceneStart, OwnWork, Preempted, Waited, Unexplained }

    /// <summary>Why a frame of this wall time and usage was over the budget, or None when it was not.</summary>
    public static Cause Classify(double wallMs, ThreadUsage used, double budgetMs, bool sceneStarted = false)
    {
        if (wallMs <= budgetMs) return Cause.None;
        if (used.CpuMilliseconds > budgetMs) return sceneStarted ? Cause.SceneStart : Cause.OwnWork;
        if (used.Preemptions > 0) return Cause.Preempted;
        if (used.Waits > 0) return Cause.Waited;
        return Cause.Unexplained;
    }

    public void Add(int frame, double wallMs, ThreadUsage used, bool sceneStarted = false, bool collected = false)
    {
        var cause = Classify(wallMs, used, BudgetMs, sceneStarted);
        if (cause == Cause.None) return;
        Slow++;
        Faults += used.Faults;
        if (collected) Collected++;
        switch (cause)
        {
            case Cause.SceneStart: SceneStart++; break;
            case Cause.OwnWork: OwnWork++; break;
            case Cause.Preempted: Preempted++; break;
            case Cause.Waited: Waited++; break;
            default: Unexplained++; break;
        }
        if (Worst is not { } w || wallMs > w.WallMs) Worst = (frame, wallMs, used);
    }
}
