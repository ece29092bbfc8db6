using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.World;

/// <summary>
/// A floor map lying in the house: picking it up switches the map control to its available look and
/// shows the map hint.
/// </summary>
public sealed class Findingmap : Behaviour
{
    private SceneObject ActivateMap = null!;
    private SceneObject Hint = null!;

    protected override void OnTriggerEnter(Collider other) => SceneObject.GetChild(0).SetActive(true);

    protected override void OnTriggerExit(Collider other) => SceneObject.GetChild(0).SetActive(false);

    protected override void OnTapped()
    {
        Hint.SetActive(true);
        GetComponent<NavigationMarker>()!.Enabled = false;
        ActivateMap.GetChild(0).SetActive(true);
        ActivateMap.GetChild(1).SetActive(false);
        SceneObject.FindObjectOfType<GameManager>()!.RemoveRevodedItem(Name);
        SceneObject.Destroy(SceneObject);
    }
}
