using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Effects;

/// <summary>
/// Debug lines of the current frame. They are never drawn into the game's picture (seen from the camera
/// they start at, they would be dots); tools and tests read them to see where the flare put its blocks.
/// </summary>
public static class DebugLines
{
    private static readonly List<(Vector3 From, Vector3 To)> lines = new();
    private static int frame = -1;
    private static Runtime? runtime;

    /// <summary>The lines drawn during the current frame.</summary>
    public static IReadOnlyList<(Vector3 From, Vector3 To)> Lines
    {
        get
        {
            Forget();
            return lines;
        }
    }

    public static void Draw(Vector3 from, Vector3 to)
    {
        Forget();
        lines.Add((from, to));
    }

    private static void Forget()
    {
        if (frame == Time.FrameCount && runtime == Runtime.Current) return;
        frame = Time.FrameCount;
        runtime = Runtime.Current;
        lines.Clear();
    }
}
