using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Desktop;

/// <summary>
/// The smaller breaks a player ran into, played on the real scenes with a player's hands: the fire that
/// kept glowing, the focus lost under the map, the caption from the wrong floor, the notice over Quit, the
/// basement's room tone at the start of the later chapters.
/// </summary>
public sealed class HouseEdgesTests
{
    private static readonly Quaternion East = MathEx.FromEuler(0, 90, 0);

    /// <summary>Stands the player (its capsule's centre) at a spot, facing a way, the controller left running.</summary>
    private static void Stand(DesktopWorld w, Vector3 at, Quaternion facing)
    {
        var player = SceneObject.FindWithTag("Player")!;
        player.Transform.Position = at;
        player.Transform.Rotation = facing;
        w.Frames(2);
    }

    /// <summary>A tap on the thing where it shows on screen, as a click or a finger makes it.</summary>
    private static void TapOn(DesktopWorld w, string path)
    {
        var c = w.Object(path).GetComponent<Collider>()!;
        var p = Camera.main!.WorldToScreenPoint((c.BoundsMin + c.BoundsMax) * 0.5f);
        Assert.True(w.Runtime.GetSystem<InputSystem>().TapAt(new Vector2(p.X, p.Y)), $"the tap at {p} did not reach {path}");
        w.Frames(1);
    }

    private static void Hold(DesktopWorld w, string item)
    {
        var game = SceneObject.FindObjectOfType<Wakehouse.Game.GameManager>()!;
        game.PickItem(item);
        int slot = game.Slots.ToList().FindIndex(s => s.Name == item && !s.Avalibile);
        w.Tap(Key.Digit1 + slot);
        Assert.Equal(item, game.ItemInUse);
    }

