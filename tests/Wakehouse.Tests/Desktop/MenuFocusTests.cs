/*
 * Walks the main menu's focus by key presses alone and compares the object paths it lands on,
 * first down to Settings and then through the opened card. Each press depends on where the last
 * one left the focus, so their order matters.
 */
using Wakehouse.Desktop;

namespace Wakehouse.Tests.Desktop;

/// <summary>Focus navigation on the real main menu with the arrow keys.</summary>
public sealed class MenuFocusTests
{
    private static string PathOf(SceneObject o) => o.Parent == null ? "/" + o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Fact]
    public void Arrows_right_after_settings_opens_walk_its_rows_and_a_press_with_nothing_that_way_stays_put()
    {
        using var w = new DesktopWorld("MainMenu");
        w.Seconds(1);
        var focus = w.Runtime.GetSystem<MenuFocus>();
        string? Focused() => focus.Focused is { } b ? PathOf(b.SceneObject) : null;
        // One frame down and one frame up, so that pressing the same key again counts as a new
        // press.
        void Press(Key key)
        {
            w.Input.SetKey(key, true);
            w.Frames(1);
            w.Input.SetKey(key, false);
            w.Frames(1);
        }

        Press(Key.DownArrow);
        Press(Key.DownArrow);
        Assert.Equal("/Menu/MainMenuPanel/Settings", Focused());
        Press(Key.Enter);
        Assert.True(w.Object("/Menu/SettingPannel").ActiveSelf);

        // The focus is noted after each press, so the comparison covers the whole route and not
        // just its end.
        var seen = new List<string?>();
        foreach (var key in new[] { Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.RightArrow, Key.DownArrow })
        {
            Press(key);
            seen.Add(Focused());
        }
        Assert.Equal(new[]
        {
            "/Menu/SettingPannel/Card/Close",
            "/Menu/SettingPannel/Card/General/Master/More",
            "/Menu/SettingPannel/Card/General/MusicVolume/More",
            "/Menu/SettingPannel/Card/General/MusicVolume/More", // nothing to the right: not back up to the cross
            "/Menu/SettingPannel/Card/General/Effects/More",
        }, seen);
    }
}
