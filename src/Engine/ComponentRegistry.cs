using System.Numerics;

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

/// <summary>A component type that scene data may name: how to make it and which fields it takes.</summary>
public sealed class ComponentType
{
    public ComponentType(string name, Func<Component> create, IEnumerable<FieldSpec> fields)
    {
        Name = name;
        Create = create;
        Fields = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public Func<Component> Create { get; }
    public IReadOnlyDictionary<string, FieldSpec> Fields { get; }
}

/// <summary>Whether a piece of generated scene data is a material file, a template file or one scene.</summary>
public enum GeneratedKind { Materials, Templates, Scene }

/// <summary>
/// Scene data made in code from a table: the text of a material file (<c>{ "materials": {...} }</c>), of a template
/// file (<c>{ "templates": [...] }</c>) or of one scene
/// (<c>{ "objects": [...] }</c>, named <paramref name="Name"/>), read and checked exactly like the files in assets/.
/// <paramref name="Source"/> names it in error messages.
/// </summary>
public sealed record GeneratedData(GeneratedKind Kind, string Name, string Source, string Json);

/// <summary>
/// What scene data may use: component types by name (no open-ended reflection: every type is listed), and the
/// scene data that families generate in code.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _types = new(StringComparer.Ordinal);
    private readonly List<Func<string, IEnumerable<GeneratedData>>> _generators = new();

    public IEnumerable<string> Names => _types.Keys;

    /// <summary>
    /// Adds a family made in code; it runs at each load and is given the assets folder, whose own files (a table,
    /// say) it may read; a folder without them gets nothing from it.
    /// </summary>
    public void AddGenerator(Func<string, IEnumerable<GeneratedData>> generator) => _generators.Add(generator);

    public IEnumerable<GeneratedData> Generated(string assetsDir) => _generators.SelectMany(g => g(assetsDir));

    public void Register(ComponentType type)
    {
        if (!_types.TryAdd(type.Name, type)) throw new InvalidOperationException($"component type '{type.Name}' is registered twice");
    }

    public void Register<T>(Func<T> create, params FieldSpec[] fields) where T : Component =>
        Register(new ComponentType(typeof(T).Name, create, fields));

    public bool TryGet(string name, out ComponentType type) => _types.TryGetValue(name, out type!);

    public static FieldSpec Field<T>(string name, FieldType type, Action<T, object?> set, string[]? enumValues = null) where T : Component =>
        new(name, type, (c, v) => set((T)c, v), enumValues);

    /// <summary>The engine's own component types.</summary>
    public static ComponentRegistry WithEngineTypes()
    {
        var r = new ComponentRegistry();
        r.Register(() => new Camera(),
            Field<Camera>("fieldOfView", FieldType.Float, (c, v) => c.FieldOfView = (float)v!),
            Field<Camera>("near", FieldType.Float, (c, v) => c.Near = (float)v!),
            Field<Camera>("far", FieldType.Float, (c, v) => c.Far = (float)v!),
            Field<Camera>("background", FieldType.Color, (c, v) => c.Background = (Color)v!),
            Field<Camera>("minAspect", FieldType.Float, (c, v) => c.MinAspect = (float)v!));
        r.Register(() => new BoxCollider(),
            Field<BoxCollider>("center", FieldType.Vector3, (c, v) => c.Center = (Vector3)v!),
            Field<BoxCollider>("size", FieldType.Vector3, (c, v) => c.Size = (Vector3)v!),
            Field<BoxCollider>("isTrigger", FieldType.Bool, (c, v) => c.IsTrigger = (bool)v!));
        r.Register(() => new SphereCollider(),
            Field<SphereCollider>("center", FieldType.Vector3, (c, v) => c.Center = (Vector3)v!),
            Field<SphereCollider>("radius", FieldType.Float, (c, v) => c.Radius = (float)v!),
            Field<SphereCollider>("isTrigger", FieldType.Bool, (c, v) => c.IsTrigger = (bool)v!));
        r.Register(() => new Rigidbody(),
            Field<Rigidbody>("mass", FieldType.Float, (c, v) => c.Mass = (float)v!),
            Field<Rigidbody>("useGravity", FieldType.Bool, (c, v) => c.UseGravity = (bool)v!),
            Field<Rigidbody>("isKinematic", FieldType.Bool, (c, v) => c.IsKinematic = (bool)v!));
        r.Register(() => new MeshRenderer(),
            Field<MeshRenderer>("mesh", FieldType.Enum, (c, v) => c.Mesh = Enum.Parse<MeshKind>((string)v!), Enum.GetNames<MeshKind>()),
            Field<MeshRenderer>("materials", FieldType.MaterialList, (c, v) => c.Materials = ((IEnumerable<Material?>)v!).ToArray()),
            Field<MeshRenderer>("visible", FieldType.Bool, (c, v) => c.Visible = (bool)v!));
        return r;
    }
}
