using System.Numerics;
using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Drawing.Sdf;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The empty inventory slot and the pictures the HUD and menus use: chapter buttons, toggles,
/// pause, hint, map and flashlight buttons.
/// </summary>
public static class UiIcons
{
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
    [
        ("ItemsImage/Items", EmptySlot),
    ];

    static Canvas EmptySlot()
    {
        var c = new Canvas(128, 128);
        var outer = Box(V(64, 64), V(60, 60), 14);
        var inner = Box(V(64, 64), V(54, 54), 10);
        c.Fill((x, y) =>
        {
            var p = V(x + 0.5f, y + 0.5f);
            float d = outer(p), di = inner(p);
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            if (a <= 0f) return Vector4.Zero;
            // Dark glassy well with a lighter bevelled rim.
            float rim = Math.Clamp(0.5f + di, 0f, 1f);
            float v = 0.08f + 0.05f * (1f - y / 128f);
            var well = new Vector3(v, v, v * 1.15f);
            var edge = new Vector3(0.42f, 0.40f, 0.38f) * (1.1f - 0.5f * y / 128f);
            var rgb = Vector3.Lerp(well, edge, rim);
            float alpha = a * (0.62f + 0.33f * rim);
            return new Vector4(rgb * alpha, alpha);
        });
        return c;
    }
}
