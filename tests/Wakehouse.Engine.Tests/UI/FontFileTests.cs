/*
 * Checks how damaged font files are refused and what is used in their place. Tests start from the
 * bytes of the bundled font, and small helpers find a table in its directory and change a private
 * copy, so a case breaks one thing while the rest stays valid. FontFile.Problem is given those
 * bytes and answers null for a usable font or a text saying what is wrong. The last test goes
 * through Fonts.Get instead, with real files in a temporary assets folder and a HeadlessWorld
 * whose log shows the warnings.
 */
using System.Buffers.Binary;
using Wakehouse.Engine.Tests.Core;

namespace Wakehouse.Engine.Tests.UI;

public sealed class FontFileTests
{
    private static readonly byte[] DejaVu = File.ReadAllBytes(Path.Combine(new AssetLocator().Root, "Fonts", "DejaVuSans.ttf"));

    /// <summary>Where a table's directory record sits (tag, checksum, offset, length).</summary>
    private static int Record(byte[] font, string tag)
    {
        // The table count is the big-endian 16-bit number at byte 4. Records follow the 12-byte
        // header at 16 bytes each, so the third one (i = 2) starts at 12 + 32 = 44.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException("no " + tag);
    }

    /// <summary>Where a table's data starts.</summary>
    private static int TableAt(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));

    private static byte[] With(Action<byte[]> change)
    {
        // The clone keeps the shared bytes intact, since other cases and tests read the same
        // array.
        var b = (byte[])DejaVu.Clone();
        change(b);
        return b;
    }

    /// <summary>
    /// Each case is a label for the failure message, the font bytes and a fragment the reason must
    /// contain. The cuts are chosen by the layout: 11 bytes is one short of the header, and 40
    /// bytes ends inside the second directory record, which runs from 28 to 44.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFonts => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "a few bytes", DejaVu[..11], "too short" },
        { "a picture", With(b => "\x89PNG"u8.ToArray().CopyTo(b, 0)), "unknown header" },
        { "collection", With(b => "ttcf"u8.ToArray().CopyTo(b, 0)), "collection" },
        { "no tables", With(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 0)), "no tables" },
        { "directory cut", DejaVu[..40], "ends inside it" },
        { "cut in half", DejaVu[..(DejaVu.Length / 2)], "past the end of the file" },
        { "table offset huge", With(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "glyf") + 8), 0xFFFFFF00)), "past the end" },
        { "no cmap", With(b => "xmap"u8.ToArray().CopyTo(b, Record(b, "cmap"))), "no 'cmap' table" },
        { "short head", With(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "head") + 12), 20)), "'head' table is 20 bytes" },
        { "no outlines", With(b => "xlyf"u8.ToArray().CopyTo(b, Record(b, "glyf"))), "no glyph outlines" },
        { "short glyph index", With(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "loca") + 12), 8)), "fewer than the font's" },
        { "glyph outside glyf", With(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "glyf") + 12), 16)), "outside the 'glyf' table" },
        { "ascent below descent", With(b => BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(TableAt(b, "hhea") + 4), -900)), "is not above its descent" },
        { "ascent at descent", With(b => BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(TableAt(b, "hhea") + 6), BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(TableAt(b, "hhea") + 4)))), "is not above its descent" },
        { "no units per em", With(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(TableAt(b, "head") + 18), 0)), "0 units per em" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_damaged_font_is_refused_before_the_rasteriser_sees_it(string what, byte[] font, string reason)
    {
        var problem = FontFile.Problem(font);
        // A null problem makes the comparison false, so a font that was wrongly accepted fails
        // here and is reported as "accepted".
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal) == true, $"{what}: {problem ?? "accepted"}");
    }

    [Fact]
    public void The_bundled_fonts_pass_and_no_cut_of_them_throws()
    {
        Assert.Null(FontFile.Problem(DejaVu));
        // Every length tried is shorter than the file, starting from zero bytes, so each must give
        // a reason and none may pass.
        for (int n = 0; n < DejaVu.Length; n += 997) Assert.NotNull(FontFile.Problem(DejaVu.AsSpan(0, n)));
        // The fixed seed gives the same 300 changes on each run, so a failure can be repeated.
        var rng = new Random(20);
        for (int i = 0; i < 300; i++)
        {
            var b = (byte[])DejaVu.Clone();
            int at = rng.Next(Math.Min(b.Length, 12 + 16 * 40)); // the header and directory, where damage matters most
            b[at] = (byte)rng.Next(256);
            // The answer is ignored because a random byte may do no harm, or even equal the old
            // one; only an exception fails the test.
            FontFile.Problem(b);
        }
    }

    [Fact]
    public void A_bad_font_falls_back_to_the_bundled_one_and_a_name_outside_the_assets_is_refused()
    {
        var root = Directory.CreateTempSubdirectory("wakehouse-fonts-").FullName;
        // A sibling of the root folder, so one "../" step from the root reaches it.
        var outside = root + "-outside.ttf";
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Fonts"));
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            File.WriteAllBytes(Path.Combine(root, "Fonts", "DejaVuSans.ttf"), DejaVu);
            File.WriteAllBytes(Path.Combine(root, "Fonts", "Cut.ttf"), DejaVu[..5000]);
            File.WriteAllBytes(Path.Combine(root, "Fonts", "Empty.ttf"), Array.Empty<byte>());
            File.WriteAllBytes(outside, DejaVu);
            // Made after the files are written, and disposed at the end of the try block, before
            // the folder is deleted.
            using var world = new HeadlessWorld(root);

            var fallback = Fonts.Get("Fonts/DejaVuSans");
            Assert.NotNull(fallback);
            Assert.Same(fallback, Fonts.Get("Fonts/Cut"));
            Assert.Same(fallback, Fonts.Get("Fonts/Empty"));
            Assert.Same(fallback, Fonts.Get("Fonts/Cut")); // asked every frame, warned once
            // Three requests were made for two bad fonts, two of them for the cut one, so a single
            // warning shows that the repeat stayed quiet.
            Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cut.ttf") && l.Text.Contains("bundled font"));
            Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Empty.ttf") && l.Text.Contains("empty"));

            // The file exists and holds a good font, so null here comes from where it lies and not
            // from its content.
            Assert.Null(Fonts.Get("../" + Path.GetFileNameWithoutExtension(outside)));
            Assert.Null(Fonts.Get(outside));
            Assert.Contains(Log.Lines, l => l.Text.Contains("stay inside the assets folder"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            File.Delete(outside);
        }
    }
}
