using System.Numerics;

namespace Wakehouse.Engine.Audio;

/// <summary>How a positional source fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Like sound in the open: half as loud at twice the distance, silent at the maximum.</summary>
    Logarithmic,
    /// <summary>A straight fade from full at the minimum distance to silent at the maximum.</summary>
    Linear,
}

/// <summary>
/// One source as it is heard this frame: its volume after distance, walls and the master volume, where it
/// sits between the ears, how much of its treble is left, and how muffled by walls it is. Flat sources
/// (spatial blend 0) are centred, open and at their own volume.
/// </summary>
public readonly record struct AudioMix(float Volume, float Pan, float CutoffHz, float Occlusion)
{
    /// <summary>The cut-off of an open path: above hearing, so nothing is filtered.</summary>
    public const float OpenCutoff = 22050f;

    public static AudioMix Flat(float volume) => new(volume, 0f, OpenCutoff, 0f);

    // Equal power: a centred source gives each ear cos 45°, so panning does not change the loudness.
    public float Left => Volume * MathF.Cos((Pan + 1f) * (MathF.PI / 4f));
    public float Right => Volume * MathF.Sin((Pan + 1f) * (MathF.PI / 4f));
}

/// <summary>The arithmetic of hearing a source from the listener's place: rolloff, panning, the filters.</summary>
public static class AudioSpatializer
{
    /// <summary>Cut-off for a source straight behind the listener: a small dulling, the head in the way.</summary>
    public const float BehindCutoff = 7000f;
    /// <summary>Cut-off through as much wall as counts (a floor slab, or two walls).</summary>
    public const float WalledCutoff = 700f;
    /// <summary>Loss through as much wall as counts, in decibels.</summary>
    public const float WalledLossDb = 14f;

    /// <summary>
    /// The distance gain, 1 at or inside <paramref name="min"/>, 0 at or past <paramref name="max"/>. The
    /// logarithmic curve is the inverse-distance law lowered by its value at the maximum and stretched back
    /// to 1, so it keeps the law's shape up close and reaches silence without a jump.
    /// </summary>
    public static float Rolloff(float distance, float min, float max, AudioRolloffMode mode)
    {
        min = MathF.Max(min, 1e-3f);
        if (!(distance > min)) return 1f;
        if (!(max > min) || distance >= max) return 0f;
        if (mode == AudioRolloffMode.Linear) return 1f - (distance - min) / (max - min);
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    /// <summary>Gain factor for an occlusion of 0 (open) to 1 (walled off).</summary>
    public static float OcclusionGain(float occlusion) => MathF.Pow(10f, -WalledLossDb * occlusion / 20f);

    /// <summary>Cut-off for an occlusion of 0 to 1, a straight line in octaves from open to walled.</summary>
    public static float OcclusionCutoff(float occlusion) =>
        AudioMix.OpenCutoff * MathF.Pow(WalledCutoff / AudioMix.OpenCutoff, Math.Clamp(occlusion, 0f, 1f));

    /// <summary>
    /// The mix of a source of own <paramref name="volume"/> heard at <paramref name="apparent"/> (where the
    /// sound reaches the listener from: the source itself, or the stairwell it comes through) after travelling
    /// <paramref name="distance"/>, with the listener at <paramref name="ear"/> facing <paramref name="facing"/>.
    /// </summary>
    public static AudioMix Mix(float volume, float spatialBlend, float min, float max, AudioRolloffMode mode,
        Vector3 ear, Quaternion facing, Vector3 apparent, float distance, float occlusion)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0f) return AudioMix.Flat(volume);

        var local = Vector3.Transform(apparent - ear, Quaternion.Inverse(facing));
        float along = local.Length();
        float pan = along > 1e-4f ? Math.Clamp(local.X / along, -1f, 1f) : 0f;
        float behind = along > 1e-4f ? MathF.Max(0f, -local.Z / along) : 0f;

        float spatialGain = Rolloff(distance, min, max, mode) * OcclusionGain(occlusion);
        float cutoff = MathF.Min(OcclusionCutoff(occlusion), AudioMix.OpenCutoff * MathF.Pow(BehindCutoff / AudioMix.OpenCutoff, behind));

        // A partly spatial source mixes the flat and the placed sound; the cut-off moves in octaves.
        float gain = volume * (1f - blend + blend * spatialGain);
        float mixedCutoff = AudioMix.OpenCutoff * MathF.Pow(cutoff / AudioMix.OpenCutoff, blend);
        return new AudioMix(gain, pan * blend, mixedCutoff, occlusion * blend);
    }
}
