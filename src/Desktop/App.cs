using System.Runtime.InteropServices;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;

namespace Alphabet.Desktop;

/// <summary>Sets a run up from its options and runs it headless or in the window. Exit codes: 0 fine, 2 bad input.</summary>
public static class App
{
    public const int BadInput = 2;

    /// <param name="registry">The component registry if it is being made already (a new one otherwise).</param>
    public static int Run(AppOptions o, TextWriter stdout, TextWriter stderr, Task<ComponentRegistry>? registry = null)
    {
        int Fail(string message)
        {
            Message.Write(stderr, message);
            return BadInput;
        }

        // A relative name is found from the working folder, and one removed under the shell has no path left.
        foreach (var (option, path) in new[] { ("--assets", o.AssetsDir), ("--input", o.InputFile), ("--trace", o.TraceFile), ("--screenshot", o.ScreenshotFile) })
            if (path is not null && !Path.IsPathRooted(path) && WorkingFolderIsGone())
                return Fail($"{option}: {Quoting.Quote(path)} is found from the working folder, which is gone (removed while the run's shell was in it)");

        string assetsDir;
        try { assetsDir = o.AssetsDir ?? AssetLibrary.FindAssetsDir(); }
        catch (DirectoryNotFoundException e) { return Fail(e.Message); }

        // A headless run keeps the collector out from the load's start until its first frame is done (the region is
        // begun beside the load, which need not wait for the collection that begins it). A window run does not: the
        // load's garbage would still be there when its drawing memory comes on top (+22-25 MiB at the peak), and the
        // window takes longer to open than the load takes anyway.
        using var quiet = o.Headless ? QuietStart.BeginSoon() : null;
        // The assets load while the window is made: both take a while. It stays hidden until they are good, so a
        // run that fails on them (bad data, no such scene) closes it unseen. Scenes made in code have no file to
        // look for first.
        bool windowed = !o.Headless && HasDisplay() && WindowLibraryProblem() is null;
        // On a thread of its own, as its waits for the pool's reads must not hold a pool worker.
        var loading = Task.Factory.StartNew(() =>
        {
            var made = registry?.GetAwaiter().GetResult() ?? GameComponents.CreateRegistry();
            var lib = AssetLibrary.Load(assetsDir, made);
            // The graph hosts are made from code alone, so the load makes none; the first of each builds and compiles
            // its graph, which a scene's first frame would pay. Nor does the load read the generated templates and
            // scenes. A window takes longer to open than both take, so they are done here; a headless run does them
            // after its first frame.
            if (windowed)
            {
                // One after the other, so that the window's own start meets no more work at once than it did, and the
                // reads first, as when the load read everything before the warm-up: with the warm-up first, the first
                // spawn of a template read here cost twice as much (Writing_A's balls 0.65 ms, not 0.33 ms; 61 page
                // faults in that frame).
                lib.ReadRest().Wait();
                made.WarmUp();
            }
            // The load leaves most of what a run ever allocates as garbage, and a window's frames allocate nothing,
            // so the heap would stay that size for good; left to the first frames, the collection would also fall
            // under their drawing memory. Collected and given back now, while the main thread is still opening the
            // window (its native calls go on meanwhile), it costs ~12 MiB less at the peak. Headless runs collect
            // nothing before their first frame (QuietStart).
            if (windowed) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return (lib, made);
        }, CancellationToken.None, TaskCreationOptions.LongRunning | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
        Window.DesktopWindow.Opened? opened;
        try { opened = windowed ? Window.DesktopWindow.Open(o) : null; }
        catch (Window.DrawingException e) { return Fail(e.Message); }
        using var window = opened;
        AssetLibrary lib;
        ComponentRegistry components;
        try { (lib, components) = loading.GetAwaiter().GetResult(); }
        catch (SceneDataException e) { return Fail(e.Message); }
        if (!lib.HasScene(o.Scene))
            return Fail($"unknown scene {Quoting.Quote(o.Scene)} (scenes: {string.Join(", ", lib.SceneNames.Order(StringComparer.Ordinal))})");

        InputScript? script = null;
        if (o.InputFile is { } input)
        {
            try { script = InputScript.Load(input); }
            catch (InputScriptException e) { return Fail(e.Message); }
        }

        if (o.ScreenshotFile is { } shot)
        {
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot: {Quoting.Quote(shot)} must be a .png file");
            var target = OutputFiles.Target(shot);
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) return Fail($"--screenshot: the folder \"{dir}\" does not exist");
            // Found out now rather than after a long run.
            string? problem = File.Exists(target) && FileStatus.Of(target) is { Regular: false } ? "not a regular file (a device, pipe or socket)" : null;
            problem ??= OutputFiles.Clash(shot, assetsDir, ("--input", o.InputFile)) ?? ScreenshotFile.Problem(target);
            // Renamed over at the end, the other run's trace would be lost while it went on writing.
            if (problem is null && File.Exists(target) && Posix.LockedByAnother(target)) problem = "another run is writing its trace there (the file is locked)";
            if (problem is not null) return Fail($"--screenshot: cannot write \"{shot}\": {problem}");
        }

        bool needsWindow = !o.Headless || o.ScreenshotFile is not null;
        if (needsWindow)
            foreach (var font in Window.Fonts.Needed)
                if (lib.FontFile(font) is null) return Fail($"assets/fonts/{font}: is missing (the window draws its text with it)");
        if (needsWindow && WindowLibraryProblem() is { } noLibrary)
            return Fail($"the window library cannot be loaded: {noLibrary}");
        if (needsWindow && DisplayProblem() is { } noDisplay)
            return Fail(o.Headless
                ? $"--screenshot needs a display to draw on ({noDisplay}; try xvfb-run)"
                : $"no display: {noDisplay} (use --headless, or run under xvfb-run)");

        TraceWriter? trace = null;
        if (o.TraceFile is { } traceFile)
        {
            int Cannot(string why) => Fail($"--trace: cannot write \"{traceFile}\": {why}");
            if (Directory.Exists(traceFile)) return Cannot("it is a folder");
            if (OutputFiles.Clash(traceFile, assetsDir, ("--input", o.InputFile), ("--screenshot", o.ScreenshotFile)) is { } clash) return Cannot(clash);
            if ((o.Report || o.ListObjectsAfter is not null) && OutputFiles.IsStandardOutput(traceFile))
                return Cannot($"it is the standard output, where {(o.Report ? "--report" : "the object listing")} goes");
            try { trace = new TraceWriter(OutputFiles.OpenTrace(traceFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Cannot(e.Message); }
        }

        using (trace)
        {
            var world = new World(o.Seed) { ScreenWidth = o.Width, ScreenHeight = o.Height };
            ILogSink log = new ConsoleLogSink(stderr);
            if (trace is not null)
            {
                trace.Watch(world);
                world.Observer = trace;
                log = new TracingLogSink(log, trace);
            }
            world.Log = log;
            lib.Attach(world);
            var session = new Session(world, script, o.Frames, o.ListObjectsAfter is null ? null : stdout, o.ListObjectsAfter ?? 1) { Trace = trace };

            byte[]? picture = null;
            if (o.Headless)
            {
                world.LoadScene(o.Scene);
                float dt = o.FixedDt ?? CommandLineParser.DefaultHeadlessDt;
                bool warmed = false;
                while (!session.Finished)
                {
                    session.Step(dt);
                    session.MarkFirstFrame();
                    quiet?.Dispose();
                    // A window run makes a host of each kind while its window opens. Headless frames come one straight
                    // after another (200 of them in ~3 ms), so hosts made on the pool beside them were still being made
                    // when a template's first copy came (Writing_A's balls: +0.3-0.5 ms); they are made here, between
                    // the first frame and the second, and their garbage is collected just below. A one-frame run makes
                    // none. It touches no world: it makes hosts of its own and drops them.
                    // The generated templates and scenes the load left unread are read beside them, for the same
                    // reason (a spawn or switch would read one itself); they touch no world either.
                    if (!warmed && !session.Finished)
                    {
                        var rest = lib.ReadRest();
                        components.WarmUp();
                        rest.Wait();
                        warmed = true;
                    }
                    session.BetweenFrames();
                }
                if (o.ScreenshotFile is not null && session.TraceFailure is null && session.ListingFailure is null && session.Listed)
                {
                    try { picture = Window.DesktopWindow.RenderOnce(world, lib, o); }
                    catch (Window.DrawingException e) { return Fail($"--screenshot: {e.Message}"); }
                }
            }
            else
            {
                try { picture = Window.DesktopWindow.Run(session, lib, o, o.Scene, window ?? Window.DesktopWindow.Open(o)); }
                catch (Window.DrawingException e) { return Fail(o.ScreenshotFile is null ? e.Message : $"--screenshot: {e.Message}"); }
            }
            if (session.TraceFailure is { } why)
                return Fail($"--trace: cannot write \"{o.TraceFile}\": {why}; the run stopped after frame {session.FramesRun} (the trace ends on its last whole line)");
            if (session.ListingFailure is { } listing)
                return Fail($"standard output: cannot write the object listing: {listing}");
            if (!session.Listed)
                return Fail($"--list-objects-at: the run ended after frame {session.FramesRun}, so frame {o.ListObjectsAfter} was never reached and nothing was listed");
            if (picture is not null && o.ScreenshotFile is { } file)
            {
                try { ScreenshotFile.Write(OutputFiles.Target(file), picture); }
                catch (Exception e) when (WriteFailure.Is(e)) { return Fail($"--screenshot: cannot write \"{file}\": {WriteFailure.Reason(e)}"); }
            }
            if (o.Report)
            {
                try { stdout.WriteLine(session.Report()); stdout.Flush(); }
                catch (Exception e) when (WriteFailure.Is(e)) { return Fail($"standard output: cannot write the report: {WriteFailure.Reason(e)}"); }
            }
        }
        return 0;
    }

    private static bool WorkingFolderIsGone()
    {
        try { Directory.GetCurrentDirectory(); return false; }
        catch (IOException) { return true; }
    }

    public static bool HasDisplay() => DisplayProblem() is null;

    /// <summary>Why no window can be opened (no display named, or an X display that does not answer), or null.</summary>
    public static string? DisplayProblem() => Display.Value;

    private static readonly Lazy<string?> Display = new(() =>
    {
        // The window library is built for X only: under Wayland it draws through the X server beside it.
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : "DISPLAY is not set, and WAYLAND_DISPLAY alone is not enough: the window is drawn through X";
        // Asked first: the window library, given a display it cannot open, goes on without one and crashes.
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the display {Quoting.Quote(x)} cannot be opened";
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no X library: the window library says what it finds
        return null;
    });

    /// <summary>Why the window library beside the app cannot be loaded (missing, damaged), or null.</summary>
    public static string? WindowLibraryProblem() => WindowLibrary.Value;

    private static readonly Lazy<string?> WindowLibrary = new(() =>
    {
        // Found out before the first frame: its first call would otherwise end a run with a stack trace, after the
        // frames of a headless run and its trace.
        try
        {
            NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            return null;
        }
        catch (DllNotFoundException e)
        {
            // The loader's text lists every place it tried, one a line; the one with a fault other than a missing
            // file says what is wrong.
            var tried = e.Message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();
            return tried.FirstOrDefault(t => !t.EndsWith("No such file or directory", StringComparison.Ordinal))
                ?? tried.FirstOrDefault(t => t.Contains("/libraylib.", StringComparison.Ordinal)) ?? tried.FirstOrDefault() ?? e.Message;
        }
    });

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
