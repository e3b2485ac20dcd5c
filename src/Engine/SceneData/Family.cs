namespace Alphabet.Engine.SceneData;

/// <summary>
/// A named set of members that one template or material in the scene data expands over (the game supplies them).
/// Each variant lists its members in order; a member says what each placeholder
/// (written "{key}" in the data) stands for. "{T}" always stands for the name being made.
/// </summary>
public sealed class Family
{
    public Family(string name, IEnumerable<FamilyVariant> variants)
    {
        Name = name;
        Variants = variants.ToArray();
        if (Variants.Count == 0) throw new ArgumentException($"family {name} has no variants");
    }

    /// <summary>The key the data names the family by.</summary>
    public string Name { get; }
    public IReadOnlyList<FamilyVariant> Variants { get; }

    public FamilyVariant? Variant(string name) => Variants.FirstOrDefault(v => v.Name == name);

    /// <summary>The variant names as a message lists them: "\"a\", \"b\" or \"c\"".</summary>
    internal string VariantList(params string[] more) => Or(Variants.Select(v => v.Name).Concat(more));

    internal string NeedsAVariant => Variants.Count == 1 ? $"needs \"{Variants[0].Name}\""
        : Variants.Count == 2 ? $"needs {VariantList()} (or both)" : $"needs one of {VariantList()}";

    internal static string Or(IEnumerable<string> names)
    {
        var quoted = names.Select(n => $"\"{n}\"").ToArray();
        return quoted.Length <= 1 ? string.Concat(quoted) : string.Join(", ", quoted[..^1]) + " or " + quoted[^1];
    }

    /// <summary>The members of the variants given a pattern, variant by variant in the family's order, each with its made name.</summary>
    internal IEnumerable<(FamilyMember Member, string Name)> Expand(IReadOnlyDictionary<string, string> patterns)
    {
        foreach (var v in Variants)
            if (patterns.TryGetValue(v.Name, out var pattern))
                foreach (var m in v.Members) yield return (m, m.Apply(pattern, ""));
    }
}

/// <summary>One variant of a family and its members in order.</summary>
public sealed record FamilyVariant(string Name, IReadOnlyList<FamilyMember> Members);

/// <summary>One member: its place in its variant (a palette picks by it) and the text of each placeholder.</summary>
public sealed class FamilyMember
{
    private readonly (string Placeholder, string Text)[] _values;

    public FamilyMember(int index, params (string Key, string Text)[] values)
    {
        Index = index;
        _values = values.Select(v => ("{" + v.Key + "}", v.Text)).ToArray();
    }

    private FamilyMember() => _values = [];

    /// <summary>What a text outside any family reads as: itself.</summary>
    internal static readonly FamilyMember None = new();

    public int Index { get; }

    /// <summary>The text with every placeholder replaced, "{T}" by the made name.</summary>
    public string Apply(string text, string madeName)
    {
        if (ReferenceEquals(this, None)) return text;
        foreach (var (placeholder, value) in _values) text = text.Replace(placeholder, value, StringComparison.Ordinal);
        return text.Replace("{T}", madeName, StringComparison.Ordinal);
    }
}
