using System.Buffers.Binary;
using System.Numerics;
using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Drawing.Sdf;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The game's own icon, for the window, the Windows executable and the Linux desktop's icon theme: the house at night on a blood-red
/// tile, one window lit. Drawn on the 128-pixel grid like the other icons and painted at each size, so
/// the small ones stay sharp.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the Windows icon file carries (Explorer, the taskbar, the title bar).</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    /// <summary>The sizes of the Linux desktop's icon theme (hicolor) the release tarball installs.</summary>
    public static readonly int[] HicolorSizes = [16, 24, 32, 48, 64, 128, 256];

    public static IReadOnlyList<(string Name, Func<byte[]> Make)> All { get; } =
    [
        ("Icon/wakehouse.png", () => Paint(256).ToPng()),
        ("Icon/wakehouse.ico", () => Ico(IcoSizes.Select(s => (s, Paint(s).ToPng())).ToList())),
        .. HicolorSizes.Select(s => ($"Icon/hicolor/{s}x{s}/apps/io.github.wakehouse.Wakehouse.png", (Func<byte[]>)(() => Paint(s).ToPng()))),
    ];

    public static Canvas Paint(int size)
    {
        var tile = Box(V(64, 64), V(60, 60), 18);
        var house = Union(
            Polygon(V(22, 62), V(64, 24), V(106, 62)),   // the roof
            Box(V(64, 83), V(34, 23)),                   // the walls
            Box(V(88, 36), V(6, 12)));                   // the chimney
        var door = Box(V(51, 93), V(8, 13), 2);
        var lit = Box(V(80, 80), V(9, 8), 1.5f);
        var bars = Union(Box(V(80, 80), V(1.4f, 8)), Box(V(80, 80), V(9, 1.4f)));
        return IconPainter.Paint(size,
        [
            new(tile, new Material(IconPainter.Rgb(0x5A0F0C), Bevel: 10f)),
            new(house, new Material(IconPainter.Rgb(0x17110F), Bevel: 4f)),
            new(door, new Material(IconPainter.Rgb(0x2B1B14), Bevel: 2f)),
            new(Grow(lit, 2f), new Material(IconPainter.Rgb(0xFFC25A), Alpha: 0.7f, Bevel: 14f, Glow: true)),
            new(lit, new Material(IconPainter.Rgb(0xFFD27A), Bevel: 2f, Flat: true)),
            new(bars, new Material(IconPainter.Ink, Flat: true)),
        ], shadow: false);
    }

    /// <summary>A Windows .ico holding one PNG-compressed picture per size (Windows Vista and later read these).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        int offset = 6 + 16 * pictures.Count;
        using var ms = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)pictures.Count);
        ms.Write(header);
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in pictures)
        {
            entry.Clear();
            entry[0] = entry[1] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) ms.Write(png);
        return ms.ToArray();
    }
}
