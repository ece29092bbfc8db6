/*
 * Checks what an AudioSource reports about itself against what it asks of the sound device, which
 * here only records the requests. A test puts the fake device into the runtime's services, creates
 * sources, calls Play and steps the world; voices are started as frames run, not inside Play. The
 * recorded voices then show whether a sound was started, paused, resumed or stopped, while
 * isPlaying and time show the source's own clock. That clock also runs with no device at all.
 */
using Wakehouse.Engine.Tests.Core;

namespace Wakehouse.Engine.Tests.Audio;

/// <summary>A sound card that writes down what it was asked to do.</summary>
internal sealed class FakeAudioDevice : IAudioDevice
{
    /// <summary>
    /// Voices stay listed in the order they were started, even once stopped, so a test can tell a
    /// resumed voice from a restarted one and prove that a clip was never started.
    /// </summary>
    public readonly List<FakeVoice> Voices = new();

    /// <summary>
    /// Pitch is not recorded, so these tests cannot check it.
    /// </summary>
    public IAudioVoice? Start(AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop)
    {
        var v = new FakeVoice { Clip = clip.Name, Offset = offsetSeconds, Volume = volume, Loop = loop };
        Voices.Add(v);
        return v;
    }

    /// <summary>
    /// The fake keeps no time, so a voice here does not end by itself; it leaves Sounding only when
    /// the engine pauses or stops it.
    /// </summary>
    public void Update() { }

    /// <summary>
    /// Evaluated afresh on each read and kept in start order, which the tests that compare whole
    /// lists of names rely on.
    /// </summary>
    public IEnumerable<FakeVoice> Sounding => Voices.Where(v => !v.Stopped && !v.Paused);
}

internal sealed class FakeVoice : IAudioVoice
{
    public string Clip = "";
    public float Offset, Volume, Pan, Cutoff = AudioMix.OpenCutoff;
    /// <summary>
    /// Paused and Stopped are separate because Resume clears only the first: a stopped voice cannot
    /// sound again.
    /// </summary>
    public bool Loop, Paused, Stopped;

    public void Set(float volume, float pitch, bool loop) { Volume = volume; Loop = loop; }
    public void Place(float pan, float cutoffHz) { Pan = pan; Cutoff = cutoffHz; }
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void Stop() => Stopped = true;
}

public sealed class AudioSourceTests
{
    /// <summary>
    /// Makes a silent mono clip at 100 samples a second, so 0.5 s is 50 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds)
    {
        var c = new AudioClip(100, 1, new short[(int)(100 * seconds)]);
        // Path is set by reflection because the clip is not loaded from a file. The clip's Name is
        // the part after the folder, so "Sounds/theme" reads as "theme".
        typeof(Resource).GetProperty("Path")!.SetValue(c, "Sounds/" + name);
        return c;
    }

    /// <summary>
    /// The device is swapped in before any source exists. The caller owns the returned world and
    /// must dispose it, which the tests do through the extra _w variable, since a deconstructed
    /// tuple cannot be declared with using.
    /// </summary>
    private static (HeadlessWorld World, FakeAudioDevice? Device) World(bool withDevice)
    {
        var w = new HeadlessWorld();
        FakeAudioDevice? dev = null;
        if (withDevice) w.Runtime.Services.Replace<IAudioDevice>(dev = new FakeAudioDevice());
        return (w, dev);
    }

    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        // Turned off so that a source sounds only when a test calls Play.
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Without_a_device_clocks_run_a_clip_ends_a_loop_goes_on_and_one_warning_is_logged()
    {
        var (w, _) = World(withDevice: false);
        using var _w = w;
        var once = Source(Clip("door open", 0.5f));
        var looped = Source(Clip("steps", 0.5f), loop: true);
        once.Play();
        looped.Play();
        // Half a second is 30 frames: the clip still plays after 29 and has ended after 31, with
        // its time back at 0 and its clip kept.
        w.Frames(29);
        Assert.True(once.isPlaying);
        w.Frames(2);
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);
        Assert.NotNull(once.clip);

