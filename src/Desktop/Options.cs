/*
 * Turns the command line into one checked, immutable set of options, or into a message and an exit
 * code. Parse declares the options to System.CommandLine, lets the library split the arguments and
 * answer help, then checks each value itself and copies the results into an AppOptions. The first
 * value that fails its check ends the parse through Bad, so a caller gets either a complete set of
 * options or none. Nothing is kept between calls, and no path is opened or looked up here.
 */
using System.CommandLine;
using System.Globalization;
using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Parse sets this and every other property explicitly, so the initial values here count only
    /// for an AppOptions built directly. Scene, size and quality have their defaults again in
    /// Parse's option declarations; change both together.
    /// </summary>
    public string Scene { get; init; } = "Home";
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Mute { get; init; }
    public int Seed { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit was asked for, which Parse allows only without Headless.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>Fixed frame duration; the window uses its real frame time when this is not given.</summary>
    public float? FixedDt { get; init; }
    public string? InputFile { get; init; }
    public string? TraceFile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>The frame after which the objects are listed (--list-objects: 1), or null for no listing.</summary>
    public int? ListObjectsAfter { get; init; }
    public bool Report { get; init; }
    public Window.Quality Quality { get; init; } = Window.Quality.Auto;
    /// <summary>No pacing and no vsync in the window: frames as fast as they can be drawn (for uncapped figures).</summary>
    public bool Uncapped { get; init; }
    public string? AssetsDir { get; init; }
}

/// <summary>The result of reading the command line: options, or a message and an exit code (help: 0, bad: 2).</summary>
public sealed record CommandLineResult(AppOptions? Options, int ExitCode, string? Message);

