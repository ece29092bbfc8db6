using System.Numerics;
using Wakehouse.Controls;

namespace Wakehouse.Effects;

/// <summary>
/// The moment of a catch seen from the player's eyes. The catch's timeline switches this on as the enemy
/// lunges: the player stops where they stand, the HUD's controls and texts go away, the enemy turns on the
/// player and the view swings onto its face in a quarter of a second. Then the figure throws itself at
/// the eyes: its body is carried in until the face, jaw dropping, fills the view a hand's breadth away,
/// and the view stays locked on it, jolted, for the sting and until the screen goes dark for the card.
/// Everything it touches is set in the scene; the moment follows the timeline's clock, so a pause holds it.
/// </summary>
public sealed class CaughtView : Behaviour
{
    /// <summary>The player: its walker stops, its body turns to the enemy.</summary>
    public SceneObject Player = null!;

    /// <summary>The eyes the view follows (the player's camera target), tipped up or down to the face.</summary>
    public SceneObject Eyes = null!;

    /// <summary>The one who caught the player; it turns to face them.</summary>
    public SceneObject Enemy = null!;

    /// <summary>The enemy's drawn body (no collider under it): carried in towards the eyes for the lunge.</summary>
    public SceneObject? Body;

    /// <summary>The bone of the enemy's head, by its path under the enemy; the view looks at its face.</summary>
    public string HeadBone = "Body/Figure/Hips/Spine/Chest/Neck/Head";

    /// <summary>Where the face is in the head bone's own frame: between the eyes and the mouth, on its front.</summary>
    public Vector3 FaceOffset = new(0f, 0.1f, 0.1f);

    /// <summary>Height of the enemy's face over its feet, when its figure has no head bone to look at.</summary>
    public float FaceHeight = 2.3f;

    /// <summary>How long the view takes to swing onto the face.</summary>
    public float TurnSeconds = 0.25f;

    /// <summary>When the lunge starts and when the face has reached the eyes (seconds into the catch).</summary>
    public float LungeFrom = 0.15f, LungeTo = 0.5f;

    /// <summary>How close the face comes: from the eyes to the face, along the way the enemy faces.</summary>
    public float CloseDistance = 0.2f;

    /// <summary>How far the body may be carried in (or held back) and lowered for the lunge (a catch made from further off falls short).</summary>
    public float MaxReach = 1.6f, MaxDrop = 0.6f;

    /// <summary>What leaves the screen for the moment: the controls, the objective, the captions and lines.</summary>
    public SceneObject[] Hide = Array.Empty<SceneObject>();

    /// <summary>
    /// The held torch: the player pulls it in and turns it up at the face as it comes, so the face is lit
    /// from below in the beam rather than left behind the lens. Its beam starts <see cref="TorchLens"/>
    /// ahead of it, along its facing.
    /// </summary>
    public SceneObject? Torch;

    /// <summary>Where the torch is pulled in to, in the eyes' frame, and how far ahead of it its beam starts.</summary>
    public Vector3 TorchHeld = new(0.15f, -0.25f, -0.12f);
    public float TorchLens = 0.14f;

    private float elapsed;
    private Quaternion bodyFrom, eyesFrom;
    private Transform? head;
    private Vector3 bodyRest;
    private PlayableDirector? clock;
    private Vector3 torchRest;
    private Quaternion torchRestTurn;
    private bool holding; // the body and the torch are this moment's to put back

