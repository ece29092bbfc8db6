using System.Buffers.Binary;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.UI;

/// <summary>
/// Looks over a TrueType/OpenType file before the native font parser sees it: that parser trusts every
/// offset in the file, so a cut or damaged font would crash the game inside it. The header, the table
/// directory and the tables the rasteriser reads are checked against the file's real length.
/// </summary>
public static class FontFile
{
    /// <summary>Far above any UI font (DejaVu Sans is under 1 MB).</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>Null when the font can be handed to the rasteriser, else what is wrong with it.</summary>
    public static string? Problem(string file)
    {
        byte[] data;
        // Only the exception types caught below become a message; anything else reaches the
        // caller.
        try { data = SafeFile.ReadAllBytes(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return e.Message; }
        return Problem(data);
    }

    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "the file is empty";
        if (data.Length < 12) return $"the file is {data.Length} bytes, too short for a font header";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == Tag("ttcf")) return "a font collection (.ttc) is not read; use a single .ttf or .otf";
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
            return "not a TrueType or OpenType font (unknown header)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0) return "the font has no tables";
        if (12L + 16L * tables > data.Length) return $"the table directory lists {tables} tables but the file ends inside it";

        var found = new Dictionary<uint, (long Offset, long Length)>();
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length)
                return $"the '{Name(tag)}' table runs past the end of the file (a truncated font?)";
            found.TryAdd(tag, (offset, length));
        }

        // What the rasteriser reads, and the least of each it reads.
        foreach (var (name, least) in new[] { ("cmap", 4L), ("head", 54L), ("hhea", 36L), ("hmtx", 4L), ("maxp", 6L) })
        {
            if (!found.TryGetValue(Tag(name), out var t)) return $"the font has no '{name}' table";
            if (t.Length < least) return $"the '{name}' table is {t.Length} bytes, fewer than the {least} it needs";
        }
        bool outlines = found.ContainsKey(Tag("CFF ")) || (found.ContainsKey(Tag("glyf")) && found.ContainsKey(Tag("loca")));
        if (!outlines) return "the font has no glyph outlines ('glyf' and 'loca', or 'CFF ')";
        if (found.TryGetValue(Tag("loca"), out var loca))
        {
            var head = found[Tag("head")];
            var maxp = found[Tag("maxp")];
            int longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(int)(head.Offset + 50)..]);
            int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(maxp.Offset + 4)..]);
            long needed = (glyphs + 1L) * (longOffsets == 0 ? 2 : 4);
            if (loca.Length < needed) return $"the glyph index has room for fewer than the font's {glyphs} glyphs";
            if (!found.TryGetValue(Tag("glyf"), out var glyf)) return "the font has a glyph index but no 'glyf' table";
            var index = data.Slice((int)loca.Offset, (int)needed);
            for (int g = 0; g <= glyphs; g++)
            {
                long at = longOffsets == 0 ? BinaryPrimitives.ReadUInt16BigEndian(index[(g * 2)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(index[(g * 4)..]);
                if (at > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            }
        }
        var hhea = found[Tag("hhea")];
        // The rasteriser scales every glyph by the pixel height over (ascent - descent): a font whose ascent
        // is not above its descent gives a zero or negative scale, and glyph bitmaps of impossible sizes.
        int ascent = BinaryPrimitives.ReadInt16BigEndian(data[(int)(hhea.Offset + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(data[(int)(hhea.Offset + 6)..]);
        if (ascent <= descent) return $"the font's ascent ({ascent}) is not above its descent ({descent})";
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(found[Tag("head")].Offset + 18)..]);
        if (unitsPerEm == 0) return "the font's 'head' table gives 0 units per em";
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(hhea.Offset + 34)..]);
        if (found[Tag("hmtx")].Length < 4L * metrics) return $"the 'hmtx' table is shorter than its {metrics} metrics";
        var cmap = found[Tag("cmap")];
        var cmapData = data.Slice((int)cmap.Offset, (int)cmap.Length);
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(cmapData[2..]);
        if (4L + 8L * encodings > cmapData.Length) return "the 'cmap' table ends inside its list of encodings";
        for (int i = 0; i < encodings; i++)
        {
            long sub = BinaryPrimitives.ReadUInt32BigEndian(cmapData[(4 + 8 * i + 4)..]);
            if (sub + 4 > cmapData.Length) return "a character map lies outside the 'cmap' table";
        }
        return null;
    }

    /// <summary>
    /// Needs at least four characters, hence the trailing space in 'CFF '.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>
    /// Unpacks a tag for messages, with '?' for bytes outside printable ASCII, since a damaged
    /// directory can hold any value.
    /// </summary>
    private static string Name(uint tag) =>
        new(new[] { (char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF) }
            .Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
}
