/*
 * Collects the art, model, animation and sound tables into one ordered list of paths and byte
 * factories, runs them, and writes the results to disk. Recipes only describes the work,
 * GenerateAll performs it in parallel, and WriteAll replaces the owned folders with the files it
 * is given. ContactSheet is a separate route that draws the icons again onto one preview canvas
 * and writes nothing itself.
 */
using Wakehouse.Bake.Art;
using Wakehouse.Bake.Drawing;
using Wakehouse.Bake.Sound;

namespace Wakehouse.Bake;

/// <summary>One generated file, by its path under assets/Resources (forward slashes).</summary>
public sealed record BakedFile(string Path, byte[] Bytes);

/// <summary>Everything the bake writes, in a fixed order; pure functions of the code, no clock, no randomness without a seed.</summary>
public static class Baker
{
    /// <summary>The folders under assets/Resources that the bake owns entirely.</summary>
    public static readonly string[] OwnedFolders = ["ItemsImage", "Sounds", "Textures", "Lensflare", "UI", "Meshes", "Animations", "Icon"];

    /// <summary>
    /// Being an iterator of closures, this draws nothing when enumerated; the cost falls when a
    /// Make is called.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> Recipes()
    {
        // Item entries yield parts, not a canvas, so painting happens here at ItemIcons.Size.
        foreach (var (name, draw) in ItemIcons.All)
            yield return ($"ItemsImage/{name}.png", () => IconPainter.Paint(ItemIcons.Size, draw()).ToPng());
        // These names already contain their folder, so no prefix is added.
        foreach (var (name, make) in UiIcons.All)
            yield return ($"{name}.png", () => make().ToPng());
        foreach (var (name, make) in ChapterArt.All)
            yield return ($"{name}.png", () => make().ToPng());
        foreach (var (name, make) in Textures.All)
            yield return ($"Textures/{name}.png", () => make().ToPng());
        foreach (var (name, make) in Flares.All)
            yield return ($"Lensflare/{name}.png", () => make().ToPng());
        foreach (var (name, make) in Models.Props.All)
            yield return ($"Meshes/{name}.mesh", make);
        foreach (var (name, make) in Models.Enemy.Clips)
            yield return ($"Animations/{name}.json", make);
        // Used unchanged as the path, so the name must include both folder and extension.
        foreach (var (name, make) in AppIcon.All)
            yield return (name, make);
        foreach (var (name, rate, make) in SoundBank.All)
            yield return ($"Sounds/{name}.wav", () => Encoding.Wav.Encode(make(), rate));
    }

    /// <summary>Generates every file; independent recipes run in parallel, the result keeps recipe order.</summary>
    public static List<BakedFile> GenerateAll()
    {
        var recipes = Recipes().ToArray();
        // Each iteration writes only its own index, so no lock is needed and order survives.
        // Recipes may run at the same time, so they must not share mutable state.
        var bytes = new byte[recipes.Length][];
        Parallel.For(0, recipes.Length, i => bytes[i] = recipes[i].Make());
        return recipes.Select((r, i) => new BakedFile(r.Path, bytes[i])).ToList();
    }

    /// <summary>Writes the files under root, clearing stale files from the owned folders first.</summary>
    public static void WriteAll(string resourcesRoot, IEnumerable<BakedFile> files)
    {
        // The folders go before files is enumerated. Pass a finished list, as GenerateAll returns,
        // because a lazy sequence that threw midway would leave them deleted and only partly
        // refilled.
        foreach (var folder in OwnedFolders)
        {
            var dir = System.IO.Path.Combine(resourcesRoot, folder);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        foreach (var file in files)
        {
            var path = System.IO.Path.Combine(resourcesRoot, file.Path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Bytes);
        }
    }

    /// <summary>All item pictures and UI pictures on one sheet, over a slot-coloured checkerboard.</summary>
    public static Canvas ContactSheet()
    {
        var icons = ItemIcons.All.Select(i => IconPainter.Paint(ItemIcons.Size, i.Draw()))
            .Concat(UiIcons.All.Select(u => u.Make())).Concat(ChapterArt.All.Select(c => c.Make())).ToList();
        const int cell = 144, columns = 8;
        // Rounds up so that a partial last row gets space: 17 icons give (17 + 7) / 8 = 3 rows.
        int rows = (icons.Count + columns - 1) / columns;
        var sheet = new Canvas(columns * cell, rows * cell);
        sheet.Fill((x, y) =>
        {
            bool dark = ((x / 16) + (y / 16)) % 2 == 0;
            float v = dark ? 0.16f : 0.22f;
            return new System.Numerics.Vector4(v, v, v * 1.08f, 1f);
        });
        for (int i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            // Centres the icon in its cell: a 128-pixel one gets (144 - 128) / 2 = 8 pixels of
            // margin, and Min keeps the margin at 0 for larger ones.
            int cx = (i % columns) * cell + (cell - Math.Min(icon.Width, cell)) / 2;
            int cy = (i / columns) * cell + (cell - Math.Min(icon.Height, cell)) / 2;
            sheet.DrawCanvas(icon.Width > cell ? Downscale(icon, cell) : icon, cx, cy);
        }
        return sheet;
    }

    static Canvas Downscale(Canvas c, int size)
    {
        // The longer side sets the factor, preserving proportions: 288 by 144 at size 144 gives k
        // = 2 and a 144 by 72 result. Each target pixel copies one source pixel without averaging,
        // and the Min calls keep rounding from reading past the last row or column.
        float k = Math.Max(c.Width, c.Height) / (float)size;
        var r = new Canvas((int)(c.Width / k), (int)(c.Height / k));
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                r[x, y] = c[Math.Min(c.Width - 1, (int)(x * k)), Math.Min(c.Height - 1, (int)(y * k))];
        return r;
    }
}
