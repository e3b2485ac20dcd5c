using System.Text;

namespace Alphabet.Desktop;

/// <summary>Writes a screenshot whole or not at all: into a file beside it, then renamed over the target.</summary>
public static class ScreenshotFile
{
    /// <summary>Why nothing can be written at the path (a folder, no right to create files there), or null.</summary>
    public static string? Problem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        var probe = TempName(path);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
            return null;
        }
        catch (PathTooLongException)
        {
            return $"its name is too long for the folder's file system ({Encoding.UTF8.GetByteCount(Path.GetFileName(path))} bytes)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"no file can be made in the folder \"{Path.GetDirectoryName(probe)}\"";
        }
    }

    public static void Write(string path, byte[] png)
    {
        var temp = TempName(path);
        try
        {
            try { File.WriteAllBytes(temp, png); }
            catch (ArgumentOutOfRangeException e) { throw new IOException(WriteFailure.Reason(e)); }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // The most bytes a file name has on the usual file systems.
    private const int NameBytes = 255;

    /// <summary>
    /// The file beside the target: its name with a dot before and the process after, cut to fit where that would pass
    /// the bound of a name (a name that fits then has a temporary file that fits), and never shorter than the name, so
    /// a name that does not fit fails here, before the run.
    /// </summary>
    private static string TempName(string path)
    {
        var full = Path.GetFullPath(path);
        var name = Path.GetFileName(full);
        var suffix = $".{Environment.ProcessId}.tmp";
        int most = Math.Max(NameBytes, Encoding.UTF8.GetByteCount(name)) - 1 - suffix.Length;
        while (Encoding.UTF8.GetByteCount(name) > most) name = name[..^(char.IsLowSurrogate(name[^1]) ? 2 : 1)];
        return Path.Combine(Path.GetDirectoryName(full)!, $".{name}{suffix}");
    }
}
