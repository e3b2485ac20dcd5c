using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// A table in assets/ that a family made in code reads (assets/writing/strokes.json, say): read through the same
/// checks and JSON options as every other file of the folder, with the same messages, and no key given twice.
/// </summary>
public static class AssetTable
{
    /// <summary>The table's document, or null when the assets folder has no such file.</summary>
    public static JsonDocument? Read(string assetsDir, string relative)
    {
        var path = Path.Combine(assetsDir, relative);
        var display = "assets/" + relative.Replace('\\', '/');
        // A folder that cannot be searched hides its files: that is a fault, not a table left out.
        AssetLibrary.CheckFolder(assetsDir, Path.GetDirectoryName(path)!);
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        var doc = Json.Parse(AssetLibrary.Inside(assetsDir, path), display);
        try
        {
            NoKeyTwice(doc.RootElement, new Where(display), "");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>Refuses a key the table does not know, as every file of assets/ does, rather than passing over it unseen.</summary>
    public static void KnownKeys(JsonElement obj, string display, string? where, params string[] keys)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0)
                throw new SceneDataException(display, $"unknown key (expected {string.Join(", ", keys.Select(k => $"\"{k}\""))})", where, field: p.Name);
    }

    // The reader would keep the last of two equal keys; a table is small, so all of it is looked at once.
    private static void NoKeyTwice(JsonElement e, Where w, string at)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var key = at == "" ? p.Name : $"{at}.{p.Name}";
                if (!seen.Add(p.Name)) throw w.At(key).Fail("is given twice");
                NoKeyTwice(p.Value, w, key);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) NoKeyTwice(item, w, $"{at}[{i++}]");
        }
    }
}
