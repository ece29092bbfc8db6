using System.Numerics;

namespace Wakehouse.Bench;

/// <summary>
/// The benchmark's walk through the house: cage, basement rooms, up the stairs, the ground floor, the
/// upper floor, and back the same way, at a walking pace and eye height, looking where it goes. It
/// visits every lit room so the figures include the worst views as well as the cheap ones.
/// </summary>
public static class BenchPath
{
    /// <summary>Metres per second along the path: a brisk walk, the player's own speed.</summary>
    public const float Speed = 3f;

    private const float Eye = 1.6f;

    // Floor heights of the shell: basement 0, ground 4, upper 8.
    private static readonly Vector3[] Points =
    [
        new(3, Eye, 3), new(5.5f, Eye, 5), new(10, Eye, 5), new(15, Eye, 4), new(15, Eye, 8),
        new(16, Eye, 9), new(17, Eye, 12.5f), new(11, Eye, 9), new(8, Eye, 10), new(5, Eye, 13),
        new(9, Eye, 11), new(11, Eye, 10), new(11, 2 + Eye, 13.9f), new(11, 4 + Eye, 15),
        new(11, 4 + Eye, 12), new(9, 4 + Eye, 5), new(3, 4 + Eye, 3), new(9, 4 + Eye, 8), new(16, 4 + Eye, 4),
        new(16, 4 + Eye, 12), new(7, 4 + Eye, 9), new(7, 4 + Eye, 10), new(7, 8 + Eye, 14),
        new(9, 8 + Eye, 6), new(16, 8 + Eye, 4), new(3, 8 + Eye, 12),
    ];

    private static readonly float[] Lengths = BuildLengths();

    /// <summary>One way along the path, in metres.</summary>
    public static float Length => Lengths[^1];

    private static float[] BuildLengths()
    {
        var l = new float[Points.Length];
        for (int i = 1; i < Points.Length; i++) l[i] = l[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
        return l;
    }

    /// <summary>Where the walk is after <paramref name="seconds"/>: there and back again, for ever.</summary>
    public static Vector3 At(double seconds) => AtDistance(Fold(seconds * Speed));

    /// <summary>The view at that moment: the position and a point a little ahead on the path to look at.</summary>
    public static (Vector3 Position, Vector3 LookAt) ViewAt(double seconds)
    {
        double d = seconds * Speed;
        double period = 2.0 * Length;
        double phase = d - Math.Floor(d / period) * period;
        double ahead = phase < Length ? 1.5 : -1.5; // on the way back the walk looks back the way it came
        var p = AtDistance(Fold(d));
        var q = AtDistance((float)Math.Clamp(Fold(d) + ahead, 0, Length));
        if (Vector3.DistanceSquared(p, q) < 1e-6f) q = p + Vector3.UnitZ;
        return (p, q);
    }

    private static float Fold(double d)
    {
        double period = 2.0 * Length;
        double phase = d - Math.Floor(d / period) * period;
        return (float)(phase <= Length ? phase : period - phase);
    }

    private static Vector3 AtDistance(float d)
    {
        int i = Array.BinarySearch(Lengths, d);
        if (i >= 0) return Points[i];
        i = ~i;
        if (i <= 0) return Points[0];
        if (i >= Points.Length) return Points[^1];
        float t = (d - Lengths[i - 1]) / (Lengths[i] - Lengths[i - 1]);
        return Vector3.Lerp(Points[i - 1], Points[i], t);
    }
}
