using Wakehouse.Game;

namespace Wakehouse.World;

/// <summary>
/// The fire that blocks the passage in the basement: the right item puts it out. The flames already in the
/// air burn down, no new ones start, and the body's box collider stops blocking the way; at the end of the
/// put-out the whole fire goes.
/// </summary>
public sealed class DiffuseFirePit : Behaviour
{
    private string Key = "";
    public string Dilog = "";
    private bool Unlocked;
    private bool RemoveKey;
    private ParticleSystem Paricle = null!;
    private GameManager GameManagerScript = null!;

    private SceneObject Body => SceneObject.Parent!;

    protected override void Awake()
    {
        GameManagerScript = SceneObject.FindObjectOfType<GameManager>()!;
        // Always the flames under the body, whatever the scene wired in.
        Paricle = Body.GetChild(1).GetChild(0).GetChild(0).GetComponent<ParticleSystem>()!;
    }

    protected override void OnTapped()
    {
        if (Key != GameManagerScript.ItemInUse && !Unlocked)
        {
            GameManagerScript.DilogHint(Dilog);
            return;
        }

        Log.Debug("Unlocked");
        Unlocked = true;
        Paricle.loop = false;
        Body.GetComponent<BoxCollider>()!.Enabled = false;
        if (RemoveKey) GameManagerScript.RemoveItem(Key);
        // With a put-out clip on the lock, the flames burn down while it plays and its end (bound to
        // UnlockFirePit) takes the whole fire away, logs, glow and lock together; the lock stops taking
        // taps now. Without one the lock simply goes.
        if (GetComponent<Animation>() is { } putOut && putOut.GetClipCount() > 0)
        {
            foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
            putOut.Play();
            return;
        }
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Removes the whole fire pit (the put-out clip's end calls it).</summary>
    public void UnlockFirePit() => SceneObject.Destroy(Body);
}
