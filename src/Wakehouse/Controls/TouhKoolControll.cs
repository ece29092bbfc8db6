using System.Numerics;

namespace Wakehouse.Controls;

/// <summary>
/// A free-flying camera for looking around a scene: drags and the right stick turn it, keys and the left
/// stick fly it, and both are smoothed. Input changes a target pose at once; the object follows through a
/// second, interpolated pose, so the feel is the same at any frame rate.
/// </summary>
public class TouhKoolControll : Behaviour
{
    private CameraState m_TargetCameraState = new();
    private CameraState m_InterpolatingCameraState = new();

    /// <summary>Speed exponent: flight is scaled by 2^boost. The scroll wheel and d-pad change it, unbounded.</summary>
    public float boost = 3.5f;

    /// <summary>Seconds to cover 99% of the way to the target position.</summary>
    public float positionLerpTime = 0.2f;

    /// <summary>From the length of one frame's look step to a sensitivity factor: slow drags are fine, fast ones quick.</summary>
    public Curve mouseSensitivityCurve = new(new Keyframe(0f, 0.5f, 0f, 5f), new Keyframe(1f, 2.5f, 0f, 0f));

    /// <summary>Seconds to cover 99% of the way to the target angles.</summary>
    public float rotationLerpTime = 0.01f;

    public bool invertY = false;

    /// <summary>
    /// Holding Escape quits the application, as on a bare viewer. A camera flown inside the game (the
    /// photo mode) turns this off: there Escape leaves the camera, and quitting at a key press would lose
    /// the player's run without asking.
    /// </summary>
    public bool escapeQuits = true;

    /// <summary>Fly on the real clock: a camera flown while the game is paused still moves.</summary>
    public bool unscaledTime = false;

    private float FrameTime => unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;

    private InputAction movementAction = null!;
    private InputAction verticalMovementAction = null!;
    private InputAction lookAction = null!;
    private InputAction boostFactorAction = null!;

    // ln(1 - 0.99): after one lerp time, 99% of the remaining distance is covered whatever the frame rate.
    private const float LerpLn = -4.6051712f;

    protected override void OnEnable()
    {
        // Every (re)activation starts from where the object stands now; motion pending from before is dropped.
        m_TargetCameraState.SetFromTransform(Transform);
        m_InterpolatingCameraState.SetFromTransform(Transform);
    }

    protected override void Start()
    {
        var map = new InputActionMap("Simple Camera Controller");

        lookAction = map.AddAction("look", InputActionType.Value, "<Mouse>/delta");
        movementAction = map.AddAction("move", InputActionType.Value, "<Gamepad>/leftStick");
        verticalMovementAction = map.AddAction("Vertical Movement", InputActionType.Value);
        boostFactorAction = map.AddAction("Boost Factor", InputActionType.Value, "<Mouse>/scroll");

        // The stick reports a tilt, not a movement, so it is scaled up to feel like a drag; the mouse is not.
        lookAction.AddBinding("<Gamepad>/rightStick").WithProcessor("scaleVector2(x=15, y=15)");
        movementAction.AddCompositeBinding("Dpad")
            .With("Up", "<Keyboard>/w")
            .With("Up", "<Keyboard>/upArrow")
            .With("Down", "<Keyboard>/s")
            .With("Down", "<Keyboard>/downArrow")
            .With("Left", "<Keyboard>/a")
            .With("Left", "<Keyboard>/leftArrow")
            .With("Right", "<Keyboard>/d")
            .With("Right", "<Keyboard>/rightArrow");
        verticalMovementAction.AddCompositeBinding("Dpad")
            .With("Up", "<Keyboard>/pageUp")
            .With("Down", "<Keyboard>/pageDown")
            .With("Up", "<Keyboard>/e")
            .With("Down", "<Keyboard>/q")
            .With("Up", "<Gamepad>/rightshoulder")
            .With("Down", "<Gamepad>/leftshoulder");
        boostFactorAction.AddBinding("<Gamepad>/Dpad").WithProcessor("scaleVector2(x=1, y=4)");

        movementAction.Enable();
        lookAction.Enable();
        verticalMovementAction.Enable();
        boostFactorAction.Enable();
    }

