using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

public sealed partial class RaylibBackend
{
    private RaylibAudioDevice? audio;

    // Without a sound card (a headless box, CI) nothing is registered: the audio system then runs every
    // source silently and says so once.
    partial void InitAudio()
    {
        QuietAlsa();
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady()) return;
        audio = new RaylibAudioDevice();
        AddService<IAudioDevice>(audio);
    }

    /// <summary>
    /// ALSA prints every step of a failed device search to standard error (thirty-odd lines on a machine
    /// without a sound card). The audio system says the one thing that matters ("no audio device: playing
    /// silent"), so ALSA's own error printer is replaced by one that prints nothing. The sound library
    /// loads the same libasound, so this reaches it too.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the fixed arguments come first, and the rest are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    partial void ShutdownAudio()
    {
        if (audio == null) return;
        audio.Dispose();
        audio = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Raylib's audio device. Short clips are uploaded once as a Sound (straight from the clip's samples) and each
/// voice plays an alias of it, so two sources can play the same clip; long clips (music) are streamed from
/// their file, one stream per voice. Raylib has volume and pan per sound but no filter, so a voice placed in
/// the world also plays a muffled twin of its clip (low-passed once, at upload) in step with it, and the
/// cut-off the engine asks for is heard as the balance between the two.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Clips longer than this stream from disk rather than sit decoded in the device.
    private const float StreamAbove = 20f;

    private readonly List<Voice> voices = new();
    private readonly List<UploadedSound> uploads = new();

    private sealed class UploadedSound
    {
        public Sound Sound;
        public Sound Muffled;
        public bool HasMuffled;
        public AudioClip? Clip;
    }

    private abstract class Voice : IAudioVoice
    {
        public RaylibAudioDevice Device = null!;
        public bool Loop, Paused, Stopped;
        public abstract void Set(float volume, float pitch, bool loop);
        public abstract void Place(float pan, float cutoffHz);
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Update();
        protected abstract void Release();

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            Release();
            Device.voices.Remove(this);
        }
    }

    private sealed class SoundVoice : Voice
    {
        public Sound Alias;
        public UploadedSound Upload = null!;
        public Sound Twin;
        public bool HasTwin, Placed;
        private float volume = 1f, pitch = 1f, muffle;

        public override void Set(float volume, float pitch, bool loop)
        {
            this.volume = volume;
            this.pitch = pitch;
            ApplyVolumes();
            RL.SetSoundPitch(Alias, pitch);
            if (HasTwin) RL.SetSoundPitch(Twin, pitch);
            Loop = loop;
        }

        public override void Place(float pan, float cutoffHz)
        {
            // A centred, open voice on its first placing is a flat one and never needs the twin.
            if (!Placed && (pan != 0f || cutoffHz < AudioMix.OpenCutoff) && Device.Muffle(Upload))
            {
                Twin = RL.LoadSoundAlias(Upload.Muffled);
                HasTwin = true;
                RL.SetSoundPitch(Twin, pitch);
                if (!Paused) RL.PlaySound(Twin);
            }
            Placed = true;
            // Raylib's pan runs from 1 (left ear) through 0.5 to 0 (right ear).
            float rlPan = 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
            RL.SetSoundPan(Alias, rlPan);
            if (HasTwin) RL.SetSoundPan(Twin, rlPan);
            // How far down towards the twin's cut-off the engine asks, in octaves, as an equal-power blend.
            float octaves = MathF.Log2(AudioMix.OpenCutoff / Math.Clamp(cutoffHz, MuffledCutoff, AudioMix.OpenCutoff));
            muffle = octaves / MathF.Log2(AudioMix.OpenCutoff / MuffledCutoff);
            ApplyVolumes();
        }

        private void ApplyVolumes()
        {
            if (!HasTwin) { RL.SetSoundVolume(Alias, volume); return; }
            RL.SetSoundVolume(Alias, volume * MathF.Cos(muffle * MathF.PI / 2f));
            RL.SetSoundVolume(Twin, volume * MathF.Sin(muffle * MathF.PI / 2f));
        }

        public override void Pause()
        {
            Paused = true;
            RL.PauseSound(Alias);
            if (HasTwin) RL.PauseSound(Twin);
        }

        public override void Resume()
        {
            Paused = false;
            RL.ResumeSound(Alias);
            if (HasTwin) RL.ResumeSound(Twin);
        }

        public override void Update()
        {
            // Sounds have no loop flag of their own; the engine's clock keeps the loop, this keeps it heard.
            if (!Loop || Paused || RL.IsSoundPlaying(Alias)) return;
            RL.PlaySound(Alias);
            if (HasTwin) RL.PlaySound(Twin);
        }

        protected override void Release()
        {
            RL.StopSound(Alias);
            RL.UnloadSoundAlias(Alias);
            if (!HasTwin) return;
            RL.StopSound(Twin);
            RL.UnloadSoundAlias(Twin);
        }
    }

    // The twin's cut-off: the most muffled the engine asks for (a floor slab).
    private const float MuffledCutoff = AudioSpatializer.WalledCutoff;

    /// <summary>Uploads the low-passed twin of a clip the first time a voice of it is placed in the world.</summary>
    private bool Muffle(UploadedSound up)
    {
        if (up.HasMuffled) return true;
        if (up.Clip == null) return false;
        var clip = up.Clip;
        var low = new short[clip.Samples.Length];
        int ch = Math.Max(1, clip.Channels);
        float a = 1f - MathF.Exp(-2f * MathF.PI * MuffledCutoff / Math.Max(1, clip.SampleRate));
        for (int c = 0; c < ch; c++)
        {
            // Two poles, so the muffling is heard and not only a slight dulling.
            float y1 = 0, y2 = 0;
            for (int i = c; i < low.Length; i += ch)
            {
                y1 += (clip.Samples[i] - y1) * a;
                y2 += (y1 - y2) * a;
                low[i] = (short)Math.Clamp(MathF.Round(y2), short.MinValue, short.MaxValue);
            }
        }
        if (SoundFrom(clip.SampleRate, clip.Channels, low) is not Sound muffled) return false;
        up.Muffled = muffled;
        up.HasMuffled = RL.IsSoundValid(up.Muffled);
        return up.HasMuffled;
    }

    private sealed class MusicVoice : Voice
    {
        public Music Music;

        public override void Set(float volume, float pitch, bool loop)
        {
            RL.SetMusicVolume(Music, volume);
            RL.SetMusicPitch(Music, pitch);
            Loop = loop;
            Music.Looping = loop;
        }

        // Music streams are flat; pan only, should one ever be placed.
        public override void Place(float pan, float cutoffHz) => RL.SetMusicPan(Music, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));

        public override void Pause() { Paused = true; RL.PauseMusicStream(Music); }
        public override void Resume() { Paused = false; RL.ResumeMusicStream(Music); }
        public override void Update() => RL.UpdateMusicStream(Music);

        protected override void Release()
        {
            RL.StopMusicStream(Music);
            RL.UnloadMusicStream(Music);
        }
    }

    public IAudioVoice? Start(AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop)
    {
        Voice? voice = clip.Length > StreamAbove && clip.SourceFile != null ? StartMusic(clip, offsetSeconds) : StartSound(clip);
        if (voice == null) return null;
        voice.Device = this;
        voice.Set(volume, pitch, loop);
        voices.Add(voice);
        return voice;
    }

    private static MusicVoice? StartMusic(AudioClip clip, float offset)
    {
        var music = RL.LoadMusicStream(clip.SourceFile!);
        if (!RL.IsMusicValid(music)) return null;
        RL.PlayMusicStream(music);
        if (offset > 0) RL.SeekMusicStream(music, offset);
        return new MusicVoice { Music = music };
    }

    private SoundVoice? StartSound(AudioClip clip)
    {
        if (clip.DeviceHandle is not UploadedSound up)
        {
            if (SoundFrom(clip.SampleRate, clip.Channels, clip.Samples) is not Sound sound) return null;
            up = new UploadedSound { Sound = sound, Clip = clip };
            if (!RL.IsSoundValid(up.Sound)) return null;
            clip.DeviceHandle = up;
            uploads.Add(up);
        }
        var alias = RL.LoadSoundAlias(up.Sound);
        RL.PlaySound(alias);
        return new SoundVoice { Alias = alias, Upload = up };
    }

    /// <summary>
    /// A Sound straight from checked 16-bit samples: no WAVE file is made for Raylib to parse again.
    /// Null when there is not one whole frame.
    /// </summary>
    private static Sound? SoundFrom(int sampleRate, int channels, short[] samples)
    {
        if (channels < 1 || samples.Length < channels) return null;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels), // raylib counts frames here (its frameCount)
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = data,
            };
            return RL.LoadSoundFromWave(wave); // copies the samples into the device's buffer
        }
    }

    public void Update()
    {
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Update();
    }

    public void Dispose()
    {
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Stop();
        foreach (var up in uploads)
        {
            RL.UnloadSound(up.Sound);
            if (up.HasMuffled) RL.UnloadSound(up.Muffled);
        }
        uploads.Clear();
    }
}
