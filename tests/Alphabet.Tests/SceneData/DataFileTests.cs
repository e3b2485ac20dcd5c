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
}
