using System.Runtime.ExceptionServices;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// One load of assets/. While materials.json is read, the families made in code work out their data, and the clips,
/// the lists of files and the fonts are read (rather than by the readers that need them, one after another); the
/// files are read meanwhile, each waiting for the materials or the clips only when it first names one. The
/// faults still come in the order of a load one step after another: materials.json's first, the families', the
/// clips', ..., the fonts' last.
/// </summary>
internal sealed class AssetLoad
{
    private readonly string _dir;
    private readonly ComponentRegistry _registry;
    private readonly ParallelReads _reads = new();
    private readonly TaskCompletionSource<Dictionary<string, Material>?> _fileMaterials = new();
    private readonly TaskCompletionSource<Dictionary<string, Material>?> _generatedMaterials = new();
    private readonly List<PendingRead> _templates = new();
    private readonly List<PendingRead> _scenes = new();

    private AssetLoad(string dir, ComponentRegistry registry)
    {
        _dir = dir;
        _registry = registry;
    }

    public static AssetLibrary Run(string dir, ComponentRegistry registry)
    {
        var generating = Task.Run(() => registry.Generated(dir));
        var readingClips = Task.Run(() => Clips.Of(dir));
        var listing = Task.Run(() => Listing.Of(dir));
        var checkingFonts = Task.Run(() => FontFiles.Check(dir));
        var learningFrameCalls = Task.Run(registry.LearnFrameCalls);
        var load = new AssetLoad(dir, registry);
        var readingMaterials = Task.Run(load.ReadMaterialsFile);
        try
        {
            return load.Run(readingMaterials, generating, readingClips, listing, checkingFonts);
        }
        finally
        {
            // Nothing the load began goes on once it is over, with or without a fault.
            try { Task.WaitAll(readingMaterials, generating, readingClips, listing, checkingFonts, learningFrameCalls); }
            catch (AggregateException) { }
            load._reads.WaitAll();
        }
    }

