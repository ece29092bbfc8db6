/*
 * Drives the settings panel by the names its buttons send and checks what reaches the label, the
 * sound, the view and the stored preferences. The last test follows a sound cue from the sound
 * manager to its caption on the screen. Panel and captions meet in DesktopSettings, whose values
 * both tests change or read through the current world's preferences.
 */
using Wakehouse.Audio;
using Wakehouse.Frontend;
using Wakehouse.Platform;
using Wakehouse.Tests.Ads;
using Wakehouse.Tests.Audio;

namespace Wakehouse.Tests.Frontend;

public sealed class SettingsAndCaptionsTests
{
    [Fact]
    public void The_panel_steps_and_toggles_within_bounds_under_keys_of_its_own_and_applies_them()
    {
        using var w = new AdWorld();
        SettingsPanel panel = null!;
        FirstPersonInput view = null!;
        Text master = null!;
        w.Runtime.BuildBatch(() =>
        {
            view = new SceneObject("Player").AddComponent<FirstPersonInput>();
            var o = new SceneObject("Settings");
            master = new SceneObject("Master").AddComponent<Text>();
            panel = o.AddComponent<SettingsPanel>();
            AdWorld.Set(panel, "MasterVolumeLabel", master);
        });
        // The label is already filled from the default before any step is taken.
        Assert.Equal("100 %", master.text);
        panel.Step("MasterVolume+"); // already full
        panel.Step("MasterVolume-");
        panel.Step("MouseSensitivity+");
        panel.Toggle("InvertY");
        panel.Toggle("Captions");
        panel.Step("Checkpiont+");  // not a setting: nothing
        panel.Toggle("Sound");
        Assert.Equal("90 %", master.text);
        Assert.Equal(0.9f, AudioListener.volume, 3);
        // One step multiplies the sensitivity by 1.1, so the default of 0.15 becomes 0.165.
        Assert.Equal(0.15f * 1.1f, view.mouseSensitivity, 4);
        Assert.True(view.invertY);
        Assert.False(DesktopSettings.Captions);
        var keys = w.Runtime.Prefs.Ints.Keys.ToList();
        Assert.All(keys, k => Assert.StartsWith("desktop.", k, StringComparison.Ordinal));
        // Four keys for four settings changed: volume, sensitivity, inverted Y and captions. The
        // two unknown names must not have written a key of their own.
        Assert.Equal(4, keys.Count);
    }

    /// <summary>
    /// The steps are pressed in order and one key is read at the end. Crouch mode pressed twice
    /// ends at 0, so a two-way setting goes round; stepping the ambience volume leaves the effects
    /// volume at 90.
    /// </summary>
    [Theory]
    [InlineData("CaptionSize+ CaptionSize+ CaptionSize+", "desktop.captionSize", 200)]
    [InlineData("CaptionSize+ CaptionSize-", "desktop.captionSize", 100)]
    [InlineData("TextScale- TextScale+", "desktop.textScale", 125)]
    [InlineData("PadLookSpeed- PadLookSpeed-", "desktop.padLookSpeed", 50)]
    [InlineData("SprintMode+", "desktop.sprintToggle", 1)]
    [InlineData("CrouchMode+ CrouchMode+", "desktop.crouchHold", 0)]
    [InlineData("EffectsVolume- AmbienceVolume-", "desktop.effectsVolume", 90)]
    public void The_new_rows_step_through_what_they_can_be(string steps, string key, int stored)
    {
        using var w = new AdWorld();
        SettingsPanel panel = null!;
        w.Runtime.BuildBatch(() => panel = new SceneObject("Settings").AddComponent<SettingsPanel>());
        foreach (var step in steps.Split(' ')) panel.Step(step);
        Assert.Equal(stored, w.Runtime.Prefs.GetInt(key));
        // Whatever the panel stored must be a value that the settings table itself accepts, so a
        // step can never write something the table would refuse.
        Assert.All(DesktopSettings.Table.Where(t => w.Runtime.Prefs.HasKey(t.Key)), t => Assert.True(t.Takes(w.Runtime.Prefs.GetInt(t.Key)), t.Key));
    }

    [Fact]
    public void Every_cue_but_the_buttons_click_has_a_caption_that_shows_for_two_seconds_and_not_when_captions_are_off()
    {
        // A cue added to the table without a caption line fails here. Click is the one exception
        // and must have none.
        Assert.All(Soundmanager.CueTable.Keys.Where(cue => cue != "Click"), cue => Assert.NotNull(Captions.LineFor(cue)));
        Assert.Null(Captions.LineFor("Click"));

        using var w = new AdWorld();
        Soundmanager sound = null!;
        Text label = null!;
        w.Runtime.BuildBatch(() =>
        {
            sound = SoundmanagerTests.MakeManager();
            var o = new SceneObject("Captions");
            label = o.AddComponent<Text>();
            AdWorld.Set(o.AddComponent<Captions>(), "captionText", label);
        });
        w.Frames(1);
        sound.PlayAudio("GlassBreak");
        Assert.Equal("[glass shatters]", label.text);
        // The checks fall at about 1.9 and 2.1 seconds, either side of the two-second limit, with
        // room for frame rounding.
        w.Seconds(1.9);
        Assert.Equal("[glass shatters]", label.text);
        w.Seconds(0.2);
        Assert.Equal("", label.text);

        // The label is empty at this point, so a caption shown in spite of the setting would be
        // seen.
        DesktopSettings.Set(DesktopSettings.CaptionsKey, 0);
        sound.PlayAudio("DoorOpen");
        Assert.Equal("", label.text);
    }
}
