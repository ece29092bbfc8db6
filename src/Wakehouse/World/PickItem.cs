using Wakehouse.Audio;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.World;

/// <summary>
/// An item lying in the house. Its object's name is the item's name everywhere: inventory caption,
/// picture, hint target and the key a lock asks for. The prompt (child 0) shows while anything is near.
/// </summary>
public sealed class PickItem : Behaviour
{
    private GameManager GameManagerScript = null!;

    protected override void Awake()
    {
        GameManagerScript = SceneObject.FindObjectOfType<GameManager>()!;
        SceneObject.GetChild(0).SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => SceneObject.GetChild(0).SetActive(true);

    protected override void OnTriggerExit(Collider other) => SceneObject.GetChild(0).SetActive(false);

    protected override void OnTapped()
    {
        SceneObject.FindObjectOfType<Soundmanager>()!.PlayAudio("pickUpitem");

        // The store-room key is not a guidance target of its own, so its marker is left alone.
        if (Name != "StoreRoom Key")
        {
            var marker = GetComponent<NavigationMarker>();
            if (marker != null) marker.Enabled = false;
            else if (Name == "FlashLight") SceneObject.GetChild(1).GetComponent<NavigationMarker>()!.Enabled = false;
        }

        // Counted even when the inventory is full and the item finds no slot.
        GameManagerScript.ItemPickNumber++;
        Log.Debug(Name);
        GameManagerScript.PickItem(Name);
        GameManagerScript.RemoveRevodedItem(Name);
        SceneObject.Destroy(SceneObject);
    }
}
