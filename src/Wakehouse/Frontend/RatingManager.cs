using Wakehouse.Platform;

namespace Wakehouse.Frontend;

/// <summary>
/// Decides once, on its first frame, whether to ask for a rating: never after the player said never, and
/// only in the menu scene (build position 1) when the minutes part of the time since the stored moment is
/// five or more. It lives as long as the scene it was created in.
/// </summary>
public sealed class RatingManager : Behaviour
{
    protected override void Start()
    {
        if (Prefs.GetInt("NeverRate") != 0) return;
        if (Prefs.GetInt("GettingFirstInstance") == 0)
        {
            Prefs.SetString("oldDateTime", DeviceClock.ToText(DeviceClock.Now));
            Prefs.SetInt("GettingFirstInstance", 1);
            Prefs.Save();
        }
        // A moment written under another regional format no longer reads back: no prompt until it is rewritten.
        if (!DeviceClock.TryParse(Prefs.GetString("oldDateTime"), out var old)) return;
        var now = DeviceClock.Now;
        var span = now - old;
        // The minutes part, not the total: 1 h 3 min does not qualify, 2 h 10 min does.
        if (SceneManager.GetActiveScene().BuildIndex == 1 && span.Minutes >= 5)
        {
            SceneObject.FindObjectOfType<PopUpManager>()?.showRatingPopup();
            Prefs.SetString("oldDateTime", DeviceClock.ToText(now));
        }
    }
}