        w.Frames(60);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0f, 0.5f);
        // Two sources played without a device, yet the warning comes once.
        Assert.Single(Log.Texts(LogLevel.Warning), t => t.Contains("audio device", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_disabled_source_is_silent_keeps_its_clip_and_carries_on_when_enabled()
    {
        var (w, dev) = World(withDevice: true);
        using var _w = w;
        var music = Source(Clip("theme", 10f), loop: true);
        music.Play();
        w.Frames(60);
        var voice = Assert.Single(dev!.Voices);
        float at = music.time;

        music.enabled = false;
        w.Frames(60);
        // A disabled source reports that it is not playing, but its voice is paused rather than
        // stopped, so enabling it can resume the same voice at the same time.
        Assert.False(music.isPlaying);
        Assert.True(voice.Paused);
        Assert.Empty(dev.Sounding);
        Assert.Equal("theme", music.clip!.Name);
        Assert.Equal(at, music.time, 3);

        music.enabled = true;
        w.Frames(1);
        Assert.True(music.isPlaying);
        Assert.Same(voice, Assert.Single(dev.Sounding));

        // Played while switched off: nothing sounds until it is switched on again.
        var effect = Source(Clip("click", 1f));
        effect.enabled = false;
        // The request is remembered while the source is disabled and starts a voice on the first
        // frame after it is enabled.
        effect.Play();
        w.Frames(5);
        Assert.DoesNotContain(dev.Voices, v => v.Clip == "click");
        effect.enabled = true;
        w.Frames(1);
        Assert.Contains(dev.Sounding, v => v.Clip == "click");
    }

    [Fact]
    public void Stopped_game_time_holds_world_voices_and_one_shots_in_place_but_not_those_that_ignore_the_pause()
    {
        var (w, dev) = World(withDevice: true);
        using var _w = w;
        var hum = Source(Clip("hum", 10f), loop: true);
        var theme = Source(Clip("theme", 10f), loop: true);
        theme.ignoreListenerPause = true;
        hum.Play();
        theme.Play();
        w.Frames(30);
        float at = hum.time;

        Time.TimeScale = 0f;
        hum.PlayOneShot(Clip("creak", 1f)); // started during the pause: waits for play to go on
        w.Frames(60);
        Assert.Equal(at, hum.time, 3);
        // Unlike a disabled source, one held by stopped game time still counts as playing although
        // its voice is paused.
        Assert.True(hum.isPlaying);
        Assert.Equal(["theme"], dev!.Sounding.Select(v => v.Clip));
        // The theme has run through all 90 frames, about 1.5 s, while hum stayed near 0.5 s.
        Assert.True(theme.time > 1.4f);

        Time.TimeScale = 1f;
        w.Frames(1);
        Assert.Equal(["hum", "theme", "creak"], dev.Sounding.Select(v => v.Clip));
        Assert.Equal(2, dev.Voices.Count(v => v.Clip != "creak")); // the same voices, resumed, not restarted
    }

    [Fact]
    public void Swapping_the_clip_and_playing_twice_in_a_frame_sounds_only_the_second()
    {
        var (w, dev) = World(withDevice: true);
        using var _w = w;
        var effect = Source(Clip("close", 2f));
        effect.Play();
        w.Frames(10);
        effect.clip = Clip("torch", 2f);
        effect.Play();
        effect.clip = Clip("pickup", 2f);
        effect.Play();
        w.Frames(1);
        // Only the clip of the last Play before the frame gets a voice: "close" was already
        // sounding and is stopped, while "torch" was replaced before a frame ran and never reached
        // the device.
        Assert.Equal(new[] { "pickup" }, dev!.Sounding.Select(v => v.Clip));
        Assert.DoesNotContain(dev.Voices, v => v.Clip == "torch");
        Assert.True(dev.Voices.Single(v => v.Clip == "close").Stopped);
    }

    [Fact]
    public void Mute_silences_while_the_clock_runs_and_the_master_volume_scales_every_source()
    {
        var (w, dev) = World(withDevice: true);
        using var _w = w;
        var s = Source(Clip("theme", 5f));
        s.volume = 0.5f;
        s.Play();
        AudioListener.volume = 0.5f;
        w.Frames(1);
        var voice = dev!.Voices.Single();
        // The source's 0.5 times the listener's 0.5 gives 0.25.
        Assert.Equal(0.25f, voice.Volume, 4);
        s.mute = true;
        w.Frames(30);
        Assert.Equal(0f, voice.Volume);
        Assert.True(s.isPlaying);
        // Mute sets the voice's volume to 0 without pausing it, so the clock still gets to about
        // 0.5 s in 31 frames.
        Assert.InRange(s.time, 0.45f, 0.55f);
    }

    [Fact]
    public void A_source_that_survives_scene_loads_keeps_playing_the_same_voice()
    {
        var (w, dev) = World(withDevice: true);
        using var _w = w;
        w.Scenes.Add("Game", () => new SceneObject("Floor"));
        var music = Source(Clip("theme", 60f), loop: true);
        SceneObject.DontDestroyOnLoad(music.SceneObject);
        music.Play();
        w.Frames(30);
        w.Runtime.Scenes.LoadNow("Game");
        w.Frames(30);
        Assert.True(music.isPlaying);
        // Single on both lists proves that one voice was ever started and that it still sounds
        // after the load.
        Assert.Same(dev!.Voices.Single(), dev.Sounding.Single());
        Assert.InRange(music.time, 0.95f, 1.05f);
    }

    [Fact]
    public void Play_on_awake_and_one_shots_sound_beside_the_clip()
    {
        var (w, dev) = World(withDevice: true);
        using var _w = w;
        var o = new SceneObject("Radio");
        var s = o.AddComponent<AudioSource>(); // playOnAwake, but no clip yet: nothing to play
        Assert.False(s.isPlaying);
        s.clip = Clip("static", 3f);
        s.Play();
        s.PlayOneShot(Clip("laugh", 0.2f), 0.5f);
        w.Frames(2);
        Assert.Equal(new[] { "static", "laugh" }, dev!.Sounding.Select(v => v.Clip));
        // The 0.2 s one-shot lasts about 12 frames, so it is gone after 22, while the 3 s clip
        // beside it plays on and remains the source's clip.
        w.Frames(20);
        Assert.Equal(new[] { "static" }, dev.Sounding.Select(v => v.Clip));
        Assert.Equal("static", s.clip!.Name);
    }
}
