using System.Numerics;
using Wakehouse.Controls;

namespace Wakehouse.Effects;

/// <summary>
/// The moment of a catch seen from the player's eyes. The catch's timeline switches this on as the enemy
/// lunges: the player stops where they stand, the HUD's controls and texts go away, the enemy turns on the
/// player and the view swings onto its face in a quarter of a second and stays there for the sting and the
/// hold, until the card of the catch comes up. Everything it touches is set in the scene.
/// </summary>
public sealed class CaughtView : Behaviour
{
    /// <summary>The player: its walker stops, its body turns to the enemy.</summary>
    public SceneObject Player = null!;

    /// <summary>The eyes the view follows (the player's camera target), tipped up or down to the face.</summary>
    public SceneObject Eyes = null!;

    /// <summary>The one who caught the player; it turns to face them.</summary>
    public SceneObject Enemy = null!;

    /// <summary>Height of the enemy's face over its feet.</summary>
    public float FaceHeight = 2.3f;

    /// <summary>How long the view takes to swing onto the face.</summary>
    public float TurnSeconds = 0.25f;

    /// <summary>What leaves the screen for the moment: the controls, the objective, the captions and lines.</summary>
    public SceneObject[] Hide = Array.Empty<SceneObject>();

    private float elapsed;
    private Quaternion bodyFrom, eyesFrom;

    protected override void OnEnable()
    {
        elapsed = 0f;
        if (Player.GetComponent<FirstPersonController>() is { } walker) walker.Enabled = false;
        foreach (var shown in Hide) shown?.SetActive(false);
        bodyFrom = Player.Transform.Rotation;
        eyesFrom = Eyes.Transform.LocalRotation;
        // The lunge comes at the player, wherever the enemy was looking when it got close.
        var toPlayer = Player.Transform.Position - Enemy.Transform.Position;
        toPlayer.Y = 0f;
        if (toPlayer.LengthSquared() > 1e-6f)
            Enemy.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        elapsed += Time.DeltaTime;
        float t = MathEx.SmoothStep(0f, 1f, TurnSeconds <= 0f ? 1f : elapsed / TurnSeconds);
        var (yaw, pitch) = Facing();
        Player.Transform.Rotation = Quaternion.Slerp(bodyFrom, MathEx.FromEuler(0f, yaw, 0f), t);
        Eyes.Transform.LocalRotation = Quaternion.Slerp(eyesFrom, MathEx.FromEuler(pitch, 0f, 0f), t);
    }

    /// <summary>The body's yaw and the eyes' pitch (degrees) that look from the eyes at the enemy's face.</summary>
    internal (float Yaw, float Pitch) Facing()
    {
        var face = Enemy.Transform.Position + new Vector3(0f, FaceHeight, 0f);
        var d = face - Eyes.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathEx.Rad2Deg;
        return (yaw, pitch);
    }
}
