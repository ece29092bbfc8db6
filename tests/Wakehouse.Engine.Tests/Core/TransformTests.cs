/*
 * Checks the rotation conventions and parent-child poses that other code relies on: a left-handed
 * frame with forward along +Z, angles in degrees and a fixed Euler order. Results are compared as
 * points or directions within a small distance, because the rotations go through floating-point
 * trigonometry.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward becomes +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down: forward becomes -Y
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_in_a_left_handed_frame(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = new HeadlessWorld();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = MathEx.FromEuler(30, 40, 50);
        // A System.Numerics quaternion product applies its right-hand factor first, so this turns
        // about Z, then X, then Y.
        var manual = MathEx.AngleAxis(40, Vector3.UnitY) * MathEx.AngleAxis(30, Vector3.UnitX) * MathEx.AngleAxis(50, Vector3.UnitZ);
        Near(Vector3.Transform(Vector3.UnitX, manual), Vector3.Transform(Vector3.UnitX, q));
        Near(new Vector3(30, 40, 50), MathEx.ToEuler(q), 1e-3f);
        // ToEuler gives angles from 0 up to 360, so -10 comes back as 350 and -90 as 270.
        Near(new Vector3(350, 270, 0), MathEx.ToEuler(MathEx.FromEuler(-10, -90, 0)), 1e-2f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_reparented()
    {
        using var w = new HeadlessWorld();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        // With worldPositionStays false the child takes its place from its local pose under the
        // parent, rather than keeping its world position.
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's 90 degree yaw turns the child's local +Z into world +X, so 2 units ahead
        // lands at 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // With no parent, local and world positions are the same, so the local value has to be
        // rewritten from (0, 0, 2).
        Near(new Vector3(12, 0, 0), child.Transform.LocalPosition);

        child.Transform.LookAt(new Vector3(12, 0, 5));
        Near(Vector3.UnitZ, child.Transform.Forward);
        // The child is at (2, 0, 0) from the pivot. A turn of +90 degrees about Y takes +X to -Z,
        // so the offset becomes (0, 0, -2).
        child.Transform.RotateAround(new Vector3(10, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(10, 0, -2), child.Transform.Position);
    }
}
