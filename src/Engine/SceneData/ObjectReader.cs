using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>Reads OBJECTs (scene objects and templates) into blueprints, checking every component and field.</summary>
internal sealed class ObjectReader
{
    private readonly ComponentRegistry _registry;
    private readonly MaterialLookup _materials;
    private readonly ClipLookup _clips;
    private readonly string _file;
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private readonly List<(Where Where, string Path)> _references = new();
    private readonly FamilyMember _member;
    private readonly string _madeName;
    private readonly TrialList _trials;
    // Components already read by this reader, by their text: a template of many like objects (the writing family's
    // balls) repeats the same few hundred times, and the same text read again gives the same blueprint and trial.
    private readonly Dictionary<JsonElement, (ComponentBlueprint Blueprint, TrialKey? Trial)> _read = new(SameText.Instance);

    /// <param name="trials">Where this read's components are made on trial (see <see cref="Trials"/>).</param>
    public ObjectReader(ComponentRegistry registry, MaterialLookup materials,
        ClipLookup clips, string file, TrialList trials, FamilyMember? member = null, string madeName = "")
    {
        _trials = trials;
        _registry = registry;
        _materials = materials;
        _clips = clips;
        _file = file;
        _member = member ?? FamilyMember.None;
        _madeName = madeName;
    }

    private string Text(JsonElement e, Where w) => _member.Apply(Json.String(e, w), _madeName);

    public ObjectBlueprint Read(JsonElement e, string? parentPath, int index)
    {
        // Where an object stands before its name is known; only a fault needs its text.
        Where Guess() => new(_file, parentPath is null ? $"#{index}" : $"{parentPath}/#{index}");
        if (e.ValueKind != JsonValueKind.Object) Json.ExpectObject(e, Guess());
        if (!e.TryGetProperty("name", out var nameEl)) throw Guess().At("name").Fail("every object needs a name");
        var name = Text(nameEl, nameEl.ValueKind == JsonValueKind.String ? default : Guess().At("name"));
        // An empty name makes a path end in "/" and a listing line start with its tab.
        if (name.Length == 0) throw Guess().At("name").Fail("every object needs a name, and \"\" is none");
        var path = parentPath is null ? name : $"{parentPath}/{name}";
        var w = new Where(_file, path);
        // The first object of a path is the one an object field finds.
        _paths.Add(path);

        var bp = new ObjectBlueprint { Name = name };
        foreach (var p in Json.Properties(e, w))
        {
            // Each read of a key's name makes a new string.
            var key = Json.Key(p);
            var fw = w.At(key);
            switch (key)
            {
                case "name": break;
                case "tag": bp.Tag = Text(p.Value, fw); break;
                case "layer":
                    bp.Layer = Json.Int(p.Value, fw);
                    if (bp.Layer is < 0 or > 31) throw fw.Fail($"a layer is 0 to 31, got {bp.Layer}");
                    break;
                case "active": bp.Active = Json.Bool(p.Value, fw); break;
                case "position": bp.Position = Json.Vector3(p.Value, fw); break;
                case "rotation": bp.EulerAngles = Json.Vector3(p.Value, fw); break;
                case "scale": bp.Scale = Json.Vector3(p.Value, fw); break;
                case "components":
                    int c = 0;
                    foreach (var ce in Json.Array(p.Value, fw)) bp.Components.Add(ReadComponent(ce, w, c++));
                    break;
                case "children":
                    int k = 0;
                    foreach (var ch in Json.Array(p.Value, fw)) bp.Children.Add(Read(ch, path, k++));
                    break;
                default:
                    throw fw.Fail("unknown key (expected name, tag, layer, active, position, rotation, scale, components or children)");
            }
        }
        return bp;
    }

