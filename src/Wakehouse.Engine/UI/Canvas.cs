using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.UI;

/// <summary>
/// The root of a screen overlay. Its elements are laid out in canvas units on a screen of
/// <see cref="referenceResolution"/> and scaled to the real window, blending between matching the
/// width (0) and the height (1), so a HUD made for 1280×720 keeps its proportions on any window.
/// Canvases draw over the 3D view in <see cref="sortingOrder"/>, then hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    private List<Canvas>? registeredIn;

    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;

    /// <summary>The current runtime's live canvases (its UI system keeps them).</summary>
    public static IReadOnlyList<Canvas> All => Runtime.Current?.FindSystem<UISystem>()?.Canvases ?? (IReadOnlyList<Canvas>)Array.Empty<Canvas>();

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor
    {
        get
        {
            var s = Camera.ScreenSize;
            float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(s.X / rw), logH = MathF.Log2(s.Y / rh);
            return MathF.Pow(2f, logW + (logH - logW) * m);
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var s = Camera.ScreenSize;
            float k = scaleFactor;
            return new Rect(0, 0, s.X / k, s.Y / k);
        }
    }

    /// <summary>A canvas under another canvas is just part of it.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    protected internal override void OnEnable()
    {
        (registeredIn = Runtime.Require().GetSystem<UISystem>().Canvases).Add(this);
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}
