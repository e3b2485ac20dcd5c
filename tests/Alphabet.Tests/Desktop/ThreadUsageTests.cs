/*
 * Checks how a slow logic frame is explained from the thread's own readings (processor time, page
 * faults, waits, preemptions) and how a session reports it. The first two tests feed made-up
 * readings through Used, so their results are exact on any system. The others take real readings
 * or step a real Session, and run only where ThreadUsage is available. Those assert ratios, lower
 * bounds, counts and the wording of lines rather than exact times, which differ from run to run.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Alphabet.Desktop;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

public class ThreadUsageTests
{
    /// <summary>
    /// Builds a reading from milliseconds, which the record holds as whole nanoseconds: 0.2 becomes
    /// 200,000. Major faults are fixed at 0, so the faults argument counts minor ones alone.
    /// </summary>
    private static ThreadUsage Used(double cpuMs, long preempted = 0, long waited = 0, long faults = 0) =>
        new((long)(cpuMs * 1e6), faults, 0, waited, preempted);

    /// <summary>
    /// Columns: wall ms, processor ms, preemptions, waits, whether a scene started, expected cause.
    /// The scene flag decides only once processor time is itself over the budget: 1.3 ms gives
    /// SceneStart, while 0.2 ms with the flag set gives Preempted.
    /// </summary>
    public static TheoryData<double, double, long, long, bool, SlowFrames.Cause> Causes => new()
    {
        // Within the budget nothing is blamed, however the time went.
        { 0.5, 0.1, 3, 2, false, SlowFrames.Cause.None },
        { 0.4, 0.4, 0, 0, true, SlowFrames.Cause.None },
        // Own processor time over the budget is the frame's own work, preempted or not; a scene's load when it started one.
        { 2.0, 0.6, 1, 0, false, SlowFrames.Cause.OwnWork },
        { 0.7, 0.51, 0, 0, false, SlowFrames.Cause.OwnWork },
        { 1.4, 1.3, 0, 0, true, SlowFrames.Cause.SceneStart },
        // Under it: the core was taken away, or the thread waited (preemption is named first when both), whatever the frame did.
        { 4.0, 0.2, 1, 1, true, SlowFrames.Cause.Preempted },
        { 1.5, 0.3, 0, 2, false, SlowFrames.Cause.Waited },
        { 0.9, 0.3, 0, 0, false, SlowFrames.Cause.Unexplained },
    };

    /// <summary>
    /// The budget is 0.5 ms for each row, so the row with a wall time of exactly 0.5 shows that a
    /// frame must go over it to count as slow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Causes))]
    public void ASlowFrameIsPutDownToItsCause(double wallMs, double cpuMs, long preempted, long waited, bool sceneStarted, SlowFrames.Cause cause) =>
        Assert.Equal(cause, SlowFrames.Classify(wallMs, Used(cpuMs, preempted, waited), 0.5, sceneStarted));

    [Fact]
    public void TheSlowLineCountsEachCauseAndNamesTheWorstFrame()
    {
        var s = new SlowFrames(0.5);
        // With no slow frame the line ends at the bracket, without a worst frame.
        Assert.Equal("logic frames over 0.5 ms after the first second: 0 of 7 (scene start 0, own work 0, preempted 0, waiting 0, no switch seen 0; 0 page faults and 0 with a collection in them)",
            Session.SlowLine(s, 7));
        // Within the budget, so neither this frame nor its 50 faults may show in the totals below.
        s.Add(61, 0.2, Used(0.2, faults: 50));
        s.Add(62, 1.25, Used(0.9, faults: 12), collected: true);
        s.Add(63, 3.5, Used(0.1, preempted: 2, faults: 1));
        s.Add(64, 0.8, Used(0.1, waited: 1));
        s.Add(65, 1.1, Used(1.0), sceneStarted: true);
        // The faults are 12 + 1 from frames 62 and 63. The worst frame goes by wall time: 63 took
        // 3.5 ms though its own work was only 0.1 ms. The 90 is the caller's figure, not a count
        // of the Add calls.
        Assert.Equal("logic frames over 0.5 ms after the first second: 4 of 90 (scene start 1, own work 1, preempted 1, waiting 1, no switch seen 0; 13 page faults and 1 with a collection in them)"
            + "; worst frame 63: 3.500 ms, own 0.100 ms, preempted 2, waited 0, page faults 1 minor 0 major",
            Session.SlowLine(s, 90));
    }

    [LinuxFact]
    public void TheThreadsReadingsFollowItsWorkItsWaitsAndItsFreshPages()
    {
        var start = ThreadUsage.Now();
        // Work on this thread alone shows as its processor time; another thread's does not.
        var other = new Thread(() => _sink = Spin(50_000_000));
        other.Start();
        // Joining before the next reading puts all of the other thread's work inside the first
        // interval, and keeps the two writes to _sink apart.
        other.Join();
        var afterOther = ThreadUsage.Now();
        _sink = Spin(50_000_000);
        var afterOwn = ThreadUsage.Now();
        // Both intervals hold the same amount of spinning, so a reading of the whole process would
        // make them about equal and fail the factor of 4. The first is not zero, since starting
        // and joining a thread costs this one a little.
        Assert.True((afterOwn - afterOther).CpuNanoseconds > 4 * (afterOther - start).CpuNanoseconds,
            $"own {(afterOwn - afterOther).CpuNanoseconds} ns against {(afterOther - start).CpuNanoseconds} ns while another thread worked");

        // Each sleep gives up the core at least once, hence at least three waits.
        for (int i = 0; i < 3; i++) Thread.Sleep(1);
        var afterSleep = ThreadUsage.Now();
        Assert.True((afterSleep - afterOwn).Waits >= 3, $"{(afterSleep - afterOwn).Waits} waits over three sleeps");

        // Fresh pages from the system fault in as they are first written.
        const int size = 16 << 20;
        IntPtr block = Marshal.AllocHGlobal(size);
        try
        {
            var before = ThreadUsage.Now();
            // One write every 4096 bytes, 4096 writes over the 16 MiB, reaches every page of that
            // size or larger.
            for (int i = 0; i < size; i += 4096) Marshal.WriteByte(block, i, 1);
            var touched = ThreadUsage.Now() - before;
            Assert.True(touched.MinorFaults > 0 && touched.MajorFaults >= 0, $"{touched.MinorFaults} minor faults over 16 MiB of fresh pages");
        }
        finally { Marshal.FreeHGlobal(block); }
    }

    [LinuxFact]
    public void TheReportSaysHowMuchOfTheSteadyLogicWasTheThreadsOwnAndWhatTheSpawnFramesTook()
    {
        var world = new World(0) { Log = new MemoryLogSink() };
        var template = new ObjectBlueprint { Name = "Block" };
        world.CreateObject("Spawner").AddComponent(new Spawner(template, every: 20));
        var session = new Session(world);
        // At 60 steps a second the first 60 frames fall in the first second, which leaves 30 of
        // the 90 as steady ones.
        for (int i = 0; i < 90; i++) session.Step(1f / 60f);
        var lines = session.Report().Split('\n');
        // The lines before stay as they were; tools read them.
        Assert.StartsWith("logic time after the first second: median", lines[^4]);
        Assert.StartsWith("logic processor time after the first second (the main thread's own): median", lines[^3]);
        Assert.StartsWith("logic frames over 0.5 ms after the first second: ", lines[^2]);
        Assert.Contains(" of 30 (", lines[^2]);
        // Frames 20, 40, 60 and 80 copied the template in.
        Assert.StartsWith("logic time of the 4 frames that spawned: median", lines[^1]);
        Assert.Contains("; own processor time max ", lines[^1]);
        // The spawn figures also take in frames 20 and 40, from the first second; the steady ones
        // do not.
        Assert.Equal((30, 4), (session.SteadyLogicCpu.Count, session.SpawnLogicCpu.Count));
    }

    [LinuxFact]
    public void TheReportGivesTheFramesThatStartedAScene()
    {
        var world = new World(0) { Log = new MemoryLogSink() };
        var next = new SceneBlueprint("Next");
        next.Objects.Add(new ObjectBlueprint { Name = "Block" });
        // The provider knows "Next" alone and answers null for any other name.
        world.SceneProvider = name => name == "Next" ? next : null;
        world.CreateObject("Switcher").AddComponent(new Switcher(at: 70));
        var session = new Session(world);
        for (int i = 0; i < 90; i++) session.Step(1f / 60f);
        var line = session.Report().Split('\n')[^1];
        // Only the frame that switched; the scene the world began with came before any frame.
        Assert.StartsWith("logic time of the 1 frame that started a scene: median", line);
        Assert.Contains("; own processor time median ", line);
        Assert.Equal(("Next", 1L), (world.SceneName, session.SceneStartLogicCpu.Count));
    }

    private sealed class Switcher(int at) : Component
    {
        public override void Update()
        {
            // Equality, not "at or after", so that the load is asked for on one frame only.
            if (World.Frame == at) World.LoadScene("Next");
        }
    }

    private sealed class Spawner(ObjectBlueprint template, int every) : Component
    {
        public override void Update()
        {
            if (World.Frame % every == 0) World.Instantiate(template, Vector3.Zero, World.KeepTemplateRotation);
        }
    }

    /// <summary>
    /// Keeps Spin's result in use, so that the loop cannot be dropped as dead code.
    /// </summary>
    private static long _sink;

    private static long Spin(long n)
    {
        long x = 0;
        // Each step needs the x before it, so the loop has to be run through and equal n means
        // equal work.
        for (long i = 0; i < n; i++) x += i ^ (x >> 3);
        return x;
    }
}

/// <summary>A test of what only Linux measures: skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // Setting Skip makes the runner report the test as skipped, with this reason, instead of
        // running it.
        if (!ThreadUsage.Available) Skip = "the thread's figures come from Linux";
    }
}
