using Wakehouse.Game;

namespace Wakehouse.World;

/// <summary>
/// The volume at a chapter's end. The game manager does the rest (panel, stored progress, advert); it
/// ignores the number, which is passed along for whoever reads the call.
/// </summary>
public sealed class ChapterComplete : Behaviour
{
    private int ChapterNo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "PlayerCap") SceneObject.FindObjectOfType<GameManager>()!.ChapterComplete(ChapterNo);
    }
}
