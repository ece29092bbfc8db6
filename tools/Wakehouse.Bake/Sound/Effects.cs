using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Sound.Dsp;

namespace Wakehouse.Bake.Sound;

/// <summary>
/// The sound effects, synthesised: modal "pings" for metal, glass and wood, filtered noise for
/// friction and air, pulse trains through body resonances for creaks, formants for the voice.
/// </summary>
public static class Effects
{
    public const int Rate = 44100;

    // ---- building blocks ------------------------------------------------------------------------

    /// <summary>A struck object: decaying sine modes (frequency, decay seconds, amplitude).</summary>
    static float[] Modes(float seconds, params (float F, float Tau, float A)[] modes)
    {
        var x = Buffer(seconds, Rate);
        foreach (var (f, tau, a) in modes)
            for (int i = 0; i < x.Length; i++)
            {
                float t = i / (float)Rate;
                x[i] += a * Sin(f * t) * MathF.Exp(-t / tau);
            }
        return x;
    }

    /// <summary>A burst of band-passed noise with an exponential fall.</summary>
    static float[] Burst(float seconds, float tau, float freq, float q, ulong seed, float attack = 0.0005f)
    {
        var n = WhiteNoise((int)(seconds * Rate), seed);
        var bp = Biquad.BandPass(freq, q, Rate);
        for (int i = 0; i < n.Length; i++)
            n[i] = bp.Process(n[i]) * AttackDecay(i / (float)Rate, attack, tau);
        return n;
    }

