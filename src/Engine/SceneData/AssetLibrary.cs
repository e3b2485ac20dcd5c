namespace Alphabet.Engine.SceneData;

/// <summary>
/// Everything in assets/, read and checked up front: materials, clips (lengths from their WAV
/// headers), fonts, templates and scenes. A bad file fails the whole load with one <see cref="SceneDataException"/>.
/// Only regular files inside the folder are read (links are followed and must stay inside), each under
/// <see cref="DataFile.MaxBytes"/>.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Later<SceneBlueprint>> _scenes;
    private readonly Dictionary<string, string> _fonts;
    private readonly LaterReads _later;

    internal AssetLibrary(string assetsDir, ResourceStore resources, Dictionary<string, Later<SceneBlueprint>> scenes, Dictionary<string, string> fonts, LaterReads later)
    {
        AssetsDir = assetsDir;
        Resources = resources;
        _scenes = scenes;
        _fonts = fonts;
        _later = later;
    }

    public string AssetsDir { get; }
    public ResourceStore Resources { get; }
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>
    /// The scene of that name ("Home" for assets/scenes/Home.json), or null; fits <see cref="World.SceneProvider"/>.
    /// A generated scene left unread by the load is read now, unless the pool is reading it already (then this waits).
    /// </summary>
    public SceneBlueprint? Scene(string name) => _scenes.GetValueOrDefault(name)?.Value;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>
    /// Reads on the pool the generated templates and scenes the load left unread, and is done when all are; meant for
    /// after the first frame. It touches no world; see <see cref="LaterReads"/>.
    /// </summary>
    public Task ReadRest() => _later.ReadAll();

    /// <summary>The checked font file of that name in assets/fonts ("DejaVuSans.ttf"), or null.</summary>
    public string? FontFile(string fileName) => _fonts.GetValueOrDefault(fileName);

    /// <summary>Gives a world these resources and scenes.</summary>
    public void Attach(World world)
    {
        world.Resources = Resources;
        world.SceneProvider = Scene;
    }

    /// <summary>Reads and checks the whole folder; see <see cref="AssetLoad"/> for what runs in parallel.</summary>
    public static AssetLibrary Load(string assetsDir, ComponentRegistry registry)
    {
        assetsDir = Path.GetFullPath(assetsDir);
        if (!Directory.Exists(assetsDir)) throw new SceneDataException(assetsDir, "the assets folder does not exist");
        CheckFolder(assetsDir, assetsDir);
        return AssetLoad.Run(assetsDir, registry);
    }

    /// <summary>The assets/ folder next to the app or above it (a build output sits below the repository).</summary>
    public static string FindAssetsDir(string? startDir = null)
    {
        for (var dir = new DirectoryInfo(startDir ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "materials.json"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no assets folder (with materials.json) in {startDir ?? AppContext.BaseDirectory} or above it");
    }

    /// <summary>The files of a folder of assets/, each checked to lie inside assets/.</summary>
    internal static List<string> Files(string dir, string pattern)
    {
        var assetsDir = Path.GetDirectoryName(dir)!;
        CheckFolder(assetsDir, dir);
        // A file in a folder's place would leave its whole kind of asset out without a word.
        if (File.Exists(dir)) throw new SceneDataException(Display(assetsDir, dir), "cannot be read: it is a file, not a folder");
        if (!Directory.Exists(dir)) return [];
        string[] files;
        try { files = Directory.GetFiles(dir, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unreadable(assetsDir, dir, e); }
        return files.Order(StringComparer.Ordinal).Select(f => Inside(assetsDir, f)).ToList();
    }

    /// <summary>
    /// Fails when a folder of assets/ is there but cannot be searched: its files would look missing, and a family
    /// or a kind of asset would be left out without a word.
    /// </summary>
    internal static void CheckFolder(string assetsDir, string dir)
    {
        if (!Directory.Exists(dir)) return;
        try { using var entries = Directory.EnumerateFileSystemEntries(dir).GetEnumerator(); entries.MoveNext(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unreadable(assetsDir, dir, e); }
    }

    private static SceneDataException Unreadable(string assetsDir, string dir, Exception e) =>
        new(dir == assetsDir ? assetsDir : Display(assetsDir, dir), DataFile.CannotRead(e));

    /// <summary>The file itself, when it (and whatever it links to) lies inside the assets folder.</summary>
    internal static string Inside(string assetsDir, string file) => DataFile.IsInside(assetsDir, file)
        ? file
        : throw new SceneDataException(Display(assetsDir, file), "lies outside the assets folder (through a link); only files inside it are read");

    internal static string Display(string assetsDir, string file) =>
        "assets/" + Path.GetRelativePath(assetsDir, file).Replace('\\', '/');
}
