
namespace Wakehouse.World;

/// <summary>Keeps an on-screen element over this object, wherever the main camera looks.</summary>
public sealed class FindObjectRe : Behaviour
{
    public RectTransform rectTransform = null!;

    // Not clamped to the screen; the projection's depth goes into z.
    protected override void Update() => rectTransform.position = Camera.main!.WorldToScreenPoint(Transform.Position);
}
