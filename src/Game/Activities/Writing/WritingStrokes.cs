using System.Text.Json;
using Alphabet.Engine.SceneData;

namespace Alphabet.Game.Activities.Writing;

/// <summary>
/// How a child writes each of the 52 letters: assets/writing/strokes.json, a list of <see cref="Stroke"/> texts per
/// letter in drawing order. Read and checked in full: a missing letter or a bad stroke fails with the file and letter.
/// </summary>
public sealed class WritingStrokes
{
    public const string File = "writing/strokes.json";

    private readonly Dictionary<char, IReadOnlyList<Stroke>> _letters;

    private WritingStrokes(Dictionary<char, IReadOnlyList<Stroke>> letters) => _letters = letters;

    public IReadOnlyList<Stroke> this[char letter] => _letters[letter];

    /// <summary>The table of this assets folder, or null when the folder has none.</summary>
    public static WritingStrokes? Load(string assetsDir)
    {
        const string display = "assets/" + File;
        if (AssetTable.Read(assetsDir, File) is not { } doc) return null;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("strokes", out var table) || table.ValueKind != JsonValueKind.Object)
                throw new SceneDataException(display, "expected { \"strokes\": { \"A\": [\"M 5 10 L 0 0\", ...], ... } }");
            AssetTable.KnownKeys(root, display, null, "strokes");
            var letters = new Dictionary<char, IReadOnlyList<Stroke>>();
            foreach (var p in table.EnumerateObject())
            {
                if (p.Name.Length != 1 || !char.IsAsciiLetter(p.Name[0]))
                    throw new SceneDataException(display, "expected a letter A to Z or a to z", p.Name);
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0
                    || p.Value.EnumerateArray().Any(s => s.ValueKind != JsonValueKind.String))
                    throw new SceneDataException(display, "expected a list of one or more stroke texts", p.Name);
                try { letters[p.Name[0]] = p.Value.EnumerateArray().Select(s => Stroke.Parse(s.GetString()!)).ToList(); }
                catch (FormatException e) { throw new SceneDataException(display, e.Message, p.Name); }
            }
            var missing = WritingFamily.Letters.Where(l => !letters.ContainsKey(l)).ToArray();
            if (missing.Length > 0) throw new SceneDataException(display, $"has no strokes for {string.Join(", ", missing)}");
            return new WritingStrokes(letters);
        }
    }
}
