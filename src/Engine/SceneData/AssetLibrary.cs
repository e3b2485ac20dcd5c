using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// Everything in assets/, read and checked up front: materials, clips (lengths from their WAV
/// headers), templates and scenes. A bad file fails the whole load with one <see cref="SceneDataException"/>.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, SceneBlueprint> _scenes;

    private AssetLibrary(string assetsDir, ResourceStore resources, Dictionary<string, SceneBlueprint> scenes)
    {
        AssetsDir = assetsDir;
        Resources = resources;
        _scenes = scenes;
    }

    public string AssetsDir { get; }
    public ResourceStore Resources { get; }
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>The scene of that name ("Home" for assets/scenes/Home.json), or null; fits <see cref="World.SceneProvider"/>.</summary>
    public SceneBlueprint? Scene(string name) => _scenes.GetValueOrDefault(name);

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
        var store = new ResourceStore();

        var materialsFile = Path.Combine(assetsDir, "materials.json");
        var materials = File.Exists(materialsFile)
            ? MaterialReader.Read(assetsDir, materialsFile, Display(assetsDir, materialsFile))
            : throw new SceneDataException(Display(assetsDir, materialsFile), "is missing");
        var generated = registry.Generated(assetsDir).ToList();
        foreach (var g in generated.Where(g => g.Kind == GeneratedKind.Materials))
        {
            using var doc = Json.ParseText(g.Json, g.Source);
            MaterialReader.Read(assetsDir, doc, g.Source, materials);
        }
        foreach (var m in materials.Values) store.Add(m.Name, m);

        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var wav in Files(Path.Combine(assetsDir, "Audio"), "*.wav"))
        {
            var path = "Audio/" + Path.GetFileNameWithoutExtension(wav);
            var clip = new AudioClip(path, WavInfo.Length(wav, Display(assetsDir, wav)), wav);
            store.Add(path, clip);
            clips.Add(path, clip);
        }

        var templateSources = Files(Path.Combine(assetsDir, "templates"), "*.json")
            .Select(file => (Display: Display(assetsDir, file), Read: (Func<JsonDocument>)(() => Json.Parse(file, Display(assetsDir, file)))))
            .Concat(generated.Where(g => g.Kind == GeneratedKind.Templates)
                .Select(g => (Display: g.Source, Read: (Func<JsonDocument>)(() => Json.ParseText(g.Json, g.Source)))));
        var templateOrigin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (display, read) in templateSources)
        {
            using var doc = read();
            foreach (var (name, bp) in ReadTemplates(doc, display, registry, materials, clips))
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
        void AddScene(SceneBlueprint scene, string display)
        {
            if (sceneOrigin.TryGetValue(scene.Name, out var first))
                throw new SceneDataException(display, $"scene \"{scene.Name}\" is defined twice (also in {first})");
            sceneOrigin[scene.Name] = display;
            scenes.Add(scene.Name, scene);
        }
        foreach (var file in Files(Path.Combine(assetsDir, "scenes"), "*.json"))
        {
            var display = Display(assetsDir, file);
            using var doc = Json.Parse(file, display);
            AddScene(ReadScene(doc, Path.GetFileNameWithoutExtension(file), display, registry, materials, clips), display);
        }
        foreach (var g in generated.Where(g => g.Kind == GeneratedKind.Scene))
        {
            using var doc = Json.ParseText(g.Json, g.Source);
            AddScene(ReadScene(doc, g.Name, g.Source, registry, materials, clips), g.Source);
        }
        return new AssetLibrary(assetsDir, store, scenes);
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

    private static IEnumerable<string> Files(string dir, string pattern) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal) : Enumerable.Empty<string>();

    private static string Display(string assetsDir, string file) =>
        "assets/" + Path.GetRelativePath(assetsDir, file).Replace('\\', '/');

    private static SceneBlueprint ReadScene(JsonDocument doc, string name, string display, ComponentRegistry registry,
        IReadOnlyDictionary<string, Material> materials, IReadOnlyDictionary<string, AudioClip> clips)
    {
        var scene = new SceneBlueprint(name);
        var reader = new ObjectReader(registry, materials, clips, display);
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
        IReadOnlyDictionary<string, Material> materials, IReadOnlyDictionary<string, AudioClip> clips)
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
                if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("alphabet", out _))
                    result.AddRange(ReadFamily(t, new Where(display, $"templates[{i}]"), registry, materials, clips, display));
                else
                {
                    var reader = new ObjectReader(registry, materials, clips, display);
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

    // { "alphabet": { "capital": "{L}_Block", "small": "{L}s_Block" }, "object": OBJECT }
    private static IEnumerable<(string, ObjectBlueprint)> ReadFamily(JsonElement t, Where w, ComponentRegistry registry,
        IReadOnlyDictionary<string, Material> materials, IReadOnlyDictionary<string, AudioClip> clips, string display)
    {
        string? capital = null, small = null;
        JsonElement? obj = null;
        foreach (var p in Json.Properties(t, w))
        {
            switch (p.Name)
            {
                case "alphabet":
                    foreach (var a in Json.Properties(p.Value, w.At("alphabet")))
                    {
                        var aw = w.At("alphabet." + a.Name);
                        if (a.Name == "capital") capital = Json.String(a.Value, aw);
                        else if (a.Name == "small") small = Json.String(a.Value, aw);
                        else throw aw.Fail("unknown key (expected \"capital\" or \"small\")");
                    }
                    break;
                case "object": obj = p.Value; break;
                default: throw w.At(p.Name).Fail("unknown key (a family holds \"alphabet\" and \"object\")");
            }
        }
        if (obj is null) throw w.At("object").Fail("is missing");
        if (capital is null && small is null) throw w.At("alphabet").Fail("needs \"capital\" or \"small\" (or both)");
        var list = new List<(string, ObjectBlueprint)>();
        foreach (var (letter, name) in LetterFamily.Expand(capital, small))
        {
            var reader = new ObjectReader(registry, materials, clips, display, letter, name);
            var bp = reader.Read(obj.Value, null, 0);
            reader.CheckReferences();
            // Spawned copies are found by this tag.
            bp.Tag = name;
            list.Add((name, bp));
        }
        return list;
    }
}
