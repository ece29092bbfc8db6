/*
 * Checks the PNG reader against a reference decoder on the shipped pictures, against known colours
 * for further PNG kinds, and against damaged or oversized files that must be refused with a
 * reason. It also covers how the resource cache treats a refused picture and whether the encoder's
 * output reads back unchanged. Each test has its own temporary folder, deleted in Dispose, and
 * starts with a cleared log, because the cache test counts the warnings in it.
 */
using System.Buffers.Binary;

namespace Wakehouse.Engine.Tests.Pictures;

/// <summary>Reading pictures: the same pixels as before on what the game ships, the kinds it could not read, and what it refuses.</summary>
public sealed class PngTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-png-").FullName;

    public PngTests() { Log.Echo = false; Log.Clear(); }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Yields paths relative to the asset root, which the test joins to the root again. Ordinal
    /// sorting keeps the order of cases independent of the file system and the culture.
    /// </summary>
    public static TheoryData<string> ShippedPictures()
    {
        var root = AssetLocator.Locate();
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedPictures))]
    public void A_shipped_picture_reads_to_the_same_pixels_as_before(string picture)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetLocator.Locate(), picture));
        var before = ReferencePng.Decode(bytes);

        var now = Png.Decode(bytes, picture);

        Assert.Equal((before.Width, before.Height), (now.Width, now.Height));
        Assert.True(before.Pixels.AsSpan().SequenceEqual(now.Pixels), $"{picture}: the pixels differ");
    }

    // A 5×3 picture of four colours, one of them half and one fully see-through, saved in the kinds the
    // game's earlier reader refused.
    private static readonly byte[][] Colours = [[200, 30, 20, 255], [10, 220, 40, 128], [0, 0, 255, 0], [255, 255, 255, 255]];

    private static byte[] Expected(bool opaque) =>
        Enumerable.Range(0, 15).SelectMany(i =>
        {
            // Each row starts two colours further on than the row above. Pixel 6 is column 1 of
            // row 1: (1 + 2) % 4 = 3, the white entry. The fully see-through blue is expected with
            // its colour intact, so the reader must not blank such pixels.
            var c = Colours[(i % 5 + i / 5 * 2) % 4];
            return opaque ? [c[0], c[1], c[2], (byte)255] : c;
        }).ToArray();

    public static TheoryData<string, string, bool> OtherKinds => new()
    {
        { "interlaced (Adam7)", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAYAAAEsMfVuAAAAM0lEQVQI10XIIQ4AIAzAwAaJnp7eM3neHrG/FENC1aV0hnSGgDy9s6eO6uInqp3hnjogFy/3GPB5OT5hAAAAAElFTkSuQmCC", false },
        { "16 bits a channel", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADEAYAAAALphm7AAAAL0lEQVQI12M4cUJOTkTk/38urjt3NDQaGhgYGBj+/2dg+A8FMHkGXBLoGhmINREAa4A8713tgv8AAAAASUVORK5CYII=", false },
        { "2-bit palette", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADAgMAAAAmWC1rAAAADFBMVEXIHhQK3CgAAP////9X8enyAAAAEUlEQVQI12OQZmDY2MAgzQAABowBaEwo5TIAAAAASUVORK5CYII=", true },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Kinds_of_PNG_the_earlier_reader_refused_are_read(string kind, string base64, bool opaque)
    {
        var bytes = Convert.FromBase64String(base64);
        // Shows that the sample really is of a kind the reference decoder rejects; without this
        // the case would prove nothing new.
        Assert.Throws<InvalidDataException>(() => ReferencePng.Decode(bytes));

        var texture = Png.Decode(bytes, kind);

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(Expected(opaque), texture.Pixels);
    }

    /// <summary>
    /// The width sits at offset 16, after the 8-byte signature and the header chunk's 4-byte length
    /// and 4-byte type, and the height follows it. The header's checksum is not recomputed, yet the
    /// cases using this expect the complaint to be about the size.
    /// </summary>
    private static byte[] WithSize(byte[] png, uint width, uint height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    public static TheoryData<string, string> BadFiles()
    {
        // Every damaged case is cut or altered from this one valid picture, always through a copy,
        // so the cases do not affect each other.
        var good = Png.Encode(16, 16, Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)(i * 7 % 251)).ToArray());
        string B(byte[] b) => Convert.ToBase64String(b);
        // Signature and header are 33 bytes; the image data's chunk follows, its body 8 bytes further on.
        int dataStart = 33 + 8, dataLength = BinaryPrimitives.ReadInt32BigEndian(good.AsSpan(33));
        var corrupt = (byte[])good.Clone();
        // Changes only the compressed data and leaves the chunk's length and the header as they
        // were, so the failure has to come from reading the image data.
        for (int i = dataStart; i < dataStart + dataLength; i++) corrupt[i] ^= 0x5A;
        return new()
        {
            { B("GIF89a not a png"u8.ToArray()), "not a PNG file" },
            { B([]), "not a PNG file" },
            { B(good[..8]), "before its header" },
            { B(good[..20]), "before its header" },
            { B(good[..(dataStart + dataLength / 2)]), "not a readable PNG (" },
            { B(good[..(dataStart + dataLength)]), "not a readable PNG (" }, // no checksum, no end
            { B(corrupt), "not a readable PNG (" },
            { B(WithSize(good, 0, 4)), "its size is 0×4" },
            { B(WithSize(good, 9000, 1)), "larger than the game takes" },
            { B(WithSize(good, 5000, 5000)), "larger than the game takes" },
            { B(WithSize(good, uint.MaxValue, uint.MaxValue)), "larger than the game takes" },
        };
    }

    /// <summary>
    /// The expected reason is only part of the message, but the message must start with the full
    /// path, so that whoever reads it can find the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_or_short_file_or_an_oversized_picture_is_refused_naming_the_file(string base64, string reason)
    {
        string file = Path.Combine(dir, "broken.png");
        File.WriteAllBytes(file, Convert.FromBase64String(base64));

        var e = Assert.Throws<InvalidDataException>(() => Png.Load(file));

        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotMatch(@"\([\s\x00]*\)", e.Message); // a reason in words, never an empty one
    }

    [Fact]
    public void A_refused_picture_is_a_missing_resource_with_one_warning_naming_it()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Resources"));
        // Thirty bytes end inside the header chunk's checksum, which takes up bytes 29 to 32, so
        // the file has a signature and a size but no image data.
        File.WriteAllBytes(Path.Combine(dir, "Resources", "torn.png"), Png.Encode(2, 2, new byte[16])[..30]);
        var cache = new ResourceCache(new AssetLocator(dir));

        Assert.Null(cache.Load<Texture>("torn"));
        // The second request must give null again without another warning; the single-warning
        // check below depends on it.
        Assert.Null(cache.Load<Texture>("torn"));

        var warning = Assert.Single(Log.Texts(LogLevel.Warning));
        Assert.Contains("torn.png: not a readable PNG", warning);
    }

    [Theory]
    [InlineData(PngPacking.Fast)]
    [InlineData(PngPacking.Smallest)]
    public void The_encoder_writes_what_the_reader_reads_back(PngPacking packing)
    {
        // The cast wraps around (7 * 37 = 259 becomes 3), giving varied values in all four
        // channels, alpha included, so a lossy step in either packing would show.
        var pixels = Enumerable.Range(0, 7 * 3 * 4).Select(i => (byte)(i * 37)).ToArray();

        var png = Png.Encode(7, 3, pixels, packing);
        var back = Png.Decode(png);

        Assert.Equal((7, 3), (back.Width, back.Height));
        Assert.Equal(pixels, back.Pixels);
        Assert.Equal(png, Png.Encode(7, 3, pixels, packing)); // the same pixels, the same bytes
    }

    [Fact]
    public void The_encoder_refuses_pixels_that_do_not_fill_the_picture()
    {
        // One byte short of the 64 that 4×4 pixels of four bytes need.
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[4 * 4 * 4 - 1]));
    }
}
