using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Audio;

/// <summary>
/// Renders what the listener hears into a stereo buffer, in software, from the same mix the sound card is
/// given: each source's clip at its clock and pitch, through its low-pass, panned and at its volume. It
/// works with no sound card at all, so a silent run can still be listened to afterwards (or measured).
/// The buffer grows as it fills; the mixing itself allocates nothing.
/// </summary>
public sealed class AudioRecorder
{
    public const int SampleRate = 44100;
    // One frame's worth of samples at most; a longer frame (a stall) is cut to this.
    private const int MaxBlock = SampleRate / 4;

    private readonly float[] mix = new float[MaxBlock * 2];
    private readonly float[] voice = new float[MaxBlock * 2];
    private short[] data = new short[SampleRate * 2 * 4];
    private int frames;
    private double owed;

    /// <summary>Stereo frames written so far.</summary>
    public int Frames => frames;

    public float Seconds => frames / (float)SampleRate;

    /// <summary>Interleaved left, right samples.</summary>
    public ReadOnlySpan<short> Samples => data.AsSpan(0, frames * 2);

    /// <summary>Mixes the next <paramref name="dt"/> seconds of every sounding source onto the recording.</summary>
    public void Render(IReadOnlyList<AudioSource> sources, float dt)
    {
        owed += dt * (double)SampleRate;
        int n = (int)owed;
        owed -= n;
        n = Math.Min(n, MaxBlock);
        if (n <= 0) return;
        Array.Clear(mix, 0, n * 2);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsActiveAndEnabled || s.Held) continue;
            Array.Clear(voice, 0, n * 2);
            bool any = false;
            float pitch = Math.Max(0.01f, s.pitch);
            if (s.Playing && !s.Paused && s.clip != null) any |= Read(s.clip, s.Position, pitch, s.loop, 1f, n);
            var shots = s.OneShots;
            for (int k = 0; k < shots.Count; k++) any |= Read(shots[k].Clip, shots[k].Position, pitch, false, shots[k].VolumeScale, n);
            if (any) Place(s, n);
        }
        Append(n);
    }

    /// <summary>Adds a clip's next <paramref name="n"/> frames (from <paramref name="at"/> seconds) to the voice buffer.</summary>
    private bool Read(AudioClip clip, double at, float pitch, bool loop, float scale, int n)
    {
        int ch = Math.Max(1, clip.Channels), rate = Math.Max(1, clip.SampleRate);
        int count = clip.Samples.Length / ch;
        if (count == 0) return false;
        var samples = clip.Samples;
        double pos = at * rate, step = pitch * rate / (double)SampleRate;
        float unit = scale / 32768f;
        for (int j = 0; j < n; j++, pos += step)
        {
            if (pos >= count)
            {
                if (!loop) break;
                pos %= count;
            }
            int a = (int)pos, b = a + 1 < count ? a + 1 : loop ? 0 : a;
            float f = (float)(pos - a);
            float left = samples[a * ch] + (samples[b * ch] - samples[a * ch]) * f;
            float right = ch > 1 ? samples[a * ch + 1] + (samples[b * ch + 1] - samples[a * ch + 1]) * f : left;
            voice[j * 2] += left * unit;
            voice[j * 2 + 1] += right * unit;
        }
        return true;
    }

    /// <summary>Runs the voice through the source's low-pass, pans it and adds it to the mix.</summary>
    private void Place(AudioSource s, int n)
    {
        var m = s.Mix;
        // One pole per ear; its state lives on the source so the filter runs on across frames.
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Min(m.CutoffHz, SampleRate * 0.45f) / SampleRate);
        bool open = m.CutoffHz >= AudioMix.OpenCutoff;
        float gl = m.Left, gr = m.Right, lowL = s.LowLeft, lowR = s.LowRight;
        for (int j = 0; j < n; j++)
        {
            float l = voice[j * 2], r = voice[j * 2 + 1];
            lowL += (l - lowL) * a;
            lowR += (r - lowR) * a;
            mix[j * 2] += (open ? l : lowL) * gl;
            mix[j * 2 + 1] += (open ? r : lowR) * gr;
        }
        s.LowLeft = lowL;
        s.LowRight = lowR;
    }

    private void Append(int n)
    {
        if ((frames + n) * 2 > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, (frames + n) * 2));
        for (int j = 0; j < n * 2; j++) data[frames * 2 + j] = (short)Math.Clamp(MathF.Round(mix[j] * 32767f), -32768f, 32767f);
        frames += n;
    }

    /// <summary>Root-mean-square level of each ear over windows of <paramref name="seconds"/>, 0..1.</summary>
    public (float Left, float Right)[] Levels(float seconds)
    {
        int window = Math.Max(1, (int)(seconds * SampleRate));
        var levels = new (float, float)[(frames + window - 1) / window];
        for (int w = 0; w < levels.Length; w++)
        {
            double l = 0, r = 0;
            int start = w * window, end = Math.Min(frames, start + window);
            for (int j = start; j < end; j++)
            {
                double x = data[j * 2] / 32768.0, y = data[j * 2 + 1] / 32768.0;
                l += x * x;
                r += y * y;
            }
            int count = Math.Max(1, end - start);
            levels[w] = ((float)Math.Sqrt(l / count), (float)Math.Sqrt(r / count));
        }
        return levels;
    }

    /// <summary>Writes the recording as a 16-bit stereo WAV file.</summary>
    public void Save(string path) => File.WriteAllBytes(path, Wav.Encode(SampleRate, 2, Samples));
}
