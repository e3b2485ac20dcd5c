using System.Runtime.InteropServices;

namespace Alphabet.Desktop.Window;

/// <summary>How much the window spends on smooth edges and slanted textures.</summary>
public enum Quality
{
    /// <summary>High on a graphics card, low on a software renderer or when the first second runs slow.</summary>
    Auto,
    /// <summary>No multisampling, trilinear textures: what a software renderer can hold at full rate.</summary>
    Low,
    /// <summary>4x multisampling and 8x anisotropic glyph textures.</summary>
    High,
}

/// <summary>Reads which GL renderer the window runs on and switches multisampling, through the system's GL library.</summary>
public static unsafe class DrawQuality
{
    private const uint GlRenderer = 0x1F01, GlMultisample = 0x809D;
    // A frame slower than this (the display's 60 Hz with room for a missed swap) counts as not holding the rate.
    public const double SlowFrameMs = 25.0;

    private static bool _loaded;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, void> _disable;

    /// <summary>Renderer names of GL implementations that draw on the processor.</summary>
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render driver", "apple software renderer"];

    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>The level a run uses: forced, or from the renderer's name (unknown: high, the frame times decide).</summary>
    public static Quality Choose(Quality asked, string? renderer) =>
        asked != Quality.Auto ? asked : IsSoftware(renderer) ? Quality.Low : Quality.High;

    /// <summary>
    /// Whether auto quality should step down after the first second: most of its frames were too slow for the display.
    /// </summary>
    public static bool TooSlow(ReadOnlySpan<double> firstSecondMs)
    {
        if (firstSecondMs.Length == 0) return false;
        int slow = 0;
        foreach (var ms in firstSecondMs) if (ms > SlowFrameMs) slow++;
        return slow * 2 > firstSecondMs.Length;
    }

    /// <summary>The current context's GL_RENDERER string, or null where the GL library cannot be reached.</summary>
    public static string? RendererName()
    {
        if (!Load() || _getString == null) return null;
        var s = _getString(GlRenderer);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    /// <summary>Stops multisampling in a window that was made with it (the cheaper half of stepping down).</summary>
    public static void DisableMultisampling()
    {
        if (Load() && _disable != null) _disable(GlMultisample);
    }

    private static bool Load()
    {
        if (_loaded) return _getString != null;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) _disable = (delegate* unmanaged<uint, void>)d;
            if (_getString != null) return true;
        }
        return false;
    }
}
