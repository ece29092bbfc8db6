using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Wakehouse.Engine;

/// <summary>The TTF fonts the UI draws with, from assets/Fonts. DejaVu Sans is the default.</summary>
public static class Fonts
{
    public const string DefaultName = "Fonts/DejaVuSans";

    // One runtime's fonts: its device keeps each one's glyphs on the GPU.
    private sealed class Loaded : RuntimeService
    {
        public readonly Dictionary<string, FontAsset> ByFile = new(StringComparer.Ordinal);
        public readonly Dictionary<string, FontAsset?> Found = new(StringComparer.Ordinal);
    }

    /// <summary>The default font of the current runtime's assets.</summary>
    public static FontAsset? Default => Get(DefaultName);

    /// <summary>A font by its path from the assets folder ("Fonts/DejaVuSans-Bold"), with or without ".ttf".</summary>
    public static FontAsset? Get(string name)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        // Every label asks for its font every frame: answer from what was found before, without the disk.
        var found = runtime.Services.Get<Loaded>().Found;
        if (found.TryGetValue(name, out var known)) return known;
        var asset = Find(runtime, name);
        found[name] = asset; // a refused name is remembered too, so it is warned about once
        return asset;
    }

    /// <summary>
    /// The font file for a name. A name that leaves the assets folder is refused (null, one warning); a
    /// file the rasteriser could not read safely is replaced by the bundled font, with one warning.
    /// </summary>
    private static FontAsset? Find(Runtime runtime, string name)
    {
        foreach (var candidate in new[] { name, name + ".ttf", name + ".otf", "Fonts/" + name + ".ttf" })
        {
            var file = runtime.Assets.InsideAssets(candidate);
            if (file == null)
            {
                Log.Warning($"Font '{name}' is refused: font names stay inside the assets folder ({runtime.Assets.Root}).");
                return null;
            }
            if (!File.Exists(file)) continue;
            if (FontFile.Problem(file) is string bad)
            {
                if (name == DefaultName)
                {
                    Log.Error($"The bundled font {file} cannot be used ({bad}); text is drawn in the plain built-in font. Reinstall the game's assets folder.");
                    return null;
                }
                Log.Warning($"Font '{name}' ({file}) cannot be used: {bad}. The bundled font is used instead.");
                return Get(DefaultName);
            }
            var byFile = runtime.Services.Get<Loaded>().ByFile;
            if (!byFile.TryGetValue(file, out var f))
                byFile[file] = f = new FontAsset(file) { Path = name };
            return f;
        }
        return runtime.Resources.Load<FontAsset>(name);
    }

#pragma warning disable CA2255 // the scene loader must know our value types before any scene is read
    [ModuleInitializer]
    internal static void RegisterConverter()
#pragma warning restore CA2255
    {
        SceneFileLoader.RegisterConverter(typeof(FontAsset), (node, ctx) =>
        {
            if (node.GetValueKind() != JsonValueKind.String) throw ctx.Error("a font is named by its path, e.g. \"Fonts/DejaVuSans-Bold\"");
            var name = node.GetValue<string>();
            return Get(name) ?? throw ctx.Error($"no usable font '{name}' inside assets/ (try \"Fonts/DejaVuSans\")");
        });
    }
}

/// <summary>One laid-out line of a label: its runs with their widths.</summary>
public sealed class TextLine
{
    public readonly List<(string Text, Color? Color, float Width)> Runs = new();
    public float Width;
}

/// <summary>Breaks a label's runs into lines that fit a width.</summary>
public static class TextLayout
{
    public delegate float Measure(ReadOnlySpan<char> text);

    /// <summary>
    /// Lines of the runs: explicit line breaks always, and with <paramref name="wrap"/> breaks at spaces
    /// so no line is wider than <paramref name="maxWidth"/> (a single word wider than that gets a line of its own).
    /// </summary>
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, float maxWidth, bool wrap, Measure measure)
    {
        var lines = new List<TextLine> { new() };
        float spaceWidth = measure(" ");
        foreach (var run in runs)
        {
            var paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) lines.Add(new TextLine());
                var para = paragraphs[p];
                if (!wrap)
                {
                    if (para.Length > 0) Append(lines[^1], para, run.Color, measure(para));
                    continue;
                }
                // Words keep the spaces before them so joined runs read exactly as written.
                int i = 0;
                while (i < para.Length)
                {
                    int start = i;
                    while (i < para.Length && para[i] == ' ') i++;
                    while (i < para.Length && para[i] != ' ') i++;
                    var word = para[start..i];
                    float w = measure(word);
                    var line = lines[^1];
                    if (line.Width > 0 && line.Width + w > maxWidth + 0.01f && word.Trim().Length > 0)
                    {
                        line = new TextLine();
                        lines.Add(line);
                        word = word.TrimStart(' ');
                        w = measure(word);
                    }
                    Append(line, word, run.Color, w);
                }
            }
        }
        // Spaces at a line's end take no room: alignment centres and right-aligns the visible words.
        foreach (var line in lines)
        {
            if (line.Runs.Count == 0) continue;
            var (text, color, width) = line.Runs[^1];
            var trimmed = text.TrimEnd(' ');
            if (trimmed.Length == text.Length) continue;
            float cut = width - (trimmed.Length == 0 ? 0 : measure(trimmed));
            line.Width -= cut;
            if (trimmed.Length == 0) line.Runs.RemoveAt(line.Runs.Count - 1);
            else line.Runs[^1] = (trimmed, color, width - cut);
        }
        return lines;
    }

    private static void Append(TextLine line, string text, Color? color, float width)
    {
        if (text.Length == 0) return;
        if (line.Runs.Count > 0 && line.Runs[^1].Color == color)
        {
            var last = line.Runs[^1];
            line.Runs[^1] = (last.Text + text, color, last.Width + width);
        }
        else line.Runs.Add((text, color, width));
        line.Width += width;
    }
}
