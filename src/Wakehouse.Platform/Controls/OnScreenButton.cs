using System.Numerics;

namespace Wakehouse.Platform;

public enum OnScreenAction { Jump, Sprint }

/// <summary>A held button: jump or sprint while the finger is on it.</summary>
public sealed class OnScreenButton : OnScreenControl
{
    public OnScreenAction action;

    protected override void Pressed(Vector2 position) => Set(true);
    /// <summary>
    /// A finger that slides off the rectangle still holds the button, until Released runs.
    /// </summary>
    protected override void Dragged(Vector2 position) { }
    protected override void Released() => Set(false);

    private void Set(bool down)
    {
        var t = Target;
        if (t == null) return;
        if (action == OnScreenAction.Jump) t.JumpInput(down);
        else t.SprintInput(down);
    }
}
