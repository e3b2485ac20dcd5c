using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// Everything in assets/, read and checked up front: materials, clips (lengths from their WAV
/// headers), fonts, templates and scenes. A bad file fails the whole load with one <see cref="SceneDataException"/>.
/// Only regular files inside the folder are read (links are followed and must stay inside), each under
/// <see cref="DataFile.MaxBytes"/>.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, SceneBlueprint> _scenes;
    private readonly Dictionary<string, string> _fonts;

    private AssetLibrary(string assetsDir, ResourceStore resources, Dictionary<string, SceneBlueprint> scenes, Dictionary<string, string> fonts)
    {
        AssetsDir = assetsDir;
        Resources = resources;
        _scenes = scenes;
        _fonts = fonts;
    }

    public string AssetsDir { get; }
    public ResourceStore Resources { get; }
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>The scene of that name ("Home" for assets/scenes/Home.json), or null; fits <see cref="World.SceneProvider"/>.</summary>
    public SceneBlueprint? Scene(string name) => _scenes.GetValueOrDefault(name);

    /// <summary>The checked font file of that name in assets/fonts ("DejaVuSans.ttf"), or null.</summary>
    public string? FontFile(string fileName) => _fonts.GetValueOrDefault(fileName);

    /// <summary>Gives a world these resources and scenes.</summary>
    public void Attach(World world)
    {
        world.Resources = Resources;
        world.SceneProvider = Scene;
    }

    public static AssetLibrary Load(string assetsDir, ComponentRegistry registry)
    {
        assetsDir = Path.GetFullPath(assetsDir);
        if (!Directory.Exists(assetsDir)) throw new SceneDataException(assetsDir, "the assets folder does not exist");
        CheckFolder(assetsDir, assetsDir);
        // While materials.json is read, the families made in code work out their data, the clips, the lists of
        // files and the fonts are read, and the graphs the component types take their fields from are built (rather
        // than by the readers that need them, one after another). The faults still come in the order of a load one
        // step after another: materials.json's first, the families', the clips', ..., the fonts' last.
        var generating = Task.Run(() => registry.Generated(assetsDir));
        var listing = Task.Run(() => Listing.Of(assetsDir));
        var checkingFonts = Task.Run(() => CheckFonts(assetsDir));
        var preparing = Task.Run(registry.PrepareFields);
        var trials = new Trials();
        var reads = new List<Task>();
        try
        {
            return Load(assetsDir, registry, generating, listing, checkingFonts, trials, reads);
        }
        finally
        {
            // Nothing the load began goes on once it is over, with or without a fault.
            try { Task.WaitAll([preparing, generating, listing, checkingFonts, .. reads]); }
            catch (AggregateException) { }
            trials.WaitAll();
        }
    }

    private static AssetLibrary Load(string assetsDir, ComponentRegistry registry, Task<IReadOnlyList<GeneratedData>> generating,
        Task<Listing> listing, Task<Dictionary<string, string>> checkingFonts, Trials trials, List<Task> reads)
    {
        var materialsFile = Path.Combine(assetsDir, "materials.json");
        var fileMaterials = File.Exists(materialsFile)
            ? MaterialReader.Read(assetsDir, Inside(assetsDir, materialsFile), Display(assetsDir, materialsFile), registry.Families)
            : throw new SceneDataException(Display(assetsDir, materialsFile), "is missing");
        var generatedMaterials = new TaskCompletionSource<Dictionary<string, Material>?>();
        var materials = new MaterialLookup(fileMaterials, generatedMaterials.Task);
        var templateFileReads = new List<(string Display, Task<ReadResult> Read)>();
        var sceneFileReads = new List<(string Display, Task<ReadResult> Read)>();
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        IReadOnlyList<GeneratedData> generated;
        var allMaterials = new Dictionary<string, Material>(fileMaterials, StringComparer.Ordinal);
        try
        {
            // The files in assets/ are read from here on, while the families may still be at work: a file waits for
            // them only when it names a material not in materials.json. Their faults still come after the families'.
            try { listing.Wait(); }
            catch (AggregateException) { }
            if (listing.IsCompletedSuccessfully)
            {
                foreach (var clip in listing.Result.Clips) clips.Add(clip.Path, clip);
                foreach (var file in listing.Result.Templates)
                {
                    var display = Display(assetsDir, file);
                    templateFileReads.Add((display, Start(reads, trials, list =>
                    {
                        using var doc = Json.Parse(file, display);
                        return ReadTemplates(doc, display, registry, materials, clips, list);
                    })));
                }
                foreach (var file in listing.Result.Scenes)
                {
                    var display = Display(assetsDir, file);
                    sceneFileReads.Add((display, Start(reads, trials, list =>
                    {
                        using var doc = Json.Parse(file, display);
                        return ReadScene(doc, Path.GetFileNameWithoutExtension(file), display, registry, materials, clips, list);
                    })));
                }
            }

            generated = generating.GetAwaiter().GetResult();
            foreach (var g in generated.Where(g => g.Kind == GeneratedKind.Materials))
            {
                using var doc = Json.ParseText(g.Json, g.Source);
                MaterialReader.Read(assetsDir, doc, g.Source, registry.Families, allMaterials);
            }
            generatedMaterials.SetResult(allMaterials);
        }
        finally
        {
            // A fault before this ends the load; the files that wait for the families' materials find none.
            generatedMaterials.TrySetResult(null);
        }
        var templateReads = templateFileReads.Concat(generated.Where(g => g.Kind == GeneratedKind.Templates)
            .Select(g => (Display: g.Source, Read: Start(reads, trials, list =>
            {
                using var doc = Json.ParseText(g.Json, g.Source);
                return ReadTemplates(doc, g.Source, registry, materials, clips, list);
            }))))
            .ToList();
        var sceneReads = sceneFileReads.Concat(generated.Where(g => g.Kind == GeneratedKind.Scene)
            .Select(g => (Display: g.Source, Read: Start(reads, trials, list =>
            {
                using var doc = Json.ParseText(g.Json, g.Source);
                return ReadScene(doc, g.Name, g.Source, registry, materials, clips, list);
            }))))
            .ToList();

        var store = new ResourceStore();
        foreach (var m in allMaterials.Values) store.Add(m.Name, m);
        listing.GetAwaiter().GetResult();
        foreach (var clip in clips.Values)
        {
            if (store.Contains(clip.Path))
                throw new SceneDataException(Display(assetsDir, clip.File!), $"the clip \"{clip.Path}\" has the name of a material");
            store.Add(clip.Path, clip);
        }

        // The reads run at once, each on its own; their results are taken in file order, so the fault reported is
        // the first in that order, as if they were read one by one.
        var templateOrigin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (display, read) in templateReads)
        {
            foreach (var (name, bp) in (List<(string, ObjectBlueprint)>)Take(read))
            {
                if (templateOrigin.TryGetValue(name, out var first))
                    throw new SceneDataException(display, first == display ? "template is defined twice" : $"template is defined twice (also in {first})", name);
                if (store.Contains(name))
                    throw new SceneDataException(display, "template has the name of a material or clip", name);
                templateOrigin[name] = display;
                store.Add(name, bp);
            }
        }

        var scenes = new Dictionary<string, SceneBlueprint>(StringComparer.Ordinal);
        var sceneOrigin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (display, read) in sceneReads)
        {
            var scene = (SceneBlueprint)Take(read);
            if (sceneOrigin.TryGetValue(scene.Name, out var first))
                throw new SceneDataException(display, $"scene \"{scene.Name}\" is defined twice (also in {first})");
            sceneOrigin[scene.Name] = display;
            scenes.Add(scene.Name, scene);
        }

        var fonts = checkingFonts.GetAwaiter().GetResult();
        return new AssetLibrary(assetsDir, store, scenes, fonts);
    }

    /// <summary>A read's value or the fault it ended in, and the components it made on trial.</summary>
    private sealed record ReadResult(object? Value, ExceptionDispatchInfo? Fault, TrialList Trials);

    /// <summary>Starts a read on the thread pool.</summary>
    private static Task<ReadResult> Start(List<Task> reads, Trials trials, Func<TrialList, object> read)
    {
        var task = Task.Run(() =>
        {
            var list = new TrialList(trials);
            try { return new ReadResult(read(list), null, list); }
            catch (Exception e) { return new ReadResult(null, ExceptionDispatchInfo.Capture(e), list); }
        });
        reads.Add(task);
        return task;
    }

    /// <summary>The read's value, or its first fault in reading order: a component that cannot be made, or its own.</summary>
    private static object Take(Task<ReadResult> read)
    {
        var result = read.GetAwaiter().GetResult();
        result.Trials.Check();
        result.Fault?.Throw();
        return result.Value!;
    }

    /// <summary>The clips, each with its length from its header, and the template and scene files.</summary>
    private sealed record Listing(List<AudioClip> Clips, List<string> Templates, List<string> Scenes)
    {
        public static Listing Of(string assetsDir) => new(
            Files(Path.Combine(assetsDir, "Audio"), "*.wav")
                .Select(wav => new AudioClip("Audio/" + Path.GetFileNameWithoutExtension(wav), WavInfo.Length(wav, Display(assetsDir, wav)), wav))
                .ToList(),
            Files(Path.Combine(assetsDir, "templates"), "*.json"),
            Files(Path.Combine(assetsDir, "scenes"), "*.json"));
    }

    /// <summary>The checked fonts by file name.</summary>
    private static Dictionary<string, string> CheckFonts(string assetsDir)
    {
        var fonts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var font in Files(Path.Combine(assetsDir, "fonts"), "*.ttf").Concat(Files(Path.Combine(assetsDir, "fonts"), "*.otf")))
        {
            FontInfo.Check(font, Display(assetsDir, font));
            fonts[Path.GetFileName(font)] = font;
        }
        return fonts;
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
    private static List<string> Files(string dir, string pattern)
    {
        var assetsDir = Path.GetDirectoryName(dir)!;
        CheckFolder(assetsDir, dir);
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

    private static string Display(string assetsDir, string file) =>
        "assets/" + Path.GetRelativePath(assetsDir, file).Replace('\\', '/');

    private static SceneBlueprint ReadScene(JsonDocument doc, string name, string display, ComponentRegistry registry,
        MaterialLookup materials, IReadOnlyDictionary<string, AudioClip> clips, TrialList trials)
    {
        var scene = new SceneBlueprint(name);
        var reader = new ObjectReader(registry, materials, clips, display, trials);
        var top = new Where(display);
        bool any = false;
        foreach (var p in Json.Properties(doc.RootElement, top))
        {
            switch (p.Name)
            {
                case "objects":
                    int i = 0;
                    foreach (var o in Json.Array(p.Value, top.At("objects"))) scene.Objects.Add(reader.Read(o, null, i++));
                    any = true;
                    break;
                case "physics":
                    foreach (var q in Json.Properties(p.Value, top.At("physics")))
                    {
                        var qw = top.At("physics." + q.Name);
                        if (q.Name == "queriesHitTriggers") scene.QueriesHitTriggers = Json.Bool(q.Value, qw);
                        else throw qw.Fail("unknown key (physics holds \"queriesHitTriggers\")");
                    }
                    break;
                default:
                    throw top.At(p.Name).Fail("unknown key (a scene file holds \"objects\" and \"physics\")");
            }
        }
        if (!any) throw top.At("objects").Fail("is missing");
        reader.CheckReferences();
        return scene;
    }

    private static List<(string Name, ObjectBlueprint Template)> ReadTemplates(JsonDocument doc, string display, ComponentRegistry registry,
        MaterialLookup materials, IReadOnlyDictionary<string, AudioClip> clips, TrialList trials)
    {
        var top = new Where(display);
        var result = new List<(string, ObjectBlueprint)>();
        bool any = false;
        foreach (var p in Json.Properties(doc.RootElement, top))
        {
            if (p.Name != "templates") throw top.At(p.Name).Fail("unknown key (a template file holds \"templates\")");
            any = true;
            int i = 0;
            foreach (var t in Json.Array(p.Value, top.At("templates")))
            {
                if (t.ValueKind == JsonValueKind.Object && registry.Families.FirstOrDefault(f => t.TryGetProperty(f.Name, out _)) is { } family)
                    result.AddRange(ReadFamily(family, t, new Where(display, $"templates[{i}]"), registry, materials, clips, trials, display));
                else
                {
                    var reader = new ObjectReader(registry, materials, clips, display, trials);
                    var bp = reader.Read(t, null, i);
                    reader.CheckReferences();
                    result.Add((bp.Name, bp));
                }
                i++;
            }
        }
        if (!any) throw top.At("templates").Fail("is missing");
        return result;
    }

    // { FAMILY: { VARIANT: "{X}_Box", ... }, "object": OBJECT }: a name pattern per variant of the family
    private static IEnumerable<(string, ObjectBlueprint)> ReadFamily(Family family, JsonElement t, Where w, ComponentRegistry registry,
        MaterialLookup materials, IReadOnlyDictionary<string, AudioClip> clips, TrialList trials, string display)
    {
        var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonElement? obj = null;
        foreach (var p in Json.Properties(t, w))
        {
            if (p.Name == family.Name)
            {
                foreach (var a in Json.Properties(p.Value, w.At(family.Name)))
                {
                    var aw = w.At(family.Name + "." + a.Name);
                    if (family.Variant(a.Name) is null) throw aw.Fail($"unknown key (expected {family.VariantList()})");
                    patterns[a.Name] = Json.String(a.Value, aw);
                }
            }
            else if (p.Name == "object") obj = p.Value;
            else throw w.At(p.Name).Fail($"unknown key (a family holds \"{family.Name}\" and \"object\")");
        }
        if (obj is null) throw w.At("object").Fail("is missing");
        if (patterns.Count == 0) throw w.At(family.Name).Fail(family.NeedsAVariant);
        var list = new List<(string, ObjectBlueprint)>();
        foreach (var (member, name) in family.Expand(patterns))
        {
            var reader = new ObjectReader(registry, materials, clips, display, trials, member, name);
            var bp = reader.Read(obj.Value, null, 0);
            reader.CheckReferences();
            // Spawned copies are found by this tag.
            bp.Tag = name;
            list.Add((name, bp));
        }
        return list;
    }
}

