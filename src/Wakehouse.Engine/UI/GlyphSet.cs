namespace Wakehouse.Engine.UI;

/// <summary>
/// The characters the UI font is baked with. A text drawn with a character outside the set shows the
/// font's missing-glyph box, so every character a UI string uses belongs here: Latin-1 for the words,
/// the typographic dashes, quotes and arrows, the close cross of the advert cards, and the square,
/// triangle and circle of a PlayStation pad's buttons.
/// </summary>
public static class GlyphSet
{
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2715, 0x25A1, 0x25B3, 0x25CB });
        return list.ToArray();
    }

    private static readonly HashSet<int> set = new(Codepoints);

    /// <summary>Whether a character is baked; line breaks and tabs lay text out and are never drawn.</summary>
    public static bool Contains(int codepoint) => codepoint is '\n' or '\r' or '\t' || set.Contains(codepoint);
}
