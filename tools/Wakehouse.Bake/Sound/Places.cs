using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Sound.Dsp;

namespace Wakehouse.Bake.Sound;

/// <summary>
/// Sounds that belong to places in the house and are heard from there: the enemy's footfall, the hanging
/// bell, the radio, and the room tones of the floors (the basement's pipes and drips, the ground floor's
/// still air). Room tones loop seamlessly, like the other loops.
/// </summary>
public static class Places
{
    public const int Rate = 22050;

    static float Whole(float f, float loopSeconds) => MathF.Round(f * loopSeconds) / loopSeconds;

    /// <summary>One heavy, slow footfall on old boards: a low thud, the board's knock and a short grit.</summary>
    public static float[] EnemyStep()
    {
        var x = Buffer(0.45f, Rate);
        var n = WhiteNoise(x.Length, 700);
        var grit = Biquad.BandPass(1800, 1.4f, Rate);
        var knock = Biquad.BandPass(320, 6f, Rate);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 55 + 50 * MathF.Exp(-t / 0.03f);
            ph += f / Rate;
            float body = Sin(ph) * AttackDecay(t, 0.004f, 0.09f);
            float wood = knock.Process(n[i]) * AttackDecay(t, 0.002f, 0.05f) * 2.2f;
            float scuff = grit.Process(n[i]) * AttackDecay(t - 0.02f, 0.01f, 0.04f) * 0.35f;
            x[i] = body + wood + scuff;
        }
        return Fade(Normalize(x, 0.9f), Rate);
    }

    /// <summary>Four steps on bare concrete, two seconds, the walking loop of the basement: harder and grittier than boards.</summary>
    public static float[] FootstepsConcrete()
    {
        var x = Buffer(2f, Rate);
        var rng = new Rng(740);
        for (int k = 0; k < 4; k++)
        {
            var step = Buffer(0.25f, Rate);
            var n = WhiteNoise(step.Length, 741 + (ulong)k);
            var grit = Biquad.BandPass(3200 + rng.Range(-400, 400), 1.2f, Rate);
            var heel = Biquad.BandPass(900, 2f, Rate);
            for (int i = 0; i < step.Length; i++)
            {
                float t = i / (float)Rate;
                step[i] = heel.Process(n[i]) * AttackDecay(t, 0.001f, 0.018f) * 1.6f
                    + grit.Process(n[i]) * (AttackDecay(t, 0.001f, 0.01f) + AttackDecay(t - 0.06f, 0.004f, 0.03f) * 0.5f)
                    + Sin(140 * t) * AttackDecay(t, 0.001f, 0.02f) * 0.3f;
            }
            MixWrapped(x, step, (int)((k * 0.5f + 0.02f) * Rate), k % 2 == 0 ? 1f : 0.85f);
        }
        return Normalize(x, 0.8f);
    }

    /// <summary>A small brass bell struck hard: inharmonic partials, the high ones dying first.</summary>
    public static float[] Bell()
    {
        var x = Buffer(2.4f, Rate);
        (float F, float Tau, float A)[] partials = [(620, 1.4f, 1f), (1480, 0.9f, 0.55f), (2330, 0.5f, 0.35f), (3410, 0.25f, 0.25f), (4870, 0.12f, 0.15f)];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float y = 0;
            foreach (var (f, tau, a) in partials) y += a * Sin(f * t + 0.002 * Sin(5.1 * t)) * MathF.Exp(-t / tau);
            x[i] = y * MathF.Min(t / 0.001f, 1f);
        }
        return Fade(Normalize(x, 0.85f), Rate, outSeconds: 0.2f);
    }

    /// <summary>An old radio coming on: a burst of static that settles under a thin, wavering tune.</summary>
    public static float[] Radio()
    {
        const float len = 3.5f;
        var x = Buffer(len, Rate);
        var n = WhiteNoise(x.Length, 710);
        var hiss = Biquad.BandPass(2500, 0.7f, Rate);
        var speaker = Biquad.BandPass(900, 0.9f, Rate);
        int[] tune = [69, 72, 76, 74, 72, 69, 67, 69];
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float staticLevel = 0.25f + 0.75f * MathF.Exp(-t / 0.5f);
            float crackle = n[i] > 0.985f ? 1f : 0f;
            int note = tune[Math.Min(tune.Length - 1, (int)(t / (len / tune.Length)))];
            float f = 440f * MathF.Pow(2f, (note - 69) / 12f) * (1f + 0.006f * Sin(4.3 * t));
            ph += f / Rate;
            float music = (Sin(ph) + 0.4f * Sin(ph * 2) + 0.2f * Sin(ph * 3)) * MathF.Min(1f, t / 0.8f) * 0.5f;
            x[i] = speaker.Process(music) + hiss.Process(n[i]) * staticLevel + crackle * 0.6f * staticLevel;
        }
        return Fade(Normalize(x, 0.8f), Rate, 0.01f, 0.3f);
    }

    /// <summary>
    /// Twenty seconds of basement: a low pipe hum, water ticking through them, drips falling at uneven
    /// times into a puddle, and now and then a pipe knocking as it cools.
    /// </summary>
    public static float[] Basement()
    {
        const float len = 20f;
        var x = Buffer(len, Rate);
        var n = WhiteNoise(x.Length, 720);
        var flow = Biquad.BandPass(420, 1.5f, Rate);
        float hum = Whole(58f, len), hum2 = Whole(116.5f, len), wobble = Whole(0.35f, len);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            x[i] = (Sin(hum * t) * 0.35f + Sin(hum2 * t) * 0.12f) * (0.8f + 0.2f * Sin(wobble * t)) + flow.Process(n[i]) * 0.08f;
        }
        var rng = new Rng(721);
        for (float t = 0.4f; t < len; t += 0.7f + rng.Next() * 2.2f)
        {
            // A drip: a falling, quickly damped ring.
            var drip = Buffer(0.25f, Rate);
            float f0 = 1300 + rng.Range(-300, 400);
            double ph = 0;
            for (int i = 0; i < drip.Length; i++)
            {
                float s = i / (float)Rate;
                ph += f0 * (1f + 0.8f * MathF.Exp(-s / 0.01f)) / Rate;
                drip[i] = Sin(ph) * AttackDecay(s, 0.0005f, 0.03f);
            }
            MixWrapped(x, drip, (int)(t * Rate), 0.35f + 0.25f * rng.Next());
        }
        foreach (float t in new[] { 6.3f, 14.8f })
        {
            var knock = Buffer(0.6f, Rate);
            for (int i = 0; i < knock.Length; i++)
            {
                float s = i / (float)Rate;
                knock[i] = (Sin(180 * s) * 0.7f + Sin(431 * s) * 0.4f + Sin(977 * s) * 0.2f) * AttackDecay(s, 0.001f, 0.12f);
            }
            MixWrapped(x, knock, (int)(t * Rate), 0.5f);
        }
        return Normalize(x, 0.5f);
    }

    /// <summary>Twelve seconds of the ground floor's still air: a faint low room hum and a soft breath of draught.</summary>
    public static float[] GroundFloor()
    {
        const float len = 12f;
        var n = WhiteNoise((int)(len * Rate), 730);
        var air = new OnePole(260, Rate);
        float hum = Whole(49f, len), swell = Whole(1f / 6f, len);
        var x = new float[n.Length];
        // Twice round, so the filter's state wraps and the loop point cannot be heard.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n.Length; i++)
            {
                float t = i / (float)Rate;
                x[i] = air.Low(n[i]) * (0.7f + 0.3f * Sin(swell * t)) + Sin(hum * t) * 0.05f;
            }
        return Normalize(x, 0.4f);
    }
}
