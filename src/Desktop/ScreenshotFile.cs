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

    private static string TempName(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
}