    private AssetLibrary Run(Task<Dictionary<string, Material>> readingMaterials, Task<IReadOnlyList<GeneratedData>> generating,
        Task<Dictionary<string, AudioClip>> readingClips, Task<Listing> listing, Task<Dictionary<string, string>> checkingFonts)
    {
        var files = new BlueprintFile(_registry, new MaterialLookup(_fileMaterials.Task, _generatedMaterials.Task), new ClipLookup(readingClips));
        Dictionary<string, Material> allMaterials;
        IReadOnlyList<GeneratedData> generated;
        try
        {
            // The files in assets/ are read from here on, while materials.json is read and the families are at work:
            // a file waits for materials.json's when it first names a material, and for the families' only when it
            // names one not in materials.json. Their faults still come after materials.json's and the families'.
            StartFileReads(files, listing);
            // So are the families' pieces, a piece made on demand made by the worker that reads it.
            StartGeneratedReads(files, generating);
            var fileMaterials = readingMaterials.GetAwaiter().GetResult();
            _fileMaterials.SetResult(fileMaterials);
            allMaterials = new Dictionary<string, Material>(fileMaterials, StringComparer.Ordinal);
            generated = generating.GetAwaiter().GetResult();
            ExceptionDispatchInfo? materialsFault = null;
            try { ReadGeneratedMaterials(generated, allMaterials); }
            catch (Exception e) { materialsFault = ExceptionDispatchInfo.Capture(e); }
            if (materialsFault is null) _generatedMaterials.SetResult(allMaterials);
            // A piece's fault in the making is its family's, which comes before the generated materials'.
            ComponentRegistry.MakeAll(generated);
            materialsFault?.Throw();
        }
        finally
        {
            // A fault before this ends the load; the files that wait for the materials find none.
            _fileMaterials.TrySetResult(null);
            _generatedMaterials.TrySetResult(null);
        }

        var store = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var m in allMaterials.Values) store.Add(m.Name, m);
        AddClips(store, readingClips.GetAwaiter().GetResult());
        listing.GetAwaiter().GetResult();
        // The reads run at once, each on its own; their results are taken in file order, so the fault reported is
        // the first in that order, as if they were read one by one.
        AddTemplates(store);
        var scenes = TakeScenes();
        var fonts = checkingFonts.GetAwaiter().GetResult();
        return new AssetLibrary(_dir, ResourceStore.ReadOnly(store), scenes, fonts);
    }

    private Dictionary<string, Material> ReadMaterialsFile()
    {
        var file = Path.Combine(_dir, "materials.json");
        return File.Exists(file)
            ? MaterialReader.Read(_dir, AssetLibrary.Inside(_dir, file), AssetLibrary.Display(_dir, file), _registry.Families)
            : throw new SceneDataException(AssetLibrary.Display(_dir, file), "is missing");
    }

    /// <summary>Starts reading the template and scene files; a listing that failed starts none (its fault comes later).</summary>
    private void StartFileReads(BlueprintFile files, Task<Listing> listing)
    {
        try { listing.Wait(); }
        catch (AggregateException) { }
        if (!listing.IsCompletedSuccessfully) return;
        foreach (var file in listing.Result.Templates)
        {
            var display = AssetLibrary.Display(_dir, file);
            _templates.Add(_reads.Start(display, trials =>
            {
                using var doc = Json.Parse(file, display);
                return files.ReadTemplates(doc, display, trials);
            }));
        }
        foreach (var file in listing.Result.Scenes)
        {
            var display = AssetLibrary.Display(_dir, file);
            _scenes.Add(_reads.Start(display, trials =>
            {
                using var doc = Json.Parse(file, display);
                return files.ReadScene(doc, Path.GetFileNameWithoutExtension(file), display, trials);
            }));
        }
    }

    private void ReadGeneratedMaterials(IReadOnlyList<GeneratedData> generated, Dictionary<string, Material> into)
    {
        foreach (var g in generated.Where(g => g.Kind == GeneratedKind.Materials))
        {
            using var doc = Json.ParseText(g.Json, g.Source);
            MaterialReader.Read(_dir, doc, g.Source, _registry.Families, into);
        }
    }

    /// <summary>
    /// Starts reading the families' templates and scenes, after the files' in the order of results; families that
    /// failed start none (their fault comes later).
    /// </summary>
    private void StartGeneratedReads(BlueprintFile files, Task<IReadOnlyList<GeneratedData>> generating)
    {
        try { generating.Wait(); }
        catch (AggregateException) { }
        if (!generating.IsCompletedSuccessfully) return;
        var pieces = generating.Result.Where(g => g.Kind is GeneratedKind.Templates or GeneratedKind.Scene).ToArray();
        var reads = new PendingRead[pieces.Length];
        // Those made on demand first (a family gives its largest so), then the longest, so that none is left to run
        // alone at the end; their results are still taken in order.
        foreach (int i in Enumerable.Range(0, pieces.Length).OrderByDescending(i => pieces[i].Made ? pieces[i].Json.Length : int.MaxValue))
        {
            var g = pieces[i];
            reads[i] = g.Kind == GeneratedKind.Templates
                ? _reads.Start(g.Source, trials =>
                {
                    using var doc = Json.ParseText(g.Json, g.Source);
                    return files.ReadTemplates(doc, g.Source, trials);
                })
                : _reads.Start(g.Source, trials =>
                {
                    using var doc = Json.ParseText(g.Json, g.Source);
                    return files.ReadScene(doc, g.Name, g.Source, trials);
                });
        }
        for (int i = 0; i < pieces.Length; i++) (pieces[i].Kind == GeneratedKind.Templates ? _templates : _scenes).Add(reads[i]);
    }

    private void AddClips(Dictionary<string, object> store, Dictionary<string, AudioClip> clips)
    {
        foreach (var clip in clips.Values)
        {
            if (store.ContainsKey(clip.Path))
                throw new SceneDataException(AssetLibrary.Display(_dir, clip.File!), $"the clip {Quoting.Quote(clip.Path)} has the name of a material");
            store.Add(clip.Path, clip);
        }
    }

    private void AddTemplates(Dictionary<string, object> store)
    {
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var read in _templates)
        {
            var display = read.Display;
            foreach (var (name, bp) in (List<(string, ObjectBlueprint)>)ParallelReads.Take(read))
            {
                if (origin.TryGetValue(name, out var first))
                    throw new SceneDataException(display, first == display ? "template is defined twice" : $"template is defined twice (also in {first})", name);
                if (store.ContainsKey(name))
                    throw new SceneDataException(display, "template has the name of a material or clip", name);
                origin[name] = display;
                store.Add(name, bp);
            }
        }
    }

    private Dictionary<string, SceneBlueprint> TakeScenes()
    {
        var scenes = new Dictionary<string, SceneBlueprint>(StringComparer.Ordinal);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var read in _scenes)
        {
            var scene = (SceneBlueprint)ParallelReads.Take(read);
            if (origin.TryGetValue(scene.Name, out var first))
                throw new SceneDataException(read.Display, $"scene {Quoting.Quote(scene.Name)} is defined twice (also in {first})");
            origin[scene.Name] = read.Display;
            scenes.Add(scene.Name, scene);
        }
        return scenes;
    }
}
