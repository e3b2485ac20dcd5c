/*
 * Checks equality and hash codes of TrialKey. Each row of Pairs supplies two values, which become
 * the single field of two keys that are then compared in both directions. The second test holds
 * the values simple and varies the type name, the fields and their order instead.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.SceneData;

/// <summary>
/// Components made on trial are shared by equal keys, so a key must never take two values apart a setter could tell
/// for one: numbers are compared bit for bit (0 and -0 are two), materials and clips by name.
/// </summary>
public class TrialKeyTests
{
    /// <summary>
    /// The setters do nothing, because these specs only identify a field inside a key and no
    /// component is built.
    /// </summary>
    private static readonly FieldSpec Size = new("size", FieldType.Float, (_, _) => { });
    private static readonly FieldSpec Other = new("other", FieldType.Float, (_, _) => { });

    private static TrialKey Key(params (FieldSpec, object?)[] fields) => new("T", fields);

    /// <summary>
    /// Rows build separate instances, so an equal pair shows that contents were compared, not
    /// references. Two clips with path Audio/A match although their second arguments are 1 and 2,
    /// while 1f and 1 differ because their types do.
    /// </summary>
    public static TheoryData<string, object?, object?, bool> Pairs() => new()
    {
        { "the same number", 1f, 1f, true },
        { "zero and minus zero", 0f, -0f, false },
        { "a float and an int", 1f, 1, false },
        { "the same vector", new Vector3(1, 2, 3), new Vector3(1, 2, 3), true },
        { "vectors apart in one part", new Vector3(1, 2, 3), new Vector3(1, 2, -3), false },
        { "the same colour", new Color(1, 0, 0), new Color(1, 0, 0), true },
        { "colours apart in alpha", new Color(1, 0, 0), new Color(1, 0, 0, 0.5f), false },
        { "materials of one name", new Material("Plain/Red"), new Material("Plain/Red"), true },
        { "materials of two names", new Material("Plain/Red"), new Material("Plain/Blue"), false },
        { "lists of the same materials", new Material?[] { new("A"), null }, new Material?[] { new("A"), null }, true },
        { "lists apart in a hole", new Material?[] { new("A"), null }, new Material?[] { new("A"), new("B") }, false },
        { "lists of two lengths", new Material?[] { new("A") }, new Material?[] { new("A"), new("A") }, false },
        { "clips of one path", new AudioClip("Audio/A", 1), new AudioClip("Audio/A", 2), true },
        { "clips of two paths", new AudioClip("Audio/A", 1), new AudioClip("Audio/B", 1), false },
        { "the same text", "Home", "Home", true },
        { "texts apart in case", "Home", "home", false },
        { "a value and none", "Home", null, false },
        { "none and none", null, null, true },
        { "true and false", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void KeysAreEqualOnlyForValuesThatCannotBeToldApart(string what, object? a, object? b, bool equal)
    {
        // Both keys use the same spec and type name, so only the value can make them differ.
        var (x, y) = (Key((Size, a)), Key((Size, b)));
        Assert.True(equal == x.Equals(y), what);
        Assert.True(equal == y.Equals(x), what);
        // Equal keys must hash alike to meet in a hash table; unequal ones may collide, so nothing
        // is asked of them.
        if (equal) Assert.Equal(x.GetHashCode(), y.GetHashCode());
    }

    [Fact]
    public void TypeFieldNamesAndTheirOrderAllCount()
    {
        Assert.Equal(Key((Size, 1f), (Other, 2f)), Key((Size, 1f), (Other, 2f)));
        Assert.NotEqual(Key((Size, 1f), (Other, 2f)), Key((Other, 2f), (Size, 1f)));
        Assert.NotEqual(Key((Size, 1f)), Key((Other, 1f)));
        // A key whose fields are only the beginning of a longer key's is still a different key.
        Assert.NotEqual(Key((Size, 1f)), Key((Size, 1f), (Other, 1f)));
        // With no fields on either side, the type name alone separates them.
        Assert.NotEqual(Key(), new TrialKey("U", []));
    }
}