    /// <summary>A low thud: a sine whose pitch falls from f0 to f1, with some body noise.</summary>
    static float[] Thud(float seconds, float f0, float f1, float tau, ulong seed)
    {
        var x = Buffer(seconds, Rate);
        double phase = 0;
        var noise = Burst(seconds, tau * 0.3f, f0 * 3f, 1.2f, seed);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / 0.04f);
            phase += f / Rate;
            x[i] = Sin(phase) * AttackDecay(t, 0.002f, tau) + noise[i] * 0.6f;
        }
        return x;
    }

    static float[] Click(float seconds, float freq, ulong seed, float tau = 0.004f)
    {
        var x = Burst(seconds, tau, freq, 2.5f, seed);
        Mix(x, Modes(seconds, (freq * 0.7f, tau * 2f, 0.4f)), 0);
        return x;
    }

    /// <summary>
    /// Friction: noise through a band whose level is chopped by stick-slip grains, so it sounds
    /// like wood rubbing on wood rather than a hiss.
    /// </summary>
    static float[] Scrape(float seconds, float freq, float q, float grainRate, ulong seed, Func<float, float> envelope)
    {
        var n = WhiteNoise((int)(seconds * Rate), seed);
        var rng = new Rng(seed + 11);
        var bp = Biquad.BandPass(freq, q, Rate);
        var low = new OnePole(freq * 0.6f, Rate);
        float grain = 0, next = 0;
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)Rate;
            if (t >= next)
            {
                grain = 0.4f + 0.6f * rng.Next();
                next = t + (0.5f + rng.Next()) / grainRate;
            }
            grain *= 0.9993f;
            n[i] = (bp.Process(n[i]) * 0.8f + low.Low(n[i]) * 0.35f) * grain * envelope(t);
        }
        return n;
    }

    /// <summary>
    /// A creak: a train of sharp pulses whose rate wanders (stick-slip of a dry hinge), each pulse
    /// ringing the resonances of the door.
    /// </summary>
    static float[] Creak(float seconds, Func<float, float> pulseRate, float[] body, ulong seed, Func<float, float> envelope)
    {
        var x = Buffer(seconds, Rate);
        var rng = new Rng(seed);
        var filters = body.Select(f => Biquad.BandPass(f, 9f, Rate)).ToArray();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float rate = pulseRate(t) * (1f + 0.08f * rng.Signed());
            phase += rate / Rate;
            float pulse = 0;
            if (phase >= 1)
            {
                phase -= 1;
                pulse = 1f + 0.3f * rng.Signed();
            }
            float y = 0;
            for (int k = 0; k < filters.Length; k++)
                y += filters[k].Process(pulse) * (1f - k * 0.2f);
            x[i] = y * envelope(t) + pulse * 0.02f * envelope(t);
        }
        return x;
    }

    static float[] Done(float[] x, float peak) => Fade(Normalize(x, peak), Rate);

    // ---- the cue clips ------------------------------------------------------------------------

    /// <summary>UI button: a crisp, short tick.</summary>
    public static float[] ButtonClick()
    {
        var x = Click(0.09f, 3200, 1, 0.003f);
        Mix(x, Modes(0.09f, (1750, 0.012f, 0.5f), (620, 0.02f, 0.25f)), 0);
        return Done(x, 0.7f);
    }

    /// <summary>A wooden drawer sliding out and stopping at its runners.</summary>
    public static float[] DrawerOpen()
    {
        var x = Scrape(0.85f, 700, 1.4f, 70, 2, t => Bump(t, 0.02f, 0.72f) * (0.6f + 0.4f * t));
        Mix(x, Thud(0.25f, 180, 120, 0.05f, 3), (int)(0.68f * Rate), 0.6f);
        Mix(x, Click(0.05f, 1800, 4), (int)(0.70f * Rate), 0.3f);
        Mix(x, Click(0.05f, 1400, 5), 0, 0.3f);
        return Done(x, 0.8f);
    }

    /// <summary>A drawer pushed shut: a quicker slide and a knock as it lands.</summary>
    public static float[] DrawerClose()
    {
        var x = Scrape(0.6f, 620, 1.4f, 90, 6, t => Bump(t, 0f, 0.42f));
        Mix(x, Thud(0.3f, 160, 95, 0.07f, 7), (int)(0.38f * Rate), 1.1f);
        Mix(x, Click(0.05f, 2200, 8), (int)(0.385f * Rate), 0.5f);
        return Done(x, 0.85f);
    }

    /// <summary>A door opening: the latch, then a long creak that rises and falls.</summary>
    public static float[] DoorOpen()
    {
        const float len = 1.9f;
        var creak = Creak(len, t => 55f + 60f * Sin(t * 0.45) + 25f * Sin(t * 2.3 + 0.3), [480, 1150, 2100], 9,
            t => Bump(t, 0.1f, len) * (0.6f + 0.4f * Sin(t * 1.7)));
        var x = Buffer(len, Rate);
        Mix(x, creak, 0);
        Mix(x, Click(0.06f, 2600, 10), 0, 0.3f);
        Mix(x, Modes(0.2f, (900, 0.03f, 0.3f), (1900, 0.02f, 0.2f)), (int)(0.01f * Rate), 0.35f);
        Mix(x, Scrape(len, 300, 0.8f, 30, 12, t => Bump(t, 0.1f, len) * 0.3f), 0);
        return Done(x, 0.8f);
    }

    /// <summary>A door swung shut: a rush of air, the slam and the latch catching.</summary>
    public static float[] DoorClose()
    {
        const float len = 1.0f;
        var x = Buffer(len, Rate);
        var air = WhiteNoise(x.Length, 13);
        var lp = new OnePole(500, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            x[i] = lp.Low(air[i]) * Bump(t, 0f, 0.3f) * 0.5f;
        }
        int hit = (int)(0.22f * Rate);
        Mix(x, Thud(0.7f, 120, 62, 0.14f, 14), hit, 1.3f);
        Mix(x, Modes(0.6f, (212, 0.12f, 0.3f), (437, 0.08f, 0.2f), (811, 0.05f, 0.12f)), hit);
        Mix(x, Click(0.08f, 2400, 15), hit + (int)(0.012f * Rate), 0.5f);
        Mix(x, Click(0.06f, 3100, 16), hit + (int)(0.09f * Rate), 0.25f);
        return Done(x, 0.9f);
    }

    /// <summary>A heavy steel door grinding on its hinges, ending in a ringing clang.</summary>
    public static float[] SteelDoor()
    {
        const float len = 2.4f;
        var x = Buffer(len, Rate);
        var grind = Scrape(1.5f, 2300, 2.5f, 45, 17, t => Bump(t, 0f, 1.5f));
        var groan = Creak(1.5f, t => 38f + 18f * Sin(t * 0.8), [310, 723, 1280], 18, t => Bump(t, 0f, 1.5f) * 0.8f);
        Mix(x, grind, 0, 0.5f);
        Mix(x, groan, 0, 0.9f);
        int hit = (int)(1.45f * Rate);
        Mix(x, Modes(0.95f, (187, 0.5f, 0.6f), (431, 0.4f, 0.45f), (733, 0.3f, 0.35f), (1187, 0.22f, 0.25f), (1911, 0.15f, 0.18f), (2754, 0.1f, 0.12f)), hit);
        Mix(x, Thud(0.6f, 110, 55, 0.15f, 19), hit, 0.9f);
        return Done(x, 0.88f);
    }

    /// <summary>A locked metal handle: the bolt rattles three times against its keeper.</summary>
    public static float[] MetalLocked()
    {
        var x = Buffer(0.7f, Rate);
        float[] at = [0f, 0.13f, 0.27f];
        for (int k = 0; k < at.Length; k++)
        {
            int o = (int)(at[k] * Rate);
            float g = 1f - k * 0.18f;
            Mix(x, Modes(0.3f, (1930 + k * 40, 0.045f, 0.45f), (3120, 0.03f, 0.3f), (4710, 0.02f, 0.2f), (820, 0.05f, 0.3f)), o, g);
            Mix(x, Burst(0.05f, 0.006f, 3500, 1.5f, 20 + (ulong)k), o, g * 0.7f);
            Mix(x, Thud(0.15f, 230, 150, 0.03f, 30 + (ulong)k), o, g * 0.6f);
        }
        return Done(x, 0.8f);
    }

    /// <summary>A locked wooden door: the handle jiggles and the door knocks in its frame.</summary>
    public static float[] WoodLocked()
    {
        var x = Buffer(0.85f, Rate);
        float[] at = [0f, 0.19f, 0.36f];
        for (int k = 0; k < at.Length; k++)
        {
            int o = (int)(at[k] * Rate);
            float g = 1f - k * 0.22f;
            Mix(x, Thud(0.3f, 170, 110, 0.06f, 40 + (ulong)k), o, g);
            Mix(x, Modes(0.2f, (340, 0.05f, 0.3f), (710, 0.03f, 0.2f)), o, g);
            Mix(x, Click(0.05f, 2100, 50 + (ulong)k), o + (int)(0.01f * Rate), g * 0.6f);
        }
        return Done(x, 0.8f);
    }

    /// <summary>A metal lock turning: a ratchet of gear clicks, then the bolt's heavy clunk.</summary>
    public static float[] GearLock()
    {
        var x = Buffer(1.25f, Rate);
        float t0 = 0;
        for (int k = 0; k < 9; k++)
        {
            int o = (int)(t0 * Rate);
            Mix(x, Modes(0.08f, (3300 + 60 * (k % 3), 0.012f, 0.5f), (5100, 0.008f, 0.3f), (1500, 0.015f, 0.25f)), o, 0.6f + 0.04f * k);
            Mix(x, Burst(0.02f, 0.002f, 4200, 2f, 60 + (ulong)k), o, 0.4f);
            t0 += 0.085f - k * 0.003f;
        }
        int hit = (int)(0.86f * Rate);
        Mix(x, Modes(0.38f, (420, 0.09f, 0.6f), (913, 0.06f, 0.4f), (1702, 0.04f, 0.25f)), hit);
        Mix(x, Thud(0.3f, 160, 90, 0.05f, 70), hit, 0.8f);
        Mix(x, Click(0.05f, 2800, 71), hit, 0.6f);
        return Done(x, 0.85f);
    }

    /// <summary>Glass shattering: an impact crack, then a shower of short bright shards.</summary>
    public static float[] GlassBreak()
    {
        const float len = 1.7f;
        var x = Buffer(len, Rate);
        var crack = WhiteNoise((int)(0.08f * Rate), 80);
        var hp = Biquad.HighPass(1500, 0.7f, Rate);
        for (int i = 0; i < crack.Length; i++) crack[i] = hp.Process(crack[i]) * Exp(i / (float)Rate, 0.012f) * 1.6f;
        Mix(x, crack, 0);
        Mix(x, Thud(0.2f, 200, 120, 0.03f, 81), 0, 0.5f);

        var rng = new Rng(82);
        for (int k = 0; k < 90; k++)
        {
            // Most shards fall early; a few stragglers tinkle at the end.
            float at = -0.35f * MathF.Log(1f - 0.97f * rng.Next());
            if (at > len - 0.2f) continue;
            float g = (0.25f + 0.75f * rng.Next()) * MathF.Exp(-at / 0.6f);
            float f = rng.Range(2400, 9000);
            var shard = Modes(0.16f, (f, rng.Range(0.015f, 0.07f), 1f), (f * rng.Range(1.4f, 2.3f), rng.Range(0.01f, 0.04f), 0.5f));
            Mix(x, shard, (int)((0.01f + at) * Rate), g * 0.5f);
        }
        var tail = WhiteNoise(x.Length, 83);
        var hp2 = Biquad.HighPass(4000, 0.7f, Rate);
        for (int i = 0; i < x.Length; i++) x[i] += hp2.Process(tail[i]) * Exp(i / (float)Rate, 0.18f) * 0.25f;
        return Done(x, 0.88f);
    }

    /// <summary>Picking up an item: a bright two-note chime.</summary>
    public static float[] Pickup()
    {
        var x = Buffer(0.5f, Rate);
        float[] notes = [987.77f, 1479.98f];
        for (int k = 0; k < notes.Length; k++)
        {
            int o = (int)(k * 0.09f * Rate);
            var tone = Buffer(0.4f, Rate);
            for (int i = 0; i < tone.Length; i++)
            {
                float t = i / (float)Rate;
                tone[i] = (Sin(notes[k] * t) + 0.3f * Sin(notes[k] * 2 * t) + 0.12f * Sin(notes[k] * 3.01f * t)) * AttackDecay(t, 0.004f, 0.11f);
            }
            Mix(x, tone, o, k == 0 ? 0.8f : 1f);
        }
        return Done(x, 0.7f);
    }

    /// <summary>The flashlight's switch: press and release, two plastic clicks.</summary>
    public static float[] Torch()
    {
        var x = Buffer(0.2f, Rate);
        Mix(x, Click(0.05f, 2500, 90, 0.003f), 0);
        Mix(x, Modes(0.05f, (1250, 0.01f, 0.5f)), 0);
        Mix(x, Click(0.05f, 3000, 91, 0.0025f), (int)(0.07f * Rate), 0.7f);
        Mix(x, Modes(0.05f, (1500, 0.008f, 0.4f)), (int)(0.07f * Rate), 0.7f);
        return Done(x, 0.7f);
    }

    /// <summary>A man breathing hard on waking: two shaky in-and-out breaths.</summary>
    public static float[] Breath()
    {
        const float len = 3.8f;
        var x = Buffer(len, Rate);
        var n = WhiteNoise(x.Length, 100);
        var inhale1 = Biquad.BandPass(1400, 1.2f, Rate);
        var inhale2 = Biquad.BandPass(2600, 2f, Rate);
        var exhale1 = Biquad.BandPass(650, 1.3f, Rate);
        var exhale2 = Biquad.BandPass(1250, 2f, Rate);
        var rng = new Rng(101);
        float shake = 1;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 900 == 0) shake = 0.75f + 0.25f * rng.Next();
            float inh = Bump(t, 0.05f, 0.9f) + Bump(t, 1.9f, 2.65f);
            float exh = Bump(t, 0.9f, 1.75f) + Bump(t, 2.65f, 3.7f);
            float a = inhale1.Process(n[i]) + 0.5f * inhale2.Process(n[i]);
            float b = exhale1.Process(n[i]) + 0.6f * exhale2.Process(n[i]);
            x[i] = (a * inh * 0.7f + b * exh) * shake;
        }
        return Done(x, 0.75f);
    }

    /// <summary>
    /// A deep, growling laugh: "ha" syllables from a low glottal buzz through the formants of an
    /// open vowel, pitch sinking as the laugh runs out, ending on a long "haaa".
    /// </summary>
    public static float[] TrollLaugh()
    {
        const float len = 2.6f;
        var x = Buffer(len, Rate);
        float[] starts = [0.05f, 0.27f, 0.48f, 0.68f, 0.88f, 1.08f, 1.3f];
        float[] lengths = [0.17f, 0.17f, 0.16f, 0.16f, 0.16f, 0.17f, 0.95f];
        (float F, float Bw, float A)[] formants = [(680, 110, 1f), (1080, 130, 0.6f), (2450, 200, 0.25f), (3300, 260, 0.1f)];
        var rng = new Rng(110);
        var noise = WhiteNoise(x.Length, 111);
        var aspBp = Biquad.BandPass(1100, 1.2f, Rate);
        double phase = 0;
        float jitter = 0;
        float[]? gains = null;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            int syl = -1;
            for (int k = 0; k < starts.Length; k++)
                if (t >= starts[k] && t < starts[k] + lengths[k]) syl = k;
            float asp = aspBp.Process(noise[i]);
            if (syl < 0) continue;
            float local = t - starts[syl];
            float sylLen = lengths[syl];
            float env = MathF.Min(local / 0.025f, 1f) * MathF.Min((sylLen - local) / 0.05f, 1f) * (1f - syl * 0.06f);
            float pitch = 118f - 6f * syl - 40f * (local / sylLen) * (syl == starts.Length - 1 ? 1f : 0.3f);
            if (i % 300 == 0) jitter = rng.Signed() * 3f;
            phase += (pitch + jitter) / Rate;
            // Harmonics of the buzz, weighted by the vowel's formant curve (refreshed as the pitch moves).
            float f0 = pitch + jitter, v = 0;
            if (i % 32 == 0 || gains == null)
            {
                gains = new float[(int)(4500 / f0) + 1];
                for (int h = 1; h < gains.Length; h++)
                {
                    float fh = h * f0, g = 0;
                    foreach (var (f, bw, a) in formants)
                        g += a / (1f + MathF.Pow((fh - f) / bw, 2f));
                    gains[h] = g / MathF.Sqrt(h);
                }
            }
            for (int h = 1; h < gains.Length; h++)
                v += gains[h] * Sin(phase * h);
            // Growl: the buzz wobbles at half its pitch, like a rough throat.
            float growl = 0.65f + 0.35f * Sin(phase * 0.5);
            float breathy = local < 0.035f ? 1.4f : 0.25f;
            x[i] = (v * growl + asp * breathy) * env;
        }
        var rev = new Reverb(Rate, 1.2f, 0.7f, 0.4f).ProcessClip(x);
        for (int i = 0; i < x.Length; i++) x[i] += rev[i] * 0.25f;
        return Done(x, 0.88f);
    }

    /// <summary>
    /// The scare when the enemy spots the player: a low boom, a stabbing dissonant string cluster and
    /// a screech that climbs over it.
    /// </summary>
    public static float[] Spotted()
    {
        const float len = 2.6f;
        var x = Buffer(len, Rate);
        Mix(x, Thud(2.2f, 90, 38, 0.7f, 120), 0, 1.2f);
        float[] cluster = [207.65f, 220f, 311.13f, 329.63f, 466.16f, 493.88f];
        var rng = new Rng(121);
        foreach (float f in cluster)
        {
            double ph = rng.Next();
            float det = rng.Range(-1.5f, 1.5f);
            for (int i = 0; i < x.Length; i++)
            {
                float t = i / (float)Rate;
                float trem = 0.8f + 0.2f * Sin(t * 7.3 + f);
                float env = AttackDecay(t, 0.01f, 0.9f);
                float saw = 0;
                for (int h = 1; h <= 7; h++) saw += Sin(ph + (f + det) * h * t) / h;
                x[i] += saw * env * trem * 0.22f;
            }
        }
        var noise = WhiteNoise(x.Length, 122);
        var bp = Biquad.BandPass(1800, 6f, Rate);
        double sp = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 1500f + 1200f * MathF.Min(t / 1.6f, 1f) + 40f * Sin(t * 6.5);
            sp += f / Rate;
            float env = Bump(t, 0.05f, 2.3f);
            bp.SetBandPass(f, 6f, Rate);
            x[i] += (Sin(sp) * 0.25f + bp.Process(noise[i]) * 0.9f) * env * 0.5f;
        }
        Mix(x, Burst(0.3f, 0.05f, 900, 0.6f, 123), 0, 0.9f);
        var rev = new Reverb(Rate, 1.5f, 0.8f, 0.3f).ProcessClip(x);
        for (int i = 0; i < x.Length; i++) x[i] += rev[i] * 0.3f;
        return Done(x, 0.9f);
    }
}
