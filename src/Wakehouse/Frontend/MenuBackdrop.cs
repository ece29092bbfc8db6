
namespace Wakehouse.Frontend;

/// <summary>
/// A scene whose house is only a backdrop behind a menu asks for less of the machine: it is drawn at no
/// more than <see cref="maxRenderScale"/> percent of the window and <see cref="maxFrameRate"/> frames a
/// second, whatever the player's own settings allow (which the next scene gets back). A slow drift behind
/// a dark vignette loses nothing by it; on a software rasteriser it is most of the menu's cost.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public int maxRenderScale = 50;
    public int maxFrameRate = 30;
}
