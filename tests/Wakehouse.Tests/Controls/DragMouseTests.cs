/*
 * Checks dragMouse by scripting a mouse over a headless view and reading where the crate ends up.
 * A test builds a Rig, moves the pointer, presses or releases, and steps frames; input changes
 * take effect only in the next stepped frame. The drag works like a joystick: the offset from the
 * press point sets a step that repeats every frame, so a pointer held still away from its anchor
 * keeps the crate moving.
 */
using System.Numerics;
using Wakehouse.Controls;

namespace Wakehouse.Tests.Controls;

public sealed class DragMouseTests
{
    private static readonly Vector2 Centre = new(640, 360); // of the headless 1280 × 720 view

    /// <summary>
    /// Owns a runtime with a main camera and one draggable crate at the origin, and disposes it
    /// with the test.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Runtime Runtime = new(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        public readonly ScriptedInput Input;
        public readonly SceneObject Crate = new("Crate");

        public Rig()
        {
            Input = ScriptedInput.Install(Runtime);
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Crate.AddComponent<dragMouse>();
            // Starts the pointer at the centre and runs one frame, so tests begin with a known
            // pointer position and a scene that has already updated.
            Input.MoveMouseTo(Centre);
            Runtime.Step(1 / 60f);
        }

        public Vector3 Position => Crate.Transform.Position;

        public void Press() => Input.SetMouseButton(MouseButton.Left, true);
        public void Release() => Input.SetMouseButton(MouseButton.Left, false);
        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(1 / 60f); }

        public void Dispose() => Runtime.Dispose();
    }

    [Theory]
    [InlineData(320f, 0f, 0.5f, 0f)]   // a quarter of the width right: 0.25 × 2 along +x
    [InlineData(0f, 180f, 0f, 0.5f)]   // a quarter of the height up: along +z, never y
    [InlineData(-640f, -360f, -1f, -1f)]
    public void Holding_a_drag_steps_the_object_every_frame_by_the_viewport_offset(float dx, float dy, float stepX, float stepZ)
    {
        using var rig = new Rig();
        rig.Press();
        rig.Frames(1); // the press only anchors
        Assert.Equal(Vector3.Zero, rig.Position);

        rig.Input.MoveMouseTo(Centre + new Vector2(dx, dy));
        // The pointer moves once but the step is taken three times: 320 of 1280 pixels is 0.25,
        // doubled to 0.5 a frame, giving 1.5. The offset is not scaled by frame time.
        rig.Frames(3);
        Assert.Equal(3 * stepX, rig.Position.X, 4);
        Assert.Equal(0f, rig.Position.Y);
        Assert.Equal(3 * stepZ, rig.Position.Z, 4);

        rig.Release();
        var stopped = rig.Position;
        rig.Frames(2);
        Assert.Equal(stopped, rig.Position);
    }

    [Fact]
    public void A_press_released_before_the_next_frame_or_held_still_never_moves_the_object()
    {
        using var rig = new Rig();
        // Away from the centre before the press, so an anchor wrongly left at the centre would
        // show as movement.
        rig.Input.MoveMouseTo(Centre + new Vector2(300, 100));
        rig.Press();
        rig.Frames(1);
        rig.Release();
        rig.Frames(2);
        Assert.Equal(Vector3.Zero, rig.Position);

        rig.Press();
        rig.Frames(5); // held where it was pressed
        rig.Release();
        rig.Frames(1);
        Assert.Equal(Vector3.Zero, rig.Position);
    }

    [Fact]
    public void The_anchor_is_where_the_button_went_down_not_where_the_pointer_was_before()
    {
        using var rig = new Rig();
        rig.Input.MoveMouseTo(Centre + new Vector2(320, 0));
        rig.Frames(1);
        rig.Press();
        rig.Frames(1);
        rig.Input.MoveMouseTo(Centre + new Vector2(640, 0)); // a quarter width past the press point
        rig.Frames(2);
        // 320 pixels past the press give 0.5 a frame, so 1 after two frames; measured from the
        // centre it would have been 2.
        Assert.Equal(1f, rig.Position.X, 4);
    }

    [Theory]
    // Where the press lands: on the crate (in front of the camera, at the middle of the view) or beside it.
    [InlineData(0f, true)]
    [InlineData(500f, false)]
    public void A_prop_that_must_be_grabbed_moves_only_for_a_press_on_it_and_only_within_its_travel(float pressX, bool moves)
    {
        using var rig = new Rig();
        rig.Crate.Transform.Position = new Vector3(0, 0, 5);
        rig.Crate.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var drag = rig.Crate.GetComponent<dragMouse>()!;
        drag.grabOnly = true;
        drag.travel = new Vector3(1.5f, 0, 0);
        // A frame with the collider and limits in place, then another with the pointer moved, so
        // the press meets a settled scene.
        rig.Frames(1);
        rig.Input.MoveMouseTo(Centre + new Vector2(pressX, 0));
        rig.Frames(1);
        rig.Press();
        rig.Frames(1);
        rig.Input.MoveMouseTo(Centre + new Vector2(pressX + 320, 0));
        rig.Frames(20); // 0.5 a frame would carry it 10 along x
        rig.Release();
        // At 0.5 a frame the limit of 1.5 is reached in three frames, and the other seventeen must
        // add nothing. The missed press leaves x at 0.
        Assert.Equal(moves ? 1.5f : 0f, rig.Position.X, 4); // held at the end of its travel
        Assert.Equal(5f, rig.Position.Z, 4);
    }
}
