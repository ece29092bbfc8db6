
namespace Wakehouse.Frontend;

/// <summary>
/// A scene whose house is only a backdrop behind a menu asks for less of the machine: the house is drawn
/// at no more than <see cref="maxRenderScale"/> percent of the window and <see cref="maxFrameRate"/> times
/// a second, whatever the player's own settings allow (which the next scene gets back), and kept as a
/// picture between. The menu over it is drawn, and answers input, every frame at the player's frame cap.
/// A slow drift behind a dark vignette loses nothing by it; on a software rasteriser it is most of the
/// menu's cost.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public int maxRenderScale = 50;
    public int maxFrameRate = 30;
}
