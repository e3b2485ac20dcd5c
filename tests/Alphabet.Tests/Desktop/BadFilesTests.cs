/*
 * Gives the app broken assets, odd paths, failing writes and unusual displays, and checks that it
 * stops with one message and exit code 2, or carries on where it should. A Case goes through
 * EachFaultEndsTheRunWithOneMessageAndExitCodeTwo: a fresh ShippedAssetsCopy is made, Break
 * damages it, Args builds the command line, the app runs in its own process, its output is
 * compared, and Then inspects the files. A LegalCase takes a similar path, but must succeed in
 * silence. The byte-level helpers keep fonts, WAV and PNG files sound apart from the one defect,
 * so that the intended check is the one that fires. The remaining tests cover trace locking,
 * runaway spawning, a bad button, a full disk and the output of window runs.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using System.Text.Json.Nodes;
using Alphabet.Desktop;
using Alphabet.Engine.SceneData;
using Alphabet.Tests.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>A copy of the shipped assets, to break one thing in.</summary>
public sealed class ShippedAssetsCopy : IDisposable
{
    /// <summary>
    /// Copies the assets file by file into a new temporary folder with a random name, so cases can
    /// damage their copy without touching the shipped files or each other. Since files are what is
    /// listed, an empty folder in the assets is not recreated.
    /// </summary>
    public ShippedAssetsCopy()
    {
        Dir = Path.Combine(Path.GetTempPath(), "alphabet-copy-" + Guid.NewGuid().ToString("N"));
        var from = AssetLibrary.FindAssetsDir();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Dir, Path.GetRelativePath(from, file));
            // Needed before each copy because File.Copy does not make folders; it does nothing
            // when the folder is already there. The first call also creates Dir itself.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string Dir { get; }
    public string PathOf(string relative) => Path.Combine(Dir, relative);
    /// <summary>A path for a run's output, beside the assets: the app writes nothing inside them.</summary>
    public string Output(string name) => OutputFolder.PathFor(Dir, name);

    /// <summary>
    /// Holds the mode each path had before MakeUnreadable, for Dispose to put back. A folder
    /// without permissions cannot be listed by an ordinary user, so the recursive delete would fail
    /// on it.
    /// </summary>
    private readonly List<(string Path, UnixFileMode Mode)> _locked = new();

    /// <summary>Takes every permission off a file or folder (given back before the copy goes).</summary>
    public void MakeUnreadable(string relative)
    {
        // Thrown early because the file mode calls below are not supported on Windows.
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix matter");
        var path = PathOf(relative);
        // The mode has to be read and recorded before it is taken away; afterwards the file system
        // would report none, and Dispose would restore nothing.
        _locked.Add((path, File.GetUnixFileMode(path)));
        File.SetUnixFileMode(path, UnixFileMode.None);
    }

    /// <summary>
    /// Runs at the end of the test's using scope, after a case's Then. The modes come back first,
    /// then the copy goes, then the folder of outputs beside it. Whatever this cannot delete by
    /// name has to be removed by the case itself, as the one with the file name that is not UTF-8
    /// does.
    /// </summary>
    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
            foreach (var (path, mode) in _locked) File.SetUnixFileMode(path, mode);
        Directory.Delete(Dir, recursive: true);
        OutputFolder.Delete(Dir);
    }
}

/// <summary>
/// Broken files, odd devices and failing writes, each run as the real app in its own process: the run ends with
/// exit code 2 and one line on standard error that names what and where; nothing on standard output, no stack
/// trace, no hang.
/// </summary>
public class BadFilesTests
{
    /// <param name="Shell">A shell line that starts the app with <c>"$@"</c> (its standard output redirected, a limit set), or null.</param>
    /// <param name="Then">What must hold of the files afterwards.</param>
    /// <param name="HoldFileModes">Run so that file modes hold, as for an ordinary user (root reads whatever it likes).</param>
    public sealed record Case(string Name, Action<ShippedAssetsCopy> Break, Func<ShippedAssetsCopy, string[]> Args, string Message,
        string? Shell = null, Action<ShippedAssetsCopy>? Then = null, bool HoldFileModes = false)
    {
        /// <summary>
        /// The test runner labels a theory's row by this text. The one a record generates would
        /// list the delegates and the whole expected message.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Enough for a fault found while loading: many cases damage a file that these arguments do not
    /// name, and still expect the run to stop. Cases whose fault shows up in drawing or writing add
    /// --screenshot, --trace and the like through With.
    /// </summary>
    private static readonly string[] Headless = ["--scene", "Home", "--headless", "--frames", "3"];

    private static string[] With(params string[] more) => [.. Headless, .. more];

    /// <summary>A display of its own that answers but has no OpenGL extension, for the run alone.</summary>
    private const string NoGraphicsDisplay = "exec xvfb-run -a -s \"-extension GLX -screen 0 640x480x24\" \"$@\"";

    /// <summary>
    /// Uses the system's tool because .NET has no call that makes a named pipe.
    /// </summary>
    private static void MakeFifo(string path) => RunTool("mkfifo", path);

    /// <summary>A socket file with no server behind it.</summary>
    private static void MakeSocket(string path)
    {
        // A bound socket removes its name when it is closed: moved away first, the file stays.
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, 0);
        s.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path + ".bound"));
        File.Move(path + ".bound", path);
    }

    /// <summary>
    /// Without -s, ln gives the same file a second name, which works within one file system alone.
    /// The asset copy and its output folder must therefore lie on the same one.
    /// </summary>
    private static void MakeHardLink(string existing, string link) => RunTool("ln", existing, link);

    /// <summary>
    /// The arguments go to the tool one by one, so spaces in a path need no quoting. The check of
    /// the exit code makes a failed set-up fail here, rather than later as a puzzling difference in
    /// the app's message.
    /// </summary>
    private static void RunTool(string tool, params string[] args)
    {
        using var p = Process.Start(tool, args)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void AddMaterial(ShippedAssetsCopy a, string name, string json)
    {
        var file = a.PathOf("materials.json");
        // The JSON parser refuses comments unless told to skip them. They are lost when the file
        // is written back, which does no harm in a copy.
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        root["materials"]![name] = JsonNode.Parse(json);
        File.WriteAllText(file, root.ToJsonString());
    }

    /// <summary>Where a font's table record lies, and the table's offset and length.</summary>
    private static (int Record, int Offset, int Length) FontTable(byte[] b, string tag)
    {
        // The table records start after the 12-byte header and take 16 bytes each: tag, checksum,
        // offset and length, 4 bytes apiece. The third record thus starts at 12 + 2 * 16 = 44,
        // with its offset at 52 and its length at 56. A tag the font lacks sends the search past
        // the end of the array, where it throws.
        int rec = 12;
        while (System.Text.Encoding.ASCII.GetString(b, rec, 4) != tag) rec += 16;
        return (rec, BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(rec + 8)),
            BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(rec + 12)));
    }

    /// <summary>Changes one glyph's outline in place (its "glyf" checksum put right).</summary>
    private static void ChangeGlyph(string ttf, int glyph, SpanAction change)
    {
        // These bytes serve just to find the glyph. ChangeFontTable reads the file again and
        // writes it, so nothing may be changed in this array.
        var b = File.ReadAllBytes(ttf);
        var (_, head, _) = FontTable(b, "head");
        var (_, loca, _) = FontTable(b, "loca");
        // This field of "head" says how "loca" stores its places: zero for 2-byte entries,
        // anything else for 4-byte ones.
        bool longPlaces = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(head + 50)) != 0;
        // A short entry holds half the offset, so an entry of 100 means byte 200, while a long
        // entry holds the offset itself. Either way the place counts from the start of "glyf", not
        // of the file.
        int Place(int g) => longPlaces
            ? BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(loca + 4 * g))
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(loca + 2 * g));
        // A glyph ends where the next one starts, which is why "loca" is read at glyph + 1 too.
        // Two equal places mean a glyph without an outline, and the slice handed to the change is
        // then empty.
        int start = Place(glyph), end = Place(glyph + 1);
        ChangeFontTable(ttf, "glyf", t => change(t[start..end]));
    }

    /// <summary>Makes a glyph of at least 16 bytes one made of another glyph alone.</summary>
    private static void MakeComposite(Span<byte> glyph, int part)
    {
        // A contour count of -1 marks a glyph made of others. Bytes 2 to 9, its box, are left
        // alone, so the check of the box has nothing new to object to; the part's flags, number
        // and offsets follow from byte 10.
        BinaryPrimitives.WriteInt16BigEndian(glyph, -1);
        BinaryPrimitives.WriteUInt16BigEndian(glyph[10..], 0x0002); // one part, byte offsets
        BinaryPrimitives.WriteUInt16BigEndian(glyph[12..], (ushort)part);
        // Two offset bytes of zero put the part exactly where its own outline has it. Bytes of the
        // old outline after these 16 stay behind, but the flags announce no further part, so they
        // are not read as one.
        glyph[14..16].Clear();
    }

    /// <summary>Changes each encoding record of a font's "cmap" table (given the table and where the record starts).</summary>
    private static void ChangeCharacterMap(string ttf, Action<Span<byte>, int> changeRecord) =>
        ChangeFontTable(ttf, "cmap", t =>
        {
            // The number of records is at byte 2 and the records start at byte 4, 8 bytes each, so
            // record 2 begins at 20. Within a record the platform is at 0 and the subtable's
            // offset at 4, which is what callers write at r and r + 4. All the records are
            // changed, so the loader cannot fall back on an intact one.
            for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(t[2..]); i < n; i++) changeRecord(t, 4 + 8 * i);
        });

    /// <summary>Changes a table of a font and puts the table's checksum right, so only what the table says is wrong.</summary>
    private static void ChangeFontTable(string ttf, string tag, SpanAction change)
    {
        // Reads the whole font, lets the action edit the table in place, then recomputes that
        // table's checksum. Without the last step the loader would stop at "is damaged (checksum)"
        // and the check a case is after would not be reached.
        var b = File.ReadAllBytes(ttf);
        var (rec, offset, length) = FontTable(b, tag);
        change(b.AsSpan(offset, length));
        uint sum = 0;
        // Allocated once, outside the loop, because stack memory taken inside one is not given
        // back until the method returns.
        Span<byte> word = stackalloc byte[4];
        for (int i = 0; i < length; i += 4)
        {
            // Clearing pads a last word that is not full with zeros, as the checksum requires. For
            // a table of 10 bytes the words start at 0, 4 and 8, and the third holds 2 bytes of
            // data and 2 zeros.
            word.Clear();
            b.AsSpan(offset + i, Math.Min(4, length - i)).CopyTo(word);
            // The sum is meant to wrap around at 32 bits, which uint addition does here without an
            // exception.
            sum += BinaryPrimitives.ReadUInt32BigEndian(word);
        }
        // The checksum sits right after the 4-byte tag in the table's record, not in the table.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 4), sum);
        File.WriteAllBytes(ttf, b);
    }

    /// <summary>
    /// The span is a view of the file's own bytes: an action changes them in place, and can neither
    /// lengthen nor shorten the table.
    /// </summary>
    private delegate void SpanAction(Span<byte> table);

    /// <summary>Changes the body of a WAV file's fmt chunk (format, channels, rate, byte rate, block size, bits).</summary>
    private static void ChangeFormat(string wav, SpanAction change)
    {
        var bytes = File.ReadAllBytes(wav);
        // Chunks start after the 12 bytes of the RIFF header. Each has a 4-byte name and a 4-byte
        // size ahead of its body, hence the step of 8 plus the size to the next one.
        int at = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "fmt ") at += 8 + BitConverter.ToInt32(bytes, at + 4);
        // Callers count from the start of the body: format at 0, channels at 2, rate at 4, byte
        // rate at 8, block size at 12 and bits at 14. The fields are little-endian, unlike those
        // of a font.
        change(bytes.AsSpan(at + 8, 16));
        File.WriteAllBytes(wav, bytes);
    }

    /// <summary>
    /// Each row gives a name, the damage, the arguments and the start of the expected message. The
    /// comparison is by prefix, so a message may stop where the rest depends on the file or the
    /// machine, as in "its table". "{assets}" stands for the copy's folder, which is not known
    /// until the test runs. The property builds new rows on each read, so state captured by a row's
    /// delegates is not shared with another reading.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("font of random bytes",
            a => File.WriteAllBytes(a.PathOf("fonts/DejaVuSans-Bold.ttf"), RandomBytes(700_000)),
            a => With("--screenshot", a.Output("shot.png")),
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: no TrueType or OpenType header"),
        new("font cut in half",
            a => { var f = a.PathOf("fonts/DejaVuSans.ttf"); File.WriteAllBytes(f, File.ReadAllBytes(f)[..300_000]); },
            a => With("--screenshot", a.Output("shot.png")),
            "assets/fonts/DejaVuSans.ttf: is not a usable font: its table"),
        new("font with one damaged byte",
            a => { var f = a.PathOf("fonts/DejaVuSans-Bold.ttf"); var b = File.ReadAllBytes(f); b[b.Length / 2] ^= 0x5a; File.WriteAllBytes(f, b); },
            a => With("--screenshot", a.Output("shot.png")),
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its table \"glyf\" is damaged (checksum)"),
        // Checksums right, but a line of no height: the glyph pictures grew past any memory and the run crashed.
        new("font whose line has no height",
            a => ChangeFontTable(a.PathOf("fonts/DejaVuSans-Bold.ttf"), "hhea", t => BinaryPrimitives.WriteInt16BigEndian(t[6..], 3869)),
            a => With("--screenshot", a.Output("shot.png")),
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its \"hhea\" table makes the line -1968 units high (ascent 1901, descent 3869); a line needs at least a quarter of the em (2048 units)"),
        // Checksums right, but glyphs placed past the outlines: the rasteriser read outside the file and the run crashed.
        new("font whose glyph places lie outside its outlines",
            a => ChangeFontTable(a.PathOf("fonts/DejaVuSans-Bold.ttf"), "loca", t => t[40..80].Fill(0xFF)),
            a => With("--screenshot", a.Output("shot.png")),
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its \"loca\" table puts glyph "),
        // The rasteriser follows a glyph's parts without end: the run crashed when it drew the letter.
        new("font glyph made of itself",
            a => ChangeGlyph(a.PathOf("fonts/DejaVuSans-Bold.ttf"), 36, g => MakeComposite(g, 36)),
            _ => Headless,
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its glyph 36 is made of itself (its parts lead back to it)"),
        new("font glyphs nested far deeper than fonts nest them",
            a =>
            {
                // Glyphs 36 to 55 each become a copy of the next one, and 56 keeps its real
                // outline. The chain is 20 links long and has an end, so it breaks the limit of 16
                // without being a loop, which has a message of its own.
                for (int g = 36; g < 36 + 20; g++) ChangeGlyph(a.PathOf("fonts/DejaVuSans-Bold.ttf"), g, t => MakeComposite(t, g + 1));
            },
            _ => Headless,
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its glyph 36 nests glyphs made of others more than 16 deep"),
        // The window's font loader laid the glyph's picture out past its sheet: heap damage, a crash when the advert showed.
        new("font glyph whose box is far larger than the line",
            a => ChangeGlyph(a.PathOf("fonts/DejaVuSans.ttf"), 36, g =>
            {
                // The box is four 16-bit numbers from byte 2. The ones at 2 and 4 are the lower
                // corner and get -32768; those at 6 and 8 are the upper corner and get 32767.
                for (int i = 2; i < 10; i += 2) BinaryPrimitives.WriteInt16BigEndian(g[i..], i < 6 ? short.MinValue : short.MaxValue);
            }),
            _ => Headless,
            "assets/fonts/DejaVuSans.ttf: is not a usable font: its glyph 36 has a box from (-32768, -32768) to (32767, 32767); a glyph may be at most 4 lines (9536 units) on a side"),
        // These ended the run with an unhandled exception or an access violation as the glyphs were rasterised.
        new("font without a Unicode character map",
            a => ChangeCharacterMap(a.PathOf("fonts/DejaVuSans-Bold.ttf"), (t, r) => BinaryPrimitives.WriteUInt16BigEndian(t[r..], 7)),
            _ => Headless,
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: it maps no Unicode characters (its \"cmap\" table has no Unicode subtable)"),
        new("font whose character map lies outside its table",
            a => ChangeCharacterMap(a.PathOf("fonts/DejaVuSans-Bold.ttf"), (t, r) => BinaryPrimitives.WriteUInt32BigEndian(t[(r + 4)..], 0x7ffffff0)),
            _ => Headless,
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its \"cmap\" table places a subtable outside itself"),
        new("font whose character map counts more groups than it holds",
            a => ChangeCharacterMap(a.PathOf("fonts/DejaVuSans-Bold.ttf"), (t, r) =>
            {
                // The subtable's offset counts from the start of "cmap", so it can index the span
                // directly.
                int sub = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(r + 4)..]);
                // Subtables of other formats are left alone, as their byte 12 means something
                // else. Two records may point to the same subtable; writing the same number twice
                // changes nothing.
                if (BinaryPrimitives.ReadUInt16BigEndian(t[sub..]) == 12) BinaryPrimitives.WriteUInt32BigEndian(t[(sub + 12)..], 0x7fffffff);
            }),
            _ => Headless,
            "assets/fonts/DejaVuSans-Bold.ttf: is not a usable font: its \"cmap\" table's Unicode subtable (format 12) runs past the table's end"),
        new("font missing",
            a => File.Delete(a.PathOf("fonts/DejaVuSans-Bold.ttf")),
            a => With("--screenshot", a.Output("shot.png")),
            "assets/fonts/DejaVuSans-Bold.ttf: is missing"),
        new("trace on a full disk", _ => { }, _ => With("--trace", "/dev/full"),
            "--trace: cannot write \"/dev/full\": No space left on device; the run stopped after frame 1"),
        new("empty trace name", _ => { }, _ => With("--trace", ""), "--trace: expected the name of a file, got \"\""),
        new("empty input name", _ => { }, _ => With("--input", ""), "--input: expected the name of a file, got \"\""),
        new("empty assets name", _ => { }, _ => With("--assets", ""), "--assets: expected the name of a folder, got \"\""),
        new("screenshot onto a folder",
            a => Directory.CreateDirectory(a.Output("shot.png")),
            a => With("--screenshot", a.Output("shot.png")),
            "--screenshot: cannot write \"{assets}-out/shot.png\": it is a folder"),
        new("screenshot where no file can be made", _ => { }, _ => With("--screenshot", "/proc/x.png"),
            "--screenshot: cannot write \"/proc/x.png\": no file can be made in the folder \"/proc\""),
        new("screenshot whose name is too long", _ => { }, a => With("--screenshot", a.Output(new string('y', 300) + ".png")),
            "--screenshot: cannot write \"{assets}-out/" + new string('y', 300) + ".png\": its name is too long for the folder's file system (304 bytes)"),
        new("scene linked to an endless device",
            a => File.CreateSymbolicLink(a.PathOf("scenes/Zero.json"), "/dev/zero"),
            _ => Headless,
            "assets/scenes/Zero.json: lies outside the assets folder"),
        new("scene linked to a file outside",
            a => File.CreateSymbolicLink(a.PathOf("scenes/Elsewhere.json"), Path.Combine(AssetLibrary.FindAssetsDir(), "scenes", "Home.json")),
            _ => Headless,
            "assets/scenes/Elsewhere.json: lies outside the assets folder"),
        // These used to repeat the runtime's text, path and all, and the clip's called the WAV unusable.
        new("scene linked to nothing",
            a => File.CreateSymbolicLink(a.PathOf("scenes/Gone.json"), a.PathOf("scenes/nowhere.json")),
            _ => Headless,
            "assets/scenes/Gone.json: cannot be read: no such file (a link that leads nowhere)"),
        new("clip linked to nothing",
            a => File.CreateSymbolicLink(a.PathOf("Audio/Gone.wav"), a.PathOf("Audio/nowhere.wav")),
            _ => Headless,
            "assets/Audio/Gone.wav: cannot be read: no such file (a link that leads nowhere)"),
        new("input script from an endless device", _ => { }, _ => With("--input", "/dev/zero"),
            "input script /dev/zero: cannot be read: not a regular file"),
        new("scenes folder that is a file",
            a => { Directory.Delete(a.PathOf("scenes"), recursive: true); File.WriteAllText(a.PathOf("scenes"), "{}"); },
            _ => Headless,
            "assets/scenes: cannot be read: it is a file, not a folder"),
        // Listed, it was then "no such file".
        new("scene whose file name is not UTF-8",
            a => RunTool("sh", "-c", "touch \"$1/scenes/$(printf '\\377').json\"", "sh", a.Dir),
            _ => Headless,
            "assets/scenes/\uFFFD.json: cannot be read: its name is not UTF-8 text, so it cannot be opened by it",
            // Nor can the copy's clean-up remove it by name.
            Then: a => RunTool("sh", "-c", "rm \"$1/scenes/$(printf '\\377').json\"", "sh", a.Dir)),
        new("scene that is a pipe",
            a => MakeFifo(a.PathOf("scenes/Pipe.json")),
            _ => Headless,
            "assets/scenes/Pipe.json: cannot be read: not a regular file"),
        new("input script that is a pipe",
            a => MakeFifo(a.PathOf("input.txt")),
            a => With("--input", a.PathOf("input.txt")),
            "input script {assets}/input.txt: cannot be read: not a regular file"),
        new("clip that is a pipe",
            a => MakeFifo(a.PathOf("Audio/Pipe.wav")),
            _ => Headless,
            "assets/Audio/Pipe.wav: cannot be read: not a regular file"),
        new("scene over the size bound",
            a => { using var f = File.Create(a.PathOf("scenes/Huge.json")); f.SetLength(40L << 20); },
            _ => Headless,
            "assets/scenes/Huge.json: cannot be read: too large (41,943,040 bytes; a data file may have at most 32 MB)"),
        new("image path leaving the assets folder",
            a => AddMaterial(a, "Pic", """{ "kind": "Image", "image": "../../../../etc/passwd" }"""),
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"../../../../etc/passwd\" lies outside assets/"),
        new("image path that is absolute",
            a => AddMaterial(a, "Pic", """{ "kind": "Image", "image": "/etc/passwd" }"""),
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"/etc/passwd\" lies outside assets/"),
        // The path reached the file system as it was, and the run ended with a stack trace.
        new("image name with a NUL character",
            a => AddMaterial(a, "Pic", """{ "kind": "Image", "image": "cards/capital_A.png\u0000.txt" }"""),
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"cards/capital_A.png\\x00.txt\" is no file name: it holds a NUL character"),
        new("image that is a pipe",
            a => { MakeFifo(a.PathOf("pic.png")); AddMaterial(a, "Pic", """{ "kind": "Image", "image": "pic.png" }"""); },
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"pic.png\" cannot be read: not a regular file"),
        // The renderer used to find these out only when it first drew the image, and showed an empty face.
        new("image of random bytes",
            a => { File.WriteAllBytes(a.PathOf("pic.png"), RandomBytes(5000)); AddMaterial(a, "Pic", """{ "kind": "Image", "image": "pic.png" }"""); },
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"pic.png\" is not a usable PNG file: no PNG signature"),
        new("card image cut short after its signature",
            a => { var f = a.PathOf("cards/small_Q.png"); File.WriteAllBytes(f, File.ReadAllBytes(f)[..20]); },
            _ => Headless,
            "assets/materials.json, object \"Letters/Card_q\", field \"image\": the image \"cards/small_Q.png\" is not a usable PNG file: its header chunk is missing or cut short"),
        // A picture cut short, or without the palette it draws from, decoded to nothing: an empty face, and a warning.
        new("card image cut short inside its pixel data",
            a => { var f = a.PathOf("cards/small_Q.png"); File.WriteAllBytes(f, File.ReadAllBytes(f)[..^100]); },
            _ => Headless,
            "assets/materials.json, object \"Letters/Card_q\", field \"image\": the image \"cards/small_Q.png\" is not a usable PNG file: it is cut short (a chunk runs past the end of the file)"),
        new("card image that ends before its end chunk",
            a => { var f = a.PathOf("cards/small_Q.png"); File.WriteAllBytes(f, File.ReadAllBytes(f)[..^12]); },
            _ => Headless,
            "assets/materials.json, object \"Letters/Card_q\", field \"image\": the image \"cards/small_Q.png\" is not a usable PNG file: it is cut short (it ends before its end chunk)"),
        new("palette image without its palette",
            a => { File.WriteAllBytes(a.PathOf("pic.png"), [.. ImageInfoTests.Header(4, 4, 8, 3), .. PngChunk("IDAT", [1, 2, 3]), .. PngChunk("IEND", [])]); AddMaterial(a, "Pic", """{ "kind": "Image", "image": "pic.png" }"""); },
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"pic.png\" is not a usable PNG file: its colours are a palette, and the palette is missing"),
        // Only decoding finds damage inside the pixel data: the run ends when the picture is first drawn.
        new("image whose pixel data is damaged",
            a =>
            {
                // The header and the chunks' lengths are in order, so the checks at load have
                // nothing to report. The bytes in IDAT are no deflate stream, which comes to light
                // when the picture is decoded.
                File.WriteAllBytes(a.PathOf("pic.png"), [.. ImageInfoTests.Header(4, 4, 8, 2), .. PngChunk("IDAT", "not deflated"u8.ToArray()), .. PngChunk("IEND", [])]);
                AddMaterial(a, "Pic", """{ "kind": "Image", "image": "pic.png" }""");
                // The picture must be on an object in front of the camera, or the screenshot would
                // have no reason to decode it.
                File.WriteAllText(a.PathOf("scenes/Pic.json"), """
                    { "objects": [ { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -3], "components": [ { "type": "Camera" } ] },
                                   { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Pic"] } ] } ] }
                    """);
            },
            a => ["--scene", "Pic", "--headless", "--frames", "3", "--screenshot", a.Output("shot.png")],
            "--screenshot: the image \"{assets}/pic.png\" of the material \"Pic\" cannot be decoded: its pixel data is damaged",
            Then: a => Assert.False(File.Exists(a.Output("shot.png")))),
        new("image far too large to draw",
            a => { File.WriteAllBytes(a.PathOf("pic.png"), ImageInfoTests.Header(20_000, 20_000, 8, 2)); AddMaterial(a, "Pic", """{ "kind": "Image", "image": "pic.png" }"""); },
            _ => Headless,
            "assets/materials.json, object \"Pic\", field \"image\": the image \"pic.png\" is not a usable PNG file: it is 20000x20000 pixels; an image may have 1 to 8192 on a side"),
        new("clip with no channels",
            a => ChangeFormat(a.PathOf("Audio/B.wav"), f => BinaryPrimitives.WriteUInt16LittleEndian(f[2..], 0)),
            _ => Headless,
            "assets/Audio/B.wav: is not a usable WAV file: its fmt chunk says 0 channels"),
        // Played, it crashed the run as the letter was touched.
        new("clip of compressed stereo blocks too short for their header",
            a => ChangeFormat(a.PathOf("Audio/B.wav"), f =>
            {
                // Four fields have to agree for the intended message: the compressed format, two
                // channels, blocks of 7 bytes and 4 bits a sample. Seven is one byte short of the
                // 8-byte header the message names.
                BinaryPrimitives.WriteUInt16LittleEndian(f, 0x11);
                BinaryPrimitives.WriteUInt16LittleEndian(f[2..], 2);
                BinaryPrimitives.WriteUInt16LittleEndian(f[12..], 7);
                BinaryPrimitives.WriteUInt16LittleEndian(f[14..], 4);
            }),
            _ => Headless,
            "assets/Audio/B.wav: is not a usable WAV file: its fmt chunk says blocks of 7 bytes, too short for their 8-byte header"),
        // Played, it took 4 GB and 18 s of the frame it began in.
        new("clip of one sample a second",
            a => ChangeFormat(a.PathOf("Audio/B.wav"), f =>
            {
                // The rate and the byte rate are changed together, to one sample and 2 bytes a
                // second. At that speed a modest data chunk lasts very long: 100,000 bytes would
                // be 50,000 seconds, nearly 14 hours. That is why the message speaks of the data
                // chunk though the fmt chunk was edited.
                BinaryPrimitives.WriteUInt32LittleEndian(f[4..], 1);
                BinaryPrimitives.WriteUInt32LittleEndian(f[8..], 2);
            }),
            _ => Headless,
            "assets/Audio/B.wav: is not a usable WAV file: its data chunk says "),
        new("scene named like a response file of an endless device", _ => { }, _ => ["--scene", "@/dev/zero", "--headless", "--frames", "3"],
            "unknown scene \"@/dev/zero\""),
        new("scene named like a response file that is a pipe",
            a => MakeFifo(a.Output("args")),
            a => ["--scene", "@" + a.Output("args"), "--headless", "--frames", "3"],
            "unknown scene \"@{assets}-out/args\""),
        new("two unknown options", _ => { }, _ => With("--bogus", "--bogus2"),
            "Unrecognized command or argument '--bogus'; Unrecognized command or argument '--bogus2'"),
        new("size beyond any screen", _ => { }, _ => With("--size", "16384x16384"),
            "--size: expected WxH with whole numbers of pixels from 16 to 8192 (e.g. 1280x720), got \"16384x16384\""),
        new("newline in the scene name", _ => { }, _ => ["--scene", "Home\nx", "--headless", "--frames", "3"], "unknown scene \"Home\\nx\""),
        new("control bytes in a bad script line",
            a => File.WriteAllText(a.Output("esc.txt"), "2 \u001b[31mred\rgreen\n"),
            a => With("--input", a.Output("esc.txt")),
            "{assets}-out/esc.txt, line 1: unknown event \"\\x1b[31mred\" (expected press, move, release, tilt or key): \"2 \\x1b[31mred\\rgreen\""),
        new("bad script line of 10 MB",
            a => File.WriteAllText(a.Output("long.txt"), "2 " + new string('x', 10 << 20) + "\n"),
            a => With("--input", a.Output("long.txt")),
            "{assets}-out/long.txt, line 1: unknown event \"" + new string('x', 80) + "…\" (10,485,760 characters)"),
        new("input script that is a folder",
            a => Directory.CreateDirectory(a.Output("dir.txt")),
            a => With("--input", a.Output("dir.txt")),
            "input script {assets}-out/dir.txt: cannot be read: it is a folder"),
        new("input script over the size bound",
            a => { using var f = File.Create(a.Output("huge.txt")); f.SetLength(40L << 20); },
            a => With("--input", a.Output("huge.txt")),
            "input script {assets}-out/huge.txt: cannot be read: too large"),
        new("object listing to a full standard output", _ => { }, _ => With("--list-objects"),
            "standard output: cannot write the object listing: No space left on device", Shell: "exec \"$@\" >/dev/full"),
        new("report to a full standard output", _ => { }, _ => With("--report"),
            "standard output: cannot write the report: No space left on device", Shell: "exec \"$@\" >/dev/full"),
        new("report with standard output closed", _ => { }, _ => With("--report"),
            "standard output is closed, so --report has nowhere to go", Shell: "exec \"$@\" >&-"),
        new("listing after a frame the run never reached",
            a => File.WriteAllText(a.Output("quit.txt"), "2 key Escape\n"),
            a => ["--scene", "Home", "--headless", "--frames", "5", "--input", a.Output("quit.txt"), "--list-objects-at", "4"],
            "--list-objects-at: the run ended after frame 2, so frame 4 was never reached and nothing was listed"),
        new("trace into a pipe nobody reads",
            a => MakeFifo(a.Output("t.jsonl")),
            a => With("--trace", a.Output("t.jsonl")),
            "--trace: cannot write \"{assets}-out/t.jsonl\": it is a pipe that nobody reads"),
        // Opened for writing, a socket fails as a pipe nobody reads does, and was called one.
        new("trace onto a socket",
            a => MakeSocket(a.Output("t.sock")),
            a => With("--trace", a.Output("t.sock")),
            "--trace: cannot write \"{assets}-out/t.sock\": it is a socket, which cannot be opened as a file"),
        // Written over, the window library was lost for every later run. This one is a translation never loaded, so a
        // lapse of the check spoils nothing.
        new("trace onto a library of the app",
            _ => { },
            _ => With("--trace", Path.Combine(AppContext.BaseDirectory, "cs", "System.CommandLine.resources.dll")),
            "--trace: cannot write \"" + Path.Combine(AppContext.BaseDirectory, "cs", "System.CommandLine.resources.dll") + "\": it is a file of the app itself",
            Then: _ => Assert.StartsWith("MZ", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cs", "System.CommandLine.resources.dll"))[..2])),
        // The published app's symbols were written over with the trace. Run from a copy, which must keep its own.
        new("trace onto the app's debug symbols", _ => { }, _ => Headless,
            "--trace: cannot write \"",
            Shell: "app=$(dirname \"$2\") && d=$(mktemp -d) && cp -r \"$app\"/. \"$d\" && host=$1 && shift 2 && "
                + "\"$host\" \"$d/Alphabet.dll\" \"$@\" --trace \"$d/Alphabet.pdb\" 2>\"$d/err\"; code=$?; "
                + "grep -q 'Alphabet.pdb\": it is a file of the app itself' \"$d/err\" && cmp -s \"$d/Alphabet.pdb\" \"$app/Alphabet.pdb\" || code=99; "
                + "cat \"$d/err\" >&2; rm -rf \"$d\"; exit $code"),
        new("window library beside the app damaged", _ => { }, a => With("--screenshot", a.Output("s.png")),
            "the window library cannot be loaded: ",
            Shell: "d=$(mktemp -d) && cp -r \"$(dirname \"$2\")\"/. \"$d\" && echo broken >\"$d/runtimes/linux-x64/native/libraylib.so\" && host=$1 && shift 2 && "
                + "\"$host\" \"$d/Alphabet.dll\" \"$@\"; code=$?; rm -rf \"$d\"; exit $code",
            Then: a => Assert.False(File.Exists(a.Output("s.png")))),
        // Made absolute from a working folder that was gone, a relative name ended the run with a stack trace.
        new("relative trace name in a working folder that was removed", _ => { }, _ => With("--trace", "t.jsonl"),
            "--trace: \"t.jsonl\" is found from the working folder, which is gone",
            Shell: "d=$(mktemp -d) && cd \"$d\" && rmdir \"$d\" && exec \"$@\""),
        new("trace onto the input script",
            a => File.WriteAllText(a.Output("in.txt"), "2 press 1 1\n"),
            a => With("--input", a.Output("in.txt"), "--trace", a.Output("in.txt")),
            "--trace: cannot write \"{assets}-out/in.txt\": it is the input script (--input)",
            Then: a => Assert.Equal("2 press 1 1\n", File.ReadAllText(a.Output("in.txt")))),
        new("trace through a link onto the input script",
            a => { File.WriteAllText(a.Output("in.txt"), "2 press 1 1\n"); File.CreateSymbolicLink(a.Output("t.jsonl"), a.Output("in.txt")); },
            a => With("--input", a.Output("in.txt"), "--trace", a.Output("t.jsonl")),
            "--trace: cannot write \"{assets}-out/t.jsonl\": it is the input script (--input)"),
        new("trace inside the assets folder", _ => { }, a => With("--trace", a.PathOf("scenes/Home.json")),
            "--trace: cannot write \"{assets}/scenes/Home.json\": it lies inside the assets folder"),
        new("trace through a link into the assets folder",
            a => File.CreateSymbolicLink(a.Output("t.jsonl"), a.PathOf("materials.json")),
            a => With("--trace", a.Output("t.jsonl")),
            "--trace: cannot write \"{assets}-out/t.jsonl\": it lies inside the assets folder"),
        new("trace that is a hard link to a file of the assets",
            a => MakeHardLink(a.PathOf("materials.json"), a.Output("t.jsonl")),
            a => With("--trace", a.Output("t.jsonl")),
            "--trace: cannot write \"{assets}-out/t.jsonl\": it is a file of the assets folder under another name (a hard link)",
            Then: a => Assert.Equal(File.ReadAllText(Path.Combine(AssetLibrary.FindAssetsDir(), "materials.json")), File.ReadAllText(a.PathOf("materials.json")))),
        new("trace onto standard output beside the report", _ => { }, _ => With("--trace", "/dev/stdout", "--report"),
            "--trace: cannot write \"/dev/stdout\": it is the standard output, where --report goes"),
        new("trace onto the screenshot", _ => { }, a => With("--screenshot", a.Output("s.png"), "--trace", a.Output("s.png")),
            "--trace: cannot write \"{assets}-out/s.png\": it is the file of --screenshot"),
        new("trace under a file-size limit", _ => { }, a => ["--scene", "Home", "--headless", "--frames", "3000", "--trace", a.Output("t.jsonl")],
            "--trace: cannot write \"{assets}-out/t.jsonl\": File too large",
            // Without this the runtime maps code into a file of its own, which the limit stops before the app starts.
            Shell: "DOTNET_EnableWriteXorExecute=0 exec prlimit --fsize=3000 \"$@\"",
            Then: a => AssertWholeLines(File.ReadAllText(a.Output("t.jsonl")))),
        new("screenshot onto the input script",
            a => File.WriteAllText(a.Output("in.png"), "2 press 1 1\n"),
            a => With("--input", a.Output("in.png"), "--screenshot", a.Output("in.png")),
            "--screenshot: cannot write \"{assets}-out/in.png\": it is the input script (--input)"),
        new("screenshot inside the assets folder", _ => { }, a => With("--screenshot", a.PathOf("shot.png")),
            "--screenshot: cannot write \"{assets}/shot.png\": it lies inside the assets folder"),
        ScreenshotOntoALockedTrace(),
        new("screenshot onto a pipe",
            a => MakeFifo(a.Output("p.png")),
            a => With("--screenshot", a.Output("p.png")),
            "--screenshot: cannot write \"{assets}-out/p.png\": not a regular file (a device, pipe or socket)"),
        new("display that cannot be opened", _ => { }, _ => ["--scene", "Home", "--frames", "3"],
            "no display: the display \":9876\" cannot be opened", Shell: "DISPLAY=:9876 exec \"$@\""),
        new("Wayland display without an X one", _ => { }, _ => ["--scene", "Home", "--frames", "3"],
            "no display: DISPLAY is not set, and WAYLAND_DISPLAY alone is not enough: the window is drawn through X (use --headless, or run under xvfb-run)",
            Shell: "unset DISPLAY; WAYLAND_DISPLAY=wayland-0 exec \"$@\""),
        // The window library goes on after it fails to start and used to crash on the window it never made.
        new("display without the graphics extension", _ => { }, _ => ["--scene", "Home", "--frames", "3"],
            "no window: GLX: GLX extension not found (display \":", Shell: NoGraphicsDisplay),
        new("headless screenshot on a display without the graphics extension", _ => { },
            a => With("--screenshot", a.Output("s.png"), "--trace", a.Output("t.jsonl")),
            "--screenshot: no window to draw in: GLX: GLX extension not found (display \":", Shell: NoGraphicsDisplay,
            Then: a =>
            {
                // The failed drawing must leave no picture behind, and must not cost the run its
                // trace: the frames were stepped, so their lines have to be there and whole.
                Assert.False(File.Exists(a.Output("s.png")));
                AssertWholeLines(File.ReadAllText(a.Output("t.jsonl")));
            }),
        new("stroke table that is a pipe",
            a => { File.Delete(a.PathOf("writing/strokes.json")); MakeFifo(a.PathOf("writing/strokes.json")); },
            _ => Headless,
            "assets/writing/strokes.json: cannot be read: not a regular file"),
        new("stroke table linked to a file outside",
            a => { File.Delete(a.PathOf("writing/strokes.json")); File.CreateSymbolicLink(a.PathOf("writing/strokes.json"), Path.Combine(AssetLibrary.FindAssetsDir(), "writing", "strokes.json")); },
            _ => Headless,
            "assets/writing/strokes.json: lies outside the assets folder"),
        new("puzzle table linked to an endless device",
            a => { File.Delete(a.PathOf("fillblanks/puzzles.json")); File.CreateSymbolicLink(a.PathOf("fillblanks/puzzles.json"), "/dev/zero"); },
            _ => Headless,
            "assets/fillblanks/puzzles.json: lies outside the assets folder"),
        new("puzzle table over the size bound",
            a => { using var f = File.Create(a.PathOf("fillblanks/puzzles.json")); f.SetLength(40L << 20); },
            _ => Headless,
            "assets/fillblanks/puzzles.json: cannot be read: too large"),
        new("puzzle table whose root is a list",
            a => File.WriteAllText(a.PathOf("fillblanks/puzzles.json"), "[]"),
            _ => Headless,
            "assets/fillblanks/puzzles.json: expected { \"puzzles\": ["),
        new("arc that turns without end",
            a => SetStrokes(a, 'A', "A 5 5 5 5 0 1e30"),
            _ => Headless,
            "assets/writing/strokes.json, object \"A\": stroke \"A 5 5 5 5 0 1e30\": an arc turns at most 720 degrees"),
        new("small letter with a stroke far beyond the lines",
            a => SetStrokes(a, 'a', "M 0 0 L 10000000 0"),
            _ => Headless,
            "assets/writing/strokes.json, object \"a\": stroke \"M 0 0 L 10000000 0\": the coordinate \"10000000\" lies outside -100 to 100"),
        new("glyph far too long to draw",
            a => AddMaterial(a, "Long", $$"""{ "kind": "Glyph", "glyph": "{{new string('A', 40_000)}}" }"""),
            a => With("--screenshot", a.Output("shot.png")),
            "assets/materials.json, object \"Long\", field \"glyph\": a glyph may have at most 200 characters, this one has 40,000"),
        // Drawn, it had no width, and making its face crashed the run.
        new("glyph of a zero-width space alone",
            a =>
            {
                // The raw string keeps the escape as six characters; the JSON parser turns it into
                // the zero-width space. The material is named by the scene below, so the letter
                // would have to be drawn if the load let it through.
                AddMaterial(a, "Zero", """{ "kind": "Glyph", "glyph": "\u200b" }""");
                File.WriteAllText(a.PathOf("scenes/Zero.json"), """
                    { "objects": [ { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -3], "components": [ { "type": "Camera" } ] },
                                   { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Zero"] } ] } ] }
                    """);
            },
            a => ["--scene", "Zero", "--headless", "--frames", "3", "--screenshot", a.Output("shot.png")],
            "assets/materials.json, object \"Zero\", field \"glyph\": a glyph needs a character that takes room"),
        new("scene text with half a character pair",
            a => File.WriteAllText(a.PathOf("scenes/Half.json"), """{ "objects": [ { "name": "\ud800" } ] }"""),
            _ => Headless,
            "assets/scenes/Half.json: malformed JSON at line 1, column 26: a text holds half of a character pair"),
        // A byte that is no UTF-8 used to be read as a replacement character, so the name was not the one written.
        new("scene text in Latin-1",
            a => File.WriteAllBytes(a.PathOf("scenes/Latin.json"), [.. "{ \"objects\": [\n  { \"name\": \"caf"u8, 0xE9, .. "\" } ] }"u8]),
            _ => Headless,
            "assets/scenes/Latin.json: cannot be read: it is not UTF-8 text (at line 2, column 17)"),
        new("input script with a Latin-1 comment",
            a => File.WriteAllBytes(a.Output("in.txt"), [.. "2 press 1 1 # caf"u8, 0xE9, .. "\n"u8]),
            a => With("--input", a.Output("in.txt")),
            "input script {assets}-out/in.txt: cannot be read: it is not UTF-8 text (at line 1, column 18)"),
        new("tilt far beyond any device",
            a => File.WriteAllText(a.PathOf("tilt.txt"), "# a huge tilt\n2 tilt 3e38 3e38 3e38\n"),
            a => With("--input", a.PathOf("tilt.txt")),
            "{assets}/tilt.txt, line 2: a tilt reads from -16 to 16 g on each axis"),
    };

    /// <summary>
    /// A screenshot onto a file another process holds locked, as a run holds the trace it writes: renamed over it at
    /// the end, the picture took the other run's trace away while it went on writing.
    /// </summary>
    private static Case ScreenshotOntoALockedTrace()
    {
        // Shared by the two delegates below: Break opens and locks the file, and Then closes it
        // after the run. Each call of the method has its own variable, so two sets of cases do not
        // close each other's stream.
        FileStream? held = null;
        return new("screenshot onto the trace another run is writing",
            a =>
            {
                if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the app looks for record locks on Linux");
                // Sharing is left fully open, so the lock taken below is the one thing that tells
                // the app the file is in use.
                held = new FileStream(a.Output("t.png"), FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
                held.Write("{}\n"u8);
                // Written out before the app starts, so that the file has contents to lose; Then
                // compares them to see that the picture did not replace them.
                held.Flush();
                // One locked byte is enough to mark the file as taken. On Linux such a lock
                // belongs to the process and goes when the process closes any handle on the file,
                // so this process must not open and close it between here and the end of the app's
                // run.
                held.Lock(0, 1);
            },
            a => With("--screenshot", a.Output("t.png")),
            "--screenshot: cannot write \"{assets}-out/t.png\": another run is writing its trace there (the file is locked)",
            Then: a =>
            {
                // Reading the file here is harmless to the test, as the app has already ended and
                // no longer needs to find the lock.
                Assert.Equal("{}\n", File.ReadAllText(a.Output("t.png")));
                held!.Dispose();
            });
    }

    /// <summary>Gives one letter of the shipped stroke table these strokes.</summary>
    private static void SetStrokes(ShippedAssetsCopy a, char letter, params string[] strokes)
    {
        // Works like AddMaterial: the table is parsed with its comments skipped, changed, and
        // written back without them.
        var file = a.PathOf("writing/strokes.json");
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Replaces the whole list of the letter's strokes. Capital and small letters are separate
        // keys, so 'A' and 'a' change different entries.
        root["strokes"]![letter.ToString()] = new JsonArray([.. strokes.Select(s => (JsonNode)JsonValue.Create(s))]);
        File.WriteAllText(file, root.ToJsonString());
    }

    /// <summary>A PNG chunk: length, type, data and a checksum the decoder does not read.</summary>
    private static byte[] PngChunk(string type, byte[] data)
    {
        // Twelve bytes surround the data: 4 of length, 4 of type and 4 of checksum at the end,
        // which stay zero. The length counts the data alone, so three bytes of data make a chunk
        // of 15 bytes that says 3.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        return chunk;
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on every run, so the expected message, which depends
        // on what the first bytes happen to be, does not vary.
        new Random(14).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every folder of assets/ and a file in each, unreadable: the load names it rather than leaving it out.</summary>
    public static TheoryData<Case> UnreadableCases => new(new[]
    {
        "scenes", "Audio", "fonts", "templates", "writing", "fillblanks", "cards",
        "materials.json", "scenes/Home.json", "Audio/A.wav", "fonts/DejaVuSans.ttf", "templates/Aeroplane.json",
        "writing/strokes.json", "fillblanks/puzzles.json",
    }.Select(path => new Case($"unreadable {path}", a => a.MakeUnreadable(path), _ => Headless,
        $"assets/{path}: cannot be read: permission denied", HoldFileModes: true))
        // A card image is named by the material that shows it.
        .Append(new Case("unreadable cards/capital_B.png", a => a.MakeUnreadable("cards/capital_B.png"), _ => Headless,
            "assets/materials.json, object \"Letters/Card_B\", field \"image\": the image \"cards/capital_B.png\" cannot be read: permission denied", HoldFileModes: true)));

    /// <summary>
    /// Runs the rows of both tables. A row has to describe one fault, because the run is expected
    /// to stop at the first and to print one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    [MemberData(nameof(UnreadableCases))]
    public void EachFaultEndsTheRunWithOneMessageAndExitCodeTwo(Case c)
    {
        using var assets = new ShippedAssetsCopy();
        c.Break(assets);
        var args = c.Args(assets);
        // A row that passes --assets itself, as the one with the empty name does, keeps its own
        // value; the others get the damaged copy put in front of their arguments.
        args = args.Contains("--assets") ? args : ["--assets", assets.Dir, .. args];
        // The two ways of running exclude each other: a row with HoldFileModes set has its Shell
        // line ignored. File modes need the special run because root can read a file whose
        // permissions are all gone, and the expected error would not come.
        var (code, stdout, stderr) = c.HoldFileModes ? RealApp.RunHoldingFileModes(args) : RealApp.RunUnder(c.Shell, args);
        AssertOneMessage(code, stdout, stderr, c.Message.Replace("{assets}", assets.Dir));
        // Reached if the message was right, and before the copy is deleted, so Then can still look
        // at the files and tidy up what Dispose could not.
        c.Then?.Invoke(assets);
    }

    /// <summary>
    /// Covers the step after the app's own look at the display. A display that cannot be reached at
    /// all gives "no display"; this one gets past that check and fails in the window library, which
    /// has to end in "no window" with the library's reason.
    /// </summary>
    [DisplayFact]
    public void ADisplayThatPassesTheCheckButNotTheWindowLibraryEndsTheRunWithOneMessage()
    {
        using var display = new OneConnectionDisplay();
        var (code, stdout, stderr) = RealApp.RunUnder(display.Shell, "--scene", "Home", "--frames", "3");
        // The display's number appears twice, once in the library's own text and once added by the
        // app, so both must speak of the display made here.
        AssertOneMessage(code, stdout, stderr,
            $"no window: X11: Failed to open display :{display.Number} (display \":{display.Number}\"; use --headless, or run under xvfb-run)");
    }

    /// <summary>
    /// Standard output is compared first: anything on it, even beside a correct error, breaks the
    /// contract for a program that reads it. The message is a prefix, so the text after it is held
    /// by the two checks at the end, on the lines and the length.
    /// </summary>
    private static void AssertOneMessage(int code, string stdout, string stderr, string message)
    {
        Assert.Equal("", stdout);
        Assert.Equal(2, code);
        Assert.StartsWith("alphabet: " + message, stderr);
        // One newline at the end is allowed, but none inside. A scene name or script line that
        // contains a newline must therefore be shown escaped, and a stack trace would fail here.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        // Keeps the app from echoing its input in full: the script line of 10 MB has to appear as
        // its first 80 characters and a count.
        Assert.True(stderr.Length < 4096, $"a message of {stderr.Length} characters");
    }

    /// <summary>A trace cut short ends on a whole line, every line JSON.</summary>
    private static void AssertWholeLines(string trace)
    {
        // Guards against a run that wrote nothing, and says so more plainly than the check of the
        // last newline would.
        Assert.NotEqual("", trace);
        Assert.EndsWith("\n", trace);
        // Parsing throws on a line cut in the middle and on an empty line between others. The last
        // newline is trimmed first, or the split would yield an empty line at the end.
        Assert.All(trace.TrimEnd('\n').Split('\n'), line => System.Text.Json.JsonDocument.Parse(line).Dispose());
    }

    /// <summary>Odd but legal: the run exits 0 and says nothing; <see cref="Prepare"/> sets up and gives the check of what was written.</summary>
    public sealed record LegalCase(string Name, Func<ShippedAssetsCopy, Action<string>> Prepare, Func<ShippedAssetsCopy, string[]> Args)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Unlike a Case, the set-up returns the check as a closure, so the check can use what the
    /// set-up made, such as the open reader of a pipe. The check is given the run's standard
    /// output, which none of these rows reads.
    /// </summary>
    public static TheoryData<LegalCase> LegalCases => new()
    {
        new("trace through a link to a file not made yet",
            a =>
            {
                // The link exists while its target does not, so the app has to create the file at
                // the far end.
                File.CreateSymbolicLink(a.Output("link.jsonl"), a.Output("real.jsonl"));
                return _ =>
                {
                    // LinkTarget is null for an ordinary file, so this fails if the app put a file
                    // in place of the link instead of writing through it.
                    Assert.NotNull(new FileInfo(a.Output("link.jsonl")).LinkTarget);
                    AssertWholeLines(File.ReadAllText(a.Output("real.jsonl")));
                };
            },
            a => With("--trace", a.Output("link.jsonl"))),
        new("trace over a longer file of an earlier run",
            a =>
            {
                // Far more than three frames of trace are expected to fill. If the old contents
                // were not cut off, the remaining x characters would follow the new lines and fail
                // to parse as JSON.
                File.WriteAllText(a.Output("t.jsonl"), new string('x', 100_000));
                return _ => AssertWholeLines(File.ReadAllText(a.Output("t.jsonl")));
            },
            a => With("--trace", a.Output("t.jsonl"))),
        // The check for a second name of an asset used to follow the link out of the folder, searching the disk
        // beneath it and taking the trace for an asset.
        new("trace with a second name, beside a link in the assets to the folder that holds it",
            a =>
            {
                // The file must exist before ln can give it a second name. It starts empty, so
                // text found in it later came from the run.
                File.WriteAllText(a.Output("t.jsonl"), "");
                MakeHardLink(a.Output("t.jsonl"), a.Output("t2.jsonl"));
                File.CreateSymbolicLink(a.PathOf("outputs"), Path.GetDirectoryName(a.Output("t.jsonl"))!);
                // Read under the second name on purpose: had the app put a new file in place of
                // the old one, this name would still lead to the empty one, and the check would
                // fail.
                return _ => AssertWholeLines(File.ReadAllText(a.Output("t2.jsonl")));
            },
            a => With("--trace", a.Output("t.jsonl"))),
        // Its file beside it, a dot and the process's number longer, was past the bound of a name: the run was
        // refused, saying no file could be made in the folder.
        new("screenshot of a name near the bound of a name",
            a => _ => Assert.True(File.Exists(a.Output(new string('x', 247) + ".png"))),
            a => With("--screenshot", a.Output(new string('x', 247) + ".png"))),
        // Drawn, it had the library warn twice of its levels.
        new("picture of one pixel",
            a =>
            {
                // A single red pixel, the smallest picture there can be. That it draws without a
                // warning is checked by the test itself, which wants standard error empty.
                Png.Write(a.PathOf("dot.png"), 1, 1, (_, _) => (255, 0, 0));
                AddMaterial(a, "Dot", """{ "kind": "Image", "image": "dot.png" }""");
                File.WriteAllText(a.PathOf("scenes/Dot.json"), """
                    { "objects": [ { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -3], "components": [ { "type": "Camera" } ] },
                                   { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Dot"] } ] } ] }
                    """);
                return _ => Assert.True(File.Exists(a.Output("shot.png")));
            },
            a => ["--scene", "Dot", "--headless", "--frames", "3", "--screenshot", a.Output("shot.png")]),
        new("trace into a pipe that is read",
            a =>
            {
                MakeFifo(a.Output("t.fifo"));
                // Must be open before the app starts. With no reader at the other end, the same
                // argument is the fault "it is a pipe that nobody reads" in the table above.
                var reader = OpenPipeReader(a.Output("t.fifo"));
                return _ =>
                {
                    // The run has ended and closed its end: the pipe holds its trace (far less than a pipe's buffer).
                    using (reader) AssertWholeLines(new StreamReader(reader).ReadToEnd());
                };
            },
            a => With("--trace", a.Output("t.fifo"))),
    };

    [Theory]
    [MemberData(nameof(LegalCases))]
    public void OddButLegalInputRunsAndWritesWhatItShould(LegalCase c)
    {
        using var assets = new ShippedAssetsCopy();
        // Comes before the run, as it makes the files the arguments name. The check it returns has
        // to wait until the app has ended.
        var check = c.Prepare(assets);
        var (code, stdout, stderr) = RealApp.Run(["--assets", assets.Dir, .. c.Args(assets)]);
        // The exit code is tested with the error text as its message, so a failing row shows why
        // the app stopped.
        Assert.True(code == 0, stderr);
        Assert.Equal("", stderr);
        check(stdout);
    }

    /// <summary>
    /// Called directly because opening the pipe through FileStream would wait for a writer, which
    /// does not exist until the app runs.
    /// </summary>
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenC(string path, int flags);

    /// <summary>The read end of a named pipe, opened without waiting for a writer, so a writer finds it there.</summary>
    private static FileStream OpenPipeReader(string path)
    {
        // Linux's flag for opening without waiting; the access bits are zero, which means reading.
        // The number is different on some other systems.
        const int readOnlyNoWait = 0x800;
        int fd = OpenC(path, readOnlyNoWait);
        // A negative result means that the open failed; the error number is available because the
        // import sets SetLastError.
        Assert.True(fd >= 0, $"open {path}: error {Marshal.GetLastPInvokeError()}");
        // The handle owns the descriptor, so disposing the stream closes the pipe. A buffer size
        // of 1 turns off the stream's own buffering.
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
    }

    /// <summary>
    /// Uses two real processes, because the lock under test is one between processes. The first
    /// keeps writing while the second tries the same file and must be turned away without having
    /// changed it.
    /// </summary>
    [Fact]
    public void ASecondRunOnTheSameTraceStopsAndTheFirstRunsTraceStaysWhole()
    {
        using var assets = new ShippedAssetsCopy();
        var trace = assets.Output("t.jsonl");
        // A million frames keep the first run busy for the whole test; it is not meant to finish
        // and is killed below.
        using var first = RealApp.Start(null, "--assets", assets.Dir, "--scene", "Home", "--headless", "--frames", "1000000", "--trace", trace);
        try
        {
            // The first run has the file (locked) once its first lines are in.
            var until = DateTime.UtcNow.AddMinutes(1);
            while (!(File.Exists(trace) && new FileInfo(trace).Length > 0) && DateTime.UtcNow < until && !first.HasExited) Thread.Sleep(20);
            // Tells a first run that ended on its own from a failure of the lock: without a live
            // first run, the second would rightly get the file.
            Assert.False(first.HasExited, "the first run ended before the second started");
            var (code, stdout, stderr) = RealApp.Run("--assets", assets.Dir, "--scene", "Home", "--headless", "--frames", "3", "--trace", trace);
            Assert.Equal((2, ""), (code, stdout));
            Assert.Equal($"alphabet: --trace: cannot write \"{trace}\": another run is writing its trace there (the file is locked)", stderr.TrimEnd('\n'));
        }
        finally
        {
            // In the finally block so that a failed check leaves no process running. The wait
            // matters as well: the trace is read next, and the copy of the assets is deleted after
            // that.
            first.Kill();
            first.WaitForExit();
        }
        // Lines are written a frame at a time: the first run's trace, from frame 0, with nothing of the second in it.
        var text = File.ReadAllText(trace);
        // Had the second run emptied the file, the first would have gone on writing at its old
        // position, and the gap before it would read as NUL characters.
        Assert.DoesNotContain('\0', text);
        Assert.StartsWith("{\"frame\":0,", text);
        AssertWholeLines(text);
    }

    [Fact]
    public void ATemplateThatSpawnsItselfAsItWakesLogsOneErrorAndTheRunGoesOn()
    {
        // Run as the app: were the nesting not bounded, the stack would run out and take the process with it.
        using var assets = new ShippedAssetsCopy();
        // Edits the first template of the file: its components are replaced by the one that spawns
        // an Aeroplane, so each copy makes another as it wakes.
        var file = assets.PathOf("templates/Aeroplane.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        root["templates"]![0]!["components"] = JsonNode.Parse("""[ { "type": "BirdAeroplane_Script_Component" } ]""");
        File.WriteAllText(file, root.ToJsonString());
        // The 1,200 frames leave the scene time for an Aeroplane to be spawned, and show that the
        // run survives it to the end.
        var (code, stdout, stderr) = RealApp.Run("--assets", assets.Dir, "--scene", "Home", "--headless", "--frames", "1200");
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        // Other lines on standard error are tolerated, but just one may be an error: the 16 nested
        // copies must not report one each as they unwind.
        var error = Assert.Single(stderr.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.EndsWith("Spawn Template At Location: the template \"Aeroplane\" could not be copied: copies nest 16 deep, each made while the one before wakes (a template that spawns itself?), so nothing was spawned.", error);
    }

    /// <summary>
    /// Runs the app inside the test process, since nothing here threatens the process: the fault is
    /// a logged error, and the exit code stays 0.
    /// </summary>
    [Fact]
    public void AButtonNamingNoSceneLogsAnErrorThatNamesTheButtonAndTheRunGoesOn()
    {
        using var a = new TempAssets(("scenes/Start.json", """
            { "objects": [
              { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "GraphMaster", "components": [ { "type": "GraphMaster" } ] },
              { "name": "Go", "components": [
                  { "type": "BoxCollider", "size": [2, 2, 1] },
                  { "type": "StartBtn_LoadScene_Component", "SceneName": "Nowhere" } ] }
            ] }
            """));
        // The button lies at the origin, straight ahead of the camera, and so in the middle of the
        // picture: 640, 360 at a size of 1280x720. The release two frames later completes the tap.
        a.Write("tap.txt", "2 press 640 360\n4 release\n");
        var parsed = CommandLineParser.Parse(["--assets", a.Dir, "--scene", "Start", "--headless", "--frames", "8", "--input", Path.Combine(a.Dir, "tap.txt")]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, App.Run(parsed.Options!, stdout, stderr));
        Assert.Equal("", stdout.ToString());
        // Compared as a whole, so a second message would fail the test too. The text must name the
        // scene asked for and the object that asked, as neither is in the app's arguments.
        Assert.Equal("[Error] Scene 'Nowhere' couldn't be loaded: no such scene (asked for by the object \"Go\").", stderr.ToString().TrimEnd());
    }

    /// <summary>
    /// Builds the session by hand, because a stream that fills at a chosen byte can be given to
    /// TraceWriter directly but not through the command line.
    /// </summary>
    [Fact]
    public void ATraceThatFillsTheDiskEndsOnAWholeLine()
    {
        var stream = new FullDisk(capacity: 300);
        var world = new Alphabet.Engine.World();
        // The stream is not handed over, so it stays open after the writer is disposed and its
        // length can be compared at the end.
        var trace = new TraceWriter(stream, ownsStream: false);
        // The writer is connected both ways, as watcher and as the world's observer, before the
        // scene loads, so the loading is traced as well.
        trace.Watch(world);
        world.Observer = trace;
        var session = new Session(world) { Trace = trace };
        world.LoadSceneNow(new Alphabet.Engine.SceneBlueprint("Demo"));
        // Each frame reports a made-up scene load to give the trace something to write. Forty
        // frames are an upper bound; the 300 bytes must be used up sooner, which the check of
        // FramesRun confirms.
        for (int i = 0; i < 40 && !session.Finished; i++)
        {
            world.Observer.SceneLoaded("Frame " + i);
            session.Step(1 / 60f);
        }
        // The stream's exception ends in a path, as the runtime's do, and the failure kept by the
        // session must come without it.
        Assert.Equal("No space left on device", session.TraceFailure);
        Assert.True(session.Finished);
        Assert.True(session.FramesRun < 40);
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        // The disk took part of the write that failed, so whole lines at the end mean that the
        // partial one was taken back.
        AssertWholeLines(text);
        // Nothing more goes in once a write has failed.
        long length = stream.Length;
        // After the failure an event is accepted quietly, Commit throws, and Dispose adds nothing;
        // the length is compared last to cover all three.
        world.Observer.SceneLoaded("late");
        Assert.Throws<TraceWriteException>(trace.Commit);
        trace.Dispose();
        Assert.Equal(length, stream.Length);
    }

    /// <summary>A disk that takes this many bytes, then only part of the next write before it fails.</summary>
    private sealed class FullDisk(int capacity) : MemoryStream
    {
        /// <summary>
        /// Stores what still fits, then throws. With 290 of 300 bytes used, a write of 50 stores 10
        /// and fails; once the disk is full, room is 0 and nothing more is stored. A write that
        /// fits exactly succeeds.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int room = (int)Math.Max(0, capacity - Length);
            base.Write(buffer, offset, Math.Min(room, count));
            if (count > room) throw new IOException("No space left on device : '/fake'");
        }
    }
}

public class NativeOutputTests
{
    /// <summary>
    /// Runs without --headless, so the window library is really started; whatever it prints on its
    /// own would show up among the app's lines.
    /// </summary>
    [DisplayFact]
    public void AWindowRunPrintsOnlyTheListingAndAtMostOneLineAboutSound()
    {
        var (code, stdout, stderr) = RealApp.Run("--scene", "Home", "--frames", "3", "--list-objects");
        Assert.True(code == 0, stderr);
        var lines = stdout.TrimEnd('\n').Split('\n');
        // Makes sure that there is a listing to check: an almost empty output could pass the line
        // pattern below without proving anything.
        Assert.True(lines.Length > 10, stdout);
        // A line is a name and two positions, separated by tabs, each position with one decimal or
        // a dash. A stray line of the window library does not have this shape.
        Assert.All(lines, l => Assert.Matches(@"^[^\t]+\t(-|-?\d+\.\d)\t(-|-?\d+\.\d)$", l));
        // With a sound device nothing is said; without one, one line.
        var said = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(said.Length == 0 || said is ["[Warning] No sound device: the app runs silent."], stderr);
    }

    [DisplayFact]
    public void TheRendererDrawsGlyphsInTheBuiltInFontWhenItsFontIsNotThere()
    {
        // These assets contain no fonts folder, which is the condition under test; the glyph is
        // black on white so that it can be told from its face.
        using var a = new TempAssets(
            ("materials.json", """{ "materials": { "A": { "kind": "Glyph", "glyph": "A", "color": "#ffffff", "glyphColor": "#000000" } } }"""),
            ("scenes/S.json", """
             { "objects": [
               { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -4], "components": [ { "type": "Camera", "background": "#000000" } ] },
               { "name": "Block", "scale": [2, 2, 2], "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["A"] } ] }
             ] }
             """));
        var lib = AssetLibrary.Load(a.Dir, TestWorld.Registry);
        // Confirms the condition first. If a font were found somewhere else, the picture would
        // prove nothing about the built-in one.
        Assert.Null(lib.FontFile("DejaVuSans-Bold.ttf"));
        var world = new Alphabet.Engine.World { Log = new Alphabet.Engine.MemoryLogSink(), ScreenWidth = 320, ScreenHeight = 240 };
        // The library is attached before the scene is asked for by name, because the world gets
        // its scenes and materials from it.
        lib.Attach(world);
        world.LoadScene("S");
        world.Step(1 / 60f);
        var png = Alphabet.Desktop.Window.DesktopWindow.RenderOnce(world, lib, new AppOptions { Width = 320, Height = 240 });
        // RenderOnce returns the bytes of a PNG, while Png.Read takes a path, hence the detour
        // through a file in the temporary folder.
        var file = Path.Combine(a.Dir, "s.png");
        File.WriteAllBytes(file, png);
        var picture = Png.Read(file);
        // The block's face is white with a dark letter on it: both show in the middle of the picture.
        var middle = Enumerable.Range(120, 80).SelectMany(x => Enumerable.Range(80, 80).Select(y => picture[x, y])).ToList();
        // The square runs from 120 to 199 across and from 80 to 159 down, around the centre at
        // 160, 120. The limits of 200 and 60 leave room for shading and for smoothed edges; a face
        // without its letter would have no dark pixel here.
        Assert.Contains(middle, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.Contains(middle, p => p.R < 60 && p.G < 60 && p.B < 60);
    }
}
