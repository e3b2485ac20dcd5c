using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>
/// Steps a world one frame at a time and feeds it its input: the input script's events of that frame,
/// the pointer queue and one accelerometer sample a frame. Knows nothing of windows, so tests drive it directly.
/// </summary>
public sealed class Session
{
    private readonly InputScript? _script;
    private int _nextEvent;
    private readonly Stopwatch _watch = new();
    private double _worldSeconds;

    public Session(World world, InputScript? script = null, int? frameLimit = null, TextWriter? listObjectsTo = null, int listObjectsAfter = 1)
    {
        World = world;
        _script = script;
        FrameLimit = frameLimit;
        ListObjectsTo = listObjectsTo;
        ListObjectsAfter = listObjectsAfter;
    }

    public World World { get; }
    /// <summary>The run's trace, written out after every frame; a failed write finishes the session.</summary>
    public TraceWriter? Trace { get; init; }
    public PointerFeed Pointer { get; } = new();
    public int? FrameLimit { get; }
    public TextWriter? ListObjectsTo { get; }
    /// <summary>The frame after which the objects are listed to <see cref="ListObjectsTo"/>.</summary>
    public int ListObjectsAfter { get; }
    /// <summary>The device reading while no arrow is held (a script's tilt changes it).</summary>
    public Vector3 BaseTilt { get; set; } = Tilt.Resting;
    public int FramesRun { get; private set; }
    public bool Finished => TraceFailure is not null || ListingFailure is not null || World.QuitRequested || (FrameLimit is { } n && FramesRun >= n);
    /// <summary>Why the trace took no more lines; the run stops at the end of that frame.</summary>
    public string? TraceFailure { get; private set; }
    /// <summary>Why the object listing could not be written (standard output full, say); the run stops with that frame.</summary>
    public string? ListingFailure { get; private set; }
    /// <summary>Whether the frame to list objects after was run.</summary>
    public bool Listed => ListObjectsTo is null || FramesRun >= ListObjectsAfter;
    /// <summary>Logic time (the world's step) of every frame.</summary>
    public FrameStats Logic { get; } = new();
    /// <summary>Logic time of the frames after the first second of world time, when code has run once.</summary>
    public FrameStats SteadyLogic { get; } = new();
    /// <summary>The main thread's own processor time in the logic of the frames after the first second (not the time others had the core).</summary>
    public FrameStats SteadyLogicCpu { get; } = new();
    /// <summary>The logic frames after the first second over the budget, each with its cause.</summary>
    public SlowFrames SteadySlow { get; } = new(SlowLogicMs);
    /// <summary>Logic time of the frames that copied a template in (and started no scene), from the first frame on.</summary>
    public FrameStats SpawnLogic { get; } = new();
    /// <summary>The main thread's own processor time in those frames.</summary>
    public FrameStats SpawnLogicCpu { get; } = new();
    /// <summary>Logic time of the frames that started a scene (a tap on a start button), from the first frame on; a run has few.</summary>
    public FrameStats SceneStartLogic { get; } = new(1024);
    /// <summary>The main thread's own processor time in those frames.</summary>
    public FrameStats SceneStartLogicCpu { get; } = new(1024);
    /// <summary>A logic frame's budget, above which the report says why a frame took longer.</summary>
    public const double SlowLogicMs = 0.5;
    /// <summary>Whole frames as the window measures them (empty headless).</summary>
    public FrameStats Frames { get; } = new();
    /// <summary>Where the run drew, for the report ("headless", or the window's quality and renderer).</summary>
    public string DrawnIn { get; set; } = "headless";
    /// <summary>Milliseconds from process start until the first frame was done (drawn, in the window).</summary>
    public double? FirstFrameMs => _firstFrameAt is { } at ? (at - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds : null;

    // Only the clock is read at the first frame (in universal time: local time first reads the time zone); the
    // process's start time is looked up when the report asks, not in a one-frame run's last steps.
    private DateTime? _firstFrameAt;

    /// <summary>Runs one frame. Arrow directions come from the window's keys (x: -1..1, y: -1..1).</summary>
    public void Step(float dt, int arrowX = 0, int arrowY = 0, bool escape = false)
    {
        int frame = World.Frame + 1;
        while (_script is not null && _nextEvent < _script.Events.Count && _script.Events[_nextEvent].Frame <= frame)
        {
            var e = _script.Events[_nextEvent++];
            switch (e.Kind)
            {
                case InputEventKind.Press: Pointer.Press(new Vector2(e.Value.X, e.Value.Y)); break;
                case InputEventKind.Move: Pointer.Move(new Vector2(e.Value.X, e.Value.Y)); break;
                case InputEventKind.Release: Pointer.Release(); break;
                case InputEventKind.Tilt: BaseTilt = e.Value; break;
                case InputEventKind.Key:
                    switch (e.Key)
                    {
                        case "Escape": escape = true; break;
                        case "Left": arrowX -= 1; break;
                        case "Right": arrowX += 1; break;
                        case "Up": arrowY += 1; break;
                        case "Down": arrowY -= 1; break;
                    }
                    break;
            }
        }
        if (escape) World.Quit();

        Pointer.Apply(World.Input, World.ScreenHeight);
        arrowX = Math.Clamp(arrowX, -1, 1);
        arrowY = Math.Clamp(arrowY, -1, 1);
        World.Input.AddAcceleration(arrowX == 0 && arrowY == 0 ? BaseTilt : Tilt.FromArrows(arrowX, arrowY), dt);

        int scenes = World.ScenesLoaded, spawns = World.Spawns, collections = GC.CollectionCount(0);
        var usedBefore = ThreadUsage.Now();
        _watch.Restart();
        World.Step(dt);
        _watch.Stop();
        var used = ThreadUsage.Now() - usedBefore;
        double ms = _watch.Elapsed.TotalMilliseconds;
        Logic.Add(ms);
        if (World.Spawns != spawns && World.ScenesLoaded == scenes)
        {
            SpawnLogic.Add(ms);
            SpawnLogicCpu.Add(used.CpuMilliseconds);
        }
        if (World.ScenesLoaded != scenes)
        {
            SceneStartLogic.Add(ms);
            SceneStartLogicCpu.Add(used.CpuMilliseconds);
        }
        if (_worldSeconds >= 1.0)
        {
            SteadyLogic.Add(ms);
            SteadyLogicCpu.Add(used.CpuMilliseconds);
            SteadySlow.Add(World.Frame, ms, used, World.ScenesLoaded != scenes, GC.CollectionCount(0) != collections);
        }
        _worldSeconds += dt;
        FramesRun++;

        if (FramesRun == ListObjectsAfter && ListObjectsTo is { } to)
        {
            try
            {
                foreach (var line in ObjectLines(World)) to.WriteLine(line);
                to.Flush();
            }
            catch (Exception e) when (WriteFailure.Is(e)) { ListingFailure = WriteFailure.Reason(e); }
        }
        try { Trace?.Commit(); }
        catch (TraceWriteException e) { TraceFailure = e.Message; }
    }

    /// <summary>Young-generation collections between frames, so the world's steps do not pay for them.</summary>
    public IdleCollector Collector { get; } = new();

    /// <summary>Housekeeping between two frames, outside the logic's time: a collection when one is due (none after the last frame).</summary>
    public void BetweenFrames()
    {
        if (!Finished) Collector.CollectIfDue();
    }

    /// <summary>Wall time of a whole frame (logic, drawing, waiting), as the window measures it.</summary>
    public void RecordFrameTime(double milliseconds) => Frames.Add(milliseconds);

    /// <summary>Notes the first frame's end, once, as time since the process started.</summary>
    public void MarkFirstFrame()
    {
        _firstFrameAt ??= DateTime.UtcNow;
    }

    /// <summary>Each active object's name (escaped) and screen centre, x and y from the top left ("-" behind the camera or not finite).</summary>
    public static IEnumerable<string> ObjectLines(World world)
    {
        var cam = world.MainCamera;
        foreach (var o in world.Objects)
        {
            if (!SceneObject.Exists(o) || !o.IsLive || !o.ActiveInHierarchy) continue;
            // Escaped, so a name cannot hold a TAB or end the line.
            var name = Quoting.Escape(o.Name, backslash: true);
            var s = cam?.WorldToScreenPoint(o.Transform.Position) ?? new Vector3(0, 0, -1);
            float y = world.ScreenHeight - s.Y;
            // Behind the camera, or nowhere to be found (a degenerate camera, a position that overflowed).
            if (!(s.Z > 0f) || !float.IsFinite(s.X) || !float.IsFinite(y)) { yield return $"{name}\t-\t-"; continue; }
            yield return string.Create(CultureInfo.InvariantCulture, $"{name}\t{s.X:0.0}\t{y:0.0}");
        }
    }

    public string Report()
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        bool window = Frames.Count > 0;
        w.WriteLine($"frames: {FramesRun} ({DrawnIn})");
        if (FirstFrameMs is { } first) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {first:0} ms after process start"));
        w.WriteLine("frame time: " + Line(window ? Frames : Logic) + (window ? "" : " (headless: logic only)"));
        w.WriteLine("logic time per frame: " + Line(Logic) + string.Create(CultureInfo.InvariantCulture, $", mean {Logic.Mean:0.000} ms"));
        w.WriteLine("logic time after the first second: " + (SteadyLogic.Count == 0 ? "no frames" : Line(SteadyLogic)));
        if (SteadyLogic.Count > 0 && ThreadUsage.Available)
        {
            w.WriteLine("logic processor time after the first second (the main thread's own): " + Line(SteadyLogicCpu));
            w.WriteLine(SlowLine(SteadySlow, SteadyLogic.Count));
        }
        if (SpawnLogic.Count > 0)
            w.WriteLine($"logic time of the {SpawnLogic.Count} frame{(SpawnLogic.Count == 1 ? "" : "s")} that spawned: " + Line(SpawnLogic)
                + (ThreadUsage.Available ? string.Create(CultureInfo.InvariantCulture, $"; own processor time max {SpawnLogicCpu.Max:0.000} ms") : ""));
        if (SceneStartLogic.Count > 0)
            w.WriteLine($"logic time of the {SceneStartLogic.Count} frame{(SceneStartLogic.Count == 1 ? "" : "s")} that started a scene: " + Line(SceneStartLogic)
                + (ThreadUsage.Available ? "; own processor time " + Line(SceneStartLogicCpu) : ""));
        return w.ToString().TrimEnd();
    }

    /// <summary>How many steady frames were over the budget and why, and the worst of them.</summary>
    internal static string SlowLine(SlowFrames s, long frames)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"logic frames over {s.BudgetMs:0.0} ms after the first second: {s.Slow} of {frames} (scene start {s.SceneStart}, own work {s.OwnWork}, preempted {s.Preempted}, waiting {s.Waited}, no switch seen {s.Unexplained}; {s.Faults} page faults and {s.Collected} with a collection in them)");
        if (s.Worst is not { } w) return line;
        var u = w.Usage;
        return line + string.Create(CultureInfo.InvariantCulture,
            $"; worst frame {w.Frame}: {w.WallMs:0.000} ms, own {u.CpuMilliseconds:0.000} ms, preempted {u.Preemptions}, waited {u.Waits}, page faults {u.MinorFaults} minor {u.MajorFaults} major");
    }

    private static string Line(FrameStats s)
    {
        var p = s.Percentiles(50, 95, 99);
        return string.Create(CultureInfo.InvariantCulture,
            $"median {p[0]:0.000} ms, p95 {p[1]:0.000} ms, p99 {p[2]:0.000} ms, max {s.Max:0.000} ms");
    }
}
