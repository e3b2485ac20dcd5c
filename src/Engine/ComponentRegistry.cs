using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Alphabet.Engine.SceneData;

namespace Alphabet.Engine;

/// <summary>Types a scene file can give a component field.</summary>
/// <summary>
/// Types a scene file can give a component field. A <see cref="Clip"/> is a clip path ("Audio/A"); an
/// <see cref="Object"/> is the path of another object of the same scene or template ("Root/Child"),
/// handed to the field as the live <see cref="SceneObject"/> once the whole scene or copy is built.
/// </summary>
public enum FieldType { Bool, Int, Float, String, Vector3, Color, Material, MaterialList, Enum, Clip, Object }

/// <summary>One settable field of a registered component type.</summary>
public sealed record FieldSpec(string Name, FieldType Type, Action<Component, object?> Set, string[]? EnumValues = null);

/// <summary>
/// A component type that scene data may name: how to make it and which fields it takes. <see cref="Create"/> and
/// the fields' setters also run on pool threads while assets load (each component is made once on trial there),
/// so they must be free of side effects: they build the component's own state and touch nothing shared.
/// </summary>
public sealed class ComponentType
{
    private readonly Lazy<Dictionary<string, FieldSpec>> _fields;

    public ComponentType(string name, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type @class,
        Func<Component> create, IEnumerable<FieldSpec> fields)
    {
        Name = name;
        Class = @class;
        Create = create;
        var table = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        _fields = new Lazy<Dictionary<string, FieldSpec>>(table);
    }

    /// <summary>
    /// A type whose fields take work to find (a graph host's, from its graph): found when first asked for, once.
    /// <paramref name="settersTakeAnyValue"/> says that no setter refuses a value of its field's type, so one
    /// component made on trial stands for every set of values. <paramref name="madeFromCodeAlone"/> says more: making
    /// one takes nothing from scene data either, so whether it can be made is a fact of the code, which the tests
    /// check for every such type, and a load makes none on trial.
    /// </summary>
    public ComponentType(string name, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type @class,
        Func<Component> create, Func<IEnumerable<FieldSpec>> fields, bool settersTakeAnyValue = false, bool madeFromCodeAlone = false)
    {
        Name = name;
        Class = @class;
        Create = create;
        SettersTakeAnyValue = settersTakeAnyValue || madeFromCodeAlone;
        MadeFromCodeAlone = madeFromCodeAlone;
        _fields = new Lazy<Dictionary<string, FieldSpec>>(() => fields().ToDictionary(f => f.Name, StringComparer.Ordinal));
    }

    public string Name { get; }

    /// <summary>The class <see cref="Create"/> makes (one class may serve many types, each with a graph of its own).</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    public Type Class { get; }

    public Func<Component> Create { get; }
    public IReadOnlyDictionary<string, FieldSpec> Fields => _fields.Value;

    /// <summary>No setter refuses a value of its field's type: making one component shows that any can be made.</summary>
    public bool SettersTakeAnyValue { get; }

    /// <summary>Neither making one nor setting its fields depends on scene data: a load makes none on trial.</summary>
    public bool MadeFromCodeAlone { get; }
}

/// <summary>Whether a piece of generated scene data is a material file, a template file or one scene.</summary>
public enum GeneratedKind { Materials, Templates, Scene }

/// <summary>
/// Scene data made in code from a table: the text of a material file (<c>{ "materials": {...} }</c>), of a template
/// file (<c>{ "templates": [...] }</c>) or of one scene
/// (<c>{ "objects": [...] }</c>, named <paramref name="Name"/>), read and checked exactly like the files in assets/.
/// <see cref="Source"/> names it in error messages. A piece may be made on demand: the load then makes its text on the
/// worker that reads it, and a fault in the making still comes with the family's faults, before any read's.
/// </summary>
public sealed class GeneratedData
{
    private readonly Lazy<string> _json;
    private readonly Lazy<GeneratedNames>? _names;

