using System.Runtime.InteropServices;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>
/// Mipmapped RGBA textures made with every level's room taken at once (immutable storage), then filled level by
/// level. Given level by level through the window library's loader, the GL first kept level 0 on its own and
/// gathered the levels into one block only at the texture's first draw, so each face made in a frame held its
/// largest level twice until then (15 MiB at the peak in a scene of 52 letter blocks). Main thread only, with the
/// window's GL context current.
/// </summary>
internal static unsafe class TextureStorage
{
    private const uint Texture2D = 0x0DE1, Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _gen;
    private static delegate* unmanaged<int, uint*, void> _delete;
    private static delegate* unmanaged<uint, uint, void> _bind;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _storage;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _subImage;
    private static delegate* unmanaged<uint> _error;

    /// <summary>
    /// A texture of the levels laid one after another from <paramref name="pixels"/> (each half the one before,
    /// down to 1x1), or null where the GL has no immutable storage or refuses it: the caller then loads it as before.
    /// </summary>
    public static Texture2D? Make(byte* pixels, int width, int height, int levels)
    {
        if (!Load()) return null;
        while (_error() != 0) { } // earlier calls' errors are not this texture's
        uint id;
        _gen(1, &id);
        _bind(Texture2D, id);
        _storage(Texture2D, levels, Rgba8, width, height);
        long at = 0;
        for (int level = 0, w = width, h = height; level < levels; level++)
        {
            _subImage(Texture2D, level, 0, 0, w, h, Rgba, UnsignedByte, pixels + at);
            at += w * (long)h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        _bind(Texture2D, 0);
        if (_error() != 0)
        {
            _delete(1, &id);
            return null;
        }
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static bool Load()
    {
        if (_loaded) return _storage != null;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? [] // there the GL gives functions past 1.1 only through its context
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen) || !NativeLibrary.TryGetExport(lib, "glDeleteTextures", out var del)
                || !NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(lib, "glTexStorage2D", out var storage)
                || !NativeLibrary.TryGetExport(lib, "glTexSubImage2D", out var sub) || !NativeLibrary.TryGetExport(lib, "glGetError", out var error))
                continue;
            _gen = (delegate* unmanaged<int, uint*, void>)gen;
            _delete = (delegate* unmanaged<int, uint*, void>)del;
            _bind = (delegate* unmanaged<uint, uint, void>)bind;
            _subImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
            _error = (delegate* unmanaged<uint>)error;
            _storage = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
            return true;
        }
        return false;
    }
}
