using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>Where in the scene data a value sits, for error messages.</summary>
internal readonly record struct Where(string File, string? Object = null, string? Component = null, string? Field = null)
{
    public SceneDataException Fail(string problem) => new(File, problem, Object, Component, Field);
    public Where At(string field) => this with { Field = field };
}

/// <summary>Typed reads of JSON values with one clear message on a wrong type.</summary>
internal static class Json
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(string path, string displayName)
    {
        string text;
        try { text = DataFile.ReadAllText(path); }
        catch (DataFileException e) { throw new SceneDataException(displayName, e.Message); }
        return ParseText(text, displayName);
    }

    public static JsonDocument ParseText(string text, string displayName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new SceneDataException(displayName, $"malformed JSON{at}: {FirstSentence(e.Message)}", inner: e);
        }
        if (MayHoldLoneSurrogate(text) && LoneSurrogate(text) is { } where)
        {
            doc.Dispose();
            throw new SceneDataException(displayName, $"malformed JSON at {where}: a text holds half of a character pair (an escape \\ud800 to \\udfff without its partner)");
        }
        return doc;
    }

    // The parser takes "\ud800" on its own and only the text read later fails, wherever that is: every text is
    // checked here instead, once, so that every read after the parse may take any text.
    // JSON writes the escape with a small u only; a text with a capital one does not parse.
    private static bool MayHoldLoneSurrogate(string text)
    {
        for (int i = text.IndexOf("\\u", StringComparison.Ordinal); i >= 0 && i + 3 < text.Length;
             i = text.IndexOf("\\u", i + 2, StringComparison.Ordinal))
            if (text[i + 2] is 'd' or 'D' && text[i + 3] is (>= '8' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F')) return true;
        return false;
    }

    /// <summary>Where the first text or key with an escape that makes no character sits ("line 3, column 12"), or null.</summary>
    private static string? LoneSurrogate(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = Options.CommentHandling, AllowTrailingCommas = Options.AllowTrailingCommas, MaxDepth = Options.MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException)
            {
                long at = reader.TokenStartIndex;
                int line = 1;
                long lineStart = 0;
                for (long i = 0; i < at; i++)
                    if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
                return $"line {line}, column {at - lineStart + 1}";
            }
        }
        return null;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text {Quoting.Quote(e.GetString()!)}",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {e.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    public static void ExpectObject(JsonElement e, Where w)
    {
        if (e.ValueKind != JsonValueKind.Object) throw w.Fail($"expected an object, got {Describe(e)}");
    }

    public static string String(JsonElement e, Where w)
    {
        if (e.ValueKind != JsonValueKind.String) throw w.Fail($"expected a text, got {Describe(e)}");
        // The raw value of a text is its quoted form.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e);
        return raw.IndexOf((byte)'\\') < 0 ? Texts.Of(raw[1..^1]) : e.GetString()!;
    }

    /// <summary>The property's key, as <see cref="JsonProperty.Name"/> gives it.</summary>
    public static string Key(JsonProperty p)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        return raw.IndexOf((byte)'\\') < 0 ? Texts.Of(raw) : p.Name;
    }

    public static bool Bool(JsonElement e, Where w)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw w.Fail($"expected true or false, got {Describe(e)}");
        return e.GetBoolean();
    }

    public static int Int(JsonElement e, Where w)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) throw w.Fail($"expected a whole number, got {Describe(e)}");
        return i;
    }

    public static float Float(JsonElement e, Where w)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite((float)d))
            throw w.Fail($"expected a number, got {Describe(e)}");
        return (float)d;
    }

    public static Vector3 Vector3(JsonElement e, Where w)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || !AllNumbers(e))
            throw w.Fail($"expected a vector [x, y, z], got {Describe(e)}");
        return new Vector3(Float(e[0], w), Float(e[1], w), Float(e[2], w));
    }

    private static bool AllNumbers(JsonElement array)
    {
        foreach (var x in array.EnumerateArray())
            if (x.ValueKind != JsonValueKind.Number) return false;
        return true;
    }

    public static Color Color(JsonElement e, Where w)
    {
        if (e.ValueKind == JsonValueKind.String && TryParseColor(e.GetString()!, out var c)) return c;
        throw w.Fail($"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got {Describe(e)}");
    }

    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xff;
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public static JsonElement.ArrayEnumerator Array(JsonElement e, Where w)
    {
        if (e.ValueKind != JsonValueKind.Array) throw w.Fail($"expected an array, got {Describe(e)}");
        return e.EnumerateArray();
    }

    /// <summary>The object's properties, refusing a key given twice (the JSON reader would keep the last).</summary>
    public static PropertyList Properties(JsonElement e, Where w)
    {
        ExpectObject(e, w);
        return new PropertyList(e, w);
    }

    /// <summary>What <see cref="Properties"/> goes through: a key given twice fails when it is reached, as in reading order.</summary>
    public struct PropertyList(JsonElement e, Where w)
    {
        private JsonElement.ObjectEnumerator _inner = e.EnumerateObject();
        // Nearly every object is small and is checked against the keys before each; a set pays only on large ones.
        private readonly HashSet<string>? _seen = e.GetPropertyCount() > 16 ? new HashSet<string>(StringComparer.Ordinal) : null;
        private int _at;

        public readonly PropertyList GetEnumerator() => this;
        public readonly JsonProperty Current => _inner.Current;

        public bool MoveNext()
        {
            if (!_inner.MoveNext()) return false;
            var p = _inner.Current;
            if (_seen is null ? GivenBefore(e, p, _at++) : !_seen.Add(p.Name)) throw w.At(p.Name).Fail("is given twice");
            return true;
        }
    }

    private static bool GivenBefore(JsonElement e, JsonProperty p, int before)
    {
        if (before == 0) return false;
        // A key as written, when it holds no escape, is the key itself: compared so, no string is made.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        var name = raw.IndexOf((byte)'\\') < 0 ? null : p.Name;
        foreach (var q in e.EnumerateObject())
        {
            if (before-- == 0) return false;
            if (name is null ? q.NameEquals(raw) : q.NameEquals(name)) return true;
        }
        return false;
    }
}

/// <summary>
/// Keys and short texts repeat thousands of times in a load ("components", "MeshRenderer", a material's path): each
/// thread keeps the strings it has made, found by their characters, so that a repeat makes none. Only a thread's own
/// reads use its table.
/// </summary>
internal static class Texts
{
    private const int MaxLength = 64;
    private const int MaxKept = 4096;
    [ThreadStatic] private static Dictionary<string, string>? t_made;

    /// <summary>The string of UTF-8 text the parser has already checked.</summary>
    public static string Of(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxLength) return System.Text.Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MaxLength];
        var text = chars[..System.Text.Encoding.UTF8.GetChars(utf8, chars)];
        var made = t_made ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = made.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var s)) return s;
        // Bounded, for a process that loads many different folders.
        if (made.Count >= MaxKept) made.Clear();
        s = new string(text);
        made.Add(s, s);
        return s;
    }
}
