using Wakehouse.Frontend;

namespace Wakehouse.Tests.Desktop;

/// <summary>The window row of the settings card: the three modes, and with several monitors the monitor too.</summary>
public sealed class WindowChoiceTests
{
    [Fact]
    public void With_several_monitors_the_window_row_steps_through_each_monitors_borderless_and_fullscreen()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Display.Monitors = ["DELL U2415", ""];
        w.Frames(2);
        var card = w.Object("/Hud/PausePanel/PauseSettings/Card").GetComponent<SettingsPanel>()!;

        var seen = new List<(string, WindowMode, int)>();
        for (int i = 0; i < 5; i++)
        {
            card.Step("WindowMode+");
            seen.Add((DesktopSettings.WindowChoices()[DesktopSettings.WindowChoice].Label, w.Display.WindowMode, w.Display.Monitor));
        }

        Assert.Equal(new[]
        {
            ("Borderless — 1: DELL U2415", WindowMode.Borderless, 0),
            ("Fullscreen — 1: DELL U2415", WindowMode.Fullscreen, 0),
            ("Borderless — 2", WindowMode.Borderless, 1),
            ("Fullscreen — 2", WindowMode.Fullscreen, 1),
            ("Windowed", WindowMode.Windowed, 1),
        }, seen);
        card.Step("WindowMode-"); // round the other way: the last monitor's fullscreen
        Assert.Equal((WindowMode.Fullscreen, 1), (w.Display.WindowMode, w.Display.Monitor));
        Assert.Equal(1, w.Runtime.Prefs.GetInt(DesktopSettings.MonitorKey));

        // The second monitor unplugged: the stored fullscreen is on the one there is.
        w.Display.Monitors = ["DELL U2415"];
        Assert.Equal("Fullscreen", DesktopSettings.WindowChoices()[DesktopSettings.WindowChoice].Label);
    }
}
