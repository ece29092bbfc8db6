/*
 * Scans text the game could show and checks each character against the baked glyph set and two
 * shipped fonts. Strings gathers the text from JSON under the assets folder and from quoted
 * literals in three source projects, using StringsIn to walk the JSON and Literal to find the
 * literals. CharacterMap reads a font's bytes directly and returns the code points it covers. The
 * main test joins the two and collects every gap before asserting, so one run reports them all.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Wakehouse.Tests.Content;

/// <summary>
/// Every character a UI string can hold draws as itself: it is in the baked glyph set, and the shipped
/// fonts have a glyph for it. The strings come from every scene, prefab and resource file, and from every
/// string written in the game's code (a log line among them only makes the set larger, never wrong).
/// </summary>
public sealed partial class GlyphTests
{
    private static string Root => Path.GetDirectoryName(Repo.Assets)!;

    private static IEnumerable<(string Where, string Text)> Strings()
    {
        foreach (var file in Directory.EnumerateFiles(Repo.Assets, "*.json", SearchOption.AllDirectories))
        {
            // Comments and trailing commas are allowed because the parser's defaults throw on
            // them. The document must stay open while its strings are consumed, since its elements
            // cannot be read after disposal; the yield inside this scope ensures that.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var s in StringsIn(doc.RootElement)) yield return (Path.GetRelativePath(Root, file), s);
        }
        foreach (var project in new[] { "src/Wakehouse", "src/Wakehouse.Platform", "src/Wakehouse.Engine" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, project), "*.cs", SearchOption.AllDirectories))
            {
                // Skips build output, whose generated sources would add literals nobody wrote by
                // hand.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                foreach (Match m in Literal().Matches(File.ReadAllText(file))) yield return (Path.GetRelativePath(Root, file), m.Groups[1].Value);
            }
    }

    /// <summary>
    /// Recurses through objects and arrays and yields string values only. Member names are dropped,
    /// so { "a": ["b", { "c": "d" }] } gives b and d; numbers, booleans and null give nothing.
    /// </summary>
    private static IEnumerable<string> StringsIn(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    foreach (var s in StringsIn(p.Value)) yield return s;
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                    foreach (var s in StringsIn(x)) yield return s;
                break;
        }
    }

    /// <summary>
    /// Matches a quoted run on one line. A backslash is consumed together with the character after
    /// it, so an escaped quote does not end the match. Group 1 keeps the source spelling: escapes
    /// are not decoded, unlike strings read from JSON.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex Literal();

    [Fact]
    public void Every_character_of_every_ui_string_is_baked_and_in_the_fonts()
    {
        var fonts = new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" }
            .Select(f => (Name: f, Map: CharacterMap(File.ReadAllBytes(Path.Combine(Repo.Assets, "Fonts", f))))).ToList();
        var missing = new SortedSet<string>();
        foreach (var (where, text) in Strings())
            for (int i = 0; i < text.Length; i++)
            {
                // Joins a surrogate pair into one code point and throws on a lone half. The extra
                // step below moves past the second half, which would otherwise be read alone and
                // throw.
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                if (cp < 32 && !GlyphSet.Contains(cp)) continue; // an escape written in code, not a character shown
                if (!GlyphSet.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' (in {where}: \"{text}\") is not baked");
                else if (cp >= 32)
                    foreach (var (name, map) in fonts)
                        if (!map.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' has no glyph in {name}");
            }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Names U+2715 outright, so the check holds even if the scan meets no string containing it.
    /// </summary>
    [Fact]
    public void The_advert_close_button_draws_its_cross()
    {
        Assert.True(GlyphSet.Contains('✕'));
        Assert.Contains('✕', CharacterMap(File.ReadAllBytes(Path.Combine(Repo.Assets, "Fonts", "DejaVuSans.ttf"))).Select(c => (char)c));
    }

    /// <summary>The characters a TrueType font maps to glyphs, from its format 4 (and 12) character maps.</summary>
    private static HashSet<int> CharacterMap(byte[] font)
    {
        var d = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1;
        // Table records start at byte 12 and take 16 bytes each: a four-letter tag first, the
        // table's offset from the start of the file at byte 8.
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(d.Slice(12 + 16 * i, 4)) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(12 + 16 * i + 8)..]);
        Assert.True(cmap >= 0, "the font has no character map");
        var map = new HashSet<int>();
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        for (int e = 0; e < encodings; e++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file. Results
            // from all subtables merge into one set, and formats other than 4 and 12 are passed
            // over.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(cmap + 4 + 8 * e + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
            if (format == 4)
            {
                int segs = BinaryPrimitives.ReadUInt16BigEndian(d[(sub + 6)..]) / 2;
                // Four parallel arrays follow one another, with two padding bytes after the first.
                // With 3 segments they begin at sub + 14, + 22, + 28 and + 34.
                int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
                for (int s = 0; s < segs; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * s)..]);
                    int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * s)..]);
                    short delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * s)..]);
                    int range = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + 2 * s)..]);
                    // Stops short of 0xFFFF, which the closing segment uses as an end marker
                    // rather than a character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With a zero range the glyph is the code plus delta, modulo 65536: 0xF000
                        // with delta 0x1000 gives 0, meaning no glyph. Otherwise the range is a
                        // byte distance measured from its own entry's position, which is why that
                        // position is part of the address.
                        int glyph = range == 0 ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + 2 * s + range + 2 * (c - start))..]);
                        if (glyph != 0) map.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                long groups = BinaryPrimitives.ReadUInt32BigEndian(d[(sub + 12)..]);
                for (int g = 0; g < groups; g++)
                {
                    // Each 12-byte group holds a first code, a last code and a starting glyph.
                    // Only the codes are read, and both ends are included.
                    var rec = d.Slice(sub + 16 + 12 * g, 12);
                    uint first = BinaryPrimitives.ReadUInt32BigEndian(rec), last = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                    for (uint c = first; c <= last; c++) map.Add((int)c);
                }
            }
        }
        return map;
    }
}
