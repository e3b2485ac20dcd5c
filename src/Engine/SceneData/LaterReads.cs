using System.Diagnostics.CodeAnalysis;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// A template or scene read when it is first wanted: by the main thread that asks for it (waiting for a pool worker
/// that is reading it already), or by <see cref="LaterReads.ReadAll"/> on the pool. It is read once; a fault in the
/// reading is thrown to every caller.
/// </summary>
internal sealed class Later<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(Func<T> read) : LaterReads.IPiece where T : class
{
    // Once read, the lazy value lets go of the reading and so of the generated text it held.
    private readonly Lazy<T> _value = new(read, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One read at load already.</summary>
    public Later(T value) : this(() => value) => _ = _value.Value;

    public T Value => _value.Value;

    void LaterReads.IPiece.Read() => _ = _value.Value;
}

/// <summary>
/// The generated pieces a load leaves unread (<see cref="GeneratedData.Later"/>). The load has checked everything of
/// them that the folder can fail: the table's own checks, their names against the other templates and scenes, and
/// the materials and clips they name. Each reads its text with those alone, so no file can change what it finds.
/// A read owns what it makes; what it reads (the registry, materials and clips) is read-only once the load is over,
/// so any thread may make a piece, and none touches a world.
/// </summary>
internal sealed class LaterReads
{
    private readonly ComponentRegistry _registry;
    private readonly Dictionary<string, Material> _materials;
    private readonly Dictionary<string, AudioClip> _clips;
    // The trials of later reads run on the thread that reads: a main thread that waits for a piece should not wait
    // for pool workers too.
    private readonly Trials _trials = new(InlineScheduler.Instance);
    // The pieces themselves, not closures over what reads them: those would keep every generated text for good.
    private readonly List<IPiece> _all = new();

    internal interface IPiece
    {
        void Read();
    }

    public LaterReads(ComponentRegistry registry, Dictionary<string, Material> materials, Dictionary<string, AudioClip> clips)
    {
        _registry = registry;
        _materials = materials;
        _clips = clips;
    }

    /// <summary>Whether every material and clip the piece names is there; if not, the load reads it at once.</summary>
    public bool Has(GeneratedNames names) => names.Materials.All(_materials.ContainsKey) && names.Clips.All(_clips.ContainsKey);

    public Later<ObjectBlueprint> Template(GeneratedData g)
    {
        var later = new Later<ObjectBlueprint>(() =>
        {
            var list = (List<(string Name, ObjectBlueprint Template)>)Read(g, (files, doc, trials) => files.ReadTemplates(doc, g.Source, trials));
            // Its name was checked at load against the others; one of another name would have escaped that.
            if (list is not [var (name, template)] || name != g.Name)
                throw new SceneDataException(g.Source, $"is to hold the one template {Quoting.Quote(g.Name)}, and holds {string.Join(", ", list.Select(t => Quoting.Quote(t.Name)))}");
            return template;
        });
        _all.Add(later);
        return later;
    }

    public Later<SceneBlueprint> Scene(GeneratedData g)
    {
        var later = new Later<SceneBlueprint>(() => (SceneBlueprint)Read(g, (files, doc, trials) => files.ReadScene(doc, g.Name, g.Source, trials)));
        _all.Add(later);
        return later;
    }

    private object Read(GeneratedData g, Func<BlueprintFile, System.Text.Json.JsonDocument, TrialList, object> read)
    {
        var names = g.Names;
        var materials = new Dictionary<string, Material>(names.Materials.Count, StringComparer.Ordinal);
        foreach (var m in names.Materials) materials[m] = _materials[m];
        var clips = new Dictionary<string, AudioClip>(names.Clips.Count, StringComparer.Ordinal);
        foreach (var c in names.Clips) clips[c] = _clips[c];
        var files = new BlueprintFile(_registry, new MaterialLookup(Task.FromResult<Dictionary<string, Material>?>(materials), Task.FromResult<Dictionary<string, Material>?>(null)),
            new ClipLookup(Task.FromResult(clips)));
        var trials = new TrialList(_trials);
        using var doc = Json.ParseText(g.Json, g.Source);
        var value = read(files, doc, trials);
        trials.Check();
        return value;
    }

    /// <summary>
    /// Reads every piece not read yet on a few pool workers, and is done when all are. A piece that fails is left for
    /// the one who asks for it, who gets the fault.
    /// </summary>
    public Task ReadAll() => Task.Run(() => Parallel.ForEach(_all, new ParallelOptions { MaxDegreeOfParallelism = ParallelReads.Workers }, read =>
    {
        try { read.Read(); }
        catch (Exception) { }
    }));

    /// <summary>Runs each task at once on the thread that starts it.</summary>
    private sealed class InlineScheduler : TaskScheduler
    {
        public static readonly InlineScheduler Instance = new();

        protected override void QueueTask(Task task) => TryExecuteTask(task);
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);
        protected override IEnumerable<Task>? GetScheduledTasks() => [];
    }
}
