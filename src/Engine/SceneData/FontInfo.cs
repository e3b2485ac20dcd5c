using System.Buffers.Binary;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// Checks a TrueType or OpenType font before a rasteriser reads it: the tables it needs are there, inside the file,
/// with their checksums, and what it reads of them without bounds (the character map, the glyphs' places, boxes and
/// parts) holds together. The rasteriser trusts its input, so a broken font would crash it.
/// </summary>
internal static class FontInfo
{
    private static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "maxp"];

    public static void Check(string file, string display)
    {
        byte[] data;
        try { data = DataFile.ReadAllBytes(file); }
        catch (DataFileException e) { throw new SceneDataException(display, e.Message); }
        if (Problem(data) is { } why) throw new SceneDataException(display, "is not a usable font: " + why);
    }

    internal static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short";
        uint tag = U32(data, 0);
        int start = 0;
        if (tag == Tag("ttcf"))
        {
            // A collection: the rasteriser takes its first font.
            if (data.Length < 16 || U32(data, 8) == 0) return "an empty font collection";
            long first = U32(data, 12);
            if (first > data.Length - 12) return "its first font lies outside the file";
            start = (int)first;
            tag = U32(data, start);
        }
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO")) return "no TrueType or OpenType header";

        int count = U16(data, start + 4);
        if (count == 0 || start + 12 + 16L * count > data.Length) return "its table directory is cut short";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int rec = start + 12 + 16 * i;
            var name = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            uint sum = U32(data, rec + 4);
            long offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + length > data.Length) return $"its table \"{name}\" lies outside the file";
            if (name != "head" && Checksum(data.Slice((int)offset, (int)length)) != sum) return $"its table \"{name}\" is damaged (checksum)";
            tables[name] = ((int)offset, (int)length);
        }
        foreach (var name in Needed)
            if (!tables.ContainsKey(name)) return $"it has no \"{name}\" table";
        bool outlines = (tables.ContainsKey("glyf") && tables.ContainsKey("loca")) || tables.ContainsKey("CFF ");
        if (!outlines) return "it has no glyph outlines";

        var head = tables["head"];
        if (head.Length < 54 || U32(data, head.Offset + 12) != 0x5F0F3CF5) return "its \"head\" table is damaged";
        // The rasteriser scales a glyph by the size over the line's height, ascent to descent: a line of no height,
        // or one far shorter than the em, makes glyph pictures too large for any memory.
        int unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) return $"its \"head\" table gives {unitsPerEm} units to the em; a font has 16 to 16384";
        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "its \"hhea\" table is cut short";
        int ascent = I16(data, hhea.Offset + 4), descent = I16(data, hhea.Offset + 6);
        if (4 * (ascent - descent) < unitsPerEm)
            return $"its \"hhea\" table makes the line {ascent - descent} units high (ascent {ascent}, descent {descent}); a line needs at least a quarter of the em ({unitsPerEm} units)";
        var maxp = tables["maxp"];
        if (maxp.Length < 6 || U16(data, maxp.Offset + 4) == 0) return "it has no glyphs";
        if (CharacterMapProblem(data, tables["cmap"]) is { } cmap) return cmap;
        // The rasteriser reads a glyph's outline where "loca" says, unchecked: every place must lie inside "glyf".
        if (tables.TryGetValue("glyf", out var glyf) && tables.TryGetValue("loca", out var loca))
        {
            int glyphs = U16(data, maxp.Offset + 4), longOffsets = I16(data, head.Offset + 50), entry = longOffsets == 0 ? 2 : 4;
            if (loca.Length < (glyphs + 1) * entry) return "its \"loca\" table is cut short";
            var places = new int[glyphs + 1];
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                long at = entry == 2 ? 2L * U16(data, loca.Offset + 2 * g) : U32(data, loca.Offset + 4 * g);
                if (at < previous || at > glyf.Length)
                    return $"its \"loca\" table puts glyph {Math.Min(g, glyphs - 1)} outside its \"glyf\" table";
                places[g] = (int)at;
                previous = at;
            }
            return OutlineProblem(data.Slice(glyf.Offset, glyf.Length), places, ascent - descent);
        }
        return null;
    }

    /// <summary>
    /// The rasteriser maps characters through the last Unicode subtable of "cmap" and reads it as its own sizes and
    /// counts say, unchecked: that subtable must be there and lie inside the table.
    /// </summary>
    private static string? CharacterMapProblem(ReadOnlySpan<byte> data, (int Offset, int Length) table)
    {
        var cmap = data.Slice(table.Offset, table.Length);
        const string CutShort = "its \"cmap\" table is cut short";
        if (cmap.Length < 4 || cmap.Length < 4 + 8 * U16(cmap, 2)) return CutShort;
        long chosen = -1;
        for (int i = 0, n = U16(cmap, 2); i < n; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            chosen = U32(cmap, 8 + 8 * i);
            if (chosen > cmap.Length - 4) return "its \"cmap\" table places a subtable outside itself";
        }
        if (chosen < 0) return "it maps no Unicode characters (its \"cmap\" table has no Unicode subtable)";
        var sub = cmap[(int)chosen..];
        int format = U16(sub, 0);
        long needed = format switch
        {
            0 => U16(sub, 2),
            4 => sub.Length < 14 ? 14 : Math.Max(14, U16(sub, 2)),
            6 => sub.Length < 10 ? 10 : 10 + 2L * U16(sub, 8),
            12 or 13 => sub.Length < 16 ? 16 : 16 + 12L * U32(sub, 12),
            _ => 0,
        };
        if (needed > sub.Length) return $"its \"cmap\" table's Unicode subtable (format {format}) runs past the table's end";
        if (format == 4)
        {
            // Its search fields steer a binary search over the segments: they must be the ones the count makes.
            int segments = U16(sub, 6) / 2, range = 2 << (int)Math.Log2(Math.Max(1, segments));
            if (segments == 0 || 16 + 8L * segments > needed || U16(sub, 8) != range || U16(sub, 10) != (int)Math.Log2(range / 2)
                || U16(sub, 12) != 2 * segments - range)
                return "its \"cmap\" table's Unicode subtable (format 4) has segment counts that do not agree";
            for (int s = 0; s < segments; s++)
            {
                int end = U16(sub, 14 + 2 * s), start = U16(sub, 16 + 2 * segments + 2 * s);
                int slot = 16 + 6 * segments + 2 * s, rangeOffset = U16(sub, slot);
                if (rangeOffset != 0 && end >= start && slot + rangeOffset + 2L * (end - start) + 2 > needed)
                    return "its \"cmap\" table's Unicode subtable (format 4) points outside itself";
            }
        }
        return null;
    }

    /// <summary>The most levels of glyphs made of other glyphs: fonts nest a few; the rasteriser recurses through them.</summary>
    public const int MaxComponentDepth = 16;

    /// <summary>
    /// Every glyph's box and, for a glyph made of others, its parts. The window's font loader lays glyph pictures
    /// out as their boxes say, and a box many lines across overran its picture; the rasteriser follows the parts
    /// without end if a glyph contains itself.
    /// </summary>
    private static string? OutlineProblem(ReadOnlySpan<byte> glyf, int[] places, int line)
    {
        int glyphs = places.Length - 1;
        // Each glyph's parts, one list for all: glyph g's are parts[first[g]..first[g + 1]]; a simple glyph has none.
        var first = new int[glyphs + 1];
        var parts = new List<int>();
        var composite = new bool[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            first[g] = parts.Count;
            int at = places[g], end = places[g + 1];
            if (at == end) continue;
            if (end - at < 10) return $"its glyph {g} is cut short";
            int xMin = I16(glyf, at + 2), yMin = I16(glyf, at + 4), xMax = I16(glyf, at + 6), yMax = I16(glyf, at + 8);
            if (xMax < xMin || yMax < yMin || xMax - xMin > 4 * line || yMax - yMin > 4 * line)
                return $"its glyph {g} has a box from ({xMin}, {yMin}) to ({xMax}, {yMax}); a glyph may be at most 4 lines ({4 * line} units) on a side";
            if (I16(glyf, at) >= 0) continue;
            composite[g] = true;
            for (int p = at + 10, flags = 0x20; (flags & 0x20) != 0;)
            {
                if (p + 4 > end) return $"its glyph {g} is cut short";
                flags = U16(glyf, p);
                int part = U16(glyf, p + 2);
                // A part past the last glyph is drawn as nothing.
                if (part < glyphs) parts.Add(part);
                p += 4 + ((flags & 0x01) != 0 ? 4 : 2) + ((flags & 0x08) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
                if (p > end) return $"its glyph {g} is cut short";
            }
        }
        first[glyphs] = parts.Count;
        // How deep each glyph nests, found once: 0 not yet known, -1 being followed.
        var depth = new int[glyphs];
        var path = new Stack<(int Glyph, int Next)>();
        for (int g = 0; g < glyphs; g++)
        {
            if (!composite[g] || depth[g] != 0) continue;
            path.Push((g, first[g]));
            depth[g] = -1;
            while (path.Count > 0)
            {
                var (at, next) = path.Pop();
                if (next < first[at + 1])
                {
                    path.Push((at, next + 1));
                    int part = parts[next];
                    if (!composite[part] || depth[part] > 0) continue;
                    if (depth[part] < 0) return $"its glyph {part} is made of itself (its parts lead back to it)";
                    if (path.Count >= MaxComponentDepth) return $"its glyph {g} nests glyphs made of others more than {MaxComponentDepth} deep";
                    depth[part] = -1;
                    path.Push((part, first[part]));
                    continue;
                }
                int d = 1;
                for (int k = first[at]; k < first[at + 1]; k++)
                    if (composite[parts[k]]) d = Math.Max(d, depth[parts[k]] + 1);
                if (d > MaxComponentDepth) return $"its glyph {g} nests glyphs made of others more than {MaxComponentDepth} deep";
                depth[at] = d;
            }
        }
        return null;
    }

    // Sum of the table as big-endian 32-bit words, the last one padded with zeros.
    private static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= table.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (i < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            table[i..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
