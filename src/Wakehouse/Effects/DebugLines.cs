using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Effects;

/// <summary>
/// Debug lines of the current frame. They are never drawn into the game's picture (seen from the camera
/// they start at, they would be dots); tools and tests read them to see where the flare put its blocks.
/// </summary>
public static class DebugLines
{
    /// <summary>The lines drawn during the current frame.</summary>
    public static IReadOnlyList<(Vector3 From, Vector3 To)> Lines => ThisFrame();

    public static void Draw(Vector3 from, Vector3 to) => ThisFrame().Add((from, to));

    private static List<(Vector3 From, Vector3 To)> ThisFrame()
    {
        var drawn = Runtime.Require().Services.Get<Drawn>();
        if (drawn.Frame != Time.FrameCount)
        {
            drawn.Frame = Time.FrameCount;
            drawn.Lines.Clear();
        }
        return drawn.Lines;
    }

    // One runtime's lines, and the frame they were drawn in.
    private sealed class Drawn : RuntimeService
    {
        public readonly List<(Vector3 From, Vector3 To)> Lines = new();
        public int Frame = -1;
    }
}