    [Fact]
    public void Water_puts_the_fire_out_its_flames_burn_down_then_the_whole_fire_and_its_glow_are_gone_and_the_passage_is_free()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 4));
        w.Seconds(2);
        Hold(w, "Water Bucket");
        Stand(w, w.Object("/Waypoints/FirePit").Transform.Position, East);
        var glow = w.Object("/Basement/FirePit/Flames/Embers/Glow").GetComponent<Light>()!;

        TapOn(w, "/Basement/FirePit/Lock");
        w.Seconds(0.5);
        Assert.NotNull(SceneObject.FindWithTag("Fire")); // the last flames are still burning down
        Assert.False(w.Object("/Basement/FirePit").GetComponent<BoxCollider>()!.Enabled);
        w.Seconds(1.5);
        Assert.Null(SceneObject.FindWithTag("Fire"));
        Assert.True(glow.IsDestroyed);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Light>(), l => l.SceneObject.Name == "Glow");

        // On through where the fire was, to the chapter's end.
        SceneObject.FindWithTag("Player")!.GetComponent<FirstPersonInput>()!.MoveInput(new Vector2(0, 1));
        w.Seconds(2.5);
        Assert.True(w.Object("/Hud/ChapterCompletePanel").ActiveSelf);
    }

    [Fact]
    public void Losing_the_focus_under_the_map_the_hint_offer_the_keypad_or_in_a_cabinet_pauses_and_resume_gives_the_panel_back()
    {
        // Chapter 3: the keypad takes presses only in its own chapter.
        using var w = new DesktopWorld("Game", p => { p.SetInt("Checkpiont", 3); p.SetInt("HintNumber", 0); });
        w.Seconds(3);
        var hunt = w.Object("/Enemy/Timelines/Hunt").GetComponent<PlayableDirector>()!;
        hunt.Play();
        var cases = new (string Panel, Action Open, Action Close)[]
        {
            ("/Hud/MapView", () => w.Tap(Key.M), () => w.Tap(Key.M)),
            ("/Hud/RewardedPanel", () => w.Tap(Key.H), () => w.Tap(Key.Escape)),
            ("/Hud/PasswordPanel", () =>
            {
                var pad = w.Object("/Waypoints/Keypad").Transform.Position;
                Stand(w, pad, MathEx.FromEuler(0, 180, 0)); // facing south, the bookcase wall
                TapOn(w, "/Living/BookcaseWall/Keypad");
            }, () => w.Tap(Key.Escape)),
        };
        foreach (var (panel, open, close) in cases)
        {
            open();
            Assert.True(w.Object(panel).ActiveSelf, $"{panel} did not open");
            double before = hunt.time;

            w.Display.IsFocused = false;
            w.Frames(2);
            Assert.True(GamePause.IsPaused, $"{panel}: play went on without the focus");
            Assert.True(w.Object("/Hud/PausePanel").ActiveSelf);
            Assert.False(w.Object(panel).ActiveSelf); // put away under the pause panel
            w.Seconds(5);
            Assert.Equal(before, hunt.time, 3);

            w.Display.IsFocused = true;
            w.Frames(2);
            w.Tap(Key.Escape);
            Assert.False(GamePause.IsPaused);
            Assert.False(w.Object("/Hud/PausePanel").ActiveSelf);
            Assert.True(w.Object(panel).ActiveSelf, $"{panel} did not come back on resume");
            close();
            Assert.False(w.Object(panel).ActiveSelf, $"{panel} did not close");
        }

        // Hidden in a cabinet (the player's own controls off) the game pauses as well.
        Stand(w, w.Object("/Waypoints/StorageCabinet").Transform.Position, MathEx.FromEuler(0, 180, 0));
        TapOn(w, "/Storage/StorageCabinet/HideIn");
        Assert.Null(SceneObject.FindWithTag("Player"));
        w.Display.IsFocused = false;
        w.Frames(2);
        Assert.True(GamePause.IsPaused, "hidden in the cabinet, play went on without the focus");
        w.Display.IsFocused = true;
        w.Frames(2);
        w.Tap(Key.Escape);
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void Boards_broken_at_the_foot_of_the_stairs_are_heard_from_the_hallway_as_on_this_floor()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 3));
        w.Seconds(2);
        Hold(w, "Axe");
        // In the hallway, a pace south of the boards, facing them (north).
        Stand(w, new Vector3(7, 5, 8.3f), Quaternion.Identity);
        TapOn(w, "/Hallway/WoodPlank/Lock");
        Assert.Equal("[glass shatters] — ahead", w.Object("/Hud/Captions").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_safe_opened_in_chapter_3_ends_the_chapter_without_typing_chapter_4s_objective_behind_the_panel()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 3));
        w.Seconds(2);
        Hold(w, "SafeKey");
        Stand(w, w.Object("/Waypoints/Stuff_Lambert01_0.001").Transform.Position, East);
        TapOn(w, "/Upper/Stuff_Lambert01_0.001/Lock");
        Assert.True(w.Object("/Hud/ChapterCompletePanel").ActiveSelf);
        w.Seconds(3);
        Assert.DoesNotContain("water", w.Object("/Hud/LevelHint/LevelHintText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_notice_over_the_main_menu_lets_the_click_through_to_quit()
    {
        using var w = new DesktopWorld("MainMenu");
        w.Seconds(1.5);
        ScreenNotice.Show("Another copy of Wakehouse is running; this one plays on without saving.", 15f);
        w.Frames(1);
        var quit = w.Object("/Menu/MainMenuPanel/Quit").GetComponent<RectTransform>()!.PixelRect;
        var band = w.Object(ScreenNotice.ObjectName + "/Band").GetComponent<RectTransform>()!.PixelRect;
        Assert.True(band.Contains(quit.center), "the notice no longer lies over Quit: the test shows nothing");

        w.Click(quit.center);
        Assert.True(w.Object("/PopUpManager/PopUp").ActiveInHierarchy, "the quit popup did not open");
        Assert.NotNull(ScreenNotice.Current);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void The_later_chapters_open_with_their_own_floors_room_tone_not_the_basements(int chapter, int floor)
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", chapter));
        var ambience = SceneObject.FindObjectOfType<Ambience>()!;
        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            Assert.False(ambience.Tones[0].isPlaying, $"chapter {chapter}, frame {i}: the basement's tone plays");
        }
        Assert.Equal(floor, ambience.Current);
        Assert.Equal(ambience.Tones[floor].volume, floor == 2 ? 0.35f : 0.3f, 3); // there at full, not faded in
    }
}
