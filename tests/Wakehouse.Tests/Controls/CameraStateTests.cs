using System.Numerics;
using Wakehouse.Controls;

namespace Wakehouse.Tests.Controls;

/// <summary>The free camera's pose record and its sensitivity curve, without any input.</summary>
public sealed class CameraStateTests
{
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 2.125f)]
    [InlineData(1f, 2.5f)]
    [InlineData(0.25f, 1.515625f)] // t³ − 4t² + 5t + 0.5 between the keys
    [InlineData(3f, 2.5f)]         // held at the last key beyond it
    [InlineData(-1f, 0.5f)]        // and at the first before it
    public void Default_sensitivity_curve_is_the_hermite_between_its_two_keys(float magnitude, float factor)
    {
        var curve = new TouhKoolControll().mouseSensitivityCurve;
        Assert.Equal(factor, curve.Evaluate(magnitude), 5);
    }

    [Fact]
    public void Pose_round_trips_through_an_object()
    {
        using var runtime = new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        var obj = new SceneObject("Cam");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.EulerAngles = new Vector3(20, 30, 0);

        var state = new TouhKoolControll.CameraState();
        state.SetFromTransform(obj.Transform);
        Assert.Equal(20f, state.pitch, 3);
        Assert.Equal(30f, state.yaw, 3);
        Assert.Equal((1f, 2f, 3f), (state.x, state.y, state.z));

        state.yaw += 90;
        state.x = -4;
        state.UpdateTransform(obj.Transform);
        Assert.Equal(120f, obj.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(-4, 2, 3), obj.Transform.Position);
    }

    [Fact]
    public void Translate_moves_along_the_pose_s_own_axes()
    {
        // Yawed a quarter turn right, the pose's forward is world +x, as it is for an object.
        var state = new TouhKoolControll.CameraState { yaw = 90 };
        state.Translate(new Vector3(0, 0, 2));
        Assert.Equal(2f, state.x, 4);
        Assert.Equal(0f, state.y, 4);
        Assert.Equal(0f, state.z, 4);

        // Pitched down, forward dips below the horizon, the same way an object's forward does.
        var pitched = new TouhKoolControll.CameraState { pitch = 30 };
        pitched.Translate(Vector3.UnitZ);
        var expected = Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(30, 0, 0));
        Assert.Equal(expected.Y, pitched.y, 4);
        Assert.True(pitched.y < 0);
    }

    [Fact]
    public void Lerp_is_linear_on_raw_angles_and_clamps_its_fractions()
    {
        var target = new TouhKoolControll.CameraState { yaw = 10, pitch = 100, x = 10 };
        var state = new TouhKoolControll.CameraState { yaw = 350 };

        state.LerpTowards(target, 0.25f, 0.5f);
        // Halfway from 350 to 10 on the numbers is 180: no shortest-way wrap through 0.
        Assert.Equal(180f, state.yaw);
        Assert.Equal(50f, state.pitch);
        Assert.Equal(2.5f, state.x);

        state.LerpTowards(target, 7f, -3f);
        Assert.Equal(10f, state.x);     // above 1 counts as 1
        Assert.Equal(180f, state.yaw);  // below 0 counts as 0
    }
}
