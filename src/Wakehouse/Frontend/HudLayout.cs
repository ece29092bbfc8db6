using System.Numerics;
using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Frontend;

/// <summary>
/// Lays the play screen's elements out from the HUD's style sheet (<see cref="HudStyle"/>). Played with the
/// mouse, the keyboard or a pad, the hint, map and pause buttons are small icons along the top-right edge
/// and crouch and the flashlight small icons at the bottom right, each with what to press under it, and
/// put-away sits small beside the item bar. Once the on-screen controls show (after a touch, or always if
/// the settings say so) the same buttons grow to the size a thumb needs, where a thumb finds them. Every
/// button stays where the mouse can click it and its key presses it. Laid out again when the way of
/// playing or the text size changes, and on no other frame.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public HudStyle? Style;

    public SceneObject? HintButton;
    public SceneObject? MapButton;
    public SceneObject? PauseButton;
    public SceneObject? CrouchButton;
    public SceneObject? StandButton;
    /// <summary>The flashlight's place; its on and off buttons are its children.</summary>
    public SceneObject? Flashlight;
    public SceneObject? DeselectButton;

    public SceneObject? Objective;
    public SceneObject? HintLine;
    public SceneObject? Countdown;
    public SceneObject? Dialogue;
    public SceneObject? MapHint;

    private bool laidOut;
    private bool shownTouch;
    private float shownScale;

    /// <summary>Whether the HUD is laid out for touch now.</summary>
    public bool TouchLayout => shownTouch;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (Style == null) return;
        bool touchPlay = FirstPersonInputSystem.ShowControls(Input.Device);
        float scale = Runtime.Require().GetSystem<UISystem>().TextScale;
        if (laidOut && touchPlay == shownTouch && scale == shownScale) return;
        laidOut = true;
        shownTouch = touchPlay;
        shownScale = scale;
        Apply(Style, Style.For(touchPlay), Math.Max(1f, scale));
    }

    private void Apply(HudStyle style, HudStyle.Sizes s, float k)
    {
        float keyHeight = KeyHeight(s, k);

        // Along the top-right edge, from the corner inwards: pause, map, hint.
        for (int i = 0; i < 3; i++)
        {
            var button = i switch { 0 => PauseButton, 1 => MapButton, _ => HintButton };
            Place(button, "top-right", new Vector2(-s.margin - i * s.topStep, -s.margin), s.top);
            StyleButton(style, button, s, s.topStep - 6f, k, keyLeft: i == 2);
        }
        if (HintButton?.FindChild("Counter") is { } counter)
        {
            var label = counter.GetComponent<Text>();
            if (label != null)
            {
                label.fontSize = s.counterFont;
                label.color = style.counterText;
            }
            Place(counter, s.counterAnchor, s.counterAt * k, s.counterSize * k);
        }

        // Crouch (or stand) in the bottom-right corner, the flashlight beside it.
        foreach (var b in new[] { CrouchButton, StandButton })
        {
            Place(b, "bottom-right", s.sideAt, s.side);
            StyleButton(style, b, s, SideKeyWidth(s), k, keyLeft: false);
        }
        if (Flashlight != null)
        {
            Place(Flashlight, "bottom-right", s.sideAt + s.sideStep, s.side);
            foreach (var child in Flashlight.Children)
            {
                Place(child, "stretch", Vector2.Zero, Vector2.Zero);
                StyleButton(style, child, s, SideKeyWidth(s), k, keyLeft: false);
            }
        }

        // Put-away beside the last slot of the item bar.
        Place(DeselectButton, "bottom-left", s.deselectAt, s.deselect);
        StyleButton(style, DeselectButton, s, s.deselect + 16f, k, keyLeft: false);

        // The objective at the top left, what a hint says under it, a countdown under both.
        float bannerHeight = style.banner.Y * k;
        Place(Objective, "top-left", new Vector2(style.bannerMargin, -style.bannerMargin), new Vector2(style.banner.X, bannerHeight));
        if (Objective != null)
        {
            if (Objective.GetComponent<Image>() is { } plate) plate.color = style.bannerPlate;
            if (Objective.FindChild("Accent")?.GetComponent<Image>() is { } accent) accent.color = style.accent;
            if (Objective.FindChild("LevelHintText")?.GetComponent<Text>() is { } text) Font(text, style.objectiveFont, style.text);
        }
        float lineTop = style.bannerMargin + bannerHeight + style.lineGap;
        float hintHeight = style.hintLineHeight * k;
        Place(HintLine, "top-left", new Vector2(style.bannerMargin, -lineTop), new Vector2(style.banner.X, hintHeight));
        Font(HintLine?.GetComponent<Text>(), style.hintLineFont, style.hintText);
        float countdownHeight = style.countdownHeight * k;
        Place(Countdown, "top", new Vector2(0f, -(lineTop + hintHeight + style.lineGap)), new Vector2(countdownHeight * 3f, countdownHeight));
        if (Countdown != null && Countdown.ChildCount > 0)
            Font(Countdown.GetChild(0).GetComponent<Text>(), style.countdownFont, style.countdownText);

        // The dialogue line above the item bar; the map's note under the top-right buttons.
        Place(Dialogue, "bottom", new Vector2(0f, style.dialogueAbove), style.dialogue);
        Font(Dialogue?.GetComponent<Text>(), style.dialogueFont, style.dialogueText);
        float underTop = s.margin + s.top + (s.keyBelow ? keyHeight + 2f : 0f) + style.lineGap;
        Place(MapHint, "top-right", new Vector2(-s.margin, -underTop), style.mapHint with { Y = style.mapHint.Y * k });
        Font(MapHint?.GetComponent<Text>(), style.mapHintFont, style.hintText);
    }

    /// <summary>A button's plate, its pictures inset in it, and what to press under it or in its corner.</summary>
    private static void StyleButton(HudStyle style, SceneObject? button, HudStyle.Sizes s, float keyWidth, float k, bool keyLeft)
    {
        if (button == null) return;
        if (button.GetComponent<Image>() is { } plate) plate.color = s.plate;
        foreach (var o in button.Children)
        {
            if (o.Name == "Key")
            {
                var key = o.GetComponent<Text>();
                float h = KeyHeight(s, k);
                if (s.keyBelow)
                {
                    Place(o, "bottom", new Vector2(0f, -(h + 2f)), new Vector2(keyWidth, h));
                    if (key != null) key.alignment = TextAnchor.MiddleCenter;
                }
                else
                {
                    Place(o, keyLeft ? "bottom-left" : "bottom-right", new Vector2(keyLeft ? 2f : -2f, 2f), s.keyCorner);
                    if (key != null) key.alignment = keyLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
                }
                if (key != null)
                {
                    Font(key, s.keyFont, style.keyText);
                    key.backgroundColor = s.keyBelow ? style.keyBox : Color.Clear;
                }
            }
            else if (o.Name != "Counter" && o.GetComponent<Image>() != null)
            {
                Place(o, "stretch", Vector2.Zero, new Vector2(-2f * s.inset, -2f * s.inset));
            }
        }
    }

    // Names under neighbouring buttons keep a little space between them.
    private static float SideKeyWidth(HudStyle.Sizes s) => Math.Abs(s.sideStep.X) > 0f ? Math.Abs(s.sideStep.X) - 6f : s.side;

    private static float KeyHeight(HudStyle.Sizes s, float k) => MathF.Ceiling(s.keyFont * 1.35f * k);

    private static void Font(Text? label, float size, Color colour)
    {
        if (label == null) return;
        label.fontSize = size;
        label.color = colour;
    }

    private static void Place(SceneObject? o, string anchor, Vector2 offset, float size) => Place(o, anchor, offset, new Vector2(size, size));

    private static void Place(SceneObject? o, string anchor, Vector2 offset, Vector2 size)
    {
        if (o?.GetComponent<RectTransform>() is not { } rect) return;
        rect.anchor = anchor;
        rect.size = size;
        rect.offset = offset;
    }
}
