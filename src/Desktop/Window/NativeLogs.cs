using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>
/// Keeps the native libraries' own logging off standard output: Raylib's warnings and errors go to standard
/// error, its information lines nowhere; the sound library's probing while a device is opened is silenced.
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool _routed;

    public static void Route()
    {
        if (_routed) return;
        _routed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Runs the action with Raylib's log off and ALSA's messages dropped; the caller says what matters.</summary>
    public static void Quietly(Action action)
    {
        Route();
        SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { action(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    // Set while the window library starts (main thread only): what to say when it cannot.
    private static Func<string, string>? _startFailure;

    /// <summary>
    /// Runs the window library's start. Where it cannot start (no display connection, no drawing context) it
    /// reports an error and goes on as if it had a window, and the process crashes on the first use of it. The
    /// first such error ends the run here, before that: one line, <paramref name="failure"/> of the library's
    /// reason, and exit code 2. No file is being written then: a window opens before the trace file does, and a
    /// headless screenshot's after its trace is whole and before its picture is written.
    /// </summary>
    public static void Starting(Func<string, string> failure, Action start)
    {
        Route();
        _startFailure = failure;
        try { start(); }
        finally { _startFailure = null; }
    }

    /// <summary>The reason in a window-library error that means no window was made, or null for any other line.</summary>
    internal static string? StartFailureReason(string format, string line)
    {
        if (format != GlfwError + "%i Description: %s" || !line.StartsWith(GlfwError, StringComparison.Ordinal)) return null;
        var parts = line[GlfwError.Length..].Split(" Description: ", 2);
        if (parts.Length != 2 || !int.TryParse(parts[0], out int code)) return null;
        return NoWindowErrors.Contains(code) ? parts[1] : null;
    }

    private const string GlfwError = "GLFW: Error: ";

    // The library's error codes that stop its start: out of memory, no graphics interface or version, a platform
    // failure, no pixel format, no platform. The others (a missing feature or cursor, a call out of order) leave it running.
    private static readonly int[] NoWindowErrors = [0x10005, 0x10006, 0x10007, 0x10008, 0x10009, 0x1000E];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        // Formatted once: the arguments are read as they are formatted.
        var line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (_startFailure is { } failure && StartFailureReason(new string(text), line) is { } reason)
        {
            Message.Write(Console.Error, failure(reason));
            Environment.Exit(App.BadInput);
        }
        var name = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => "Warning",
            TraceLogLevel.Error or TraceLogLevel.Fatal => "Error",
            _ => null,
        };
        if (name is null) return;
        Console.Error.WriteLine($"[{name}] raylib: {line}");
    }

    // ALSA prints its configuration probing (about thirty lines when there is no card) straight to standard
    // error unless the process gives it a handler; the app's own line says when there is no sound device.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&DropAlsaMessage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA, nothing to silence
    }
}
