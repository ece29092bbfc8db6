namespace Wakehouse.Engine.Tests.UI;

public sealed class UIDrawGroupsTests
{
    // Each case: the picture and box of each command in the order given, and the order expected.
    public static TheoryData<string, uint[], float[], int[]> Cases => new()
    {
        // Three inventory slots side by side: a box (picture 1) under an icon (picture 2) each.
        { "slots group by picture", new uint[] { 1, 2, 1, 2, 1, 2 }, new float[] { 0, 0, 10, 10, 20, 20 }, new[] { 0, 2, 4, 1, 3, 5 } },
        // The second box lies under the first icon's spot, so it may not move ahead of that icon.
        { "an overlap holds the order", new uint[] { 1, 2, 1 }, new float[] { 0, 0, 0 }, new[] { 0, 1, 2 } },
        // A later icon may join the earlier icons past a box it does not touch, but not past one it does.
        { "moves stop at the first overlap", new uint[] { 2, 1, 1, 2 }, new float[] { 0, 10, 20, 20 }, new[] { 0, 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_group_by_picture_without_changing_what_covers_what(string name, uint[] keys, float[] xs, int[] expected)
    {
        var order = new List<int>();
        new UIDrawGroups().Order(keys.Length, i => keys[i], i => new Rect(xs[i], 0, 8, 8), order);
        Assert.True(expected.SequenceEqual(order), $"{name}: got {string.Join(",", order)}");
    }
}
