using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// The player's wishes this frame, as the first-person controller reads them: where to walk, where to
/// look, whether to jump or sprint. On-screen controls write it through the operations below; on the
/// desktop the keyboard, the mouse (while the pointer is captured) and a gamepad fill it as well.
/// </summary>
/// <remarks>
/// <see cref="look"/> is a rate (degrees per second before the controller's own look speed), because the
/// controller multiplies it by the frame time for every device. The mouse's movement of a frame is
/// therefore divided by that frame's time here, so a mouse turns the view by the same angle per
/// centimetre at 30 or at 240 frames per second.
/// </remarks>
public sealed class FirstPersonInput : Behaviour
{
    /// <summary>Walking direction: x right, y forward, length up to 1.</summary>
    public Vector2 move;

    /// <summary>View turn: x turns right, y pitches down (positive pitch looks down).</summary>
    public Vector2 look;

    public bool jump;
    public bool sprint;

    /// <summary>When set, a half-tilted stick walks at half speed; otherwise any tilt walks at full speed.</summary>
    public bool analogMovement;

    /// <summary>Degrees of turn per pixel of mouse movement while the pointer is captured.</summary>
    public float mouseSensitivity = 0.15f;

    /// <summary>Pushing the mouse (or the right stick) up looks down.</summary>
    public bool invertY;

    /// <summary>Pushing the right stick up looks down (set apart from the mouse's).</summary>
    public bool gamepadInvertY;

    /// <summary>A press of the sprint key starts sprinting and the next stops it, rather than sprinting while held.</summary>
    public bool sprintToggles;

    /// <summary>Degrees per second of turn at full tilt of the gamepad's right stick.</summary>
    public float gamepadLookSpeed = 150f;

    /// <summary>Stick tilts below this are treated as centred (worn sticks drift).</summary>
    public float gamepadDeadZone = 0.15f;

    /// <summary>Lets the keyboard, mouse and gamepad fill the record (on-screen controls always can).</summary>
    public bool desktopDevices = true;

    // What the on-screen controls hold, kept apart from the devices so a device going idle does not
    // erase a finger that is still on the joystick.
    internal Vector2 screenMove;
    internal Vector2 screenLook;
    internal bool moveFromSource;
    internal bool lookFromSource;
    internal bool sprintLatched;

    public void MoveInput(Vector2 newMoveDirection) => screenMove = newMoveDirection;

    public void LookInput(Vector2 newLookDirection) => screenLook = newLookDirection;

    public void JumpInput(bool newJumpState) => jump = newJumpState;

    public void SprintInput(bool newSprintState) => sprint = newSprintState;

    protected override void OnEnable() => FirstPersonInputSystem.Of(Runtime.Require()).Add(this);

    protected override void OnDisable()
    {
        FirstPersonInputSystem.Of(Runtime.Require()).Remove(this);
        // A record that stops listening must not keep the player walking.
        move = Vector2.Zero;
        look = Vector2.Zero;
        jump = false;
        sprint = false;
        screenMove = Vector2.Zero;
        screenLook = Vector2.Zero;
        moveFromSource = lookFromSource = sprintLatched = false;
    }
}