    private ComponentBlueprint ReadComponent(JsonElement e, Where objectWhere, int index)
    {
        // Where a component stands before its type is known; only a fault needs its text.
        Where Guess() => objectWhere with { Component = $"#{index}" };
        if (e.ValueKind != JsonValueKind.Object) Json.ExpectObject(e, Guess());
        if (_read.TryGetValue(e, out var again))
        {
            if (again.Trial is { } key) _trials.Add(objectWhere with { Component = again.Blueprint.Type }, key, again.Blueprint.Create);
            return again.Blueprint;
        }
        if (!e.TryGetProperty("type", out var typeEl)) throw Guess().At("type").Fail("every component needs a type");
        // A family may name a component per member, as it names objects and materials.
        var typeName = Text(typeEl, typeEl.ValueKind == JsonValueKind.String ? default : Guess().At("type"));
        var w = objectWhere with { Component = typeName };
        if (!_registry.TryGet(typeName, out var type)) throw w.Fail("unknown component type");

        // Sized for every key but the type; most components have no object fields.
        var values = new (FieldSpec Field, object? Value)[Math.Max(0, e.GetPropertyCount() - 1)];
        int count = 0;
        List<ObjectReference>? references = null;
        foreach (var p in Json.Properties(e, w))
        {
            if (p.NameEquals("type")) continue;
            var key = Json.Key(p);
            var fw = w.At(key);
            if (!type.Fields.TryGetValue(key, out var field))
            {
                var known = type.Fields.Count == 0 ? "it takes no fields" : "known fields: " + string.Join(", ", type.Fields.Keys);
                throw fw.Fail($"unknown field ({known})");
            }
            if (field.Type == FieldType.Object)
            {
                // Checked once the whole file is read; set once the whole scene or copy is built.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                var target = Text(p.Value, fw);
                _references.Add((fw, target));
                (references ??= new List<ObjectReference>()).Add(new ObjectReference(field, target));
                continue;
            }
            values[count++] = (field, Convert(field, p.Value, fw));
        }

        var fields = count == values.Length ? values : values[..count];
        Component Create()
        {
            var component = type.Create();
            foreach (var (field, value) in fields) field.Set(component, value);
            return component;
        }

        // Make one so a setter that rejects its value fails the load, not a later spawn; one of a type whose setters
        // take any value shows what another would, and one made from code alone shows nothing about the data.
        TrialKey? trial = type.MadeFromCodeAlone ? null : new TrialKey(typeName, type.SettersTakeAnyValue ? [] : fields);
        if (trial is not null) _trials.Add(w, trial, Create);
        var bp = new ComponentBlueprint(typeName, Create, references);
        // One that names objects is read each time: its references are checked where each stands.
        if (references is null) _read[e] = (bp, trial);
        return bp;
    }

    /// <summary>JSON values compared by their text as written (the document they come from must still be open).</summary>
    private sealed class SameText : IEqualityComparer<JsonElement>
    {
        public static readonly SameText Instance = new();

        public bool Equals(JsonElement a, JsonElement b) =>
            System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(a).SequenceEqual(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(b));

        public int GetHashCode(JsonElement e)
        {
            var hash = new HashCode();
            hash.AddBytes(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e));
            return hash.ToHashCode();
        }
    }


    /// <summary>Fails on the first object field that names no object read by this reader.</summary>
    public void CheckReferences()
    {
        foreach (var (w, path) in _references)
            if (!_paths.Contains(path)) throw w.Fail($"no object {Quoting.Quote(path)} in this file (give its path from the top, like \"Parent/Child\")");
    }

    private object? Convert(FieldSpec field, JsonElement v, Where w)
    {
        switch (field.Type)
        {
            case FieldType.Bool: return Json.Bool(v, w);
            case FieldType.Int: return Json.Int(v, w);
            case FieldType.Float: return Json.Float(v, w);
            case FieldType.String: return Text(v, w);
            case FieldType.Vector3: return Json.Vector3(v, w);
            case FieldType.Color: return Json.Color(v, w);
            case FieldType.Material: return MaterialAt(v, w);
            case FieldType.Clip:
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.String) throw w.Fail($"expected a clip path, got {Json.Describe(v)}");
                var clip = Text(v, w);
                return _clips.TryGetValue(clip, out var c) ? c : throw w.Fail($"unknown clip {Quoting.Quote(clip)} (no such WAV file in assets/)");
            case FieldType.MaterialList:
                if (v.ValueKind != JsonValueKind.Array) throw w.Fail($"expected an array of material paths, got {Json.Describe(v)}");
                return v.EnumerateArray().Select(m => MaterialAt(m, w)).ToArray();
            case FieldType.Enum:
                var s = Text(v, w);
                var allowed = field.EnumValues ?? System.Array.Empty<string>();
                if (System.Array.IndexOf(allowed, s) < 0) throw w.Fail($"unknown value {Quoting.Quote(s)} (expected {string.Join(", ", allowed)})");
                return s;
            default:
                throw w.Fail($"field type {field.Type} cannot be read");
        }
    }

    private Material? MaterialAt(JsonElement v, Where w)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw w.Fail($"expected a material path, got {Json.Describe(v)}");
        var path = Text(v, w);
        if (!_materials.TryGetValue(path, out var m)) throw w.Fail($"unknown material {Quoting.Quote(path)} (not in assets/materials.json)");
        return m;
    }
}