    protected override void OnEnable()
    {
        elapsed = 0f;
        if (Player.GetComponent<FirstPersonController>() is { } walker) walker.Enabled = false;
        foreach (var shown in Hide) shown?.SetActive(false);
        bodyFrom = Player.Transform.Rotation;
        eyesFrom = Eyes.Transform.LocalRotation;
        head = Enemy.FindChild(HeadBone)?.Transform;
        clock = GetComponentInParent<PlayableDirector>();
        if (Body != null) bodyRest = Body.Transform.LocalPosition;
        if (Torch != null) (torchRest, torchRestTurn) = (Torch.Transform.LocalPosition, Torch.Transform.LocalRotation);
        holding = true;
        // The lunge comes at the player, wherever the enemy was looking when it got close.
        var toPlayer = Player.Transform.Position - Enemy.Transform.Position;
        toPlayer.Y = 0f;
        if (toPlayer.LengthSquared() > 1e-6f)
            Enemy.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY);
    }

    protected override void OnDisable()
    {
        // Switched off without ever having come on (its enemy put away with it), it has nothing to put back.
        if (!holding) return;
        holding = false;
        if (Body != null && Body.IsAlive) Body.Transform.LocalPosition = bodyRest;
        if (Torch != null && Torch.IsAlive) (Torch.Transform.LocalPosition, Torch.Transform.LocalRotation) = (torchRest, torchRestTurn);
    }

    /// <summary>Seconds into the catch: the timeline's own time while it runs, else since this came on.</summary>
    private float Now => clock is { state: PlayState.Playing } || clock is { time: > 0 } ? (float)clock!.time : elapsed;

    protected override void LateUpdate()
    {
        elapsed += Time.DeltaTime;
        float now = Now;
        Lunge(now);
        float t = MathEx.SmoothStep(0f, 1f, TurnSeconds <= 0f ? 1f : now / TurnSeconds);
        var (yaw, pitch) = Facing();
        // The jolt of it reaching the eyes: a shake that dies away over half a second.
        float jolt = MathF.Max(0f, 1f - MathF.Abs(now - LungeTo) / 0.5f) * (now >= LungeTo - 0.1f ? 1f : 0f);
        yaw += jolt * 1.6f * MathF.Sin(now * 71f);
        pitch += jolt * 1.2f * MathF.Sin(now * 53f + 1f);
        Player.Transform.Rotation = Quaternion.Slerp(bodyFrom, MathEx.FromEuler(0f, yaw, 0f), t);
        Eyes.Transform.LocalRotation = Quaternion.Slerp(eyesFrom, MathEx.FromEuler(pitch, 0f, 0f), t);
        HoldUpTheTorch(now);
    }

    private void HoldUpTheTorch(float now)
    {
        if (Torch == null) return;
        float k = MathEx.SmoothStep(0f, 1f, LungeTo <= LungeFrom ? 1f : (now - LungeFrom) / (LungeTo - LungeFrom));
        var torch = Torch.Transform;
        torch.LocalPosition = Vector3.Lerp(torchRest, TorchHeld, k);
        torch.LocalRotation = torchRestTurn;
        var lens = torch.Position + Vector3.Transform(Vector3.UnitZ, torch.Rotation) * TorchLens;
        var toFace = FacePoint() - lens;
        if (toFace.LengthSquared() < 1e-6f) return;
        var aimed = MathEx.LookRotation(Vector3.Normalize(toFace), Vector3.UnitY);
        torch.Rotation = Quaternion.Slerp(torch.Rotation, aimed, k);
    }

    /// <summary>
    /// Carries the drawn body in along the enemy's facing (and down or up towards the eyes' height) so that,
    /// by the end of the lunge, the face is <see cref="CloseDistance"/> from the eyes wherever the catch
    /// began. The clip still moves the figure inside the body, so it writhes and shakes in the view.
    /// </summary>
    private void Lunge(float now)
    {
        if (Body == null || head == null) return;
        var rotation = Enemy.Transform.Rotation;
        var carried = Vector3.Transform(Body.Transform.LocalPosition - bodyRest, rotation);
        var face = head.TransformPoint(FaceOffset) - carried; // where the clip alone puts it
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var gap = Eyes.Transform.Position - face;
        // Caught from close by, the clip's own throw would carry the face past the eyes: then it is held back.
        float reach = Math.Clamp(Vector3.Dot(gap, forward) - CloseDistance, -MaxReach, MaxReach);
        float drop = Math.Clamp(gap.Y, -MaxDrop, MaxDrop * 0.5f);
        float k = MathEx.SmoothStep(0f, 1f, LungeTo <= LungeFrom ? 1f : (now - LungeFrom) / (LungeTo - LungeFrom));
        var world = (forward * reach + Vector3.UnitY * drop) * k;
        Body.Transform.LocalPosition = bodyRest + Vector3.Transform(world, Quaternion.Inverse(rotation));
    }

    /// <summary>The point the view looks at: the enemy's face as it is posed now.</summary>
    public Vector3 FacePoint() =>
        head != null ? head.TransformPoint(FaceOffset) : Enemy.Transform.Position + new Vector3(0f, FaceHeight, 0f);

    /// <summary>The body's yaw and the eyes' pitch (degrees) that look from the eyes at the enemy's face.</summary>
    internal (float Yaw, float Pitch) Facing()
    {
        var d = FacePoint() - Eyes.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathEx.Rad2Deg;
        return (yaw, pitch);
    }
}
