using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>Reads assets/materials.json: named materials, and families of them expanded over the families the game names.</summary>
internal static class MaterialReader
{
    public static Dictionary<string, Material> Read(string assetsDir, string file, string display, IReadOnlyList<Family> families)
    {
        using var doc = Json.Parse(file, display);
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        Read(assetsDir, doc, display, families, result);
        return result;
    }

    /// <summary>Adds the materials of one document to <paramref name="result"/>, refusing a name it already holds.</summary>
    public static void Read(string assetsDir, JsonDocument doc, string display, IReadOnlyList<Family> families, Dictionary<string, Material> result)
    {
        var top = new Where(display);
        foreach (var p in Json.Properties(doc.RootElement, top))
        {
            if (p.Name == "materials")
            {
                foreach (var m in Json.Properties(p.Value, top.At("materials")))
                    Add(result, ReadMaterial(m.Name, m.Value, new Where(display, m.Name), assetsDir, FamilyMember.None), display);
            }
            else if (families.FirstOrDefault(f => f.Name == p.Name) is { } family)
            {
                int n = 0;
                foreach (var fam in Json.Array(p.Value, top.At(family.Name)))
                    ReadFamily(family, fam, new Where(display, $"{family.Name}[{n++}]"), assetsDir, result, display);
            }
            else
                throw top.At(p.Name).Fail($"unknown key (expected {Family.Or(families.Select(f => f.Name).Prepend("materials"))})");
        }
    }

    private static void Add(Dictionary<string, Material> into, Material m, string display)
    {
        if (!into.TryAdd(m.Name, m)) throw new SceneDataException(display, "material is defined twice", m.Name);
    }

    // { VARIANT: "Paint/{X}", ..., "palette": ["#..", ..], "words": ["..", ..], "material": { ... } }: a name pattern per
    // variant of the family; "words" gives each member, by its place, a text for "{W}"
    private static void ReadFamily(Family family, JsonElement fam, Where w, string assetsDir, Dictionary<string, Material> into, string display)
    {
        var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
        Color[]? palette = null;
        string[]? words = null;
        JsonElement? material = null;
        foreach (var p in Json.Properties(fam, w))
        {
            var fw = w.At(p.Name);
            switch (p.Name)
            {
                case var v when family.Variant(v) is not null: patterns[v] = Json.String(p.Value, fw); break;
                case "palette":
                    palette = Json.Array(p.Value, fw).Select(c => Json.Color(c, fw)).ToArray();
                    if (palette.Length == 0) throw fw.Fail("needs at least one colour");
                    break;
                case "words":
                    words = Json.Array(p.Value, fw).Select(t => Json.String(t, fw)).ToArray();
                    int members = family.Variants.Max(v => v.Members.Count);
                    if (words.Length != members) throw fw.Fail($"needs one text for each of the family's {members} members, in order, got {words.Length}");
                    break;
                case "material": material = p.Value; break;
                default: throw fw.Fail($"unknown key (expected {family.VariantList("palette", "words", "material")})");
            }
        }
        if (material is null) throw w.At("material").Fail("is missing");
        if (patterns.Count == 0) throw w.Fail("a family " + family.NeedsAVariant);
        var expanded = family.Expand(patterns).ToList();
        var images = CheckImages(material.Value, expanded, assetsDir);
        foreach (var (member, name) in expanded)
        {
            var m = ReadMaterial(name, material.Value, new Where(display, name), assetsDir, member, words?[member.Index], images);
            if (palette is not null)
                m = new Material(m.Name) { Kind = m.Kind, Color = palette[member.Index % palette.Length], TopColor = m.TopColor, Image = m.Image, Glyph = m.Glyph, GlyphColor = m.GlyphColor };
            Add(into, m, display);
        }
    }

    private static bool TakesRoom(System.Text.Rune r) =>
        System.Text.Rune.GetUnicodeCategory(r) is not (System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Format);

    /// <summary>
    /// The image files a family's members name, checked side by side before the members are read one by one: each is
    /// a dozen calls to the file system (links followed, status, the header), and for the 52 cards that held up every
    /// read waiting for the materials. Only files are touched here; the document is read by the one thread. Null
    /// when the material names no image.
    /// </summary>
    private static Dictionary<string, ImageCheck>? CheckImages(JsonElement material, List<(FamilyMember Member, string Name)> members, string assetsDir)
    {
        if (material.ValueKind != JsonValueKind.Object || !material.TryGetProperty("image", out var image) || image.ValueKind != JsonValueKind.String) return null;
        var pattern = image.GetString()!;
        var files = members.Select(m => m.Member.Apply(pattern, m.Name)).Distinct(StringComparer.Ordinal).ToArray();
        var checks = new ImageCheck[files.Length];
        SideBySide.For(files.Length, 1, i => checks[i] = ImageCheck.Of(assetsDir, files[i]), ParallelReads.Workers - 1);
        var byFile = new Dictionary<string, ImageCheck>(StringComparer.Ordinal);
        for (int i = 0; i < files.Length; i++) byFile.Add(files[i], checks[i]);
        return byFile;
    }

