using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.Tests.Desktop;
using Wakehouse.World;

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

    [Fact]
    public void A_catch_turns_the_eyes_onto_the_lunge_holds_then_its_card_waits_and_try_again_plays_the_chapter_again()
    {
        using var w = new DesktopWorld("Game", p => { Progress(p, 2); p.SetInt("Checkpiont", 2); });
        w.Seconds(3);
        var player = w.Object("/Player");
        var enemy = w.Object("/Enemy");
        // The enemy comes up behind the player: the catch is its to start.
        var behind = player.Transform.Position - Vector3.Transform(Vector3.UnitZ, player.Transform.Rotation) * 1.2f;
        enemy.GetComponent<Rigidbody>()!.position = behind with { Y = player.Transform.Position.Y - 1f };
        enemy.Transform.Position = behind with { Y = player.Transform.Position.Y - 1f };
        w.Frames(3);
        Assert.True(w.Object("/Enemy/Timelines/Catch/Eyes").ActiveSelf);
        Assert.False(player.GetComponent<FirstPersonController>()!.Enabled);
        Assert.False(w.Object("/Hud/Controls").ActiveSelf);
        w.Seconds(0.4);
        var eyes = w.Object("/Player/VistrelCameraTarget").Transform;
        var look = Vector3.Transform(Vector3.UnitZ, eyes.Rotation);
        var toFace = Vector3.Normalize(enemy.Transform.Position + new Vector3(0, 1.75f, 0) - eyes.Position);
        Assert.True(Vector3.Dot(look, toFace) > 0.97f, $"the eyes look {look}, the face is {toFace}");
        Assert.True(w.Object("/Enemy/Body/Scream").ActiveSelf);

        // The hold: no card yet, the screen dark.
        w.Seconds(0.8);
        Assert.True(w.Object("/Hud/CatchHold").ActiveSelf);
        Assert.False(w.Object("/Hud/DeadPanel").ActiveSelf);
        w.Seconds(1.2);
        Assert.True(w.Object("/Hud/DeadPanel").ActiveSelf);

        // The card waits for the player, however long they read it.
        w.Seconds(10);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Press(w, "/Hud/DeadPanel/TryAgainButton");
        Assert.Equal("GameLoading", SceneFade.Current?.SceneName);
        w.Seconds(1);
        Assert.Equal("GameLoading", SceneManager.GetActiveScene().Name);
        w.Seconds(6);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, w.Runtime.Prefs.GetInt("Checkpiont"));
        Assert.False(w.Object("/Hud/DeadPanel").ActiveSelf);
    }
}
