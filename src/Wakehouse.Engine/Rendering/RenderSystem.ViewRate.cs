using Wakehouse.Engine.Core;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Rendering;

public sealed partial class RenderSystem
{
    /// <summary>
    /// How many times a second the 3D views are drawn at most (0: every frame). Between two drawings the
    /// device shows the picture it kept of the last one, and the UI is still drawn over it every frame, so
    /// buttons and captions keep the frame rate while a backdrop behind a menu costs a fraction of it.
    /// </summary>
    public int ViewRate { get; set; }

    /// <summary>Unscaled seconds since the views were last drawn, less what was already owed of the next interval.</summary>
    private float sinceViews;

    /// <summary>The next frame draws its views whatever the rate: a new scene must not show the last one's picture.</summary>
    private bool viewsOwed = true;

    /// <summary>How many frames showed the kept picture instead of drawing their views (tests and the benchmark read it).</summary>
    public long ViewsRepeated { get; private set; }

    public override void SceneLoaded(Scene scene) => viewsOwed = true;

    /// <summary>
    /// Whether this frame shows the kept picture of the views instead of drawing them; the device says
    /// whether it still has one that fits the window (a resized window or a new render scale has none).
    /// </summary>
    private bool RepeatViews(IRenderDevice? device)
    {
        bool keep = ViewRate > 0 && device != null;
        if (device != null) device.KeepViews = keep;
        if (!keep)
        {
            viewsOwed = true;
            return false;
        }
        float interval = 1f / ViewRate, dt = Time.UnscaledDeltaTime;
        sinceViews += dt;
        // Half a frame early counts as on time, so frames that jitter round the interval keep to the rate
        // asked for rather than each coming a frame late.
        bool due = viewsOwed || sinceViews + dt * 0.5f >= interval;
        if (!due && device!.ShowKeptViews())
        {
            ViewsRepeated++;
            return true;
        }
        // Late or on time, the next interval starts from here: a long frame never makes the next ones hurry.
        sinceViews = viewsOwed ? 0f : Math.Clamp(sinceViews - interval, 0f, interval * 0.5f);
        viewsOwed = false;
        return false;
    }
}