    public GeneratedData(GeneratedKind kind, string name, string source, string json) : this(kind, name, source, new Lazy<string>(json)) { }

    /// <summary>A piece whose text <paramref name="make"/> makes when it is first asked for.</summary>
    public GeneratedData(GeneratedKind kind, string name, string source, Func<string> make)
        : this(kind, name, source, new Lazy<string>(make, LazyThreadSafetyMode.ExecutionAndPublication)) { }

    /// <summary>
    /// A template or scene that need not be read before it is first used. <paramref name="names"/> runs at load, in
    /// order with the family's other pieces (its fault is the family's): it makes every check of the table this piece
    /// depends on, and says which materials and clips the text names. The load checks the piece's name against the
    /// other templates and scenes (and materials and clips) and, when every name it gave is there, leaves the text to
    /// be made and read when the piece is first wanted (or on the pool after the first frame). That later read finds
    /// only the names given here, so a text that names anything else fails it whatever the folder holds. When one is
    /// missing, the piece is read at load like any other, so that its fault is the one a reader gives. A template
    /// piece holds one template, named <paramref name="name"/>.
    /// </summary>
    public GeneratedData(GeneratedKind kind, string name, string source, Func<string> make, Func<GeneratedNames> names)
        : this(kind, name, source, new Lazy<string>(make, LazyThreadSafetyMode.ExecutionAndPublication))
    {
        if (kind == GeneratedKind.Materials) throw new ArgumentException("materials are read at load: other data names them", nameof(kind));
        _names = new Lazy<GeneratedNames>(names, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private GeneratedData(GeneratedKind kind, string name, string source, Lazy<string> json)
    {
        Kind = kind;
        Name = name;
        Source = source;
        _json = json;
    }

    public GeneratedKind Kind { get; }
    public string Name { get; }
    public string Source { get; }

    /// <summary>The text; one made on demand is made by the first to ask, and a fault it ends in is thrown to every caller.</summary>
    public string Json => _json.Value;

    /// <summary>Whether the text is there already (not left to be made on demand).</summary>
    public bool Made => _json.IsValueCreated;

    /// <summary>Whether the piece may be read after the load (it says what it names).</summary>
    public bool Later => _names is not null;

    /// <summary>What a piece read after the load names; worked out by the first to ask, a fault thrown to every caller.</summary>
    public GeneratedNames Names => (_names ?? throw new InvalidOperationException($"{Source} is read at load")).Value;

    /// <summary>Makes what the load needs of the piece: its text, or for one read later what it names.</summary>
    internal void MakeForLoad()
    {
        if (_names is null) _ = _json.Value;
        else _ = _names.Value;
    }
}

/// <summary>The materials and clips a generated piece's text names, by path ("Letters/Backdrop", "Audio/A").</summary>
public sealed record GeneratedNames(IReadOnlyCollection<string> Materials, IReadOnlyCollection<string> Clips);

/// <summary>
/// What scene data may name: component types by name, and the families templates and materials expand over;
/// and the scene data that families generate in code. No open-ended reflection: every type is listed.
/// Filled on one thread before a load; the load's threads only read it (see <see cref="ComponentType"/> for what
/// they call).
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _types = new(StringComparer.Ordinal);
    private readonly List<Family> _families = new();
    private readonly List<Func<string, IEnumerable<GeneratedData>>> _generators = new();

    public IEnumerable<string> Names => _types.Keys;
    public IReadOnlyList<Family> Families => _families;

    public void Register(Family family)
    {
        if (_families.Any(f => f.Name == family.Name)) throw new InvalidOperationException($"family '{family.Name}' is registered twice");
        _families.Add(family);
    }

    /// <summary>
    /// Adds a family made in code; it runs at each load and is given the assets folder, whose own files (a table,
    /// say) it may read; a folder without them gets nothing from it.
    /// </summary>
    public void AddGenerator(Func<string, IEnumerable<GeneratedData>> generator) => _generators.Add(generator);

    /// <summary>
    /// Every family's data, the families worked out in parallel; the data comes in the order they were added, and a
    /// fault is the first family's in that order. Pieces made on demand are not made here: a fault in making one of a
    /// family is that family's, found when its text is first asked for (and here, before a later family's fault).
    /// </summary>
    public IReadOnlyList<GeneratedData> Generated(string assetsDir)
    {
        var parts = new (List<GeneratedData>? Data, System.Runtime.ExceptionServices.ExceptionDispatchInfo? Fault)[_generators.Count];
        SideBySide.For(parts.Length, 1, i =>
        {
            try { parts[i] = (_generators[i](assetsDir).ToList(), null); }
            catch (Exception e) { parts[i] = (null, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e)); }
        }, parts.Length - 1);
        var all = new List<GeneratedData>();
        foreach (var (data, fault) in parts)
        {
            if (fault is not null)
            {
                MakeAll(all);
                fault.Throw();
            }
            all.AddRange(data!);
        }
        return all;
    }

