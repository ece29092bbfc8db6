/*
 * Holds a picture as a row-major array of premultiplied float pixels, which starts out fully
 * transparent. Drawing code writes whole pixels through Fill or the indexer, or layers colour with
 * Blend, Add and DrawCanvas, where later calls land on top. ToPng comes last: it has ToRgba
 * convert to straight-alpha bytes and passes them to the encoder.
 */
using System.Numerics;
using Wakehouse.Bake.Encoding;

namespace Wakehouse.Bake.Drawing;

/// <summary>A float RGBA picture with premultiplied alpha, composited with "over".</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    readonly Vector4[] pixels; // premultiplied r, g, b, a

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    /// <summary>
    /// Reads and writes raw premultiplied values without blending. Keep x below Width, as the index
    /// would otherwise fall in the next row.
    /// </summary>
    public Vector4 this[int x, int y]
    {
        get => pixels[y * Width + x];
        set => pixels[y * Width + x] = value;
    }

    /// <summary>Composites a straight-alpha colour over the pixel with the given coverage.</summary>
    public void Blend(int x, int y, Vector3 rgb, float alpha)
    {
        // The unsigned casts turn negative coordinates into huge values, so one comparison per
        // axis rejects both sides.
        if (alpha <= 0f || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        alpha = MathF.Min(alpha, 1f);
        ref var p = ref pixels[y * Width + x];
        p = new Vector4(rgb * alpha, alpha) + p * (1f - alpha);
    }

    /// <summary>Adds light (for glows): colour times amount, alpha raised towards 1.</summary>
    public void Add(int x, int y, Vector3 rgb, float amount)
    {
        if (amount <= 0f || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var p = ref pixels[y * Width + x];
        // Colour may pass 1 here and is limited only in ToByte; alpha cannot overshoot for amounts
        // up to 1, as 0.5 added to 0.5 gives 0.75.
        p = new Vector4(p.X + rgb.X * amount, p.Y + rgb.Y * amount, p.Z + rgb.Z * amount, p.W + amount * (1f - p.W));
    }

    public void Fill(Func<int, int, Vector4> shader)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                pixels[y * Width + x] = shader(x, y);
    }

    /// <summary>Draws another canvas with its top-left at (ox, oy).</summary>
    public void DrawCanvas(Canvas source, int ox, int oy)
    {
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
            {
                int tx = ox + x, ty = oy + y;
                if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height) continue;
                var s = source[x, y];
                ref var p = ref pixels[ty * Width + tx];
                p = s + p * (1f - s.W);
            }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            float a = Math.Clamp(p.W, 0f, 1f);
            // Undoes the premultiplication: red 0.25 at alpha 0.5 becomes 0.5, byte 128. Near-zero
            // alpha yields black instead of a division by zero.
            float inv = a > 1e-6f ? 1f / a : 0f;
            bytes[i * 4] = ToByte(p.X * inv);
            bytes[i * 4 + 1] = ToByte(p.Y * inv);
            bytes[i * 4 + 2] = ToByte(p.Z * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToRgba());

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
