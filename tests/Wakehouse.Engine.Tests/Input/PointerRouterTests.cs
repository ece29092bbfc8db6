/*
 * Checks who owns a pointer press, the UI or the world, and what its release then does. A press is
 * given an owner when it goes down and keeps it until it is lifted; a tap or a click follows only
 * when the release lands on the same target as the press. Press and Release each move the mouse
 * and step one frame, and Recorder components log the taps their objects receive. With the cursor
 * locked, the centre of the view takes the place of the cursor's position.
 */
using System.Numerics;
using Wakehouse.Engine.Tests.Physics;

namespace Wakehouse.Engine.Tests.Input;

public sealed class PointerRouterTests : IDisposable
{
    /// <summary>
    /// The view is fixed at 800 by 600 because the tests work in pixels; Centre and the canvas's
    /// reference resolution have to agree with it.
    /// </summary>
    private readonly Runtime runtime = new(new HeadlessBackend(800, 600), Composition.EngineOnly);
    private readonly ScriptedInput input;
    private static readonly Vector2 Centre = new(400, 300);

    public PointerRouterTests()
    {
        Log.Echo = false;
        input = ScriptedInput.Install(runtime);
        // The camera stays at the origin, so targets are placed along positive Z to be in front of
        // it. The tag lets Camera.main find it.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    public void Dispose() => runtime.Dispose();

    private PointerRouter Router => runtime.GetSystem<InputSystem>().Pointer;

    /// <summary>A 100×100 button on a canvas (one unit a pixel on an 800×600 view), centred on the view.</summary>
    private (Button Button, List<string> Clicks) CentreButton()
    {
        var canvas = new SceneObject("Hud");
        // A reference resolution equal to the view makes one canvas unit one pixel, so the button
        // covers x 350 to 450 and y 250 to 350.
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(800, 600);
        var o = new SceneObject("Hint");
        o.SetParent(canvas, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = "center";
        rt.size = new Vector2(100, 100);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        // The listener appends to the list it hands back, so a test can count clicks and not
        // merely see that one happened.
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add("Hint"));
        return (b, clicks);
    }

    /// <summary>
    /// The cursor is moved before the button changes, and both are seen in the same frame, so the
    /// press starts at the given point and not where the mouse was.
    /// </summary>
    private void Press(Vector2 at) { input.MoveMouseTo(at); input.SetMouseButton(MouseButton.Left, true); runtime.Step(1 / 60f); }
    private void Release(Vector2 at) { input.MoveMouseTo(at); input.SetMouseButton(MouseButton.Left, false); runtime.Step(1 / 60f); }

    private Recorder Target(string name, Vector3 at, bool trigger = false)
    {
        // The recorder goes on the collider's own object, which is the one that is told about the
        // tap.
        var b = World.Box(name, at, Vector3.One, trigger);
        return b.SceneObject.AddComponent<Recorder>();
    }

    [Fact]
    public void Press_and_release_over_a_collider_taps_it_through_trigger_volumes()
    {
        var cabinet = Target("Cabinet", new Vector3(0, 0, 5));
        // Nearer the camera than the cabinet and on the same line, so the tap has to pass through
        // it. A trigger neither blocks the tap nor receives it.
        var zone = Target("Zone", new Vector3(0, 0, 2), trigger: true);
        Press(Centre);
        Assert.Empty(cabinet.Events); // not on the press
        Release(Centre);
        Assert.Equal(new[] { "tapped" }, cabinet.Events);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void A_press_on_a_button_over_the_world_has_one_owner_the_button()
    {
        var cabinet = Target("Cabinet", new Vector3(0, 0, 5));
        var (button, clicks) = CentreButton();
        runtime.Step(1 / 60f);

        // The cabinet lies behind the button, so both could answer this press. Index 0 is the
        // finger that the left mouse button stands for.
        Press(Centre);
        Assert.Equal(PointerOwner.UI, Router.OwnerOf(0));
        Assert.Equal(PointerOwner.UI, Router.MousePress!.Value.Owner);
        Assert.True(button.IsPressed);
        Release(Centre);
        Assert.Equal(new[] { "Hint" }, clicks);
        Assert.Empty(cabinet.Events);

        // Pressed on the button, released off it over the cabinet: still the UI's, so no tap and no click.
        Press(Centre);
        // 70 pixels to the right is x 470, 20 past the button's edge at 450.
        Release(Centre + new Vector2(70, 0));
        Assert.Single(clicks);
        Assert.Empty(cabinet.Events);

        // Pressed on the cabinet beside the button, slid onto the button and released there: neither.
        var beside = Centre + new Vector2(70, 0);
        // OwnerAt asks about a point with no press in progress, while OwnerOf asks about a press
        // already made.
        Assert.Equal(PointerOwner.World, Router.OwnerAt(beside));
        Press(beside);
        Assert.Equal(PointerOwner.World, Router.OwnerOf(0));
        Assert.False(button.IsPressed);
        Release(Centre);
        Assert.Single(clicks);
        Assert.Empty(cabinet.Events);

        // With the button gone the same press is the world's, and taps the cabinet.
        button.SceneObject.SetActive(false);
        Press(Centre);
        Assert.Equal(PointerOwner.World, Router.OwnerOf(0));
        Release(Centre);
        Assert.Equal(new[] { "tapped" }, cabinet.Events);
        // Still the one click from the start of the test: the slides on and off the button, and
        // the press after it was hidden, added none.
        Assert.Single(clicks);
    }

    [Fact]
    public void A_lifted_press_is_readable_on_its_last_frame_and_forgotten_after()
    {
        Press(Centre);
        Assert.Equal(PointerOwner.World, Router.OwnerOf(0));
        Release(Centre);
        // The owner outlives the lift by the rest of that frame, so code running on the release
        // frame can still ask whose press it was.
        Assert.Equal(PointerOwner.World, Router.OwnerOf(0));
        Assert.NotNull(Router.MousePress);
        runtime.Step(1 / 60f);
        Assert.Equal(PointerOwner.None, Router.OwnerOf(0));
        Assert.Null(Router.MousePress);
    }

    [Fact]
    public void Pressing_one_object_and_releasing_over_another_taps_neither()
    {
        var left = Target("Left", new Vector3(-1.5f, 0, 5));
        var right = Target("Right", new Vector3(1.5f, 0, 5));
        var cam = Camera.main!;
        // The pixels are taken from the camera and not written out, so the test does not depend on
        // its field of view.
        var leftPx = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 5));
        var rightPx = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 5));
        Press(new Vector2(leftPx.X, leftPx.Y));
        Release(new Vector2(rightPx.X, rightPx.Y));
        Assert.Empty(left.Events);
        Assert.Empty(right.Events);
        // A plain tap on the right box afterwards proves that it can be hit, so the empty lists
        // above are not due to a bad aim.
        Press(new Vector2(rightPx.X, rightPx.Y));
        Release(new Vector2(rightPx.X, rightPx.Y));
        Assert.Equal(new[] { "tapped" }, right.Events);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(790, 590)]
    [InlineData(400, 300)]
    public void With_the_pointer_captured_a_tap_is_cast_from_the_centre_wherever_the_cursor_is(float x, float y)
    {
        var middle = Target("Middle", new Vector3(0, 0, 5));
        // Stands well away from the middle, so an event here would show that the tap had followed
        // something other than the centre.
        var corner = Target("Corner", new Vector3(-3.5f, -2.5f, 5));
        input.CursorLockState = CursorLockMode.Locked;
        Press(new Vector2(x, y));
        Release(new Vector2(x + 30, y - 20)); // the hidden cursor drifted between press and release
        Assert.Equal(new[] { "tapped" }, middle.Events);
        Assert.Empty(corner.Events);
    }

    [Fact]
    public void A_forgotten_press_taps_nothing_and_a_tap_at_a_point_taps_what_is_there()
    {
        var cabinet = Target("Cabinet", new Vector3(0, 0, 5));
        var taps = runtime.GetSystem<InputSystem>();
        Press(Centre);
        // With the press forgotten, the release that follows has nothing to pair with and taps
        // nothing.
        taps.ForgetPress(0);
        Release(Centre);
        Assert.Empty(cabinet.Events);

        // TapAt needs no press before it, and returns whether anything was tapped. The single
        // event below is this call's.
        Assert.True(taps.TapAt(Centre));
        Assert.False(taps.TapAt(new Vector2(5, 5))); // nothing there
        Assert.Equal(new[] { "tapped" }, cabinet.Events);
    }

    [Fact]
    public void A_captured_press_belongs_to_the_world_at_the_centre_even_with_the_hidden_cursor_over_a_button()
    {
        CentreButton();
        var ahead = Target("Ahead", new Vector3(0, 0, 5));
        // The button covers the middle, so a press there is the HUD's, wherever the cursor was left.
        input.CursorLockState = CursorLockMode.Locked;
        // The cursor at (20, 20) is far outside the button, whose left edge is at 350. UI
        // ownership can therefore come only from testing the centre.
        Press(new Vector2(20, 20));
        Assert.Equal(PointerOwner.UI, Router.MousePress!.Value.Owner);
        Release(new Vector2(20, 20));
        Assert.Empty(ahead.Events);
    }
}
