using System.Runtime.InteropServices;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>
/// Ends each window frame and knows what the window's back buffer holds when the next one begins, so the renderer
/// can draw only what changed over it. A swap leaves the back buffer undefined unless the GL says otherwise, so
/// the age is known only in one of two ways:
/// - where the display reports the back buffer's age after a swap (GLX_EXT_buffer_age), that age;
/// - on a software renderer that can copy its back buffer to the window (GLX_MESA_copy_sub_buffer), frames are
///   shown by that copy instead of a swap: the back buffer is never swapped and holds the last frame drawn. Such a
///   renderer's swap is the same copy (it waits for no display), so the picture reaches the window as before.
/// Anywhere else (another window system, a multisampled window, the first frames, a size that just changed) the
/// age is 0 and frames are drawn whole, as they always were. Main thread only, with the window's context current.
/// </summary>
internal sealed unsafe class BackBuffer
{
    private const int GlxWidth = 0x801D, GlxHeight = 0x801E, GlxBackBufferAge = 0x20F4, GlxScreen = 0x800C;
    private const uint GlDepthBufferBit = 0x100;

    /// <summary>Frames the window's size must stay the same before frames are shown by copying.</summary>
    internal const int Settle = 30;

    private readonly nint _display, _drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;
    private readonly delegate* unmanaged<nint, nint, int, uint*, void> _query;
    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly bool _ages;
    private bool _copying;
    private int _width, _height, _sameSize;
    // The back buffer's size since the swap that last made the GL read the window's: what a copy may take.
    private int _heldWidth, _heldHeight;
    private double _lastEnd;
    private float _frameTime;
    private bool _copied;

    private BackBuffer(nint display, nint drawable, nint copy, nint query, nint clear, bool ages)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
        _query = (delegate* unmanaged<nint, nint, int, uint*, void>)query;
        _clear = (delegate* unmanaged<uint, void>)clear;
        _ages = ages;
    }

    /// <summary>What the back buffer holds as a frame begins: the frame drawn that many frames ago (0: unknown).</summary>
    public int Age { get; private set; }

    /// <summary>Seconds from the end of the frame before the last to the end of the last, as the window library counts them.</summary>
    public float FrameTime => _copied ? _frameTime : Raylib.GetFrameTime();

    /// <summary>Whether frames are being shown by copying the back buffer rather than swapping it.</summary>
    public bool Copying => _copying;

    /// <summary>A back buffer whose age is never known: every frame is drawn whole and swapped.</summary>
    public static BackBuffer Unknown() => new(0, 0, 0, 0, 0, false);

    /// <summary>The current window's, learning what its GL can say of its back buffer.</summary>
    public static BackBuffer OfCurrentWindow(bool multisampled, bool software)
    {
        if (multisampled || !OperatingSystem.IsLinux()) return Unknown();
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return Unknown();
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var getContext)
            || !NativeLibrary.TryGetExport(gl, "glXQueryContext", out var queryContext)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var query)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(gl, "glClear", out var clear))
            return Unknown();
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        var drawable = ((delegate* unmanaged<nint>)getDrawable)();
        var context = ((delegate* unmanaged<nint>)getContext)();
        if (display == 0 || drawable == 0 || context == 0) return Unknown();
        int screen = 0;
        ((delegate* unmanaged<nint, nint, int, int*, int>)queryContext)(display, context, GlxScreen, &screen);
        // What this display and screen support for direct drawing, not every extension the library knows.
        var names = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<nint, int, byte*>)extensions)(display, screen)) ?? "";
        bool Has(string name) => names.Split(' ').Contains(name);
        nint copy = 0;
        if (software && Has("GLX_MESA_copy_sub_buffer"))
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged<byte*, nint>)procAddress)(name);
        bool ages = Has("GLX_EXT_buffer_age");
        return copy == 0 && !ages ? Unknown() : new BackBuffer(display, drawable, copy, query, clear, ages);
    }

    /// <summary>
    /// Begins a frame of the window's size now: what the back buffer holds (<see cref="Age"/>). A size other than the
    /// one frames are being copied at ends the copying with a swap first (showing the last frame again), after
    /// which the GL reads the window's new size at its next drawing; frames are drawn whole until the size settles.
    /// </summary>
    public int Begin(int width, int height)
    {
        _sameSize = width == _width && height == _height ? _sameSize + 1 : 0;
        (_width, _height) = (width, height);
        if (_copying && (width != _heldWidth || height != _heldHeight))
        {
            _copying = false;
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            Age = 0;
        }
        return Age;
    }

    /// <summary>Ends the frame drawn: shows it, polls input, and learns what the back buffer holds for the next.</summary>
    public void End()
    {
        double now;
        if (_copying)
        {
            Rlgl.DrawRenderBatchActive();
            _copy(_display, _drawable, 0, 0, _heldWidth, _heldHeight);
            now = Raylib.GetTime();
            Raylib.PollInputEvents();
            Age = 1;
        }
        else
        {
            Raylib.EndDrawing();
            now = Raylib.GetTime();
            Age = _ages ? QueryAge() : 0;
            if (_copy != null && _sameSize >= Settle) StartCopying();
        }
        // The window library counts from one end of a frame to the next, but only when it ends them: once frames
        // are copied, the same is counted here.
        _copied |= _copying;
        _frameTime = _copied ? (float)(now - _lastEnd) : Raylib.GetFrameTime();
        _lastEnd = now;
    }

    /// <summary>
    /// After a swap, which makes the GL read the window's size again at its next drawing: has it read it now,
    /// between two asks of the window's size, and shows frames by copying that much from then on, if the size held.
    /// The frame after is drawn whole: the swap left the back buffer undefined.
    /// </summary>
    private void StartCopying()
    {
        var (w0, h0) = WindowSize();
        _clear(GlDepthBufferBit);
        var (w1, h1) = WindowSize();
        if (w0 != w1 || h0 != h1 || w0 != _width || h0 != _height) return;
        (_heldWidth, _heldHeight) = (w0, h0);
        _copying = true;
        Age = 0;
    }

    private (int Width, int Height) WindowSize()
    {
        uint w = 0, h = 0;
        _query(_display, _drawable, GlxWidth, &w);
        _query(_display, _drawable, GlxHeight, &h);
        return ((int)w, (int)h);
    }

    private int QueryAge()
    {
        uint age = 0;
        _query(_display, _drawable, GlxBackBufferAge, &age);
        return (int)Math.Min(age, int.MaxValue);
    }
}
