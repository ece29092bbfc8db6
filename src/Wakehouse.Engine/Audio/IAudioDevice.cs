using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Audio;

/// <summary>
/// The sound card, as the audio system drives it. The engine keeps every source's playback state and
/// clock itself; a device only makes the noise, so a machine without one plays the same game in silence.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="offsetSeconds"/>; null if the clip cannot be played.</summary>
    IAudioVoice? Start(AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop);

    /// <summary>Once a frame: feed streams, retire finished voices.</summary>
    void Update();
}

/// <summary>One sounding clip on the device.</summary>
public interface IAudioVoice
{
    void Set(float volume, float pitch, bool loop);
    /// <summary>Where the voice sits between the ears (-1 left, 0 centre, 1 right) and where its treble is cut off.</summary>
    void Place(float pan, float cutoffHz);
    void Pause();
    void Resume();
    /// <summary>Stops and releases the voice; it is not used again.</summary>
    void Stop();
}
