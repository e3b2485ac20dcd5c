using Alphabet.Engine;
using System.IO.Enumeration;
using Microsoft.Win32.SafeHandles;

namespace Alphabet.Desktop;

/// <summary>
/// Where a run's output files really go, checked before the first frame: never onto the input script, onto each
/// other or into the assets, and the trace held by this run alone. A link is written through: what it points to
/// is checked and written.
/// </summary>
public static class OutputFiles
{
    /// <summary>The file a path writes, every link on the way followed (a link to a file not made yet too).</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } end) full = end.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a loop of links: opening it says so
        var dir = Path.GetDirectoryName(full);
        return dir is null ? full : Path.Combine(DataFile.RealPath(dir), Path.GetFileName(full));
    }

    /// <summary>Whether two names are one file: the same place once links are followed, or one file on disk (hard links).</summary>
    public static bool Same(string a, string b) =>
        Target(a) == Target(b) || (FileStatus.Of(a) is { } x && FileStatus.Of(b)?.Id == x.Id);

    /// <summary>Why the output file cannot be at the path (in the assets, the input script, another output's file), or null.</summary>
    public static string? Clash(string path, string assetsDir, params (string Option, string? Path)[] others)
    {
        var root = DataFile.RealPath(Path.GetFullPath(assetsDir)).TrimEnd('/') + "/";
        if (Target(path).StartsWith(root, StringComparison.Ordinal)) return "it lies inside the assets folder";
        if (IsAnAssetsName(path, root)) return "it is a file of the assets folder under another name (a hard link)";
        if (IsAppFile(path)) return "it is a file of the app itself (its program, a library it loads or its debug symbols)";
        foreach (var (option, other) in others)
            if (other is not null && Same(path, other)) return option == "--input" ? "it is the input script (--input)" : $"it is the file of {option}";
        return null;
    }

    // Written over, the window library beside the app was lost for every later run (and a run that had it loaded
    // crashed): the program, what it loads from its folder and its debug symbols are never an output.
    private static readonly string[] AppFileEndings = [".so", ".dll", ".dylib", ".deps.json", ".runtimeconfig.json", ".pdb", ".dbg"];

    private static bool IsAppFile(string path)
    {
        if (FileStatus.Of(path) is not { } status) return false;
        if (Environment.ProcessPath is { } program && FileStatus.Of(program)?.Id == status.Id) return true;
        var appDir = DataFile.RealPath(Path.GetFullPath(AppContext.BaseDirectory)).TrimEnd('/') + "/";
        var target = Target(path);
        return target.StartsWith(appDir, StringComparison.Ordinal) && AppFileEndings.Any(e => target.EndsWith(e, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Whether the path is where standard output goes (not counting the null device, which keeps nothing apart).</summary>
    public static bool IsStandardOutput(string path) =>
        FileStatus.Of(1) is { } stdout && FileStatus.Of(path)?.Id == stdout.Id && FileStatus.Of("/dev/null")?.Id != stdout.Id;

    // A hard link outside the folder is one of its files all the same: writing it would overwrite the asset. Only the
    // folder's own files count: a link in it is not followed, as what it leads to outside is no asset (the load reads
    // nothing outside), and a link to "/" would have the whole disk searched and its every file taken for an asset.
    private static bool IsAnAssetsName(string path, string root)
    {
        if (FileStatus.Of(path) is not { Regular: true, Names: >= 2 } status) return false;
        var files = new FileSystemEnumerable<string>(root, (ref FileSystemEntry e) => e.ToFullPath(),
            new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory && !IsLink(ref e),
            ShouldRecursePredicate = (ref FileSystemEntry e) => !IsLink(ref e),
        };
        return files.Any(file => FileStatus.Of(file)?.Id == status.Id);
    }

    private static bool IsLink(ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) != 0;

    /// <summary>
    /// Opens the trace for writing. A pipe nobody reads is refused rather than waited for; a regular file is locked
    /// before it is emptied, so a second run on it stops and leaves the first one's lines alone.
    /// </summary>
    public static FileStream OpenTrace(string path)
    {
        // Unbuffered: the writer hands over whole frames of lines at once.
        if (!Posix.Available) return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        int fd = Posix.OpenForWriting(path, out int errno);
        if (fd < 0)
            throw new IOException(errno != Posix.ENxio ? Posix.Describe(errno) : FileStatus.Of(path)?.Type switch
            {
                FileType.Pipe => "it is a pipe that nobody reads",
                FileType.Socket => "it is a socket, which cannot be opened as a file",
                _ => Posix.Describe(errno),
            });
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (FileStatus.Of(fd) is { Regular: true })
            {
                int locked = Posix.TryLock(fd);
                if (locked == Posix.EWouldBlock) throw new IOException("another run is writing its trace there (the file is locked)");
                if (locked != 0) throw new IOException("it cannot be locked: " + Posix.Describe(locked));
                if (Posix.Truncate(fd) is var cut and not 0) throw new IOException(Posix.Describe(cut));
            }
            Posix.MakeBlocking(fd);
            return new FileStream(handle, FileAccess.Write, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
