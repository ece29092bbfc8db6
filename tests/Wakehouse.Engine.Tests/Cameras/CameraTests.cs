/*
 * Checks a camera's conversions between world, screen and viewport, and which virtual camera
 * drives the main one. The constructor builds a headless 1280 by 720 runtime with one main camera,
 * which the tests share through cam. Conversions are read straight after the pose is set, with no
 * frame stepped, whereas a change to a virtual camera is followed by runtime.Step before the
 * result is checked.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The backend's size fixes the expected pixels: the centre of 1280 by 720 is (640, 360). The
    /// runtime must exist before the constructor makes its scene object.
    /// </summary>
    private readonly Runtime runtime = new(new HeadlessBackend(1280, 720), Composition.EngineOnly);
    private readonly Camera cam;

    public CameraTests()
    {
        Log.Echo = false;
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam = o.AddComponent<Camera>();
    }

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Screen_pixels_start_at_the_bottom_left_with_y_up()
    {
        cam.Transform.Position = new Vector3(0, 1, 0);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        // Z carries the depth in front of the camera in world units, which is what lets
        // ScreenToWorldPoint undo the projection.
        Assert.Equal(10f, centre.Z, 4);
        var upRight = cam.WorldToScreenPoint(new Vector3(2, 3, 10));
        Assert.True(upRight.X > 640 && upRight.Y > 360, $"up and right of centre went to {upRight}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -5)).Z < 0, "behind the camera has negative depth");
    }

    [Fact]
    public void World_screen_and_viewport_round_trip_from_a_turned_camera()
    {
        cam.Transform.Position = new Vector3(3, 2, -4);
        cam.Transform.Rotation = MathEx.FromEuler(15, 40, 0);
        cam.fieldOfView = 50;
        // With a turned pose, a narrower field of view and a partial viewport, the round trip
        // fails if one direction applies a setting that the other leaves out.
        cam.rect = new Vector4(0.25f, 0.1f, 0.5f, 0.8f);
        foreach (var w in new[] { new Vector3(4, 1, 3), new Vector3(6, 2.5f, 1), new Vector3(0, 0, 8) })
        {
            var s = cam.WorldToScreenPoint(w);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(w, back) < 1e-3f, $"{w} came back as {back}");
            var v = cam.ScreenToViewportPoint(s);
            Assert.True(Vector3.Distance(cam.ViewportToScreenPoint(v), s) < 1e-2f);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = Vector3.Normalize(w - cam.Transform.Position);
            // A dot product above 0.99999 allows the two directions to differ by about a quarter
            // of a degree.
            Assert.True(Vector3.Dot(ray.direction, toPoint) > 0.99999f, "the ray through a point's pixel passes through the point");
        }
    }

    [Fact]
    public void The_highest_priority_virtual_camera_drives_the_main_camera()
    {
        var head = new SceneObject("PlayerCameraRoot");
        head.Transform.Position = new Vector3(0, 1.8f, 0);
        var cabinetSpot = new SceneObject("CabinetInside");
        cabinetSpot.Transform.Position = new Vector3(5, 1.2f, 3);
        cabinetSpot.Transform.Rotation = MathEx.FromEuler(0, 180, 0);

        var player = new SceneObject("PlayerFollowCamera").AddComponent<VirtualCamera>();
        player.Follow = head.Transform;
        player.Priority = 100;
        var cabinet = new SceneObject("CabenetCam").AddComponent<VirtualCamera>();
        cabinet.Follow = cabinetSpot.Transform;
        cabinet.Priority = 10;

        runtime.Step(1 / 60f);
        // The camera is at the target after a single step, so the first live virtual camera takes
        // over without a blend.
        Assert.Equal(head.Transform.Position, cam.Transform.Position);
        Assert.True(player.IsLive);

        // The view follows the target's pose, turned in the same frame.
        head.Transform.Rotation = MathEx.FromEuler(-20, 30, 0);
        runtime.Step(1 / 60f);
        Assert.True(Quaternion.Dot(head.Transform.Rotation, cam.Transform.Rotation) > 0.99999f);

        // Swapping the numbers is enough to change the live camera; neither component is switched
        // off or on.
        player.Priority = 10;
        cabinet.Priority = 100;
        runtime.Step(1 / 60f);
        Assert.True(cabinet.IsLive);
        Assert.True(Vector3.Distance(cabinetSpot.Transform.Position, cam.Transform.Position) < 1e-5f);

        cabinet.Enabled = false; // the only other live one takes over
        runtime.Step(1 / 60f);
        Assert.True(player.IsLive);
        Assert.True(Vector3.Distance(head.Transform.Position, cam.Transform.Position) < 1e-5f);

        cabinet.Enabled = true; // equal priorities: the one switched on last wins
        // The player camera has stood at 10 since the swap, so this makes a tie. Both changes come
        // before the step, so the cabinet's old priority of 100 never decides a frame.
        cabinet.Priority = 10;
        runtime.Step(1 / 60f);
        Assert.True(cabinet.IsLive);
    }
}
