/*
 * Turns raw RGBA pixels into PNG bytes and back. Encode filters the rows, compresses them into a
 * single IDAT chunk and frames each chunk with its length and CRC; Decode walks the chunks,
 * inflates the data and undoes the filters. Both directions must use the same predictors, Paeth
 * included, or the pixels will not survive the round trip. The only shared state is two read-only
 * tables, so calls do not affect one another.
 */
using System.IO.Compression;

namespace Wakehouse.Bake.Encoding;

/// <summary>
/// A small PNG writer (8-bit RGBA, no ancillary chunks) so every bake produces the same bytes:
/// no timestamps, no gamma chunk, a fixed filter choice per row and a fixed zlib level.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes tightly packed RGBA rows (width * 4 bytes each, top row first).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Filter indexes the pixels by width and height alone, so a buffer of the wrong size is
        // stopped here; a 2 x 3 picture needs 24 bytes.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}");

        using var output = new MemoryStream();
        output.Write(Signature);

        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing, which Decode relies on.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(Filter(width, height, rgba)));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    // Each row gets the filter whose output has the smallest sum of absolute values, the usual
    // heuristic; it depends only on the pixels, so the choice is the same every run.
    static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // Each row is one byte longer than its pixels, to hold its filter type: a 2 x 2 picture
        // gives 2 * (8 + 1) = 18 bytes.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type < 5; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int x = rgba[y * stride + i];
                    // Four bytes back is the same channel of the pixel to the left. Neighbours
                    // outside the picture count as 0, as they do in Decode.
                    int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                    int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                    int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                    int predicted = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 10 - 250 is stored as 16, and Decode gets
                    // 250 + 16 = 266, which wraps back to 10.
                    byte v = (byte)(x - predicted);
                    candidate[i] = v;
                    // Scores the byte as a signed distance from zero, so 255 costs 1, not 255.
                    score += v < 128 ? v : 256 - v;
                }
                // A tie keeps the lower filter type. The row is copied because the next type
                // overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    Array.Copy(candidate, best, stride);
                }
            }
            filtered[y * (stride + 1)] = bestType;
            Array.Copy(best, 0, filtered, y * (stride + 1) + 1, stride);
        }
        return filtered;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b; the format fixes that
    /// order. With a = 100, b = 50, c = 60 the estimate is 90, so a wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner block closes the compressor before the buffer is read, since closing writes
        // the end of the zlib stream.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(data);
        return buffer.ToArray();
    }

    static void WriteChunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);

        // The CRC covers the type and the data but not the length, and is inverted at the start
        // and the end.
        uint crc = 0xFFFFFFFFu;
        crc = UpdateCrc(crc, head.AsSpan(4, 4));
        crc = UpdateCrc(crc, data);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        output.Write(tail);
    }

    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry n is the remainder of byte n after eight low-bit-first steps: 128 shifts down
            // to 1 in seven, and the eighth makes it 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static void WriteBigEndian(byte[] target, int offset, uint value)
    {
        target[offset] = (byte)(value >> 24);
        target[offset + 1] = (byte)(value >> 16);
        target[offset + 2] = (byte)(value >> 8);
        target[offset + 3] = (byte)value;
    }

    /// <summary>Reads back a PNG this writer produced (RGBA, 8-bit, non-interlaced) — for tests and sanity checks.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        int pos = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int length = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                height = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
            }
            else if (type == "IDAT")
                idat.Write(png, pos + 8, length);
            // Length, type and CRC take 12 bytes besides the data, so this lands on the next
            // chunk, whatever its type.
            pos += 12 + length;
        }
        // Writing left the position at the end, so the inflater would find nothing without this
        // rewind.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();

        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte type = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = data[y * (stride + 1) + 1 + i];
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int predicted = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // Rows are rebuilt from the top and left to right, because the predictors read
                // bytes of rgba that are already restored.
                rgba[y * stride + i] = (byte)(x + predicted);
            }
        }
        return (width, height, rgba);
    }
}
