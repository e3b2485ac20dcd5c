using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>Reads assets/materials.json: named materials and alphabet families of them.</summary>
internal static class MaterialReader
{
    public static Dictionary<string, Material> Read(string assetsDir, string file, string display)
    {
        using var doc = Json.Parse(file, display);
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        Read(assetsDir, doc, display, result);
        return result;
    }

    /// <summary>Adds the materials of one document to <paramref name="result"/>, refusing a name it already holds.</summary>
    public static void Read(string assetsDir, JsonDocument doc, string display, Dictionary<string, Material> result)
    {
        var top = new Where(display);
        foreach (var p in Json.Properties(doc.RootElement, top))
        {
            switch (p.Name)
            {
                case "materials":
                    foreach (var m in Json.Properties(p.Value, top.At("materials")))
                        Add(result, ReadMaterial(m.Name, m.Value, new Where(display, m.Name), assetsDir, LetterFamily.Identity), display);
                    break;
                case "alphabet":
                    int n = 0;
                    foreach (var fam in Json.Array(p.Value, top.At("alphabet")))
                        ReadFamily(fam, new Where(display, $"alphabet[{n++}]"), assetsDir, result, display);
                    break;
                default:
                    throw top.At(p.Name).Fail("unknown key (expected \"materials\" or \"alphabet\")");
            }
        }
    }

    private static void Add(Dictionary<string, Material> into, Material m, string display)
    {
        if (!into.TryAdd(m.Name, m)) throw new SceneDataException(display, "material is defined twice", m.Name);
    }

    // { "capital": "Blocks/{L}", "small": "Blocks/{l}", "palette": ["#..", ..], "material": { ... } }
    private static void ReadFamily(JsonElement fam, Where w, string assetsDir, Dictionary<string, Material> into, string display)
    {
        string? capital = null, small = null;
        Color[]? palette = null;
        string[]? words = null;
        JsonElement? material = null;
        foreach (var p in Json.Properties(fam, w))
        {
            var fw = w.At(p.Name);
            switch (p.Name)
            {
                case "capital": capital = Json.String(p.Value, fw); break;
                case "small": small = Json.String(p.Value, fw); break;
                case "palette":
                    palette = Json.Array(p.Value, fw).Select(c => Json.Color(c, fw)).ToArray();
                    if (palette.Length == 0) throw fw.Fail("needs at least one colour");
                    break;
                case "words":
                    words = Json.Array(p.Value, fw).Select(t => Json.String(t, fw)).ToArray();
                    if (words.Length != 26) throw fw.Fail($"needs one text per letter, A to Z (26), got {words.Length}");
                    break;
                case "material": material = p.Value; break;
                default: throw fw.Fail("unknown key (expected \"capital\", \"small\", \"palette\", \"words\" or \"material\")");
            }
        }
        if (material is null) throw w.At("material").Fail("is missing");
        if (capital is null && small is null) throw w.Fail("a family needs \"capital\" or \"small\" (or both)");
        foreach (var (made, name) in LetterFamily.Expand(capital, small))
        {
            var letter = words is null ? made : made with { Word = words[made.Index] };
            var m = ReadMaterial(name, material.Value, new Where(display, name), assetsDir, letter);
            if (palette is not null)
                m = new Material(m.Name) { Kind = m.Kind, Color = palette[letter.Index % palette.Length], TopColor = m.TopColor, Image = m.Image, Glyph = m.Glyph, GlyphColor = m.GlyphColor };
            Add(into, m, display);
        }
    }

    private static Material ReadMaterial(string name, JsonElement e, Where w, string assetsDir, LetterFamily.Letter letter)
    {
        var kind = MaterialKind.Color;
        Color color = Color.White, top = Color.White, glyphColor = Color.Black;
        string? image = null, glyph = null;
        foreach (var p in Json.Properties(e, w))
        {
            var fw = w.At(p.Name);
            switch (p.Name)
            {
                case "kind":
                    var k = Json.String(p.Value, fw);
                    if (!Enum.TryParse(k, ignoreCase: false, out kind) || !Enum.IsDefined(kind))
                        throw fw.Fail($"unknown kind \"{k}\" (expected {string.Join(", ", Enum.GetNames<MaterialKind>())})");
                    break;
                case "color": color = Json.Color(p.Value, fw); break;
                case "top": top = Json.Color(p.Value, fw); break;
                case "glyphColor": glyphColor = Json.Color(p.Value, fw); break;
                case "glyph": glyph = letter.Apply(Json.String(p.Value, fw), name); break;
                case "image":
                    var rel = letter.Apply(Json.String(p.Value, fw), name);
                    image = Path.GetFullPath(Path.Combine(assetsDir, rel));
                    if (!System.IO.File.Exists(image)) throw fw.Fail($"the image \"{rel}\" is not in assets/");
                    break;
                default:
                    throw fw.Fail("unknown key (expected \"kind\", \"color\", \"top\", \"image\", \"glyph\" or \"glyphColor\")");
            }
        }
        if (kind == MaterialKind.Image && image is null) throw w.At("image").Fail("an Image material needs an image");
        if (kind == MaterialKind.Glyph && string.IsNullOrEmpty(glyph)) throw w.At("glyph").Fail("a Glyph material needs a glyph");
        return new Material(name) { Kind = kind, Color = color, TopColor = top, Image = image, Glyph = glyph, GlyphColor = glyphColor };
    }
}

/// <summary>The alphabet expansion shared by template and material families.</summary>
internal static class LetterFamily
{
    /// <summary>
    /// One letter of a family: {L} the capital, {l} the letter of the case being made, {T} the made name and,
    /// where the family gives words, {W} the letter's word.
    /// </summary>
    public readonly record struct Letter(int Index, char Capital, char OfCase, bool IsFamily, string? Word = null)
    {
        public string Apply(string text, string madeName)
        {
            if (!IsFamily) return text;
            text = text
                .Replace("{L}", Capital.ToString(), StringComparison.Ordinal)
                .Replace("{l}", OfCase.ToString(), StringComparison.Ordinal)
                .Replace("{T}", madeName, StringComparison.Ordinal);
            return Word is null ? text : text.Replace("{W}", Word, StringComparison.Ordinal);
        }
    }

    public static readonly Letter Identity = new(0, 'A', 'A', false);

    /// <summary>Capitals first (A..Z), then small letters (a..z), each with its made name.</summary>
    public static IEnumerable<(Letter Letter, string Name)> Expand(string? capitalPattern, string? smallPattern)
    {
        if (capitalPattern is not null)
            for (int i = 0; i < 26; i++)
            {
                var l = new Letter(i, (char)('A' + i), (char)('A' + i), true);
                yield return (l, l.Apply(capitalPattern, ""));
            }
        if (smallPattern is not null)
            for (int i = 0; i < 26; i++)
            {
                var l = new Letter(i, (char)('A' + i), (char)('a' + i), true);
                yield return (l, l.Apply(smallPattern, ""));
            }
    }
}
