using System.Buffers.Binary;

namespace Alphabet.Engine.SceneData;

/// <summary>
/// Checks a TrueType or OpenType font's table directory before a rasteriser reads it: the tables it needs are
/// there, inside the file, with their checksums. The rasteriser trusts its input, so a broken font would crash it.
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
        // The rasteriser reads a glyph's outline where "loca" says, unchecked: every place must lie inside "glyf".
        if (tables.TryGetValue("glyf", out var glyf) && tables.TryGetValue("loca", out var loca))
        {
            int glyphs = U16(data, maxp.Offset + 4), longOffsets = I16(data, head.Offset + 50), entry = longOffsets == 0 ? 2 : 4;
            if (loca.Length < (glyphs + 1) * entry) return "its \"loca\" table is cut short";
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                long at = entry == 2 ? 2L * U16(data, loca.Offset + 2 * g) : U32(data, loca.Offset + 4 * g);
                if (at < previous || at > glyf.Length)
                    return $"its \"loca\" table puts glyph {Math.Min(g, glyphs - 1)} outside its \"glyf\" table";
                previous = at;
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
