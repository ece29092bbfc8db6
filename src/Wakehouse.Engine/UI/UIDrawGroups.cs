namespace Wakehouse.Engine.UI;

/// <summary>
/// Regroups a frame's UI commands by the picture they draw with, so a backend that must start a new
/// draw call whenever the picture changes makes a few instead of one per switch (a row of inventory
/// slots is a box, a frame and an icon each). A command moves earlier only past commands it does not
/// overlap, so the picture on screen is the one the given order makes.
/// </summary>
public sealed class UIDrawGroups
{
    private struct Group
    {
        public uint Key;
        public Rect Bounds;
        public int Head, Tail;
    }

    private readonly List<Group> groups = new();
    private int[] next = new int[64];

    /// <summary>
    /// Fills <paramref name="order"/> with the command indices to draw, grouped. <paramref name="keyOf"/>
    /// names each command's picture; <paramref name="reach"/> is the screen box it may paint (text can
    /// stand a little outside its box).
    /// </summary>
    public void Order(int count, Func<int, uint> keyOf, Func<int, Rect> reach, List<int> order)
    {
        order.Clear();
        groups.Clear();
        if (next.Length < count) next = new int[Math.Max(count, next.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            uint key = keyOf(i);
            var box = reach(i);
            next[i] = -1;
            int join = -1;
            for (int g = groups.Count - 1; g >= 0; g--)
            {
                if (groups[g].Key == key) { join = g; break; }
                if (Overlap(box, groups[g].Bounds)) break;
            }
            if (join < 0)
            {
                groups.Add(new Group { Key = key, Bounds = box, Head = i, Tail = i });
                continue;
            }
            var grp = groups[join];
            next[grp.Tail] = i;
            grp.Tail = i;
            grp.Bounds = Union(grp.Bounds, box);
            groups[join] = grp;
        }
        foreach (var g in groups)
            for (int i = g.Head; i >= 0; i = next[i]) order.Add(i);
    }

    private static bool Overlap(in Rect a, in Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static Rect Union(in Rect a, in Rect b) =>
        Rect.MinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));
}
