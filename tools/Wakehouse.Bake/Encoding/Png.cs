namespace Wakehouse.Bake.Encoding;

/// <summary>
/// The bake's pictures go through the engine's one PNG writer, packed as small as it can: no timestamps,
/// no gamma chunk, a filter per row chosen from the pixels alone and a fixed zlib level, so every bake
/// writes the same bytes.
/// </summary>
public static class Png
{
    /// <summary>Encodes tightly packed RGBA rows (width * 4 bytes each, top row first).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba) =>
        Engine.Resources.Png.Encode(width, height, rgba, Engine.Resources.PngPacking.Smallest);

    /// <summary>Reads a PNG back as RGBA rows from the top (tests and sanity checks).</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        var picture = Engine.Resources.Png.Decode(png);
        return (picture.Width, picture.Height, picture.Pixels);
    }
}
