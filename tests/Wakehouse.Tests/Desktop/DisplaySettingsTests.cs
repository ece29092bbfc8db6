/*
 * Runs the real menu and game scenes in a DesktopWorld to check how the picture settings reach the
 * window and the camera. The first test compares what the menu and the house ask of the display
 * and the renderer, counting frames to tell the interface's rate from the backdrop's. The second
 * presses the settings card's steppers and reads the outcome from the display, the camera and the
 * stored preferences.
 */
using Wakehouse.Frontend;

namespace Wakehouse.Tests.Desktop;

public sealed class DisplaySettingsTests
{
    [Fact]
    public void The_window_gets_vsync_with_a_60_cap_by_default_and_the_menu_backdrop_draws_at_half_size_and_30()
    {
        using var w = new DesktopWorld("MainMenu");
        var device = HeadlessRenderDevice.Install(w.Backend);
        var render = w.Runtime.GetSystem<RenderSystem>();
        w.Frames(2);
        // The menu keeps the player's cap; only its house is drawn smaller and thirty times a second.
        Assert.Equal((60, true, 0.5f, 30), (w.Display.FrameCap, w.Display.VSync, w.Display.RenderScale, render.ViewRate));
        // Taken as a baseline, since the counter already holds the views repeated in the frames
        // above.
        long repeated = render.ViewsRepeated;
        int uiFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            // Emptied before each frame, so a count above zero means this frame drew the interface
            // itself.
            device.UI.Clear();
            w.Frames(1);
            if (device.UI.Count > 0) uiFrames++;
        }
        Assert.Equal(60, uiFrames);
        // At 30 views a second, 60 frames draw about 30 views and repeat the other 30; one either
        // way allows for where the count began.
        Assert.InRange(render.ViewsRepeated - repeated, 29, 31);
        w.Runtime.Scenes.LoadNow("Game");
        w.Frames(2);
        Assert.Equal((60, true, 1f, 0), (w.Display.FrameCap, w.Display.VSync, w.Display.RenderScale, render.ViewRate));
        Assert.Equal(DesktopSettings.DefaultFieldOfView, Camera.main!.fieldOfView);
    }

    [Fact]
    public void The_settings_card_steps_the_picture_settings_and_the_window_and_view_follow_at_once()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Frames(2);
        var card = w.Object("/Hud/PausePanel/PauseSettings/Card").GetComponent<SettingsPanel>()!;
        card.Step("FrameCap-");          // 60 → 30
        card.Step("FieldOfView+");       // 66 → 68
        card.Step("RenderScale-");       // 100 → 90
        card.Step("WindowMode-");        // windowed, going round → fullscreen
        card.Step("FrameCap+");
        card.Step("FrameCap+");
        card.Step("FrameCap+");
        card.Step("FrameCap+");
        card.Step("FrameCap+");          // 30 → 60 → 120 → 144 → monitor → off
        Assert.Equal((IDisplay.Uncapped, false), (w.Display.FrameCap, w.Display.VSync));
        Assert.Equal(68, Camera.main!.fieldOfView);
        Assert.Equal(0.9f, w.Display.RenderScale, 3);
        Assert.Equal(WindowMode.Fullscreen, w.Display.WindowMode);
        // From 68 in steps of 2, sixteen presses reach 100; the other fourteen must change
        // nothing.
        for (int i = 0; i < 30; i++) card.Step("FieldOfView+");
        Assert.Equal(100, DesktopSettings.FieldOfView); // no further than 100°
        Assert.All(w.Runtime.Prefs.Ints.Keys.Where(k => k.Contains("fov") || k.Contains("frameCap") || k.Contains("renderScale") || k.Contains("windowMode")),
            k => Assert.StartsWith("desktop.", k, StringComparison.Ordinal));
    }
}
