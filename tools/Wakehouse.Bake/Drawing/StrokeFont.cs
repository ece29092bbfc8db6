/*
 * Turns a string into one shape: each character's strokes are looked up in a table drawn on a unit
 * cell, scaled to the asked height and joined by Sdf.Union. The table is built once by the two
 * point helpers and only read afterwards. Text and Advance repeat the same width and gap
 * arithmetic, so they must change together or measured and drawn text will disagree.
 */
using System.Numerics;

namespace Wakehouse.Bake.Drawing;

/// <summary>
/// A handful of hand-drawn stroke glyphs (digits and the few capitals the pictures need), so a note
/// can carry a code and a sign can say EXIT without rasterising a font file.
/// </summary>
public static class StrokeFont
{
    static Vector2[] P(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    static Vector2[] Oval(float cx, float cy, float rx, float ry)
    {
        // Twenty-five points make 24 steps: the last angle is a full turn, so the line returns to
        // its start and closes the oval.
        var pts = new Vector2[25];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>
    /// Coordinates run from 0 to 1 across and down the cell, with y growing downwards. Each inner
    /// array is one unbroken stroke, so X needs two.
    /// </summary>
    static readonly Dictionary<char, Vector2[][]> Glyphs = new()
    {
        ['0'] = [Oval(0.5f, 0.5f, 0.4f, 0.5f)],
        ['1'] = [P(0.25f, 0.22f, 0.55f, 0f, 0.55f, 1f)],
        ['2'] = [P(0.1f, 0.22f, 0.3f, 0f, 0.7f, 0f, 0.9f, 0.2f, 0.88f, 0.42f, 0.1f, 1f, 0.92f, 1f)],
        ['3'] = [P(0.1f, 0f, 0.9f, 0f, 0.45f, 0.42f, 0.75f, 0.48f, 0.92f, 0.7f, 0.8f, 0.93f, 0.5f, 1f, 0.1f, 0.9f)],
        ['4'] = [P(0.72f, 1f, 0.72f, 0f, 0.05f, 0.7f, 0.95f, 0.7f)],
        ['5'] = [P(0.88f, 0f, 0.18f, 0f, 0.12f, 0.45f, 0.5f, 0.38f, 0.85f, 0.55f, 0.9f, 0.8f, 0.7f, 1f, 0.3f, 1f, 0.1f, 0.88f)],
        ['6'] = [P(0.82f, 0.05f, 0.45f, 0.08f, 0.15f, 0.45f, 0.1f, 0.75f, 0.3f, 1f, 0.7f, 1f, 0.9f, 0.8f, 0.85f, 0.55f, 0.6f, 0.45f, 0.3f, 0.5f, 0.12f, 0.7f)],
        ['7'] = [P(0.1f, 0f, 0.9f, 0f, 0.4f, 1f)],
        ['8'] = [Oval(0.5f, 0.24f, 0.3f, 0.24f), Oval(0.5f, 0.73f, 0.38f, 0.27f)],
        ['9'] = [P(0.18f, 0.95f, 0.55f, 0.92f, 0.85f, 0.55f, 0.9f, 0.25f, 0.7f, 0f, 0.3f, 0f, 0.1f, 0.2f, 0.15f, 0.45f, 0.4f, 0.55f, 0.7f, 0.5f, 0.88f, 0.3f)],
        ['B'] = [P(0.15f, 0f, 0.15f, 1f), P(0.15f, 0f, 0.6f, 0f, 0.8f, 0.1f, 0.8f, 0.38f, 0.6f, 0.48f, 0.15f, 0.48f), P(0.6f, 0.48f, 0.88f, 0.6f, 0.88f, 0.88f, 0.65f, 1f, 0.15f, 1f)],
        ['G'] = [P(0.85f, 0.15f, 0.6f, 0f, 0.35f, 0f, 0.1f, 0.25f, 0.1f, 0.75f, 0.35f, 1f, 0.65f, 1f, 0.9f, 0.8f, 0.9f, 0.55f, 0.55f, 0.55f)],
        ['E'] = [P(0.85f, 0f, 0.15f, 0f, 0.15f, 1f, 0.85f, 1f), P(0.15f, 0.5f, 0.7f, 0.5f)],
        ['X'] = [P(0.1f, 0f, 0.9f, 1f), P(0.9f, 0f, 0.1f, 1f)],
        ['I'] = [P(0.5f, 0f, 0.5f, 1f)],
        ['T'] = [P(0.05f, 0f, 0.95f, 0f), P(0.5f, 0f, 0.5f, 1f)],
        ['?'] = [P(0.15f, 0.2f, 0.35f, 0f, 0.7f, 0f, 0.88f, 0.2f, 0.85f, 0.4f, 0.5f, 0.58f, 0.5f, 0.75f), P(0.5f, 0.97f, 0.5f, 1f)],
        ['!'] = [P(0.5f, 0f, 0.5f, 0.68f), P(0.5f, 0.97f, 0.5f, 1f)],
    };

    /// <summary>The text as one shape: glyphs of the given height starting at the top-left corner.</summary>
    public static Shape Text(string text, Vector2 topLeft, float height, float stroke, float spacing = 0.75f)
    {
        var parts = new List<Shape>();
        float width = height * 0.62f;
        float x = topLeft.X;
        foreach (char ch in text)
        {
            // A character with no glyph, such as a space or a lower-case letter, draws nothing but
            // still moves x on, leaving a blank cell.
            if (Glyphs.TryGetValue(ch, out var strokes))
                foreach (var line in strokes)
                {
                    var pts = line.Select(q => new Vector2(x + q.X * width, topLeft.Y + q.Y * height)).ToArray();
                    parts.Add(pts.Length == 1 ? Sdf.Circle(pts[0], stroke) : Sdf.Polyline(stroke, pts));
                }
            // The 0.62 terms cancel, leaving height * (spacing + 0.2): at height 10 and the
            // default spacing, each cell starts 9.5 after the last.
            x += width + height * (spacing - 0.62f) + height * 0.2f;
        }
        return Sdf.Union([.. parts]);
    }

    /// <summary>
    /// Takes the gap after the last glyph off the total, so one glyph of height 10 measures 9.5 - 2
    /// - 1.3 = 6.2, its own width. Expects at least one character.
    /// </summary>
    public static float Advance(string text, float height, float spacing = 0.75f) => text.Length * (height * spacing + height * 0.2f) - height * 0.2f - height * (spacing - 0.62f);
}
