using Wakehouse.Ads;
using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// The game's one popup, alive for the whole run: a heading, a message and six buttons, filled as a plain
/// message, the quit confirmation or the rating request. At the start of the run it also brings up the
/// privacy-policy panel (its object's first child) until the player accepts the policy, and creates the
/// rating scheduler.
/// </summary>
public sealed class PopUpManager : Behaviour
{
    public static PopUpManager? instance => FirstCopy.Of<PopUpManager>();
    private SceneObject popUpCanvas = null!;
    private Text popUpHeadingText = null!;
    private Text popUpMessageText = null!;
    private Image okButton = null!;
    private Image appQuitYesButton = null!;
    private Image appQuitNoButton = null!;
    private Image rateYesButton = null!;
    private Image rateLaterButton = null!;
    private Image rateNeverButton = null!;

    protected override void Awake()
    {
        // A later scene's copy goes at once, before anything sees it.
        FirstCopy.Keep(this, FirstCopy.Leaving.AtOnce);
    }

    protected override void Start()
    {
        Prefs.SetInt("userEnter", 0);
        Prefs.Save();
        if (Prefs.GetInt("PolicyAccepted") == 0)
        {
            Prefs.SetInt("userEnter", 1);
            Prefs.Save();
            Invoke("ShowAlert", 1f);
        }
        Resources.Load<Prefab>("RatingManager")?.Instantiate();
    }

    protected override void OnDestroy()
    {
        FirstCopy.Forget(this);
    }

    /// <summary>The popup or the privacy-policy panel is up, waiting for an answer.</summary>
    public bool IsShowing => popUpCanvas.ActiveInHierarchy || SceneObject.ChildCount > 0 && SceneObject.GetChild(0).ActiveInHierarchy;

    // ---- filling the popup ----

    public void DisplayPopUp(string Heading, string Message) =>
        Fill(Heading, Message, ok: true, quit: false, rate: false);

    public void displayApplicationQuitPopup() =>
        Fill("Alert", "Are you sure you want to quit this game?", ok: false, quit: true, rate: false);

    public void showRatingPopup() =>
        Fill("RATE THIS GAME", "How do you like this game? Help others by rating it on the AppStore", ok: false, quit: false, rate: true);

    private void Fill(string heading, string message, bool ok, bool quit, bool rate)
    {
        popUpHeadingText.text = heading;
        popUpMessageText.text = message;
        okButton.SceneObject.SetActive(ok);
        appQuitYesButton.SceneObject.SetActive(quit);
        appQuitNoButton.SceneObject.SetActive(quit);
        rateYesButton.SceneObject.SetActive(rate);
        rateLaterButton.SceneObject.SetActive(rate);
        rateNeverButton.SceneObject.SetActive(rate);
        popUpCanvas.SetActive(true);
    }

    // ---- the buttons ----

    public void OKPressed() => popUpCanvas.SetActive(false);

    public void quitGame() => Runtime.Require().Quit();

    public void RatingYesPressed()
    {
        AdController.Instance.RateUs();
        popUpCanvas.SetActive(false);
    }

    public void RatingNeverPressed()
    {
        Prefs.SetInt("NeverRate", 1);
        Prefs.Save();
        popUpCanvas.SetActive(false);
    }

    // ---- the privacy-policy panel ----

    private void ShowAlert() => SceneObject.GetChild(0).SetActive(true);

    public void ButtonMethods(string MethodName)
    {
        switch (MethodName)
        {
            case "AcceptPolicy":
                Prefs.SetInt("PolicyAccepted", 1);
                Prefs.Save();
                SceneObject.GetChild(0).SetActive(false);
                break;
            case "ClosePolicyPanel":
                SceneObject.GetChild(0).SetActive(false);
                break;
            case "ShowPrivacyPolicy":
                if (AdController.Instance.OpenPrivacyPolicy())
                {
                    SceneObject.GetChild(0).SetActive(false);
                    break;
                }
                // No browser came up: the player is told, and the card stays to be accepted.
                var address = AdController.Instance.PrivacyPolicyAddress;
                ScreenNotice.Show(string.IsNullOrEmpty(address)
                    ? "Could not open the privacy policy page."
                    : $"Could not open the privacy policy page. It is at {address}");
                break;
        }
    }
}
