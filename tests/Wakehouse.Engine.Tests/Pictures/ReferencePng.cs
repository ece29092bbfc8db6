/*
 * Turns the bytes of a PNG into an RGBA Texture in three passes. A walk over the chunks gathers
 * the header, palette, palette alpha and compressed data; the data is then inflated into one
 * buffer of filtered rows; and the row loop undoes each row's filter and widens its pixels to four
 * bytes. Unfilter works in place and reads the row above in its finished form, so rows must be
 * taken from top to bottom.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Wakehouse.Engine.Tests.Pictures;

/// <summary>
/// The hand-written PNG reader the game used before it read pictures through StbImageSharp (8-bit,
/// not interlaced), kept here only to show the new reader gives the same pixels.
/// </summary>
internal static class ReferencePng
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static Texture Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        // Eight bytes are needed to read a chunk's length and type, so a shorter tail is ignored.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 is the length, type and checksum fields at four bytes each. A length of 2^31
            // or more reads as negative and is refused here, before it can reach the slice.
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The image data may be split over several chunks that form one zlib stream, so
                // the pieces are joined in file order.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // A file without a header chunk leaves both sizes at 0 and ends here. The upper limit
        // keeps the buffers within an int: 16384 * 16384 * 4 is 2^30 bytes.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("PNG has no usable size");
        if (bitDepth != 8 || interlace != 0) throw new InvalidDataException($"PNG with bit depth {bitDepth} or interlacing is not supported");
        // At 8 bits a channel is one byte, so this is also the byte distance between neighbouring
        // pixels. A palette pixel is a single index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported") };

        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: 3 by 2 pixels of RGB give a stride
        // of 9 and a buffer of 20 bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A read may return fewer bytes than asked for, so it is repeated until the buffer is
        // full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG image data is truncated");
            read += n;
        }

        // The zeros stand in for the row above the first one. Afterwards the two buffers swap
        // roles at the end of each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = line[i]; rgba[o + 1] = line[i + 1]; rgba[o + 2] = line[i + 2]; rgba[o + 3] = 255; break;
                    case 3:
                        int p = line[i];
                        // An entry is three bytes, so a 6-byte palette holds indexes 0 and 1;
                        // index 2 would need byte 8 and is refused.
                        if (palette == null || p * 3 + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
                        rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                        // The alpha list may be shorter than the palette; entries past its end are
                        // opaque.
                        rgba[o + 3] = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i]; rgba[o + 3] = line[i + 1]; break;
                    case 6: rgba[o] = line[i]; rgba[o + 1] = line[i + 1]; rgba[o + 2] = line[i + 2]; rgba[o + 3] = line[i + 3]; break;
                }
            }
            (prev, line) = (line, prev);
        }
        return new Texture(width, height, rgba);
    }

    /// <summary>
    /// Adds the predicted value back to each byte, wrapping at 256. The left neighbour is bpp bytes
    /// back, the same channel of the pixel before.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            // The first pixel has no left neighbour and stays as it is. With bpp 1, the bytes 10,
            // 5, 250 become 10, 15, 9.
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                // The sum is taken as an int before halving, so 255 and 255 average to 255 without
                // wrapping.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left lies nearest to a + b - c,
                    // ties going in that order. With a 10, b 20 and c 12, p is 18, the distances
                    // are 8, 2 and 6, and b is taken.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"PNG filter {filter} is unknown");
        }
    }
}
