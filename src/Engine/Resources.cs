using System.Numerics;

namespace Alphabet.Engine;

/// <summary>RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
}

/// <summary>A sound in the resource store. Its length makes the playing state engine time.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float length, string? file = null)
    {
        Path = path;
        Length = length;
        File = file;
    }

    public string Path { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>File on disk that an audio output can play, when there is one.</summary>
    public string? File { get; }
    public override string ToString() => Path;
}

public enum MaterialKind { Color, Gradient, Image, Glyph }

/// <summary>How a surface looks: a colour, a vertical gradient, an image or a glyph (a character) on a background.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;
    public string Name { get; }
    public MaterialKind Kind { get; init; } = MaterialKind.Color;
    public Color Color { get; init; } = Color.White;
    /// <summary>Top colour of a gradient (bottom is <see cref="Color"/>).</summary>
    public Color TopColor { get; init; } = Color.White;
    /// <summary>Image file for <see cref="MaterialKind.Image"/>.</summary>
    public string? Image { get; init; }
    /// <summary>Text drawn on each face for <see cref="MaterialKind.Glyph"/>.</summary>
    public string? Glyph { get; init; }

    /// <summary>
    /// The longest glyph text the scene data may give. The renderer lays a text out at its full font size in one
    /// image before it shrinks it to the face, and from about 30,000 characters that image outgrows what the
    /// drawing library can address (it crashes); the longest shipped text has 21.
    /// </summary>
    public const int MaxGlyphLength = 200;
    public Color GlyphColor { get; init; } = Color.Black;
    public override string ToString() => Name;
}

/// <summary>
/// Templates, clips and materials by path without extension ("Ball", "Audio/Pop", "Model/Sky"). A store from
/// <see cref="ReadOnly"/> (what a load of assets/ hands out) never changes, so any thread may read it, as the
/// window's glyph rasterising does; a world made in code gets a writable one, for the main thread only.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> _items;
    private readonly bool _readOnly;

    public ResourceStore() => _items = new(StringComparer.Ordinal);

    private ResourceStore(Dictionary<string, object> items, bool readOnly)
    {
        _items = items;
        _readOnly = readOnly;
    }

    /// <summary>A store of these resources that cannot be changed; it keeps a copy of its own, in the same order.</summary>
    public static ResourceStore ReadOnly(IEnumerable<KeyValuePair<string, object>> items)
    {
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (path, resource) in items)
            if (!copy.TryAdd(path, resource)) throw new InvalidOperationException($"resource '{path}' is defined twice");
        return new ResourceStore(copy, readOnly: true);
    }

    public bool IsReadOnly => _readOnly;

    public IEnumerable<string> Paths => _items.Keys;

    public void Add(string path, object resource)
    {
        if (!Writable().TryAdd(path, resource))
            throw new InvalidOperationException($"resource '{path}' is defined twice");
    }

    public void Set(string path, object resource) => Writable()[path] = resource;

    public bool Contains(string path) => _items.ContainsKey(path);

    /// <summary>
    /// The resource at the path when it is of the asked kind, else null. A generated template the load left unread is
    /// read now (see <see cref="SceneData.LaterReads"/>).
    /// </summary>
    public T? Load<T>(string path) where T : class => !_items.TryGetValue(path, out var r) ? null
        : r is SceneData.Later<ObjectBlueprint> later ? (typeof(T).IsAssignableFrom(typeof(ObjectBlueprint)) ? later.Value as T : null)
        : r as T;

    private Dictionary<string, object> Writable() => _readOnly
        ? throw new InvalidOperationException("the resources loaded from assets/ are read-only (other threads may be reading them)")
        : _items;
}

/// <summary>A field that names another object of the same scene or template by its path ("Root/Child").</summary>
public sealed record ObjectReference(FieldSpec Field, string Path);

/// <summary>How to make one component of a template or scene object (its type and field values).</summary>
public sealed class ComponentBlueprint
{
    public ComponentBlueprint(string type, Func<Component> create, IReadOnlyList<ObjectReference>? references = null)
    {
        Type = type;
        Create = create;
        References = references ?? Array.Empty<ObjectReference>();
    }

    public string Type { get; }
    /// <summary>Constructs the component with its scene values applied, before its creation call.</summary>
    public Func<Component> Create { get; }
    /// <summary>Object fields, set once every object of the scene or copy exists, before any creation call.</summary>
    public IReadOnlyList<ObjectReference> References { get; }
}

/// <summary>An object description: what a template holds and what a scene file describes.</summary>
public sealed class ObjectBlueprint
{
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 EulerAngles { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentBlueprint> Components { get; } = new();
    public List<ObjectBlueprint> Children { get; } = new();
}

public sealed class SceneBlueprint
{
    public SceneBlueprint(string name) => Name = name;
    public string Name { get; }
    public List<ObjectBlueprint> Objects { get; } = new();
    /// <summary>Whether ray casts in this scene hit trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
}
