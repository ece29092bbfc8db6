namespace Wakehouse.Bake.Sound;
public static class SoundBank
{
    public const int SampleRate = 22050;
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } = [];
}
