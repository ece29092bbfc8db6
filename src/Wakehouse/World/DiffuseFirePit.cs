using Wakehouse.Engine;
using Wakehouse.Game;

namespace Wakehouse.World;

/// <summary>
/// The fire that blocks the passage in the basement: the right item puts it out. The flames already in the
/// air burn down, no new ones start, and the body's box collider stops blocking the way.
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

        Log.Info("Unlocked");
        Unlocked = true;
        Paricle.loop = false;
        Body.GetComponent<BoxCollider>()!.Enabled = false;
        if (RemoveKey) GameManagerScript.RemoveItem(Key);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Removes the whole fire pit; bound in the scene.</summary>
    public void UnlockFirePit() => SceneObject.Destroy(Body);
}
