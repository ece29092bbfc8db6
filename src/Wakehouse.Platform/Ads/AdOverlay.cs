using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Platform.Ads;

/// <summary>
/// Draws the ad on screen over everything but the scene fade: a dimmed view, the "Advertisement" card
/// with its chapter or tip, the countdown, and the controls the card allows at the moment (close, or skip
/// and complete for a rewarded video). It survives scene loads and goes when the card ends. Like a desktop
/// game's modal it has a way out for the keys and the gamepad: <see cref="WayOut"/> is what the back key
/// presses and where the focus goes once it is there.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Just under the scene fade, over popups and the HUD.</summary>
    public const int SortingOrder = 29000;

    private AdPresentation ad = null!;
    private Text countdown = null!;
    private Button close = null!, skip = null!, complete = null!;

    /// <summary>The overlay on screen, or null.</summary>
    public static AdOverlay? Current => current is { IsDestroyed: false } o && !o.ad.HasEnded ? o : null;
    private static AdOverlay? current
    {
        get => Runtime.Current?.Services.Get<OnScreen>().Overlay;
        set => Runtime.Require().Services.Get<OnScreen>().Overlay = value;
    }

    // The overlay this runtime shows.
    private sealed class OnScreen : RuntimeService
    {
        public AdOverlay? Overlay;
    }

    /// <summary>The card itself: pressing it is a click on the advert.</summary>
    public Button Card { get; private set; } = null!;

    /// <summary>The control the card offers now (close, skip or claim the reward); null while an interstitial counts down.</summary>
    public Button? WayOut =>
        close.SceneObject.ActiveSelf ? close : skip.SceneObject.ActiveSelf ? skip : complete.SceneObject.ActiveSelf ? complete : null;

    /// <summary>Builds the overlay for <paramref name="presentation"/>.</summary>
    public static AdOverlay Open(AdPresentation presentation)
    {
        var root = new SceneObject("Ad overlay");
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.85f); // the dimmed, blocked view

        var card = Element("Card", root, "center", new Vector2(720, 420), Vector2.Zero);
        card.AddComponent<Image>().color = new Color(0.09f, 0.08f, 0.07f, 1f);
        Label("Advertisement", card, "Advertisement", 20, new Vector2(0, -16), "stretch-top", TextAnchor.UpperCenter, new Color(0.7f, 0.58f, 0.43f, 1f));
        Label("Headline", card, presentation.Card.Headline, 34, new Vector2(0, -70), "stretch-top", TextAnchor.UpperCenter, Color.White);
        Label("Body", card, presentation.Card.Body, 24, new Vector2(0, -150), "stretch-top", TextAnchor.UpperCenter, new Color(0.85f, 0.85f, 0.85f, 1f));

        var overlay = root.AddComponent<AdOverlay>();
        overlay.ad = presentation;
        overlay.countdown = Label("Countdown", card, "", 22, new Vector2(-24, 24), "bottom-left", TextAnchor.LowerLeft, Color.White);
        overlay.countdown.rectTransform!.anchor = "bottom-left";
        overlay.countdown.rectTransform.offset = new Vector2(24, 24);
        overlay.countdown.rectTransform.size = new Vector2(320, 40);
        overlay.close = Control("Close", card, "Close ✕", new Vector2(-24, 24), presentation.Close);
        overlay.skip = Control("Skip", card, "Skip", new Vector2(-24, 24), () => presentation.Skip());
        overlay.complete = Control("Complete", card, "Claim reward", new Vector2(-24, 24), () => presentation.Complete());
        overlay.Card = card.AddComponent<Button>();
        overlay.Card.onClick.AddListener(presentation.Click);
        overlay.Refresh();
        current = overlay;
        return overlay;
    }

    private static SceneObject Element(string name, SceneObject parent, string anchor, Vector2 size, Vector2 offset) =>
        RectTransform.CreateElement(name, parent, anchor, size, offset);

    private static Text Label(string name, SceneObject parent, string text, float size, Vector2 offset, string anchor, TextAnchor align, Color color)
    {
        var o = Element(name, parent, anchor, new Vector2(-48, size * 3), offset);
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = align;
        label.color = color;
        return label;
    }

    private static Button Control(string name, SceneObject parent, string caption, Vector2 offset, Func<bool> press)
    {
        var o = Element(name, parent, "bottom-right", new Vector2(200, 56), offset);
        o.AddComponent<Image>().color = new Color(0.55f, 0.12f, 0.1f, 1f);
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(() => press());
        var text = Element("Label", o, "stretch", Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        text.text = caption;
        text.fontSize = 24;
        text.alignment = TextAnchor.MiddleCenter;
        return button;
    }

    protected override void Update()
    {
        if (ad.HasEnded)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    private void Refresh()
    {
        countdown.text = ad.CountdownOver
            ? (ad.IsRewarded ? "Reward earned" : "")
            : (ad.IsRewarded ? $"Reward in {ad.CountdownSeconds} s" : $"Close in {ad.CountdownSeconds} s");
        close.SceneObject.SetActive(ad.CanClose);
        skip.SceneObject.SetActive(ad.CanSkip);
        complete.SceneObject.SetActive(ad.CanComplete);
    }
}
