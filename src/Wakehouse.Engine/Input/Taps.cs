using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// Taps on the world: a finger (or the left mouse button) pressed and released over the same solid
/// collider, with no UI element under the pointer at either end, calls <see cref="Component.OnTapped"/> on
/// every live component of that collider's object. The ray starts at the main camera, which shows the
/// live view. Trigger volumes and the "Ignore Raycast" layer are passed through.
/// </summary>
public static class Taps
{
    /// <summary>Set by the UI system: whether a UI element takes the pointer at this pixel, so the world never sees it.</summary>
    public static Func<Vector2, bool>? IsPointerOverUI { get; set; }

    /// <summary>Layers a tap can hit.</summary>
    public static int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>The solid collider under a screen pixel, seen from the main camera, or null.</summary>
    public static Collider? ColliderAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask, QueryTriggerInteraction.Ignore) ? hit.collider : null;
    }

    internal static bool OverUI(Vector2 screen)
    {
        var f = IsPointerOverUI;
        if (f == null) return false;
        try { return f(screen); }
        catch (Exception e)
        {
            Log.Error($"the UI's pointer test failed: {e}");
            return false;
        }
    }
}
