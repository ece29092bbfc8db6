/*
 * Checks world taps when the UI is represented by a callback, Taps.IsPointerOverUI, which takes a
 * screen point and says whether the UI covers it. Press and Release each drive one frame through a
 * HeadlessInput, and a Recorder on each target box logs "tapped" when a tap arrives. A tap needs a
 * press and a release over the same collider, with the press not taken by the UI.
 */
using System.Numerics;
using Wakehouse.Engine;
using Wakehouse.Engine.Tests.Physics;

namespace Wakehouse.Engine.Tests.Input;

public sealed class TapTests : IDisposable
{
    private readonly Runtime runtime = new(new HeadlessBackend(800, 600));
    private readonly HeadlessInput input;
    private static readonly Vector2 Centre = new(400, 300);

    public TapTests()
    {
        Log.Echo = false;
        // The callback is static and outlives the test instance, so it is cleared here and again
        // in Dispose; otherwise one test's predicate would block taps in another.
        Taps.IsPointerOverUI = null;
        input = HeadlessInput.Install(runtime);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        Taps.IsPointerOverUI = null;
        runtime.Dispose();
    }

    /// <summary>
    /// Moves first and then presses, so both are sampled by the same step.
    /// </summary>
    private void Press(Vector2 at) { input.MoveMouseTo(at); input.SetMouseButton(MouseButton.Left, true); runtime.Step(1 / 60f); }
    private void Release(Vector2 at) { input.MoveMouseTo(at); input.SetMouseButton(MouseButton.Left, false); runtime.Step(1 / 60f); }

    private Recorder Target(string name, Vector3 at, bool trigger = false)
    {
        var b = World.Box(name, at, Vector3.One, trigger);
        return b.SceneObject.AddComponent<Recorder>();
    }

    [Fact]
    public void Press_and_release_over_a_collider_taps_it_through_trigger_volumes()
    {
        var cabinet = Target("Cabinet", new Vector3(0, 0, 5));
        // Sits between the camera and the cabinet, and must neither take the tap nor stop it.
        var zone = Target("Zone", new Vector3(0, 0, 2), trigger: true);
        Press(Centre);
        Assert.Empty(cabinet.Events); // not on the press
        Release(Centre);
        Assert.Equal(new[] { "tapped" }, cabinet.Events);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void A_tap_on_a_collider_behind_a_UI_button_does_not_reach_the_world()
    {
        var cabinet = Target("Cabinet", new Vector3(0, 0, 5));
        // Acts as a round button with a radius of 50 pixels about the centre.
        Taps.IsPointerOverUI = p => Vector2.Distance(p, Centre) < 50;
        Press(Centre);
        Release(Centre);
        Assert.Empty(cabinet.Events);

        // Pressed on the button, released off it: still the UI's.
        Press(Centre);
        // 60 pixels out, the predicate says no, so it is the answer given at the press that must
        // hold back the tap.
        Release(Centre + new Vector2(60, 0));
        Assert.Empty(cabinet.Events);

        // With the UI out of the way the same gesture succeeds, which shows the cabinet was
        // reachable all along.
        Taps.IsPointerOverUI = _ => false;
        Press(Centre);
        Release(Centre);
        Assert.Equal(new[] { "tapped" }, cabinet.Events);
    }

    [Fact]
    public void Pressing_one_object_and_releasing_over_another_taps_neither()
    {
        // The boxes are one unit wide and three apart, so no point belongs to both.
        var left = Target("Left", new Vector3(-1.5f, 0, 5));
        var right = Target("Right", new Vector3(1.5f, 0, 5));
        var cam = Camera.main!;
        var leftPx = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 5));
        var rightPx = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 5));
        Press(new Vector2(leftPx.X, leftPx.Y));
        Release(new Vector2(rightPx.X, rightPx.Y));
        Assert.Empty(left.Events);
        Assert.Empty(right.Events);
        // Repeats the gesture on one box to prove that these pixels do hit it.
        Press(new Vector2(rightPx.X, rightPx.Y));
        Release(new Vector2(rightPx.X, rightPx.Y));
        Assert.Equal(new[] { "tapped" }, right.Events);
    }
}
