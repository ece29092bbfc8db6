using System.Numerics;
using Wakehouse.Engine;
using Wakehouse.Game;
using Wakehouse.Tests.Desktop;

namespace Wakehouse.Tests.Guide;

/// <summary>
/// Play that leads the player, met as a player meets it on the real scenes: the chapter picker's shown pick
/// is the pick, and a catch ends on a card whose Try Again plays the chapter again.
/// </summary>
public sealed class GuideTests
{
    private static void Progress(PreferenceStore p, int reached)
    {
        p.SetInt("done114", 12345);
        p.SetInt("Selected", reached);
        p.SetInt("Checkpiont", 1);
        for (int n = 1; n <= 30; n++) p.SetInt("lock" + n, n <= reached ? 0 : 1);
    }

    private static void Press(DesktopWorld w, string path)
    {
        var r = w.Object(path).GetComponent<RectTransform>()!.PixelRect;
        w.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    [Fact]
    public void The_picker_opens_on_the_reached_chapter_with_start_live_on_every_visit()
    {
        using var w = new DesktopWorld("MainMenu", p => Progress(p, 3));
        w.Seconds(1.5);
        var start = w.Object("/Menu/SelectionPanel/Play").GetComponent<Button>()!;
        bool Framed(int n) => w.Object($"/Menu/SelectionPanel/Chapters/Chapter{n}/Picked").ActiveSelf;
        for (int visit = 0; visit < 2; visit++)
        {
            Press(w, "/Menu/MainMenuPanel/Chapters");
            Assert.True(start.interactable, $"visit {visit}");
            Assert.Equal(3, w.Runtime.Prefs.GetInt("Checkpiont"));
            Assert.Equal(new[] { false, false, true, false, false }, Enumerable.Range(1, 5).Select(Framed));

            Press(w, "/Menu/SelectionPanel/Chapters/Chapter1");
            Assert.Equal(1, w.Runtime.Prefs.GetInt("Checkpiont"));
            Assert.Equal(new[] { true, false, false, false, false }, Enumerable.Range(1, 5).Select(Framed));
            w.Tap(Key.Escape);
            Assert.False(w.Object("/Menu/SelectionPanel").ActiveSelf);
        }
    }
}
