using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// The HUD's style sheet: every size, margin, colour and font size of the play screen's own elements, in
/// canvas units of the 1280×720 reference. The scene keeps one on the HUD's canvas; <see cref="HudLayout"/>
/// lays the elements out from it, for the mouse, keyboard and pad (small, quiet icons at the edges, each
/// with its key) or for touch (large buttons a thumb can hit). Text sizes are the laid-out sizes: the
/// text-size setting scales them on top, and the boxes round them grow with it.
/// </summary>
public sealed class HudStyle : Behaviour
{
    /// <summary>Sizes for one way of playing.</summary>
    public sealed class Sizes
    {
        /// <summary>From the screen's edges to the corner buttons.</summary>
        public float margin = 20f;
        /// <summary>The hint, map and pause buttons along the top-right edge: their size and the step between them.</summary>
        public float top = 36f;
        public float topStep = 54f;
        /// <summary>The crouch and flashlight buttons: their size, where crouch sits from the bottom-right corner, and where the flashlight sits from crouch.</summary>
        public float side = 36f;
        public Vector2 sideAt = new(-20f, 40f);
        public Vector2 sideStep = new(-54f, 0f);
        /// <summary>Put-away ("✕") beside the item bar: its size and its place from the bar's bottom-left corner.</summary>
        public float deselect = 30f;
        public Vector2 deselectAt = new(562f, 38f);
        /// <summary>The picture inside a button, this far from its edges.</summary>
        public float inset = 4f;
        /// <summary>The plate behind a button's picture.</summary>
        public Color plate = new(0f, 0f, 0f, 0.3f);
        /// <summary>What to press, written under each button (true) or in its corner.</summary>
        public bool keyBelow = true;
        public float keyFont = 12f;
        /// <summary>The size of a key's name written in a button's corner.</summary>
        public Vector2 keyCorner = new(44f, 18f);
        /// <summary>The hint credit by the bulb: its font, the corner of the button it sits at, how far out from it and its box.</summary>
        public float counterFont = 13f;
        public string counterAnchor = "top-right";
        public Vector2 counterAt = new(12f, 5f);
        public float counterSize = 21f;
    }

    public Sizes desk = new();
    public Sizes touch = new()
    {
        margin = 24f,
        top = 72f,
        topStep = 84f,
        side = 84f,
        sideAt = new(-40f, 130f),
        sideStep = new(0f, 102f),
        deselect = 64f,
        deselectAt = new(560f, 10f),
        inset = 7f,
        plate = new(0f, 0f, 0f, 0.35f),
        keyBelow = false,
        keyFont = 13f,
        counterFont = 18f,
        counterAnchor = "bottom-right",
        counterAt = new(4f, -4f),
        counterSize = 30f,
    };

    /// <summary>The objective banner at the top left, the hint line under it and the countdown under both.</summary>
    public Vector2 banner = new(600f, 50f);
    public float bannerMargin = 20f;
    public float lineGap = 6f;
    public float hintLineHeight = 28f;
    public float countdownHeight = 64f;

    /// <summary>The dialogue line above the item bar, and the map's note under the top-right buttons.</summary>
    public Vector2 dialogue = new(840f, 44f);
    public float dialogueAbove = 116f;
    public Vector2 mapHint = new(380f, 34f);

    /// <summary>Colours.</summary>
    public Color text = new(1f, 0.92f, 0.78f, 1f);
    public Color bannerPlate = new(0f, 0f, 0f, 0.5f);
    public Color accent = new(0.75f, 0.1f, 0.06f, 0.9f);
    public Color hintText = new(1f, 0.8f, 0.35f, 1f);
    public Color dialogueText = new(1f, 0.86f, 0.7f, 1f);
    public Color keyText = new(1f, 0.92f, 0.78f, 0.85f);
    /// <summary>The little box behind a key's name under a button; clear draws the name alone.</summary>
    public Color keyBox = new(0f, 0f, 0f, 0.45f);
    public Color counterText = new(1f, 0.85f, 0.35f, 1f);
    public Color countdownText = new(0.95f, 0.18f, 0.1f, 1f);

    /// <summary>Font sizes.</summary>
    public float objectiveFont = 20f;
    public float hintLineFont = 18f;
    public float dialogueFont = 21f;
    public float mapHintFont = 15f;
    public float countdownFont = 44f;

    /// <summary>The sizes for touch play or for the rest.</summary>
    public Sizes For(bool touchPlay) => touchPlay ? touch : desk;
}