    /// <summary>What checking an image file found: nothing wrong, a problem for the field's message, or a fault to throw where it is read.</summary>
    private sealed record ImageCheck(string? Problem, ExceptionDispatchInfo? Thrown)
    {
        public static ImageCheck Of(string assetsDir, string rel)
        {
            try { return new(ProblemOf(assetsDir, rel), null); }
            catch (Exception e) { return new(null, ExceptionDispatchInfo.Capture(e)); }
        }

        public void ThrowIfBad(Where w)
        {
            Thrown?.Throw();
            if (Problem is not null) throw w.Fail(Problem);
        }

        private static string? ProblemOf(string assetsDir, string rel)
        {
            // A JSON text may hold "\u0000", which no file name can.
            if (rel.Contains('\0')) return $"the image {Quoting.Quote(rel)} is no file name: it holds a NUL character";
            var image = Path.GetFullPath(Path.Combine(assetsDir, rel));
            if (!DataFile.IsInside(assetsDir, image)) return $"the image {Quoting.Quote(rel)} lies outside assets/ (only files inside it are read)";
            if (!System.IO.File.Exists(image))
            {
                AssetLibrary.CheckFolder(assetsDir, Path.GetDirectoryName(image)!);
                return $"the image {Quoting.Quote(rel)} is not in assets/";
            }
            if (DataFile.Problem(image) is { } problem) return $"the image {Quoting.Quote(rel)} {problem}";
            // The renderer reads it only when it is first drawn, and would show an empty face for one it cannot.
            string? unusable;
            try { unusable = ImageInfo.FileProblem(image); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return $"the image {Quoting.Quote(rel)} {DataFile.CannotRead(x)}"; }
            return unusable is not null ? $"the image {Quoting.Quote(rel)} is not a usable PNG file: {unusable}" : null;
        }
    }

    private static Material ReadMaterial(string name, JsonElement e, Where w, string assetsDir, FamilyMember member, string? word = null,
        Dictionary<string, ImageCheck>? images = null)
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
                        throw fw.Fail($"unknown kind {Quoting.Quote(k)} (expected {string.Join(", ", Enum.GetNames<MaterialKind>())})");
                    break;
                case "color": color = Json.Color(p.Value, fw); break;
                case "top": top = Json.Color(p.Value, fw); break;
                case "glyphColor": glyphColor = Json.Color(p.Value, fw); break;
                case "glyph":
                    glyph = member.Apply(Json.String(p.Value, fw), name);
                    if (word is not null) glyph = glyph.Replace("{W}", word, StringComparison.Ordinal);
                    break;
                case "image":
                    var rel = member.Apply(Json.String(p.Value, fw), name);
                    (images?.GetValueOrDefault(rel) ?? ImageCheck.Of(assetsDir, rel)).ThrowIfBad(fw);
                    image = Path.GetFullPath(Path.Combine(assetsDir, rel));
                    break;
                default:
                    throw fw.Fail("unknown key (expected \"kind\", \"color\", \"top\", \"image\", \"glyph\" or \"glyphColor\")");
            }
        }
        if (kind == MaterialKind.Image && image is null) throw w.At("image").Fail("an Image material needs an image");
        if (kind == MaterialKind.Glyph && string.IsNullOrEmpty(glyph)) throw w.At("glyph").Fail("a Glyph material needs a glyph");
        if (glyph is { Length: > Material.MaxGlyphLength })
            throw w.At("glyph").Fail($"a glyph may have at most {Material.MaxGlyphLength} characters, this one has {glyph.Length:N0}");
        // Laid out, such a text has no width at all, and the face it is drawn on could not be made.
        if (kind == MaterialKind.Glyph && !glyph!.EnumerateRunes().Any(TakesRoom))
            throw w.At("glyph").Fail("a glyph needs a character that takes room: this one has only combining marks or invisible format characters");
        return new Material(name) { Kind = kind, Color = color, TopColor = top, Image = image, Glyph = glyph, GlyphColor = glyphColor };
    }
}
