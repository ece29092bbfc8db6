/*
 * Covers two desktop additions on the real scenes: quitting from the pause panel, and the separate
 * volume settings. The quit test gives the world a preference file of its own, quits by a click,
 * then reads the file back through a second store. The volume test sets the preferences as the
 * world is built and follows them through the audio groups to the mixed level of single sources.
 */
using Wakehouse.Audio;
using Wakehouse.Frontend;
using Wakehouse.Game;

namespace Wakehouse.Tests.Desktop;

public sealed class PauseQuitAndVolumeTests
{
    [Fact]
    public void Quit_to_desktop_sits_beside_main_menu_on_the_pause_panel_and_saves_before_the_game_closes()
    {
        var file = Path.Combine(Path.GetTempPath(), $"wakehouse-quit-{Guid.NewGuid():N}.json");
        try
        {
            // This inner block ends the world before the file is read back, so the 7 must come
            // from disk and not from the live store.
            using (var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2), file))
            {
                w.Seconds(3);
                w.Tap(Key.Escape);
                Assert.True(w.Object("/Hud/PausePanel").ActiveSelf);
                var quit = w.Object("/Hud/PausePanel/QuitButton");
                Rect q = quit.GetComponent<RectTransform>()!.PixelRect;
                Rect m = w.Object("/Hud/PausePanel/MainMenuButton").GetComponent<RectTransform>()!.PixelRect;
                // Same height and no overlap: Quit stands to the right of Main Menu, both within
                // the 1280 width.
                Assert.Equal(m.y, q.y);
                Assert.True(m.xMax <= q.x, $"{m} and {q} overlap");
                Assert.True(q.xMax <= 1280f && m.x >= 0f);
                Assert.Equal("Quit to Desktop", quit.GetComponentInChildren<Text>()!.text);

                w.Runtime.Prefs.SetInt("HintNumber", 7); // something unsaved
                w.Click(new(q.x + q.width / 2, q.y + q.height / 2));
                Assert.True(w.Runtime.QuitRequested);
            }
            using var again = new PreferenceStore(file);
            Assert.Equal(7, again.GetInt("HintNumber"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_effects_and_room_tone_volumes_turn_down_their_sounds_and_leave_the_music_alone()
    {
        using var w = new DesktopWorld("MainMenu", p =>
        {
            p.SetInt(DesktopSettings.EffectsVolumeKey, 40);
            p.SetInt(DesktopSettings.AmbienceVolumeKey, 20);
            p.SetInt(DesktopSettings.MusicVolumeKey, 70);
        });
        w.Frames(2);
        var audio = w.Runtime.GetSystem<AudioSystem>();
        Assert.Equal(0.4f, audio.GroupVolume(AudioGroup.Effects), 3);
        Assert.Equal(0.2f, audio.GroupVolume(AudioGroup.Ambience), 3);
        // The music setting of 70 leaves its group at 1; it shows in the source's own mix below as
        // 0.7.
        Assert.Equal(1f, audio.GroupVolume(AudioGroup.Music), 3);

        var music = MusicManager.instance!.GetComponent<AudioSource>()!;
        Assert.Equal(AudioGroup.Music, music.group);
        Soundmanager.Instance!.PlayAudio("Click");
        var effect = Soundmanager.Instance.SceneObject.GetChild(1).GetComponent<AudioSource>()!;
        w.Frames(1);
        // The group's 0.4 multiplies the source's own volume, whatever that is for this cue.
        Assert.Equal(0.4f * effect.volume, effect.Mix.Volume, 3);
        Assert.Equal(0.7f, music.Mix.Volume, 3);
    }
}
