using System.Buffers.Binary;
using System.IO.Compression;

namespace Wakehouse.Engine;

/// <summary>
/// PNG pictures: read through StbImageSharp (every kind of PNG: any bit depth, palettes, interlacing),
/// always as 8-bit RGBA rows from the top; written by a small encoder of our own (screenshots, the bake).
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

    /// <summary>RGBA8 rows, top to bottom, into a PNG file's bytes.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var body = new MemoryStream())
        {
            using (var z = new ZLibStream(body, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", body.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint[]? crcTable;

    private static uint Crc32(byte[] data, uint crc)
    {
        var table = crcTable ??= BuildCrcTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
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
