namespace Wakehouse.Engine;

/// <summary>The ears of the scene. Its static <see cref="volume"/> is the master volume of every source.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume, 0..1, applied on top of every source's own volume.</summary>
    public static float volume
    {
        get => Runtime.Current?.GetSystem<AudioSystem>().MasterVolume ?? 1f;
        set => Runtime.Require().GetSystem<AudioSystem>().MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
