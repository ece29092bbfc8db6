using Wakehouse.Controls;

namespace Wakehouse.World;

/// <summary>
/// The noise the player's body makes as it moves, for the enemy's ears: a step every stride while walking,
/// louder sprinting, hardly anything crouching, and a thump on landing from a jump or a fall.
/// </summary>
public sealed class PlayerNoise : Behaviour
{
    /// <summary>Seconds between two steps heard walking; sprinting strides come quicker.</summary>
    public float StrideSeconds = 0.5f;
    /// <summary>A fall faster than this (metres a second) lands with a thump.</summary>
    public float LandingSpeed = 4f;
    public float ShoveSpeed = 9f;

    private CharacterController body = null!;
    private FirstPersonController? legs;
    private float untilStep;
    private bool wasGrounded = true;
    private float falling;

    protected override void Start()
    {
        body = GetComponent<CharacterController>()!;
        legs = GetComponent<FirstPersonController>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var v = body.velocity;
        bool grounded = body.isGrounded;
        if (!grounded) falling = MathF.Max(falling, -v.Y);
        else
        {
            if (!wasGrounded && falling > LandingSpeed) HouseNoise.Make(Transform.Position, HouseNoise.Landing);
            falling = 0f;
        }
        wasGrounded = grounded;

        float pace = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        untilStep -= dt;
        // Faster than any run is the body being put somewhere (a spawn, a teleport, pushed out of a wall), not a step.
        if (!grounded || pace < 0.5f || pace > ShoveSpeed || untilStep > 0f) return;
        bool crouched = body.height < 1.5f;
        float sprintFrom = legs == null ? 4.2f : (legs.MoveSpeed + legs.SprintSpeed) * 0.5f;
        bool sprinting = !crouched && pace > sprintFrom;
        HouseNoise.Make(Transform.Position, crouched ? HouseNoise.CrouchStep : sprinting ? HouseNoise.Sprint : HouseNoise.Step);
        untilStep = sprinting ? StrideSeconds * 0.7f : StrideSeconds;
    }
}