/// <summary>
/// The components one load makes on trial. Making and setting depend only on the type and the values, so each
/// distinct pair is made once, however often it is repeated across a family or the files. They are made on the
/// thread pool while the files go on being read, since the first of a kind can take long; each read checks its
/// own, in reading order, when it is taken (see <see cref="TrialList"/>). This relies on every constructor and
/// field setter being free of side effects (<see cref="Component"/>): a trial component is never attached to an
/// object and is dropped once made.
/// </summary>
internal sealed class Trials(TaskScheduler scheduler)
{
    private readonly ConcurrentDictionary<TrialKey, Lazy<Task<ExceptionDispatchInfo?>>> _made = new();

    // Most keys are repeats: found without making the closures a new one needs (which a lambda here would make on entry).
    public Task<ExceptionDispatchInfo?> Make(TrialKey key, Func<Component> create) =>
        (_made.TryGetValue(key, out var made) ? made : Add(key, create)).Value;

    private Lazy<Task<ExceptionDispatchInfo?>> Add(TrialKey key, Func<Component> create) =>
        _made.GetOrAdd(key, _ => new(() => Task.Factory.StartNew(() => Try(create), CancellationToken.None, TaskCreationOptions.DenyChildAttach, scheduler)));

    private static ExceptionDispatchInfo? Try(Func<Component> create)
    {
        try
        {
            create();
            return null;
        }
        catch (Exception e) { return ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>Waits for every trial begun, so that none goes on once the load is over.</summary>
    public void WaitAll()
    {
        foreach (var made in _made.Values) made.Value.Wait();
    }
}

/// <summary>
/// A component type and the values its fields are set to. Two keys are equal when making the one shows what making the
/// other would: the same type, the same fields in the same order, and values that cannot be told apart (numbers bit for
/// bit, materials and clips by name).
/// </summary>
internal sealed class TrialKey : IEquatable<TrialKey>
{
    private readonly string _type;
    private readonly (FieldSpec Field, object? Value)[] _fields;
    private readonly int _hash;

    public TrialKey(string type, (FieldSpec Field, object? Value)[] fields)
    {
        _type = type;
        _fields = fields;
        var hash = new HashCode();
        hash.Add(type, StringComparer.Ordinal);
        foreach (var (field, value) in fields)
        {
            hash.Add(field.Name, StringComparer.Ordinal);
            hash.Add(HashOf(value));
        }
        _hash = hash.ToHashCode();
    }

    public bool Equals(TrialKey? other)
    {
        if (other is null || other._hash != _hash || other._type != _type || other._fields.Length != _fields.Length) return false;
        for (int i = 0; i < _fields.Length; i++)
            if (other._fields[i].Field.Name != _fields[i].Field.Name || !Same(other._fields[i].Value, _fields[i].Value)) return false;
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as TrialKey);
    public override int GetHashCode() => _hash;

    private static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (Material x, Material y) => x.Name == y.Name,
        (AudioClip x, AudioClip y) => x.Path == y.Path,
        (Material?[] x, Material?[] y) => x.AsSpan().SequenceEqual(y, NameComparer.Instance),
        (float x, float y) => Bits(x) == Bits(y),
        (System.Numerics.Vector3 x, System.Numerics.Vector3 y) => Bits(x.X) == Bits(y.X) && Bits(x.Y) == Bits(y.Y) && Bits(x.Z) == Bits(y.Z),
        (Color x, Color y) => Bits(x.R) == Bits(y.R) && Bits(x.G) == Bits(y.G) && Bits(x.B) == Bits(y.B) && Bits(x.A) == Bits(y.A),
        (bool x, bool y) => x == y,
        (int x, int y) => x == y,
        (string x, string y) => x == y,
        _ => false, // any other kind of value is tried for every component that has it
    };

    private static int HashOf(object? value) => value switch
    {
        null => 0,
        Material m => StringComparer.Ordinal.GetHashCode(m.Name),
        AudioClip c => StringComparer.Ordinal.GetHashCode(c.Path),
        Material?[] list => ListHash(list),
        float f => Bits(f),
        System.Numerics.Vector3 v => HashCode.Combine(Bits(v.X), Bits(v.Y), Bits(v.Z)),
        Color c => HashCode.Combine(Bits(c.R), Bits(c.G), Bits(c.B), Bits(c.A)),
        string s => StringComparer.Ordinal.GetHashCode(s),
        _ => value.GetHashCode(),
    };

    private static int ListHash(Material?[] list)
    {
        var hash = new HashCode();
        foreach (var m in list) hash.Add(NameComparer.Instance.GetHashCode(m));
        return hash.ToHashCode();
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private sealed class NameComparer : IEqualityComparer<Material?>
    {
        public static readonly NameComparer Instance = new();
        public bool Equals(Material? x, Material? y) => x?.Name == y?.Name;
        public int GetHashCode(Material? m) => m is null ? 0 : StringComparer.Ordinal.GetHashCode(m.Name);
    }
}

/// <summary>One read's trials in reading order, each with where its component stands.</summary>
internal sealed class TrialList(Trials trials)
{
    private readonly List<(Where Where, Task<ExceptionDispatchInfo?> Made)> _list = new();

    public void Add(Where w, TrialKey key, Func<Component> create) => _list.Add((w, trials.Make(key, create)));

    /// <summary>Fails on the first component, in reading order, that could not be made with its values.</summary>
    public void Check()
    {
        foreach (var (w, made) in _list)
        {
            if (made.Result is not { } fault) continue;
            if (fault.SourceException is SceneDataException) fault.Throw();
            throw w.Fail($"cannot be made with these values: {fault.SourceException.Message}");
        }
    }
}

/// <summary>
/// The clips a load's readers may name, once their headers are read (a reader that names one waits for them). None
/// when they failed, which ends the load anyway.
/// </summary>
internal sealed class ClipLookup(Task<Dictionary<string, AudioClip>> clips)
{
    public bool TryGetValue(string path, out AudioClip clip)
    {
        clip = null!;
        try { clips.Wait(); }
        catch (AggregateException) { }
        return clips.IsCompletedSuccessfully && clips.Result.TryGetValue(path, out clip!);
    }
}

/// <summary>
/// The materials a load's readers may name: materials.json's once it is read, the families' once they are worked out
/// (a reader that names one of theirs waits for them). None when they failed, which ends the load anyway.
/// </summary>
internal sealed class MaterialLookup(Task<Dictionary<string, Material>?> file, Task<Dictionary<string, Material>?> generated)
{
    public bool TryGetValue(string path, out Material material)
    {
        if (file.GetAwaiter().GetResult()?.TryGetValue(path, out material!) == true) return true;
        material = null!;
        return generated.GetAwaiter().GetResult()?.TryGetValue(path, out material!) == true;
    }
}
