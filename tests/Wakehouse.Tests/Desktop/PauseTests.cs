/*
 * Plays the Game scene into a pause and checks what stands still, what goes on and what comes
 * back. The tests pause by Escape, by P or by losing the window's focus, then let the world run on
 * and compare readings taken before and after. The long test needs the hunt, the countdown and a
 * delayed call all under way before it pauses, or standing still would prove nothing. The others
 * cover repeated focus loss, leaving for the menu, and which sounds the pause holds.
 */
using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.World;

namespace Wakehouse.Tests.Desktop;

/// <summary>The pause panel stops play: the hunt, its timeline, the countdown and delayed calls stand still behind it.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// Counts its own delayed calls, so a test can tell a call that came late from one that came
    /// twice or not at all.
    /// </summary>
    private sealed class Bell : Behaviour
    {
        public int Rung;
        private void Ring() => Rung++;
    }

    /// <summary>
    /// Gathers the four readings in one tuple, which compares by value: a single equality check
    /// fails if any of them moved at all.
    /// </summary>
    private static (Vector3 Enemy, double Hunt, string Countdown, int Rung) Snapshot(EnemyAi enemy, PlayableDirector hunt, Text countdown, Bell bell) =>
        (enemy.Transform.Position, hunt.time, countdown.text, bell.Rung);

    [Fact]
    public void Escape_stops_the_hunt_the_countdown_and_delayed_calls_for_ten_seconds_and_escape_again_restarts_them()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(3);
        var enemy = SceneObject.FindObjectOfType<EnemyAi>()!;
        var hunt = w.Object("/Enemy/Timelines/Hunt").GetComponent<PlayableDirector>()!;
        var countdown = SceneObject.FindWithTag("Timer")!.GetChild(0).GetComponent<Text>()!;
        var bell = new SceneObject("Test bell").AddComponent<Bell>();
        w.Frames(1);

        // The hunt is on and the enemy chases the player from across the house.
        enemy.Transform.Position = SceneObject.FindWithTag("PlayerCap")!.Transform.Position + new Vector3(30, 0, 0);
        enemy.FindPlayer();
        enemy.Fllow = true;
        // Due after 5 seconds of play: 1 passes before the pause and 5 after it, so it rings once
        // play resumes. If the 10 paused seconds counted, it would ring behind the panel.
        bell.Invoke("Ring", 5f);
        w.Click(DesktopWorld.Centre); // takes the pointer
        w.Seconds(1);
        var before = Snapshot(enemy, hunt, countdown, bell);

        w.Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        Assert.True(w.Object("/Hud/PausePanel").ActiveSelf);
        Assert.Equal(CursorLockMode.None, w.Input.CursorLockState); // the pointer is free for the panel
        var paused = Snapshot(enemy, hunt, countdown, bell);
        w.Seconds(10);
        Assert.Equal(paused, Snapshot(enemy, hunt, countdown, bell));
        // The tap itself takes a little time, so the enemy may have moved slightly between the two
        // readings, but not by half a unit.
        Assert.True(Vector3.Distance(before.Enemy, paused.Enemy) < 0.5f);

        w.Tap(Key.Escape);
        Assert.False(GamePause.IsPaused);
        Assert.False(w.Object("/Hud/PausePanel").ActiveSelf);
        Assert.Equal(CursorLockMode.Locked, w.Input.CursorLockState); // back to looking around
        w.Seconds(5);
        var resumed = Snapshot(enemy, hunt, countdown, bell);
        Assert.True(Vector3.Distance(paused.Enemy, resumed.Enemy) > 1f);
        Assert.True(resumed.Hunt > paused.Hunt);
        Assert.NotEqual(paused.Countdown, resumed.Countdown);
        // Exactly one: the call was neither lost in the pause nor made again on resume.
        Assert.Equal(1, resumed.Rung);
    }

    [Fact]
    public void Losing_the_window_focus_in_play_pauses_but_not_on_top_of_a_pause()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(3);
        w.Display.IsFocused = false;
        w.Frames(2);
        Assert.True(GamePause.IsPaused);
        Assert.True(w.Object("/Hud/PausePanel").ActiveSelf);

        // Coming back leaves the panel up; losing the focus again does not resume.
        w.Display.IsFocused = true;
        // Focus has to be back for a while, or the next loss would be no change and would test
        // nothing.
        w.Frames(2);
        w.Display.IsFocused = false;
        w.Frames(2);
        Assert.True(GamePause.IsPaused);
    }

    [Fact]
    public void Leaving_for_the_menu_from_the_pause_panel_starts_the_menu_with_time_running()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(3);
        w.Tap(Key.P);
        Assert.True(GamePause.IsPaused);
        w.Object("/Hud/PausePanel/MainMenuButton").GetComponent<Button>()!.Click();
        w.Seconds(2);
        Assert.Equal("MainMenu", w.Runtime.ActiveScene.Name);
        Assert.False(GamePause.IsPaused);
        // The pause must not leave its stopped clock behind, or the menu would open frozen.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_holds_the_house_sounds_where_they_were_while_music_and_the_panel_clicks_play_on()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        // The menu's music player, as it outlives the menu into the house.
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.loop = true;
        music.clip = new AudioClip(100, 1, new short[6000]);
        music.SceneObject.AddComponent<MusicManager>();
        music.Play();
        w.Seconds(3);
        var breath = SceneObject.FindObjectOfType<EnemyVoice>()!.Breath;
        // Fixed as an array now: a lazy query would filter again later and quietly drop a tone
        // that had stopped.
        var tones = SceneObject.FindObjectOfType<Ambience>()!.Tones.Where(t => t.isPlaying).ToArray();
        var cues = Soundmanager.Instance!.SceneObject.GetChild(1).GetComponent<AudioSource>()!;
        Assert.True(breath.isPlaying);
        Assert.NotEmpty(tones);

        w.Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        w.Frames(1);
        float heldBreath = breath.time;
        // Copied out as numbers, so the later comparison is with the held positions and not with
        // the sources' current ones.
        var heldTones = tones.Select(t => t.time).ToArray();
        float song = music.time;
        w.Seconds(2);
        Soundmanager.Instance.PlayAudio("Click");
        w.Frames(3);
        Assert.Equal(heldBreath, breath.time);
        Assert.Equal(heldTones, tones.Select(t => t.time));
        Assert.True(breath.isPlaying); // held, not stopped: nothing restarts it from the top
        // Two seconds plus the few frames after the click, so the song ran at its normal pace
        // throughout.
        Assert.InRange(music.time - song, 2f, 2.3f);
        Assert.True(cues.isPlaying && cues.time > 0f);

        w.Tap(Key.Escape);
        w.Seconds(1);
        // About one second further on from the held position, which shows the breath continued
        // from there without skipping the paused time.
        Assert.InRange(breath.time - heldBreath, 0.8f, 1.2f);
        Assert.All(tones, t => Assert.True(t.isPlaying));
    }
}
