using Wakehouse.Audio;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.World;

/// <summary>
/// A glass pane or wooden boards broken once with the right item: the body's intact model (child 1) gives
/// way to the broken one (child 2). Breaking glass is loud enough to bring the enemy to the storage room.
/// </summary>
public sealed class BreakeItem : Behaviour
{
    private string Key = "";
    public string Dilog = "";
    public string IemName = "";
    private bool Unlocked;
    private bool IsOpend;
    private bool RemoveKey;
    private GameManager GameManagerScript = null!;

    private SceneObject Body => SceneObject.Parent!;

    protected override void Awake() => GameManagerScript = SceneObject.FindObjectOfType<GameManager>()!;

    protected override void OnTapped()
    {
        if (Key != GameManagerScript.ItemInUse && !Unlocked)
        {
            GameManagerScript.DilogHint(Dilog);
            return;
        }

        Log.Debug("Unlocked");
        Unlocked = true;

        GetComponent<MeshRenderer>()!.material!.mainTexture = Resources.Load<Texture>("ItemsImage/Unlocked");
        GameManagerScript.RemoveRevodedItem(Body.Name);

        IsOpend = false;
        // Hiding the lock is what makes the break single-use: nothing is left to tap.
        SceneObject.SetActive(false);
        Body.GetChild(1).SetActive(false);
        Body.GetChild(2).SetActive(true);

        if (IemName == "Glass")
        {
            Body.GetComponent<NavigationMarker>()!.Enabled = false;
            SceneObject.FindObjectOfType<Soundmanager>()!.PlayAudio("GlassBreak", Body);
            // Heard by nobody in a practice run.
            SceneObject.FindObjectOfType<EnemyAi>()?.FindStorageRoom();
        }
        else if (IemName == "Wood")
        {
            Body.GetComponent<NavigationMarker>()!.Enabled = false;
            SceneObject.FindObjectOfType<Soundmanager>()!.PlayAudio("GlassBreak", Body);
        }

        HouseNoise.Make(Body.Transform.Position, HouseNoise.Break);
        if (RemoveKey) GameManagerScript.RemoveItem(Key);
    }
}
