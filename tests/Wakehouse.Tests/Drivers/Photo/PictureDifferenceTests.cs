using Wakehouse.Engine;
using Wakehouse.Photo;

namespace Wakehouse.Tests.Photo;

public class PictureDifferenceTests
{
    private static Texture Grey(int w, int h, byte level) => Texture.Solid(w, h, new Color(level / 255f, level / 255f, level / 255f));

    [Fact]
    public void Counts_the_pixels_off_by_more_than_the_tolerance_and_where_they_are()
    {
        var a = Grey(8, 4, 100);
        var b = Grey(8, 4, 100);
        // Within the tolerance: rounding, not a difference.
        b.Pixels[(0 * 8 + 0) * 4] = 102;
        // A block off by far more: columns 5..6, rows 1..2.
        foreach (var (x, y) in new[] { (5, 1), (6, 1), (5, 2), (6, 2) }) b.Pixels[(y * 8 + x) * 4 + 1] = 10;
        var d = PictureDifference.Of(a, b, tolerance: 3);
        Assert.Equal(new PictureDifference(4, 90, 5, 6, 1, 2), d);
        Assert.Equal(0, PictureDifference.Of(a, a, 0).Pixels);
        Assert.Equal(8 * 4, PictureDifference.Of(a, Grey(4, 4, 100), 3).Pixels);
    }

    [Theory]
    [InlineData(0, 2)] // the left third drawn only in the clear colour
    [InlineData(7, 2)] // the right third
    [InlineData(-1, 60)] // every third shows something
    public void The_darkest_third_is_the_one_with_nothing_drawn(int blankColumn, int expected)
    {
        var t = Grey(9, 2, 60);
        if (blankColumn >= 0)
        {
            int from = blankColumn / 3 * 3;
            for (int y = 0; y < 2; y++)
                for (int x = from; x < from + 3; x++)
                    for (int c = 0; c < 3; c++) t.Pixels[(y * 9 + x) * 4 + c] = 2;
        }
        Assert.Equal(expected, PictureDifference.DarkestThird(t));
    }
}