    protected override void Update()
    {
        if (escapeQuits && IsEscapePressed()) Runtime.Require().Quit();

        // Applied on every frame the button state holds, not only on the change.
        if (IsRightMouseButtonDown()) Cursor.lockState = CursorLockMode.Locked;
        if (IsRightMouseButtonUp())
        {
            Cursor.visible = true;
            Cursor.lockState = CursorLockMode.None;
        }

        if (IsCameraRotationAllowed())
        {
            var mouseMovement = GetInputLookRotation() * FrameTime * 5f;
            if (invertY) mouseMovement.Y = -mouseMovement.Y;
            float mouseSensitivityFactor = mouseSensitivityCurve.Evaluate(mouseMovement.Length());
            m_TargetCameraState.yaw += mouseMovement.X * mouseSensitivityFactor;
            m_TargetCameraState.pitch += mouseMovement.Y * mouseSensitivityFactor;
        }

        var translation = GetInputTranslationDirection() * FrameTime;
        if (IsBoostPressed()) translation *= 10.0f;
        boost += GetBoostFactor();
        translation *= MathF.Pow(2.0f, boost);
        m_TargetCameraState.Translate(translation);

        float positionLerpPct = LerpPct(positionLerpTime);
        float rotationLerpPct = LerpPct(rotationLerpTime);
        m_InterpolatingCameraState.LerpTowards(m_TargetCameraState, positionLerpPct, rotationLerpPct);

        m_InterpolatingCameraState.UpdateTransform(Transform);
    }

    /// <summary>
    /// The share of the remaining way to cover this frame. A lerp time of zero or less set in a scene means
    /// "no smoothing" rather than a camera that never moves (negative) or a pose of NaN (zero on a stopped clock).
    /// </summary>
    private float LerpPct(float lerpTime) =>
        lerpTime > 0f ? 1f - MathF.Exp(LerpLn / lerpTime * FrameTime) : 1f;

    private float GetBoostFactor() => boostFactorAction.ReadValue<Vector2>().Y * 0.01f;

    private Vector2 GetInputLookRotation() => lookAction.ReadValue<Vector2>();

    private Vector3 GetInputTranslationDirection()
    {
        var moveDelta = movementAction.ReadValue<Vector2>();
        var verticalDelta = verticalMovementAction.ReadValue<Vector2>();
        return new Vector3(moveDelta.X, verticalDelta.Y, moveDelta.Y);
    }

    private bool IsBoostPressed()
    {
        bool boosted = Keyboard.Current != null && Keyboard.Current.LeftShiftKey.IsPressed;
        boosted |= Gamepad.Current != null && Gamepad.Current.XButton.IsPressed;
        return boosted;
    }

    private bool IsEscapePressed() => Keyboard.Current != null && Keyboard.Current.EscapeKey.IsPressed;

    /// <summary>Turning is on the left button (or the right stick); the cursor lock follows the right button.</summary>
    private bool IsCameraRotationAllowed()
    {
        bool canRotate = Mouse.Current != null && Mouse.Current.LeftButton.IsPressed;
        canRotate |= Gamepad.Current != null && Gamepad.Current.RightStick.Length() > 0;
        return canRotate;
    }

    private bool IsRightMouseButtonDown() => Mouse.Current != null && Mouse.Current.RightButton.IsPressed;

    private bool IsRightMouseButtonUp() => Mouse.Current != null && !Mouse.Current.RightButton.IsPressed;

    /// <summary>
    /// A camera pose as six plain numbers. The angles are accumulators: yaw is never wrapped and pitch never
    /// clamped, so smoothing between two states is a straight lerp on the numbers the player dialled in.
    /// </summary>
    public class CameraState
    {
        public float yaw;
        public float pitch;
        public float roll;
        public float x;
        public float y;
        public float z;

        public void SetFromTransform(Transform t)
        {
            var angles = t.EulerAngles;
            pitch = angles.X;
            yaw = angles.Y;
            roll = angles.Z;
            var position = t.Position;
            x = position.X;
            y = position.Y;
            z = position.Z;
        }

        /// <summary>Moves by a vector given in the pose's own frame, the same Euler order the objects use.</summary>
        public void Translate(Vector3 translation)
        {
            const float degToRad = 0.017453292f;
            var rotation = Quaternion.CreateFromYawPitchRoll(yaw * degToRad, pitch * degToRad, roll * degToRad);
            var rotated = Vector3.Transform(translation, rotation);
            x += rotated.X;
            y += rotated.Y;
            z += rotated.Z;
        }

        /// <summary>Linear on the raw angles, no shortest-path wrap: the target never jumps by a full turn.</summary>
        public void LerpTowards(CameraState target, float positionLerpPct, float rotationLerpPct)
        {
            positionLerpPct = MathEx.Clamp01(positionLerpPct);
            rotationLerpPct = MathEx.Clamp01(rotationLerpPct);
            yaw = MathEx.LerpUnclamped(yaw, target.yaw, rotationLerpPct);
            pitch = MathEx.LerpUnclamped(pitch, target.pitch, rotationLerpPct);
            roll = MathEx.LerpUnclamped(roll, target.roll, rotationLerpPct);
            x = MathEx.LerpUnclamped(x, target.x, positionLerpPct);
            y = MathEx.LerpUnclamped(y, target.y, positionLerpPct);
            z = MathEx.LerpUnclamped(z, target.z, positionLerpPct);
        }

        public void UpdateTransform(Transform t)
        {
            t.EulerAngles = new Vector3(pitch, yaw, roll);
            t.Position = new Vector3(x, y, z);
        }
    }
}
