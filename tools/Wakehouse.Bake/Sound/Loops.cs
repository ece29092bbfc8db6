using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Sound.Dsp;

namespace Wakehouse.Bake.Sound;

/// <summary>
/// Everything that loops: footsteps, wind, heartbeat and the two music tracks. Each is rendered
/// into a circular buffer (a tail past the end rings on at the start) and every steady oscillator
/// runs a whole number of cycles over the loop, so the loop point cannot be heard.
/// </summary>
public static class Loops
{
    public const int Rate = 22050;

    /// <summary>A frequency nudged to a whole number of cycles over the loop, so it is seamless.</summary>
    static float Whole(float f, float loopSeconds) => MathF.Round(f * loopSeconds) / loopSeconds;

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Runs a filter over a periodic signal twice and keeps the second pass, so its state wraps too.</summary>
    static float[] Circular(float[] input, Func<int, float, float> process)
    {
        for (int i = 0; i < input.Length; i++) process(i, input[i]);
        var y = new float[input.Length];
        for (int i = 0; i < input.Length; i++) y[i] = process(i, input[i]);
        return y;
    }

    static float[] Strike(float seconds, float f0, float f1, float tau, float noiseFreq, float noiseTau, ulong seed)
    {
        var x = Buffer(seconds, Rate);
        var n = WhiteNoise(x.Length, seed);
        var bp = Biquad.BandPass(noiseFreq, 1.1f, Rate);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / 0.03f);
            ph += f / Rate;
            x[i] = Sin(ph) * AttackDecay(t, 0.003f, tau) + bp.Process(n[i]) * AttackDecay(t, 0.002f, noiseTau) * 0.7f;
        }
        return x;
    }

    // ---- footsteps, wind, heartbeat -------------------------------------------------------------

    /// <summary>Four steps on old boards, two seconds: the walking loop.</summary>
    public static float[] Footsteps()
    {
        var x = Buffer(2f, Rate);
        var rng = new Rng(200);
        for (int k = 0; k < 4; k++)
        {
            int o = (int)((k * 0.5f + 0.02f) * Rate);
            float g = k % 2 == 0 ? 1f : 0.85f;
            MixWrapped(x, Strike(0.3f, 105 + rng.Range(-8, 8), 68, 0.05f, 1300 + rng.Range(-200, 200), 0.025f, 201 + (ulong)k), o, g);
            MixWrapped(x, Strike(0.2f, 150, 110, 0.02f, 2600, 0.04f, 211 + (ulong)k), o + (int)(0.07f * Rate), g * 0.45f);
            if (k == 1)
            {
                // One board creaks under the weight.
                var creak = Buffer(0.25f, Rate);
                for (int i = 0; i < creak.Length; i++)
                {
                    float t = i / (float)Rate;
                    creak[i] = (Sin(420 * t + 0.3 * Sin(31 * t)) * 0.6f + Sin(910 * t) * 0.25f) * Bump(t, 0f, 0.25f) * 0.18f;
                }
                MixWrapped(x, creak, o + (int)(0.05f * Rate));
            }
        }
        return Normalize(x, 0.8f);
    }

    /// <summary>Forty seconds of wind round the house: gusts, a thin whistle, a low rumble.</summary>
    public static float[] Wind()
    {
        const float len = 40f;
        var noise = WhiteNoise((int)(len * Rate), 300);
        var band = new Biquad();
        var whistle = new Biquad();
        var rumble = new OnePole(110, Rate);
        float Lfo(int i, float cycles, float phase) => Sin(cycles * i / (double)noise.Length + phase);
        var y = Circular(noise, (i, v) =>
        {
            float fc = 520f + 260f * Lfo(i, 3, 0) + 140f * Lfo(i, 7, 0.3f);
            if (i % 32 == 0)
            {
                band.SetBandPass(fc, 0.9f, Rate);
                whistle.SetBandPass(fc * 2.1f, 30f, Rate);
            }
            float gust = Math.Clamp(0.55f + 0.3f * Lfo(i, 5, 0.1f) + 0.2f * Lfo(i, 11, 0.6f), 0.1f, 1f);
            float whistleLevel = MathF.Max(0f, Lfo(i, 4, 0.7f)) * 0.9f;
            return band.Process(v) * gust + whistle.Process(v) * whistleLevel * gust * 1.5f + rumble.Low(v) * 1.1f;
        });
        return Normalize(y, 0.6f);
    }

    /// <summary>A heartbeat at 75 beats a minute, two beats to the loop: lub-dub, lub-dub.</summary>
    public static float[] Heartbeat()
    {
        var x = Buffer(1.6f, Rate);
        for (int k = 0; k < 2; k++)
        {
            int o = (int)(k * 0.8f * Rate);
            MixWrapped(x, Strike(0.35f, 85, 48, 0.07f, 140, 0.03f, 400 + (ulong)k), o, 1f);
            MixWrapped(x, Strike(0.3f, 95, 62, 0.05f, 180, 0.02f, 410 + (ulong)k), o + (int)(0.27f * Rate), 0.7f);
        }
        var lp = new OnePole(300, Rate);
        var y = Circular(x, (_, v) => lp.Low(v));
        return Normalize(y, 0.85f);
    }

    // ---- music ------------------------------------------------------------------------------------

    static void Bell(float[] into, float freq, int at, float gain)
    {
        var n = Buffer(2.2f, Rate);
        // Each partial decays by a constant factor per sample.
        float k1 = MathF.Exp(-1f / (1.1f * Rate)), k2 = MathF.Exp(-1f / (0.35f * Rate)), k3 = MathF.Exp(-1f / (0.12f * Rate));
        float e1 = 1, e2 = 0.35f, e3 = 0.12f;
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)Rate;
            n[i] = (Sin(freq * t) * e1 + Sin(freq * 2.76f * t) * e2 + Sin(freq * 5.4f * t) * e3) * MathF.Min(t / 0.003f, 1f);
            e1 *= k1;
            e2 *= k2;
            e3 *= k3;
        }
        MixWrapped(into, n, at, gain);
    }

    static readonly Wavetable WarmPad = new(1f, MathF.Pow(2, -1.6f) * 0.8f, MathF.Pow(3, -1.6f) * 0.8f, MathF.Pow(4, -1.6f) * 0.8f, MathF.Pow(5, -1.6f) * 0.8f);
    static readonly Wavetable DarkPad = new(1f, MathF.Pow(2, -1.6f) * 0.4f, MathF.Pow(3, -1.6f) * 0.4f, MathF.Pow(4, -1.6f) * 0.4f, MathF.Pow(5, -1.6f) * 0.4f);
    static readonly Wavetable DroneVoice = new(1f, 0.3f, 0.12f);

    /// <summary>A pad note: two slightly detuned copies of a soft waveform, slow attack and release.</summary>
    static void PadNote(float[] into, Wavetable wave, float freq, int at, float seconds, float gain)
    {
        var n = Buffer(seconds + 1.6f, Rate);
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(t / 0.9f, 1f) * (t < seconds ? 1f : MathF.Exp(-(t - seconds) / 0.5f));
            float v = wave.Read(freq * 1.0015f * t) + wave.Read(freq * 0.9985f * t + 0.37);
            n[i] = v * env * (0.85f + 0.15f * Sin(t * 0.5));
        }
        MixWrapped(into, n, at, gain);
    }

    /// <summary>
    /// The menu theme: a slow A-minor music box over a soft pad and bass, 24 bars at 80 beats a
    /// minute (72 s), the melody wandering differently on each of its three passes.
    /// </summary>
    public static float[] MenuTheme()
    {
        const float beat = 0.75f, bar = beat * 4;
        const int bars = 24;
        var x = new float[(int)(bars * bar * Rate)];
        int[][] chords =
        [
            [57, 60, 64], [53, 57, 60], [55, 60, 64], [56, 59, 64],
            [57, 60, 64], [57, 62, 65], [56, 59, 64], [56, 59, 62],
        ];
        int[] scale = [57, 59, 60, 62, 64, 65, 67, 68, 69, 71, 72, 74, 76];
        var rng = new Rng(500);
        int melody = 6;
        for (int b = 0; b < bars; b++)
        {
            var chord = chords[b % chords.Length];
            int at = (int)(b * bar * Rate);
            foreach (int note in chord) PadNote(x, WarmPad, Midi(note), at, bar, 0.05f);
            PadNote(x, DarkPad, Midi(chord[0] - 12 - (chord[0] % 12 == 8 ? 4 : 0)), at, bar, 0.09f);

            for (int s = 0; s < 4; s++)
            {
                // Strong beats land on chord tones; the others step along the scale.
                if (s == 3 && rng.Next() < 0.35f) continue;
                if (s % 2 == 0)
                {
                    int target = chord[rng.Int(0, 3)] + 12;
                    melody = Array.IndexOf(scale, scale.OrderBy(n => Math.Abs(n - target)).First());
                }
                else
                    melody = Math.Clamp(melody + (rng.Next() < 0.5f ? -1 : 1) * rng.Int(1, 3), 0, scale.Length - 1);
                float swing = s == 1 && rng.Next() < 0.3f ? beat * 0.5f : 0f;
                Bell(x, Midi(scale[melody] + 12), at + (int)((s * beat + swing) * Rate), s == 0 ? 0.22f : 0.16f);
            }
        }
        var wet = new Reverb(Rate, 1.6f, 0.84f, 0.35f).ProcessLoop(x);
        for (int i = 0; i < x.Length; i++) x[i] = x[i] * 0.8f + wet[i] * 0.55f;
        return Normalize(x, 0.7f);
    }

    /// <summary>
    /// The in-game drone: a low D with its fifth, slow beating and swelling air, and a cold high
    /// tritone that surfaces four times a loop. 64 s.
    /// </summary>
    public static float[] GameDrone()
    {
        const float len = 64f;
        int n = (int)(len * Rate);
        var x = new float[n];
        (float F, float A)[] voices =
        [
            (Whole(73.42f, len), 0.5f), (Whole(73.67f, len), 0.4f), (Whole(110f, len), 0.28f),
            (Whole(146.83f, len), 0.16f), (Whole(55f, len), 0.3f), (Whole(207.65f, len), 0.05f),
        ];
        var swell = new float[voices.Length];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            if (i % 64 == 0)
                for (int k = 0; k < voices.Length; k++)
                    swell[k] = 0.7f + 0.3f * Sin((k + 2) * t / len + k * 0.17);
            float v = 0;
            for (int k = 0; k < voices.Length; k++)
                v += voices[k].A * swell[k] * DroneVoice.Read(voices[k].F * t);
            x[i] = v * 0.5f;
        }

        var noise = WhiteNoise(n, 600);
        var air = new Biquad();
        var airy = Circular(noise, (i, v) =>
        {
            if (i % 64 == 0) air.SetBandPass(380f + 180f * Sin(3.0 * i / n), 1.5f, Rate);
            return air.Process(v) * (0.5f + 0.5f * Sin(4.0 * i / n + 0.2));
        });
        for (int i = 0; i < n; i++) x[i] += airy[i] * 0.35f;

        for (int k = 0; k < 4; k++)
        {
            float f = k % 2 == 0 ? Midi(80) : Midi(86);
            var tone = Buffer(9f, Rate);
            for (int i = 0; i < tone.Length; i++)
            {
                float t = i / (float)Rate;
                tone[i] = (Sin(f * t + 0.002 * Sin(5 * t)) + 0.2f * Sin(f * 1.5f * t)) * Bump(t, 0f, 9f) * 0.09f;
            }
            MixWrapped(x, tone, (int)((6f + k * 16f) * Rate));
        }

        // Distant knocks somewhere in the house.
        var rng = new Rng(601);
        for (int k = 0; k < 5; k++)
        {
            int at = (int)((3f + k * 12.7f + rng.Range(0f, 3f)) % len * Rate);
            var knock = Strike(0.5f, 130, 80, 0.08f, 600, 0.03f, 610 + (ulong)k);
            MixWrapped(x, knock, at, 0.35f);
            MixWrapped(x, knock, at + (int)(0.3f * Rate), 0.22f);
        }
        var wet = new Reverb(Rate, 2f, 0.86f, 0.4f).ProcessLoop(x);
        for (int i = 0; i < n; i++) x[i] = x[i] * 0.75f + wet[i] * 0.6f;
        return Normalize(x, 0.7f);
    }
}
