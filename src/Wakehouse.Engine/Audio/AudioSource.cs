using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// Plays a clip, looping or once, at its own volume and pitch. A source with a spatial blend above 0 is
/// heard from where it stands: quieter with distance, panned to the side it is on, dulled behind the
/// listener and muffled through walls (see <see cref="Mix"/>). The engine keeps the playback clock
/// (<see cref="time"/>, <see cref="isPlaying"/>) in step with frame time whether or not a sound card is
/// there, so the game behaves the same heard or silent. A disabled source (or one on an inactive object)
/// is silent and holds its place: enabling it again carries on where it stopped, with the same clip.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clipValue;

    /// <summary>Starts playing <see cref="clip"/> when the source first comes alive.</summary>
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Silent but still playing: the clock runs on.</summary>
    public bool mute;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>0 plays flat, the same from anywhere (interface sounds, music); 1 places it in the world.</summary>
    public float spatialBlend;
    /// <summary>Within this distance a positional source is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>At this distance a positional source has faded to silence.</summary>
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>
    /// Plays on while game time stands still (interface sounds, music). Every other source is held where it
    /// is while the game clock is stopped (the pause, an advert) and carries on from there when it runs again;
    /// a held source still counts as playing.
    /// </summary>
    public bool ignoreListenerPause;

    /// <summary>Which of the player's volumes besides the master one this source answers to.</summary>
    public AudioGroup group = AudioGroup.Effects;

    /// <summary>Held by a stopped game clock: silent, its place kept.</summary>
    internal bool Held => !ignoreListenerPause && Time.TimeScale == 0f;

    /// <summary>How the source was heard on the last frame it sounded, worked out with or without a sound card.</summary>
    public AudioMix Mix { get; internal set; } = AudioMix.Flat(1f);

    // Playback state; the audio system advances it and mirrors it on the device.
    internal bool Playing;
    internal bool Paused;
    internal double Position;
    internal IAudioVoice? Voice;
    internal bool VoicePaused;
    internal float AppliedVolume = -1f, AppliedPitch = -1f, AppliedPan = float.NaN, AppliedCutoff = -1f;
    internal bool AppliedLoop;
    internal bool Registered;
    internal readonly List<OneShot> OneShots = new();
    // Finished one-shots kept for the next, so a source that plays a footfall a stride allocates nothing.
    internal readonly Stack<OneShot> SpareShots = new();
    // Walls between source and listener: looked for every few frames, eased towards so nothing clicks.
    internal float Occlusion, OcclusionTarget;
    // The stairwell the sound reaches the listener through, when that is clearer than the straight path.
    internal CullingPortal? Via;
    internal bool Heard;
    internal int Phase;
    // The recorder's low-pass state, one per ear.
    internal float LowLeft, LowRight;
    private AudioSystem? system;

    internal sealed class OneShot
    {
        public AudioClip Clip = null!;
        public float VolumeScale;
        public double Position;
        public IAudioVoice? Voice;
        public bool VoicePaused;
        public float AppliedVolume, AppliedPan, AppliedCutoff;
    }

    /// <summary>The clip this source plays. Changing it stops what was playing.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            if (Playing) StopMain();
            clipValue = value;
        }
    }

    /// <summary>The component's switch, as the game's behaviours spell it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Playing and audible in principle: started, not paused, enabled, on an active object.</summary>
    public bool isPlaying => IsActiveAndEnabled && ((Playing && !Paused) || OneShots.Count > 0);

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => (float)Position;
        set
        {
            float length = clipValue?.Length ?? 0f;
            Position = Math.Clamp(value, 0f, length);
            // The device restarts the voice at the new place on its next sync.
            DropVoice();
        }
    }

    private AudioSystem System => system ??= Runtime.Require().GetSystem<AudioSystem>();

    protected internal override void Awake()
    {
        _ = System; // the system logs once when there is nothing to play sound on
        if (playOnAwake && clipValue != null) Play();
    }

    /// <summary>Plays the clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        DropVoice();
        Position = 0;
        Paused = false;
        Playing = clipValue != null;
        if (Playing) System.Track(this);
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in OneShots)
        {
            shot.Voice?.Stop();
            SpareShots.Push(shot);
        }
        OneShots.Clear();
    }

    public void Pause()
    {
        if (Playing) Paused = true;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source plays, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) return;
        var shot = SpareShots.Count > 0 ? SpareShots.Pop() : new OneShot();
        shot.Clip = oneShotClip;
        shot.VolumeScale = volumeScale;
        shot.Position = 0;
        shot.Voice = null;
        shot.VoicePaused = false;
        OneShots.Add(shot);
        System.Track(this);
    }

    private void StopMain()
    {
        DropVoice();
        Playing = false;
        Paused = false;
        Position = 0;
    }

    private void DropVoice()
    {
        Voice?.Stop();
        Voice = null;
        VoicePaused = false;
        AppliedVolume = AppliedPitch = AppliedCutoff = -1f;
        AppliedPan = float.NaN;
    }

    protected internal override void OnDestroy()
    {
        Stop();
        system?.Untrack(this);
    }
}

/// <summary>The volumes a player sets apart: sound effects, music, and the house's room tone.</summary>
public enum AudioGroup { Effects, Music, Ambience }
