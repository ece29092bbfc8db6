using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Audio;

/// <summary>
/// The ears of the scene: positional sources are heard from the enabled listener (without one, from the
/// main camera). Its static <see cref="volume"/> is the master volume of every source.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Runtime.Require().GetSystem<AudioSystem>().AddListener(this);
    protected internal override void OnDisable() => Runtime.Current?.GetSystem<AudioSystem>().RemoveListener(this);

    /// <summary>Master volume, 0..1, applied on top of every source's own volume.</summary>
    public static float volume
    {
        get => Runtime.Current?.GetSystem<AudioSystem>().MasterVolume ?? 1f;
        set => Runtime.Require().GetSystem<AudioSystem>().MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
