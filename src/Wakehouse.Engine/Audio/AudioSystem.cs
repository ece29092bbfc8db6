namespace Wakehouse.Engine;

/// <summary>
/// Keeps every playing source's clock in step with frame time and mirrors the sources on the audio
/// device. Clocks advance at the start of a frame by the frame's unscaled time (music does not slow with
/// the game), so a clip started during a frame counts from the next one. Without a device the clocks
/// still run and nothing is heard; that is said once, as a warning, when the first source appears.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> tracked = new();
    private IAudioDevice? device;
    private bool resolved;

    public override int Order => 300;

    /// <summary>Master volume (see <see cref="AudioListener.volume"/>).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The device sound goes to; null when the game runs silent.</summary>
    public IAudioDevice? Device
    {
        get
        {
            if (!resolved)
            {
                resolved = true;
                device = Runtime.Backend.GetService<IAudioDevice>();
                if (device == null) Log.Warning("No audio device: the game runs silent (sources keep their state)");
            }
            return device;
        }
    }

    /// <summary>Sources with something to play, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Tracked => tracked;

    internal void Track(AudioSource source)
    {
        _ = Device;
        if (source.Registered) return;
        source.Registered = true;
        tracked.Add(source);
    }

    internal void Untrack(AudioSource source)
    {
        if (!source.Registered) return;
        source.Registered = false;
        tracked.Remove(source);
    }

    public override void FrameStart()
    {
        double dt = Time.UnscaledDeltaTime;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var s = tracked[i];
            if (s.IsActiveAndEnabled)
            {
                if (s.Playing && !s.Paused) AdvanceMain(s, dt);
                AdvanceOneShots(s, dt);
            }
            if (!s.Playing && s.OneShots.Count == 0)
            {
                s.Registered = false;
                tracked.RemoveAt(i);
            }
        }
    }

    private static void AdvanceMain(AudioSource s, double dt)
    {
        double length = s.clip?.Length ?? 0;
        s.Position += dt * Math.Max(0f, s.pitch);
        if (s.Position < length) return;
        if (s.loop && length > 0)
        {
            s.Position %= length;
            return;
        }
        s.Voice?.Stop();
        s.Voice = null;
        s.Playing = false;
        s.Position = 0;
    }

    private static void AdvanceOneShots(AudioSource s, double dt)
    {
        var shots = s.OneShots;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var shot = shots[i];
            shot.Position += dt * Math.Max(0f, s.pitch);
            if (shot.Position >= shot.Clip.Length)
            {
                shot.Voice?.Stop();
                shots.RemoveAt(i);
            }
        }
    }

    public override void LateFrame()
    {
        var dev = device;
        if (dev == null) return;
        for (int i = 0; i < tracked.Count; i++) Sync(dev, tracked[i]);
        dev.Update();
    }

    private void Sync(IAudioDevice dev, AudioSource s)
    {
        bool live = s.IsActiveAndEnabled;
        float vol = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * MasterVolume;
        float pitch = Math.Max(0.01f, s.pitch);

        bool sounding = live && s.Playing && !s.Paused && s.clip != null;
        if (sounding && s.Voice == null)
        {
            s.Voice = dev.Start(s.clip!, (float)s.Position, vol, pitch, s.loop);
            s.VoicePaused = false;
            s.AppliedVolume = vol; s.AppliedPitch = pitch; s.AppliedLoop = s.loop;
        }
        else if (s.Voice != null)
        {
            if (!sounding && !s.VoicePaused) { s.Voice.Pause(); s.VoicePaused = true; }
            else if (sounding && s.VoicePaused) { s.Voice.Resume(); s.VoicePaused = false; }
            if (vol != s.AppliedVolume || pitch != s.AppliedPitch || s.loop != s.AppliedLoop)
            {
                s.Voice.Set(vol, pitch, s.loop);
                s.AppliedVolume = vol; s.AppliedPitch = pitch; s.AppliedLoop = s.loop;
            }
        }

        var shots = s.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            float shotVol = vol * shot.VolumeScale;
            if (live && shot.Voice == null) shot.Voice = dev.Start(shot.Clip, (float)shot.Position, shotVol, pitch, false);
            else if (shot.Voice != null && live == shot.VoicePaused)
            {
                if (live) shot.Voice.Resume(); else shot.Voice.Pause();
                shot.VoicePaused = !live;
            }
        }
    }

    public override void Shutdown()
    {
        foreach (var s in tracked) s.Stop();
        tracked.Clear();
    }
}
