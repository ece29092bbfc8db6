using System.Buffers.Binary;
using System.IO.Compression;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Resources;

/// <summary>
/// PNG pictures: read through StbImageSharp (every kind of PNG: any bit depth, palettes, interlacing),
/// always as 8-bit RGBA rows from the top; written by the one encoder of our own (screenshots and every picture the bake writes).
/// A file that is not a readable PNG, or whose picture is larger than <see cref="MaxSide"/> a side or
/// <see cref="MaxPixels"/> in all, is refused with an error naming it, before anything is decoded.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The largest picture side the game accepts.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels the game accepts in one picture (64 MiB once decoded).</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>No picture the game could accept comes in a file larger than this.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Reads a PNG file; an error names the file.</summary>
    public static Texture Load(string file)
    {
        // A regular file under the cap only: a pipe would hang the start, a device never end.
        return Decode(SafeFile.ReadAllBytes(file, MaxFileBytes), file);
    }

    /// <param name="data">The file's bytes.</param>
    /// <param name="name">What errors call the picture (its file).</param>
    public static Texture Decode(byte[] data, string name = "picture")
    {
        var (width, height) = ReadSize(data, name);
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader reports a damaged file by throwing, of whatever kind its checks raise; a file cut
            // short comes with no words of its own (a message of NULs).
            string why = e.Message.Replace("\0", "", StringComparison.Ordinal).Trim();
            if (why.Length == 0) why = "the image data is damaged or cut short";
            throw new InvalidDataException($"{name}: not a readable PNG ({why})", e);
        }
        if (image.Width != width || image.Height != height || image.Data == null || image.Data.Length != width * height * 4)
            throw new InvalidDataException($"{name}: not a readable PNG (the image data does not match its {width}×{height} header)");
        return new Texture(width, height, image.Data);
    }

    /// <summary>The picture's size from its header, refusing what is not a PNG or too large to take.</summary>
    private static (int Width, int Height) ReadSize(byte[] data, string name)
    {
        // Signature, then the IHDR chunk: length 13, "IHDR", width, height, ...
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{name}: not a PNG file");
        if (data.Length < 8 + 8 + 13 + 4 || BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(8)) != 13 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{name}: not a readable PNG (the file ends or breaks off before its header)");
        long width = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), height = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        if (width == 0 || height == 0)
            throw new InvalidDataException($"{name}: not a readable PNG (its size is {width}×{height})");
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException($"{name}: the picture is {width}×{height}, larger than the game takes ({MaxSide} a side, {MaxPixels / (1024 * 1024)} megapixels in all)");
        return ((int)width, (int)height);
    }

    /// <summary>
    /// RGBA8 rows, top to bottom, into a PNG file's bytes: 8-bit RGBA, no ancillary chunks (no time, no
    /// gamma), so the same pixels always make the same bytes. <see cref="PngPacking.Fast"/> (screenshots,
    /// photo tours, the light bake's atlases) writes every row unfiltered at zlib's usual level; <see cref="PngPacking.Smallest"/>
    /// (the bake's committed pictures) gives each row the filter whose output has the smallest sum of
    /// absolute values and packs at zlib's smallest size.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba, PngPacking packing = PngPacking.Fast)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"a {width}×{height} picture takes {(long)width * height * 4} bytes of RGBA, not {rgba.Length}");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type: RGBA
        WriteChunk(ms, "IHDR"u8, ihdr);
        int stride = width * 4;
        using (var body = new MemoryStream())
        {
            if (packing == PngPacking.Smallest)
            {
                // Filtered first, then to zlib in one piece.
                var rows = new byte[(long)(stride + 1) * height];
                var candidate = new byte[stride];
                for (int y = 0; y < height; y++) FilterRow(rgba, y, stride, rows.AsSpan(y * (stride + 1), stride + 1), candidate);
                using var z = new ZLibStream(body, CompressionLevel.SmallestSize, leaveOpen: true);
                z.Write(rows);
            }
            else
            {
                // Unfiltered rows fed to zlib one by one. Committed pictures (the light bake's atlases) were
                // written this way: zlib's output depends on how its input comes in pieces, so this stays.
                using var z = new ZLibStream(body, CompressionLevel.Optimal, leaveOpen: true);
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT"u8, body.ToArray());
        }
        WriteChunk(ms, "IEND"u8, Array.Empty<byte>());
        return ms.ToArray();
    }

    // The filter type byte and the filtered row into row; the choice depends only on the pixels.
    private static void FilterRow(byte[] rgba, int y, int stride, Span<byte> row, byte[] candidate)
    {
        long bestScore = long.MaxValue;
        for (byte type = 0; type < 5; type++)
        {
            long score = 0;
            int at = y * stride;
            for (int i = 0; i < stride; i++)
            {
                int x = rgba[at + i];
                int a = i >= 4 ? rgba[at + i - 4] : 0;
                int b = y > 0 ? rgba[at - stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[at - stride + i - 4] : 0;
                int predicted = type switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                byte v = (byte)(x - predicted);
                candidate[i] = v;
                score += v < 128 ? v : 256 - v;
            }
            if (score < bestScore)
            {
                bestScore = score;
                row[0] = type;
                candidate.CopyTo(row[1..]);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        uint crc = Crc32(body, Crc32(type, 0xFFFFFFFFu)) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/// <summary>How hard <see cref="Png.Encode"/> packs: quickly, or as small as it can (and just as repeatably).</summary>
public enum PngPacking { Fast, Smallest }
