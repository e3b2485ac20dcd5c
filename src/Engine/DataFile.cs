using System.Runtime.InteropServices;

namespace Alphabet.Engine;

/// <summary>A data file that cannot be read: the text ("cannot be read: ...") says why, without the path.</summary>
public sealed class DataFileException(string problem) : Exception(problem);

/// <summary>
/// Reads data files (assets, input scripts) defensively: only regular files, since a device or a pipe can stream
/// without end or never answer, and only up to a size bound far above any real file of the app.
/// </summary>
public static class DataFile
{
    /// <summary>The largest data file read; the biggest shipped file is under 1 MB.</summary>
    public const long MaxBytes = 32L << 20;

    /// <summary>Why the file cannot be read as data ("cannot be read: ..."), or null when it can.</summary>
    public static string? Problem(string path, long maxBytes = MaxBytes)
    {
        if (Directory.Exists(path)) return Cannot("it is a folder");
        // A name that is no UTF-8 is listed with a replacement character in it, and no file has that name.
        if (!File.Exists(path)) return Cannot(path.Contains('\uFFFD') ? "its name is not UTF-8 text, so it cannot be opened by it" : "no such file");
        long size;
        if (FileStatus.Of(path) is { } st)
        {
            if (!st.Regular) return Cannot("not a regular file (a device, pipe or socket)");
            size = st.Size;
        }
        else size = new FileInfo(path).Length;
        return size > maxBytes ? TooLarge(size, maxBytes) : null;
    }

    /// <summary>The whole file, or a <see cref="DataFileException"/> saying why not.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = MaxBytes)
    {
        if (Problem(path, maxBytes) is { } problem) throw new DataFileException(problem);
        try
        {
            // Unbuffered: the reads go straight into the result.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            // Read into an array of the size the file says it has, then at most one byte past the bound: a file may
            // grow, or report a size it does not have.
            var data = new byte[Math.Min(s.Length, maxBytes)];
            int filled = 0, n;
            while (filled < data.Length && (n = s.Read(data, filled, data.Length - filled)) > 0) filled += n;
            if (filled < data.Length) return data[..filled];
            Span<byte> probe = stackalloc byte[1];
            if (s.Read(probe) == 0) return data;
            var buffer = new MemoryStream();
            buffer.Write(data);
            buffer.Write(probe);
            var chunk = new byte[81920];
            while (buffer.Length <= maxBytes && (n = s.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
                buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new DataFileException(TooLarge(buffer.Length, maxBytes));
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(CannotRead(e));
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file at <paramref name="offset"/>; the bytes read, fewer when the file ends first.</summary>
    public static int ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle h, long offset, Span<byte> into)
    {
        int filled = 0, n;
        while (filled < into.Length && (n = RandomAccess.Read(h, into[filled..], offset + filled)) > 0) filled += n;
        return filled;
    }

    /// <summary>"cannot be read: ..." for a failed read, without the path the exception's own text repeats.</summary>
    public static string CannotRead(Exception e) => Cannot(e switch
    {
        UnauthorizedAccessException => "permission denied",
        // The name is there, what it leads to is not: a link to nothing.
        FileNotFoundException or DirectoryNotFoundException => "no such file (a link that leads nowhere)",
        _ => WithoutPath(e.Message),
    });

    // The runtime's messages end in " : 'path'" (a loop of links, say).
    private static string WithoutPath(string message) =>
        message.LastIndexOf(" : '", StringComparison.Ordinal) is var at and > 0 && message.EndsWith('\'') ? message[..at] : message;

    /// <summary>The file as UTF-8 text (a byte order mark is skipped); a byte that is no UTF-8 is refused, not replaced.</summary>
    public static string ReadAllText(string path, long maxBytes = MaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = bytes.AsSpan(skip);
        if (!System.Text.Unicode.Utf8.IsValid(text)) throw new DataFileException(Cannot($"it is not UTF-8 text (at {NotUtf8(text)})"));
        return System.Text.Encoding.UTF8.GetString(text);
    }

    /// <summary>Where the first byte that is no UTF-8 stands: "line 3, column 12" (columns in bytes, as the JSON messages count).</summary>
    private static string NotUtf8(ReadOnlySpan<byte> text)
    {
        int at = 0;
        while (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        int lineStart = text[..at].LastIndexOf((byte)'\n') + 1;
        return $"line {text[..at].Count((byte)'\n') + 1}, column {at - lineStart + 1}";
    }

    /// <summary>Whether the path, once every link on the way is followed, lies inside the folder.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = RealPath(Path.GetFullPath(folder)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, comparison)
            && RealPath(full).StartsWith(root, comparison);
    }

    private static string Cannot(string why) => "cannot be read: " + why;

    private static string TooLarge(long size, long maxBytes) =>
        Cannot($"too large ({size:N0} bytes; a data file may have at most {maxBytes >> 20} MB)");

    // ---- what the file system says -------------------------------------------------------------

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPathC(string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    /// <summary>The path with every link followed; the path itself where that cannot be found out.</summary>
    public static string RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return path;
        try
        {
            var p = RealPathC(path, IntPtr.Zero);
            if (p == IntPtr.Zero) return path;
            try { return Marshal.PtrToStringUTF8(p) ?? path; }
            finally { Free(p); }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return path;
        }
    }
}
