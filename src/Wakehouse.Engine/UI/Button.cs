using Wakehouse.Engine.Core;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.UI;

/// <summary>
/// A clickable element: a press and release over it calls <see cref="onClick"/> (the scene's bindings, then
/// listeners added in code) while it is <see cref="interactable"/>. Its target graphic is tinted for hover,
/// press and the disabled state.
/// </summary>
public sealed class Button : Component
{
    public BindingList onClick = new();

    public bool interactable = true;

    /// <summary>The graphic that is tinted; null means the Image on the button's own object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The picture of the button.</summary>
    public Image? image => targetGraphic as Image ?? GetComponent<Image>();

    internal Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    internal Color CurrentTint =>
        !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    /// <summary>Clicks the button from code, as a player's click would (nothing when not interactable).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnEnable() => Runtime.Require().GetSystem<UISystem>();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
