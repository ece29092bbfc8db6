using System.Globalization;

namespace Wakehouse.Engine;

/// <summary>A run of text drawn in one colour; a null colour means the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Colour markup of text labels. <c>&lt;color=NAME&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or <c>&lt;color=#RRGGBBAA&gt;</c>
/// (the value may be quoted) colours the text up to its <c>&lt;/color&gt;</c>; colour tags nest. A tag that
/// is not a colour tag, a colour that is not understood, a closing tag with nothing open and an
/// opening tag never closed all stay in the text as written, so a message never silently loses words.
/// </summary>
public static class Markup
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        // The names and values text markup has always used.
        ["aqua"] = Hex("#00ffff"),
        ["cyan"] = Hex("#00ffff"),
        ["black"] = Hex("#000000"),
        ["blue"] = Hex("#0000ff"),
        ["brown"] = Hex("#a52a2a"),
        ["darkblue"] = Hex("#0000a0"),
        ["fuchsia"] = Hex("#ff00ff"),
        ["magenta"] = Hex("#ff00ff"),
        ["green"] = Hex("#008000"),
        ["grey"] = Hex("#808080"),
        ["gray"] = Hex("#808080"),
        ["lightblue"] = Hex("#add8e6"),
        ["lime"] = Hex("#00ff00"),
        ["maroon"] = Hex("#800000"),
        ["navy"] = Hex("#000080"),
        ["olive"] = Hex("#808000"),
        ["orange"] = Hex("#ffa500"),
        ["purple"] = Hex("#800080"),
        ["red"] = Hex("#ff0000"),
        ["silver"] = Hex("#c0c0c0"),
        ["teal"] = Hex("#008080"),
        ["white"] = Hex("#ffffff"),
        ["yellow"] = Hex("#ffff00"),
    };

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }

    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    private enum Kind { Text, Open, Close }

    private readonly record struct Token(Kind Kind, string Raw, Color Color);

    /// <summary>The runs of a marked-up text, in order; adjacent runs of one colour are joined.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var tokens = Tokenise(text);

        // Pair closings with openings; whatever is left unpaired is shown as text.
        var paired = new bool[tokens.Count];
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == Kind.Open) open.Push(i);
            else if (tokens[i].Kind == Kind.Close && open.Count > 0) { paired[i] = true; paired[open.Pop()] = true; }
        }

        var colours = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        Color? current = null;
        void Flush()
        {
            if (sb.Length == 0) return;
            if (runs.Count > 0 && runs[^1].Color == current) runs[^1] = runs[^1] with { Text = runs[^1].Text + sb };
            else runs.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Text || !paired[i]) { sb.Append(t.Raw); continue; }
            Flush();
            if (t.Kind == Kind.Open) colours.Push(t.Color);
            else colours.Pop();
            current = colours.Count > 0 ? colours.Peek() : null;
        }
        Flush();
        return runs;
    }

    private static List<Token> Tokenise(string s)
    {
        var tokens = new List<Token>();
        int textStart = 0, i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                if (end < 0) break;
                var inner = s.AsSpan(i + 1, end - i - 1);
                Token? tag = null;
                if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    tag = new Token(Kind.Close, s[i..(end + 1)], default);
                else if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(inner[6..].ToString(), out var c))
                    tag = new Token(Kind.Open, s[i..(end + 1)], c);
                if (tag != null)
                {
                    if (i > textStart) tokens.Add(new Token(Kind.Text, s[textStart..i], default));
                    tokens.Add(tag.Value);
                    i = end + 1;
                    textStart = i;
                    continue;
                }
            }
            i++;
        }
        if (textStart < s.Length) tokens.Add(new Token(Kind.Text, s[textStart..], default));
        return tokens;
    }

    internal static string Describe(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{(int)(c.r * 255):X2}{(int)(c.g * 255):X2}{(int)(c.b * 255):X2}");
}