public static class CommandLineParser
{
    /// <summary>
    /// Parse does not fill this in: without --fixed-dt, FixedDt stays null even for a headless run,
    /// so whoever reads the options has to choose it.
    /// </summary>
    public const float DefaultHeadlessDt = 1f / 60f;
    public const int MinSide = 16;
    /// <summary>Above any screen (8K is 7680 wide); a picture twice as wide takes graphics drivers gigabytes, or fails.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Library errors are reported together, joined by "; ", but the checks after them stop at the
    /// first failure. Their order matters where one uses another's result: --frames is read before
    /// --list-objects-at and --headless, which both look at frameCount.
    /// </summary>
    public static CommandLineResult Parse(string[] args)
    {
        // Numbers, size and quality are declared as text so that the checks below, not the
        // library's conversion, set the range and word the message. Options with a default never
        // read as null when absent; those typed string? do, and null then means "not given".
        var scene = new Option<string>("--scene") { Description = "Scene to open (a file in assets/scenes)", DefaultValueFactory = _ => "Home" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen" };
        var size = new Option<string>("--size") { Description = "Window and screen size WxH, e.g. 1280x720", DefaultValueFactory = _ => "1280x720" };
        var mute = new Option<bool>("--mute") { Description = "Play no sound" };
        var seed = new Option<string>("--seed") { Description = "Seed of the scene's random numbers", DefaultValueFactory = _ => "0" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (needs --frames)" };
        var frames = new Option<string?>("--frames") { Description = "Stop after N frames" };
        var fixedDt = new Option<string?>("--fixed-dt") { Description = "Fixed frame duration in seconds (headless default 1/60)" };
        var input = new Option<string?>("--input") { Description = "Input script: '<frame> press X Y', 'move X Y', 'release', 'tilt AX AY AZ', 'key NAME'" };
        var trace = new Option<string?>("--trace") { Description = "Write what happens as JSON lines to this file" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG" };
        var listObjects = new Option<bool>("--list-objects") { Description = "After the first frame, print each active object's name and screen centre (x, y from the top left; '-' behind the camera)" };
        var listObjectsAt = new Option<string?>("--list-objects-at") { HelpName = "N", Description = "Like --list-objects, after frame N (finds objects that came in later, e.g. from a template)" };
        var report = new Option<bool>("--report") { Description = "Print frame and logic times at the end" };
        var quality = new Option<string>("--quality") { Description = "Drawing quality: low, high or auto (high on a graphics card, low on a software renderer)", DefaultValueFactory = _ => "auto" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Window: no pacing or vsync, frames as fast as they draw (with --report: uncapped figures)" };
        var assets = new Option<string?>("--assets") { Description = "The assets folder (default: found above the app)" };

        var root = new RootCommand("Alphabet: touch the letters, hear them, play with the blocks.")
        {
            scene, fullscreen, size, mute, seed, headless, frames, fixedDt, input, trace, screenshot, listObjects, listObjectsAt, report, quality, uncapped, assets,
        };
        // Set only by the root command's own action. Help and version run actions of their own, so
        // it stays false for them and tells the two cases apart after Invoke.
        bool ran = false;
        root.SetAction(_ => { ran = true; return 0; });
        // No response files: an argument starting with '@' is an argument like any other (a scene may be named so,
        // and expanding "@/dev/zero" or "@pipe" would read without end).
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Must come before Invoke, which would otherwise answer the errors with the library's own
        // output and exit code instead of this message and code 2.
        if (parsed.Errors.Count > 0)
            return Bad(string.Join("; ", parsed.Errors.Select(e => e.Message.TrimEnd('.'))));
        // Help and version print themselves; only a plain run comes back with options.
        int code;
        // With the library's handler off, an exception from printing the help arrives here, where
        // a failed write becomes an ordinary message; any other exception goes on to the caller.
        try { code = parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }); }
        catch (Exception e) when (WriteFailure.Is(e)) { return Bad($"standard output: cannot write the help: {WriteFailure.Reason(e)}"); }
        // Options and Message are both null here: there is nothing to run and nothing left to
        // print, only a code to exit with.
        if (!ran) return new CommandLineResult(null, code, null);

        var sizeText = parsed.GetValue(size)!;
        if (!TryParseSize(sizeText, out int w, out int h)) return Bad($"--size: expected WxH with whole numbers of pixels from {MinSide} to {MaxSide} (e.g. 1280x720), got {Quoting.Quote(sizeText)}");
        if (!TryInt(parsed.GetValue(seed)!, out int seedValue)) return Bad($"--seed: expected a whole number, got {Quoting.Quote(parsed.GetValue(seed)!)}");
        int? frameCount = null;
        if (parsed.GetValue(frames) is { } ft)
        {
            // Zero and negatives parse but fail n < 1; 2147483648 overflows int, so TryInt itself
            // refuses it.
            if (!TryInt(ft, out int n) || n < 1) return Bad($"--frames: expected a whole number from 1 to 2147483647, got {Quoting.Quote(ft)}");
            frameCount = n;
        }
        float? dt = null;
        if (parsed.GetValue(fixedDt) is { } dtText)
        {
            // IsFinite turns away NaN, which would pass both comparisons. The test for 0 also
            // catches values too small for a float: "1e-50" parses as 0.
            if (!float.TryParse(dtText, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d <= 0f || d > 1f)
                return Bad($"--fixed-dt: expected seconds above 0 and at most 1, got {Quoting.Quote(dtText)}");
            dt = d;
        }
        int? listAfter = parsed.GetValue(listObjects) ? 1 : null;
        if (parsed.GetValue(listObjectsAt) is { } lt)
        {
            // At this point listAfter can only have come from --list-objects.
            if (listAfter is not null) return Bad("--list-objects-at: give it or --list-objects, not both");
            if (!TryInt(lt, out int n) || n < 1) return Bad($"--list-objects-at: expected a frame number from 1 to 2147483647, got {Quoting.Quote(lt)}");
            // With --frames 10, frame 10 is accepted and 11 refused, since it would never be
            // reached. Without --frames there is no last frame to compare with.
            if (frameCount is { } last && n > last) return Bad($"--list-objects-at: frame {n} comes after the last frame ({last}, from --frames)");
            listAfter = n;
        }
        bool isHeadless = parsed.GetValue(headless);
        if (isHeadless && frameCount is null) return Bad("--headless needs --frames N");
        var qualityText = parsed.GetValue(quality)!;
        Window.Quality q;
        switch (qualityText.ToLowerInvariant())
        {
            case "auto": q = Window.Quality.Auto; break;
            case "low": q = Window.Quality.Low; break;
            case "high": q = Window.Quality.High; break;
            default: return Bad($"--quality: expected low, high or auto, got {Quoting.Quote(qualityText)}");
        }
        var sceneName = parsed.GetValue(scene)!;
        if (sceneName.Length == 0) return Bad("--scene: expected a scene name");
        foreach (var (name, option, what) in new[] { ("--input", input, "a file"), ("--trace", trace, "a file"), ("--screenshot", screenshot, "a file"), ("--assets", assets, "a folder") })
        {
            // An option not given is null and passes. Blank names and names with a NUL character,
            // which no path can hold, are refused here under the option's name rather than failing
            // later when the path is used.
            if (parsed.GetValue(option) is { } path && (path.Trim().Length == 0 || path.Contains('\0')))
                return Bad($"{name}: expected the name of {what}, got {Quoting.Quote(path)}");
        }

        return new CommandLineResult(new AppOptions
        {
            Scene = sceneName,
            Fullscreen = parsed.GetValue(fullscreen),
            Width = w,
            Height = h,
            Mute = parsed.GetValue(mute),
            Seed = seedValue,
            Headless = isHeadless,
            Frames = frameCount,
            FixedDt = dt,
            InputFile = parsed.GetValue(input),
            TraceFile = parsed.GetValue(trace),
            ScreenshotFile = parsed.GetValue(screenshot),
            ListObjectsAfter = listAfter,
            Report = parsed.GetValue(report),
            Quality = q,
            Uncapped = parsed.GetValue(uncapped),
            AssetsDir = parsed.GetValue(assets),
        }, 0, null);
    }

    private static CommandLineResult Bad(string message) => new(null, 2, message);

    /// <summary>
    /// Only digits with an optional leading sign, whatever the system's culture: "-5" is a valid
    /// seed, while " 5", "1,000" and "1.0" are not.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Use the sizes only when this returns true: "1280x9000" returns false yet leaves 1280 and
    /// 9000 in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // The && chain may stop before either TryParse runs, so both need a value first.
        width = height = 0;
        // Either case of x separates. "640x480x2" gives three parts and fails; "640x" gives an
        // empty second part, which does not parse.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }
}
