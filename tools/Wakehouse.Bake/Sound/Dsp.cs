using Wakehouse.Bake.Drawing;

namespace Wakehouse.Bake.Sound;

/// <summary>The small kit the clips are made from: table oscillators, filters, envelopes, noise.</summary>
public static class Dsp
{
    const int TableSize = 4096;
    static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (1.0 = one full turn), from a table so it is fast and the same everywhere.</summary>
    public static float Sin(double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        double pos = f * TableSize;
        int i = (int)pos;
        float frac = (float)(pos - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    public static float[] Buffer(float seconds, int rate) => new float[(int)(seconds * rate)];

    public static float Exp(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / tau);

    /// <summary>Attack-decay envelope: linear rise over attack seconds, exponential fall afterwards.</summary>
    public static float AttackDecay(float t, float attack, float tau)
    {
        if (t < 0) return 0;
        return t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>A smooth bump from 0 up to 1 and back between start and end (raised cosine).</summary>
    public static float Bump(float t, float start, float end)
    {
        if (t <= start || t >= end) return 0;
        float x = (t - start) / (end - start);
        return 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * x);
    }

    public static float[] WhiteNoise(int length, ulong seed)
    {
        var rng = new Rng(seed);
        var n = new float[length];
        for (int i = 0; i < length; i++) n[i] = rng.Signed();
        return n;
    }

    /// <summary>Scales so the largest sample is exactly peak (the bake never clips).</summary>
    public static float[] Normalize(float[] x, float peak)
    {
        float max = 0;
        foreach (float v in x) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return x;
        float k = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
        return x;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static float[] Fade(float[] x, int rate, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Math.Min(x.Length, (int)(inSeconds * rate)), b = Math.Min(x.Length, (int)(outSeconds * rate));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }

    public static void Mix(float[] into, float[] from, int offset, float gain = 1f)
    {
        for (int i = 0; i < from.Length; i++)
        {
            int j = offset + i;
            if ((uint)j < (uint)into.Length) into[j] += from[i] * gain;
        }
    }

    /// <summary>Adds with wrap-around: a tail that runs past the end continues at the start (for loops).</summary>
    public static void MixWrapped(float[] into, float[] from, int offset, float gain = 1f)
    {
        int n = into.Length;
        for (int i = 0; i < from.Length; i++)
            into[((offset + i) % n + n) % n] += from[i] * gain;
    }
}

/// <summary>One-pole low-pass: y += a (x - y).</summary>
public struct OnePole(float cutoff, int rate)
{
    float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
    float y = 0;

    public void SetCutoff(float cutoff, int rate) => a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
    public float Low(float x) => y += a * (x - y);
    public float High(float x) => x - Low(x);
}

/// <summary>A biquad in the usual cookbook forms (band-pass with 0 dB peak, low-pass, high-pass).</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad BandPass(float freq, float q, int rate)
    {
        var f = new Biquad();
        f.SetBandPass(freq, q, rate);
        return f;
    }

    public static Biquad LowPass(float freq, float q, int rate)
    {
        double w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        return new Biquad
        {
            b0 = (float)((1 - cos) / 2 / a0),
            b1 = (float)((1 - cos) / a0),
            b2 = (float)((1 - cos) / 2 / a0),
            a1 = (float)(-2 * cos / a0),
            a2 = (float)((1 - alpha) / a0),
        };
    }

    public static Biquad HighPass(float freq, float q, int rate)
    {
        double w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        return new Biquad
        {
            b0 = (float)((1 + cos) / 2 / a0),
            b1 = (float)(-(1 + cos) / a0),
            b2 = (float)((1 + cos) / 2 / a0),
            a1 = (float)(-2 * cos / a0),
            a2 = (float)((1 - alpha) / a0),
        };
    }

    public void SetBandPass(float freq, float q, int rate)
    {
        double w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        b0 = (float)(alpha / a0);
        b1 = 0;
        b2 = (float)(-alpha / a0);
        a1 = (float)(-2 * cos / a0);
        a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>
/// A small Schroeder reverb (four combs, two all-passes). Run over a loop twice with
/// <see cref="ProcessLoop"/> so the tail of the end rings into the start and the loop point is seamless.
/// </summary>
public sealed class Reverb
{
    readonly float[][] combs;
    readonly int[] combPos;
    readonly float[] combLow;
    readonly float[][] alls;
    readonly int[] allPos;
    readonly float feedback, damp;

    public Reverb(int rate, float size = 1f, float feedback = 0.82f, float damp = 0.3f)
    {
        int[] combMs = [(int)(29.7f * size * rate / 1000), (int)(37.1f * size * rate / 1000), (int)(41.1f * size * rate / 1000), (int)(43.7f * size * rate / 1000)];
        combs = combMs.Select(n => new float[n]).ToArray();
        combPos = new int[combs.Length];
        combLow = new float[combs.Length];
        alls = [new float[(int)(5.0f * rate / 1000)], new float[(int)(1.7f * rate / 1000)]];
        allPos = new int[alls.Length];
        this.feedback = feedback;
        this.damp = damp;
    }

    public float Process(float x)
    {
        float sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            var buf = combs[c];
            float y = buf[combPos[c]];
            combLow[c] = y * (1 - damp) + combLow[c] * damp;
            buf[combPos[c]] = x + combLow[c] * feedback;
            combPos[c] = (combPos[c] + 1) % buf.Length;
            sum += y;
        }
        float o = sum * 0.25f;
        for (int a = 0; a < alls.Length; a++)
        {
            var buf = alls[a];
            float b = buf[allPos[a]];
            buf[allPos[a]] = o + b * 0.5f;
            o = b - o * 0.5f;
            allPos[a] = (allPos[a] + 1) % buf.Length;
        }
        return o;
    }

    /// <summary>Wet signal of a looping buffer: one warm-up pass, then the kept pass.</summary>
    public float[] ProcessLoop(float[] loop)
    {
        foreach (float v in loop) Process(v);
        var wet = new float[loop.Length];
        for (int i = 0; i < loop.Length; i++) wet[i] = Process(loop[i]);
        return wet;
    }

    public float[] ProcessClip(float[] clip)
    {
        var wet = new float[clip.Length];
        for (int i = 0; i < clip.Length; i++) wet[i] = Process(clip[i]);
        return wet;
    }
}

/// <summary>One cycle of a fixed harmonic mix, read at any frequency: cheap for pads and drones.</summary>
public sealed class Wavetable
{
    const int Size = 2048;
    readonly float[] table = new float[Size + 1];

    public Wavetable(params float[] harmonicAmplitudes)
    {
        for (int i = 0; i <= Size; i++)
        {
            double s = 0;
            for (int h = 0; h < harmonicAmplitudes.Length; h++)
                s += harmonicAmplitudes[h] * Math.Sin(2 * Math.PI * (h + 1) * i / Size);
            table[i] = (float)s;
        }
    }

    public float Read(double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        double pos = f * Size;
        int i = (int)pos;
        float frac = (float)(pos - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }
}
