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
    // In the order their results are taken; a piece left for later has no read (see LaterReads).
    private readonly List<Slot> _templates = new();
    private readonly List<Slot> _scenes = new();

    private sealed class Slot(string display, PendingRead? read = null, GeneratedData? later = null)
    {
        public string Display { get; } = display;
        public PendingRead? Read { get; set; } = read;
        public GeneratedData? Later { get; } = later;
    }

    private AssetLoad(string dir, ComponentRegistry registry)
    {
        _dir = dir;
        _registry = registry;
    }

    public static AssetLibrary Run(string dir, ComponentRegistry registry)
    {
        // Each on a thread of its own: the reads on the pool wait for the materials and the clips, and a pool item
        // behind them could wait for a free worker that never comes (the pool adds threads slowly, or not at all once
        // at its limit). What they share out among pool workers they finish themselves if none turns up (SideBySide).
        var generating = OwnThread(() => registry.Generated(dir));
        var readingClips = OwnThread(() => Clips.Of(dir));
        var listing = OwnThread(() => Listing.Of(dir));
        var checkingFonts = OwnThread(() => FontFiles.Check(dir));
        var learningFrameCalls = OwnThread(() => { registry.LearnFrameCalls(); return true; });
        var load = new AssetLoad(dir, registry);
        var readingMaterials = OwnThread(load.ReadMaterialsFile);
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

    private static Task<T> OwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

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
        var clips = readingClips.GetAwaiter().GetResult();
        AddClips(store, clips);
        var later = new LaterReads(_registry, allMaterials, clips);
        StartReadsOfMissingNames(files, later);
        listing.GetAwaiter().GetResult();
        // The reads run at once, each on its own; their results are taken in file order, so the fault reported is
        // the first in that order, as if they were read one by one.
        AddTemplates(store, later);
        var scenes = TakeScenes(later);
        var fonts = checkingFonts.GetAwaiter().GetResult();
        return new AssetLibrary(_dir, ResourceStore.ReadOnly(store), scenes, fonts, later);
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
            _templates.Add(new Slot(display, _reads.Start(display, trials =>
            {
                using var doc = Json.Parse(file, display);
                return files.ReadTemplates(doc, display, trials);
            })));
        }
        foreach (var file in listing.Result.Scenes)
        {
            var display = AssetLibrary.Display(_dir, file);
            _scenes.Add(new Slot(display, _reads.Start(display, trials =>
            {
                using var doc = Json.Parse(file, display);
                return files.ReadScene(doc, Path.GetFileNameWithoutExtension(file), display, trials);
            })));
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
    /// failed start none (their fault comes later). A piece that may be read later is not started: what it names is
    /// worked out here (its fault kept for the family's turn), and the load decides once the materials and clips are in.
    /// </summary>
    private void StartGeneratedReads(BlueprintFile files, Task<IReadOnlyList<GeneratedData>> generating)
    {
        try { generating.Wait(); }
        catch (AggregateException) { }
        if (!generating.IsCompletedSuccessfully) return;
        var pieces = generating.Result.Where(g => g.Kind is GeneratedKind.Templates or GeneratedKind.Scene).ToArray();
        var slots = new Slot[pieces.Length];
        // Those made on demand first (a family gives its largest so), then the longest, so that none is left to run
        // alone at the end; their results are still taken in order.
        foreach (int i in Enumerable.Range(0, pieces.Length).OrderByDescending(i => pieces[i].Later ? -1 : pieces[i].Made ? pieces[i].Json.Length : int.MaxValue))
        {
            var g = pieces[i];
            if (g.Later)
            {
                try { _ = g.Names; }
                catch (Exception) { } // thrown again in the family's turn (ComponentRegistry.MakeAll)
                slots[i] = new Slot(g.Source, later: g);
            }
            else slots[i] = new Slot(g.Source, StartRead(files, g));
        }
        for (int i = 0; i < pieces.Length; i++) (pieces[i].Kind == GeneratedKind.Templates ? _templates : _scenes).Add(slots[i]);
    }

    private PendingRead StartRead(BlueprintFile files, GeneratedData g) => g.Kind == GeneratedKind.Templates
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

    /// <summary>
    /// Reads now the pieces that could wait but name a material or clip the folder lacks: their reader's fault, in
    /// their turn, is the one reported, as if every piece were read at load.
    /// </summary>
    private void StartReadsOfMissingNames(BlueprintFile files, LaterReads later)
    {
        foreach (var slot in _templates.Concat(_scenes))
            if (slot.Later is { } g && !later.Has(g.Names)) slot.Read = StartRead(files, g);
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

    private void AddTemplates(Dictionary<string, object> store, LaterReads later)
    {
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var slot in _templates)
        {
            var display = slot.Display;
            IEnumerable<(string, object)> made = slot.Read is { } pending
                ? ((List<(string, ObjectBlueprint)>)ParallelReads.Take(pending)).Select(t => (t.Item1, (object)t.Item2))
                : [(slot.Later!.Name, later.Template(slot.Later))];
            foreach (var (name, bp) in made)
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

    private Dictionary<string, Later<SceneBlueprint>> TakeScenes(LaterReads later)
    {
        var scenes = new Dictionary<string, Later<SceneBlueprint>>(StringComparer.Ordinal);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var slot in _scenes)
        {
            string name;
            Later<SceneBlueprint> scene;
            if (slot.Read is { } pending)
            {
                var read = (SceneBlueprint)ParallelReads.Take(pending);
                (name, scene) = (read.Name, new Later<SceneBlueprint>(read));
            }
            else (name, scene) = (slot.Later!.Name, later.Scene(slot.Later));
            if (origin.TryGetValue(name, out var first))
                throw new SceneDataException(slot.Display, $"scene {Quoting.Quote(name)} is defined twice (also in {first})");
            origin[name] = slot.Display;
            scenes.Add(name, scene);
        }
        return scenes;
    }
}
