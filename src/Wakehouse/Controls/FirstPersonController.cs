using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Platform;

namespace Wakehouse.Controls;

/// <summary>
/// Walks the player through the house from the input record: gravity and jumping, an overhead check,
/// horizontal speed that eases towards its target, footsteps, and at the end of the frame the view —
/// pitch on the camera target the virtual camera follows, yaw on the player's own object.
/// </summary>
public class FirstPersonController : Behaviour
{
    private SceneObject CrouchButtion = null!;
    private SceneObject StandButtion = null!;

    public float MoveSpeed = 4.0f;
    public float SprintSpeed = 6.0f;
    public float RotationSpeed = 1.0f;
    public float SpeedChangeRate = 10.0f;

    public float JumpHeight = 1.2f;
    public float Gravity = -15.0f;
    public float JumpTimeout = 0.1f;
    public float FallTimeout = 0.15f;

    /// <summary>Set when something is above the player's head; the name is older than the check.</summary>
    public bool Grounded = true;
    public float GroundedRadius = 0.5f;
    public LayerMask GroundLayers;

    public SceneObject VistrelCameraTarget = null!;
    public float TopClamp = 90.0f;
    public float BottomClamp = -90.0f;

    private float _vistrelTargetPitch;

    private float _speed;
    private float _rotationVelocity;
    private float _verticalVelocity;
    private float _terminalVelocity = 53.0f;

    private float _jumpTimeoutDelta;
    private float _fallTimeoutDelta;

    private CharacterController _controller = null!;
    private FirstPersonInput _input = null!;

    private const float _threshold = 0.01f;

    // Standing height; the overhead sphere sits at the top of a standing player's head.
    private const float StandingHeight = 2.0f;

    /// <summary>True while crouched (the capsule is lower than standing).</summary>
    public bool Crouched => _controller != null && _controller.height < StandingHeight;

    // How fast the view sinks or rises to its height when the player crouches or stands, metres a second.
    private const float EyeSpeed = 8.0f;

    // The capsule's centre and the view's height as the scene stands the player; crouching is measured from
    // the feet, the bottom of that capsule, which is where the scene's spawn points put the floor.
    private Vector3 _standingCenter;
    private float _standingEye;
    private float _eyeGoal;
    private readonly Collider[] _overhead = new Collider[16];

    protected override void Awake()
    {
        // Looked up at creation, not on the first frame: the controller starts switched off and the crouch
        // button can be pressed before it first runs.
        _controller = GetComponent<CharacterController>()!;
        _input = GetComponent<FirstPersonInput>()!;
        _standingCenter = _controller.center;
        _standingEye = _eyeGoal = VistrelCameraTarget != null ? VistrelCameraTarget.Transform.LocalPosition.Y : 0f;
    }

    protected override void Start()
    {
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
    }

    protected override void Update()
    {
        JumpAndGravity();
        GroundedCheck();
        Move();
        Footsteps();
    }

    protected override void LateUpdate()
    {
        EyeHeight();
        CameraRotation();
    }

    /// <summary>Height of the feet over the object's origin: the bottom of the standing capsule.</summary>
    private float FeetOffset => _standingCenter.Y - StandingHeight * 0.5f;

    private void JumpAndGravity()
    {
        if (Grounded)
        {
            _fallTimeoutDelta = FallTimeout;
            if (_verticalVelocity < 0.0f) _verticalVelocity = -2f;
            // Only off the floor: without it a jump under something overhead is taken again in mid-air,
            // frame after frame, up to whatever is above.
            if (_input.jump && _jumpTimeoutDelta <= 0.0f && _controller.isGrounded)
                _verticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
            if (_jumpTimeoutDelta >= 0.0f) _jumpTimeoutDelta -= Time.DeltaTime;
        }
        else
        {
            _jumpTimeoutDelta = JumpTimeout;
            if (_fallTimeoutDelta >= 0.0f) _fallTimeoutDelta -= Time.DeltaTime;
            // No jumping in mid-air: a press made while nothing is overhead is dropped, not kept for later.
            _input.jump = false;
        }

        // Gravity only while below terminal speed; a falling (negative) velocity is always below it.
        if (_verticalVelocity < _terminalVelocity) _verticalVelocity += Gravity * Time.DeltaTime;
    }

    private void GroundedCheck() => Grounded = SomethingOverhead();

    /// <summary>
    /// Whether anything solid on <see cref="GroundLayers"/> lies in the sphere at the top of a standing
    /// player's head, measured from the feet (the scene's origin is the capsule's middle, not its foot),
    /// the player's own colliders aside.
    /// </summary>
    private bool SomethingOverhead()
    {
        var p = Transform.Position;
        var spherePosition = new Vector3(p.X, p.Y + FeetOffset + StandingHeight, p.Z);
        int n = Physics.OverlapSphereNonAlloc(spherePosition, GroundedRadius, _overhead, GroundLayers, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if (!IsMine(_overhead[i])) found = true;
            _overhead[i] = null!;
        }
        return found;
    }

    private bool IsMine(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }

    private void Move()
    {
        float targetSpeed = _input.sprint ? SprintSpeed : MoveSpeed;
        if (_input.move.LengthSquared() < 9.9999994e-11f) targetSpeed = 0.0f;

        var velocity = _controller.velocity;
        float currentHorizontalSpeed = new Vector3(velocity.X, 0.0f, velocity.Z).Length();

        const float speedOffset = 0.1f;
        float inputMagnitude = _input.analogMovement ? _input.move.Length() : 1f;

        if (currentHorizontalSpeed < targetSpeed - speedOffset || currentHorizontalSpeed > targetSpeed + speedOffset)
        {
            float t = MathEx.Clamp01(Time.DeltaTime * SpeedChangeRate);
            _speed = currentHorizontalSpeed + (targetSpeed * inputMagnitude - currentHorizontalSpeed) * t;
            // Three decimals, halves to even, so the eased speed settles instead of creeping for ever.
            _speed = MathF.Round(_speed * 1000f, MidpointRounding.ToEven) / 1000f;
        }
        else
        {
            _speed = targetSpeed;
        }

        var inputDirection = Normalized(new Vector3(_input.move.X, 0.0f, _input.move.Y));
        if (_input.move != Vector2.Zero)
            inputDirection = Transform.Right * _input.move.X + Transform.Forward * _input.move.Y;

        var flags = _controller.Move(Normalized(inputDirection) * (_speed * Time.DeltaTime) +
                                     new Vector3(0.0f, _verticalVelocity, 0.0f) * Time.DeltaTime);
        // A head that meets the ceiling stops rising there instead of pressing on into it.
        if ((flags & CollisionFlags.Above) != 0 && _verticalVelocity > 0.0f) _verticalVelocity = 0.0f;
    }

    private void Footsteps()
    {
        // Asked for on every walking frame; the sound manager leaves a footstep loop that is already playing alone.
        if (_controller.isGrounded && _controller.velocity.Length() > 2.0f)
            SceneObject.FindObjectOfType<Soundmanager>()?.WalkAudio("WalkOn");
    }

    /// <summary>Eases the view to the height of the eyes, crouched or standing.</summary>
    private void EyeHeight()
    {
        if (VistrelCameraTarget == null) return;
        var local = VistrelCameraTarget.Transform.LocalPosition;
        if (local.Y == _eyeGoal) return;
        float step = EyeSpeed * Time.DeltaTime;
        local.Y = MathF.Abs(_eyeGoal - local.Y) <= step ? _eyeGoal : local.Y + MathF.Sign(_eyeGoal - local.Y) * step;
        VistrelCameraTarget.Transform.LocalPosition = local;
    }

    private void CameraRotation()
    {
        if (_input.look.LengthSquared() < _threshold) return;

        // The record's look is a rate for every device (the mouse's per-frame movement is turned into
        // one there), so scaling by the frame time here keeps the turn the same at any frame rate.
        _vistrelTargetPitch += _input.look.Y * RotationSpeed * Time.DeltaTime;
        _rotationVelocity = _input.look.X * RotationSpeed * Time.DeltaTime;

        _vistrelTargetPitch = ClampAngle(_vistrelTargetPitch, BottomClamp, TopClamp);

        VistrelCameraTarget.Transform.LocalRotation = MathEx.FromEuler(_vistrelTargetPitch, 0.0f, 0.0f);
        Transform.Rotate(Vector3.UnitY, _rotationVelocity);
    }

    /// <summary>
    /// Bound to the crouch (1) and stand (2) buttons. Both keep the feet where they are: crouched, the
    /// capsule shrinks to a ball resting on the floor and the view sinks with it; standing grows it back
    /// up from the floor, and needs head room for the whole standing capsule and the space above it.
    /// </summary>
    public void Crouch(int No)
    {
        if (No == 1)
        {
            float radius = _controller.radius;
            _controller.height = 0f;
            _controller.center = _standingCenter with { Y = FeetOffset + radius };
            // The eyes keep their place in the body: as high up the ball as they were up the standing capsule.
            _eyeGoal = FeetOffset + (_standingEye - FeetOffset) * (2f * radius / StandingHeight);
            CrouchButtion.SetActive(false);
            StandButtion.SetActive(true);
        }
        else if (No == 2 && CanStand())
        {
            _controller.height = StandingHeight;
            _controller.center = _standingCenter;
            _eyeGoal = _standingEye;
            CrouchButtion.SetActive(true);
            StandButtion.SetActive(false);
        }
    }

    /// <summary>Asked at the press, not from the last frame's check: the controller may not have run yet.</summary>
    private bool CanStand() =>
        !SomethingOverhead() && !_controller.WouldOverlap(StandingHeight, _standingCenter, GroundLayers);

    /// <summary>Bound in the scene to put the player at a spawn point.</summary>
    public void PlayerPos(Transform Spawn)
    {
        Transform.Position = Spawn.Position;
        Log.Debug("Pos");
    }

    public static float ClampAngle(float lfAngle, float lfMin, float lfMax)
    {
        if (lfAngle < -360f) lfAngle += 360f;
        if (lfAngle > 360f) lfAngle -= 360f;
        // Not Math.Clamp: a scene with the limits the wrong way round must not throw every frame.
        if (lfAngle < lfMin) return lfMin;
        if (lfAngle > lfMax) return lfMax;
        return lfAngle;
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
