using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.UI;

/// <summary>Something a canvas draws. It is drawn, and can take the pointer, while enabled and its object active.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Takes the pointer: a tap on it goes to the UI, not to the world behind it.</summary>
    public bool raycastTarget = true;

    /// <summary>The button tint (hover, pressed, disabled) multiplies the colour while drawing; the colour itself stays.</summary>
    internal Color Tint = Color.White;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    protected internal override void OnEnable() => Runtime.Require().GetSystem<UISystem>();
}