    /// <summary>Makes what the load needs of every piece in order, so that the first fault in making them is thrown.</summary>
    internal static void MakeAll(IEnumerable<GeneratedData> pieces)
    {
        foreach (var g in pieces) g.MakeForLoad();
    }

    public void Register(ComponentType type)
    {
        if (!_types.TryAdd(type.Name, type)) throw new InvalidOperationException($"component type '{type.Name}' is registered twice");
    }

    public void Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] T>(Func<T> create, params FieldSpec[] fields)
        where T : Component =>
        Register(new ComponentType(typeof(T).Name, typeof(T), create, fields));

    public bool TryGet(string name, out ComponentType type) => _types.TryGetValue(name, out type!);

    /// <summary>
    /// Makes one component of each type a load does not try (<see cref="ComponentType.MadeFromCodeAlone"/>) and drops it,
    /// on a few pool threads: the first of such a type does the most work (a graph host builds and compiles its graph),
    /// which the frame that first makes one would otherwise pay. A type that cannot be made is left to fail where it is
    /// really made.
    /// </summary>
    public void WarmUp() => Parallel.ForEach(_types.Values.Where(t => t.MadeFromCodeAlone).ToArray(),
        new ParallelOptions { MaxDegreeOfParallelism = ParallelReads.Workers }, type =>
        {
            try { type.Create(); }
            catch (Exception) { }
        });

    /// <summary>
    /// Looks up which frame calls every registered class has code for, and those of the one component the engine adds
    /// of itself (a played clip's source). It goes through reflection, 20-100 µs a class, which the frame that first
    /// holds a class would otherwise pay: a graph host is not made at load, so its class used to be looked up in the
    /// scene's first frame (Home: nine classes, ~0.3 ms of its bird's spawn frame).
    /// </summary>
    internal void LearnFrameCalls()
    {
        foreach (var type in _types.Values) FrameCallTable.Learn(type.Class);
        FrameCallTable.Learn(typeof(AudioSource));
    }

    /// <summary>A field whose setter takes the value as the scene reader made it; the typed helpers below are the usual way.</summary>
    public static FieldSpec Field<T>(string name, FieldType type, Action<T, object?> set, string[]? enumValues = null) where T : Component =>
        new(name, type, (c, v) => set((T)c, v), enumValues);

    // Typed setters: the one unboxing of the value the reader made for that field type happens here.
    public static FieldSpec Bool<T>(string name, Action<T, bool> set) where T : Component => Typed(name, FieldType.Bool, set);
    public static FieldSpec Int<T>(string name, Action<T, int> set) where T : Component => Typed(name, FieldType.Int, set);
    public static FieldSpec Float<T>(string name, Action<T, float> set) where T : Component => Typed(name, FieldType.Float, set);
    public static FieldSpec Text<T>(string name, Action<T, string> set) where T : Component => Typed(name, FieldType.String, set);
    public static FieldSpec Vector<T>(string name, Action<T, Vector3> set) where T : Component => Typed(name, FieldType.Vector3, set);
    public static FieldSpec Colour<T>(string name, Action<T, Color> set) where T : Component => Typed(name, FieldType.Color, set);
    public static FieldSpec MaterialRef<T>(string name, Action<T, Material?> set) where T : Component =>
        new(name, FieldType.Material, (c, v) => set((T)c, (Material?)v));
    public static FieldSpec ClipRef<T>(string name, Action<T, AudioClip?> set) where T : Component =>
        new(name, FieldType.Clip, (c, v) => set((T)c, (AudioClip?)v));
    /// <summary>Another object of the same scene or copy, handed over once the whole of it is built.</summary>
    public static FieldSpec ObjectRef<T>(string name, Action<T, SceneObject?> set) where T : Component =>
        new(name, FieldType.Object, (c, v) => set((T)c, (SceneObject?)v));
    /// <summary>A list of materials; the list is shared by every object made from the same data, so keep a copy.</summary>
    public static FieldSpec Materials<T>(string name, Action<T, IReadOnlyList<Material?>> set) where T : Component =>
        Typed(name, FieldType.MaterialList, set);
    /// <summary>One of an enumeration's names, checked by the reader against them.</summary>
    public static FieldSpec Choice<T, TEnum>(string name, Action<T, TEnum> set) where T : Component where TEnum : struct, Enum
    {
        // The reader has checked the name against these, so a lookup serves: parsing it again at every copy showed
        // in every scene's start.
        var names = Enum.GetNames<TEnum>();
        var values = Enum.GetValues<TEnum>();
        return new(name, FieldType.Enum, (c, v) =>
        {
            int i = Array.IndexOf(names, (string)v!);
            set((T)c, i >= 0 ? values[i] : Enum.Parse<TEnum>((string)v!));
        }, names);
    }

    private static FieldSpec Typed<T, TValue>(string name, FieldType type, Action<T, TValue> set) where T : Component =>
        new(name, type, (c, v) => set((T)c, (TValue)v!));

    /// <summary>The engine's own component types.</summary>
    public static ComponentRegistry WithEngineTypes()
    {
        var r = new ComponentRegistry();
        r.Register(() => new Camera(),
            Float<Camera>("fieldOfView", (c, v) => c.FieldOfView = v),
            Float<Camera>("near", (c, v) => c.Near = v),
            Float<Camera>("far", (c, v) => c.Far = v),
            Colour<Camera>("background", (c, v) => c.Background = v),
            Float<Camera>("minAspect", (c, v) => c.MinAspect = v));
        r.Register(() => new BoxCollider(),
            Vector<BoxCollider>("center", (c, v) => c.Center = v),
            Vector<BoxCollider>("size", (c, v) => c.Size = v),
            Bool<BoxCollider>("isTrigger", (c, v) => c.IsTrigger = v));
        r.Register(() => new SphereCollider(),
            Vector<SphereCollider>("center", (c, v) => c.Center = v),
            Float<SphereCollider>("radius", (c, v) => c.Radius = v),
            Bool<SphereCollider>("isTrigger", (c, v) => c.IsTrigger = v));
        r.Register(() => new Rigidbody(),
            Float<Rigidbody>("mass", (c, v) => c.Mass = v),
            Bool<Rigidbody>("useGravity", (c, v) => c.UseGravity = v),
            Bool<Rigidbody>("isKinematic", (c, v) => c.IsKinematic = v));
        r.Register(() => new MeshRenderer(),
            Choice<MeshRenderer, MeshKind>("mesh", (c, v) => c.Mesh = v),
            Materials<MeshRenderer>("materials", (c, v) => c.Materials = [.. v]),
            Bool<MeshRenderer>("visible", (c, v) => c.Visible = v));
        return r;
    }
}
