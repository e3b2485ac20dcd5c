using Alphabet.Engine;

namespace Alphabet.Tests.SceneData;

public class DataFileTests
{
    /// <summary>A link that leads to no file says so in the reader's own words, without the runtime's text and path.</summary>
    [Theory]
    [InlineData("to nothing", "cannot be read: no such file (a link that leads nowhere)")]
    [InlineData("in a loop", "cannot be read: Too many levels of symbolic links")]
    public void ALinkThatLeadsToNoFileIsNamedPlainly(string link, string message)
    {
        var dir = Directory.CreateTempSubdirectory("alphabet-links-").FullName;
        try
        {
            var a = Path.Combine(dir, "a.json");
            var b = Path.Combine(dir, "b.json");
            File.CreateSymbolicLink(a, b);
            if (link == "in a loop") File.CreateSymbolicLink(b, a);
            Assert.Equal(message, Assert.Throws<DataFileException>(() => DataFile.ReadAllText(a)).Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // A data file is read whole into an array of the size it says it has; one that says less than it holds (as the
    // kernel's own files say 0) is read on to its end, and still no further than the bound.
    public static TheoryData<string, int> Sizes() => new()
    {
        { "empty", 0 },
        { "one byte", 1 },
        { "a read's worth and one", 81_921 },
        { "a font's size", 760_000 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AFileIsReadWholeWhateverItsSize(string what, int size)
    {
        var file = Path.GetTempFileName();
        try
        {
            var bytes = new byte[size];
            new Random(size).NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
            Assert.True(bytes.AsSpan().SequenceEqual(DataFile.ReadAllBytes(file)), what);
            // At the bound exactly it is read; a byte past it is refused by the size the file says.
            Assert.Equal(size, DataFile.ReadAllBytes(file, maxBytes: size).Length);
            if (size > 0)
                Assert.Contains("too large", Assert.Throws<DataFileException>(() => DataFile.ReadAllBytes(file, maxBytes: size - 1)).Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AFileThatSaysItIsEmptyIsReadToItsEndAndNoFurtherThanTheBound()
    {
        const string proc = "/proc/self/status"; // a regular file of size 0 holding a few hundred bytes
        if (!File.Exists(proc)) return;
        Assert.Equal(0, new FileInfo(proc).Length);
        Assert.StartsWith("Name:", DataFile.ReadAllText(proc));
        var e = Assert.Throws<DataFileException>(() => DataFile.ReadAllBytes(proc, maxBytes: 10));
        Assert.StartsWith("cannot be read: too large (11 bytes", e.Message);
    }

    /// <summary>What the status reader says of a file, a hard link, a link, a folder, a device and an open descriptor.</summary>
    [Fact]
    public void TheFileStatusTellsTypeSizeNamesAndWhichFile()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("alphabet-status-").FullName;
        try
        {
            var file = Path.Combine(dir, "a.json");
            File.WriteAllBytes(file, new byte[1234]);
            var a = FileStatus.Of(file)!.Value;
            Assert.Equal((true, 1234L, 1u), (a.Regular, a.Size, a.Names));

            var hard = Path.Combine(dir, "b.json");
            using (var ln = System.Diagnostics.Process.Start("ln", [file, hard])) ln.WaitForExit();
            var b = FileStatus.Of(hard)!.Value;
            Assert.Equal((a.Id, 2u), (b.Id, b.Names));

            var soft = Path.Combine(dir, "c.json");
            File.CreateSymbolicLink(soft, file);
            Assert.Equal(a.Id, FileStatus.Of(soft)!.Value.Id);
            Assert.NotEqual(a.Id, FileStatus.Of(dir)!.Value.Id);
            Assert.Equal(FileType.Folder, FileStatus.Of(dir)!.Value.Type);
            Assert.Equal(FileType.Other, FileStatus.Of("/dev/null")!.Value.Type);
            Assert.Null(FileStatus.Of(Path.Combine(dir, "nothing")));

            using var open = File.OpenRead(file);
            Assert.Equal(FileStatus.Of(hard), FileStatus.Of((int)open.SafeFileHandle.DangerousGetHandle()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
