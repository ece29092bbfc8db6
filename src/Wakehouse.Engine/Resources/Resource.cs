using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Resources;

/// <summary>Something loaded from assets/Resources by path: a picture, a sound clip, a template.</summary>
public abstract class Resource
{
    /// <summary>The path it was loaded by, without extension ("ItemsImage/Hammer").</summary>
    public string Path { get; internal set; } = "";
    public string Name => System.IO.Path.GetFileName(Path);
    public override string ToString() => $"{GetType().Name} '{Path}'";
}

/// <summary>A picture in RGBA8, rows top to bottom. Backends upload it on first draw.</summary>
public sealed class Texture : Resource
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped when pixels change, so a backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle for the uploaded picture.</summary>
    public object? DeviceHandle { get; set; }

    public bool Repeat { get; set; } = true;

    public void MarkChanged() => Version++;

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>Every pixel fully opaque, so a draw with it never shows what is behind (worked out once a version).</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueVersion == Version) return opaque;
            opaque = true;
            var rgba = Pixels;
            for (int i = 3; i < rgba.Length; i += 4)
                if (rgba[i] != 255) { opaque = false; break; }
            opaqueVersion = Version;
            return opaque;
        }
    }

    public static Texture Solid(int width, int height, Color c)
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(Math.Clamp(c.r, 0, 1) * 255), g = (byte)(Math.Clamp(c.g, 0, 1) * 255),
             b = (byte)(Math.Clamp(c.b, 0, 1) * 255), a = (byte)(Math.Clamp(c.a, 0, 1) * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(width, height, px);
    }
}

/// <summary>A sound clip: 16-bit samples, interleaved by channel.</summary>
public sealed class AudioClip : Resource
{
    public AudioClip(int sampleRate, int channels, short[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public short[] Samples { get; }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)Math.Max(1, SampleRate * Channels);

    /// <summary>File the clip came from, for backends that stream.</summary>
    public string? SourceFile { get; internal set; }

    public object? DeviceHandle { get; set; }
}

/// <summary>Plain text or JSON.</summary>
public sealed class TextAsset : Resource
{
    public TextAsset(string text) => Text = text;
    public string Text { get; }
}

/// <summary>A font file (TTF) for the UI; the backend rasterises it.</summary>
public sealed class FontAsset : Resource
{
    public FontAsset(string file) => File = file;
    public string File { get; }
    public object? DeviceHandle { get; set; }
}
