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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        var name = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => "Warning",
            TraceLogLevel.Error or TraceLogLevel.Fatal => "Error",
            _ => null,
        };
        if (name is null) return;
        Console.Error.WriteLine($"[{name}] raylib: {Logging.GetLogMessage(new IntPtr(text), new IntPtr(args))}");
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
