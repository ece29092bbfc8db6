using Raylib_cs;
using Wakehouse.Engine;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

public sealed partial class RaylibBackend
{
    private RaylibAudioDevice? audio;

    // Without a sound card (a headless box, CI) nothing is registered: the audio system then runs every
    // source silently and says so once.
    partial void InitAudio()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady()) return;
        audio = new RaylibAudioDevice();
        AddService<IAudioDevice>(audio);
    }

    partial void ShutdownAudio()
    {
        if (audio == null) return;
        audio.Dispose();
        audio = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Raylib's audio device. Short clips are uploaded once as a Sound (from the clip's samples) and each
/// voice plays an alias of it, so two sources can play the same clip; long clips (music) are streamed from
/// their file, one stream per voice.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Clips longer than this stream from disk rather than sit decoded in the device.
    private const float StreamAbove = 20f;

    private readonly List<Voice> voices = new();
    private readonly List<UploadedSound> uploads = new();

    private sealed class UploadedSound
    {
        public Sound Sound;
    }

    private abstract class Voice : IAudioVoice
    {
        public RaylibAudioDevice Device = null!;
        public bool Loop, Paused, Stopped;
        public abstract void Set(float volume, float pitch, bool loop);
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

        public override void Set(float volume, float pitch, bool loop)
        {
            RL.SetSoundVolume(Alias, volume);
            RL.SetSoundPitch(Alias, pitch);
            Loop = loop;
        }

        public override void Pause() { Paused = true; RL.PauseSound(Alias); }
        public override void Resume() { Paused = false; RL.ResumeSound(Alias); }

        public override void Update()
        {
            // Sounds have no loop flag of their own; the engine's clock keeps the loop, this keeps it heard.
            if (Loop && !Paused && !RL.IsSoundPlaying(Alias)) RL.PlaySound(Alias);
        }

        protected override void Release()
        {
            RL.StopSound(Alias);
            RL.UnloadSoundAlias(Alias);
        }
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
            var wave = RL.LoadWaveFromMemory(".wav", Wav.Encode(clip.SampleRate, clip.Channels, clip.Samples));
            if (!RL.IsWaveValid(wave)) return null;
            up = new UploadedSound { Sound = RL.LoadSoundFromWave(wave) };
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(up.Sound)) return null;
            clip.DeviceHandle = up;
            uploads.Add(up);
        }
        var alias = RL.LoadSoundAlias(up.Sound);
        RL.PlaySound(alias);
        return new SoundVoice { Alias = alias };
    }

    public void Update()
    {
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Update();
    }

    public void Dispose()
    {
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Stop();
        foreach (var up in uploads) RL.UnloadSound(up.Sound);
        uploads.Clear();
    }
}
