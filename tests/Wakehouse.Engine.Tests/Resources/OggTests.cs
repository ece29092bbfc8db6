/*
 * Checks the Ogg Vorbis decoder on a recorded tone and on damaged bytes, then the way the resource
 * cache finds such a sound. Vorbis is lossy, so the decoded tone is judged by its length, loudness
 * and pitch within limits and not sample by sample.
 */
using Wakehouse.Testing;

namespace Wakehouse.Engine.Tests.ResourceReading;

/// <summary>Ogg Vorbis sounds (the player's build's), read into the samples a WAV would give, and refused when damaged.</summary>
public sealed class OggTests
{
    // A quarter of a second of 440 Hz at half scale, 22.05 kHz mono, made with oggenc -q 4.
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(Repo.Root, "tests", "Wakehouse.Engine.Tests", "Resources", "tone-440.ogg"));

    [Fact]
    public void A_vorbis_file_decodes_to_its_tone()
    {
        var clip = Ogg.Decode(Tone());

        Assert.Equal((22050, 1), (clip.SampleRate, clip.Channels));
        // 22050 / 4 is 5512 in whole numbers, so 5448 to 5576 samples pass.
        Assert.InRange(clip.Samples.Length, 22050 / 4 - 64, 22050 / 4 + 64);
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        // A sine's RMS is its peak over the square root of two: 16384 gives about 11585, with a
        // tenth allowed either way.
        Assert.InRange(rms, 16384 / Math.Sqrt(2) * 0.9, 16384 / Math.Sqrt(2) * 1.1);
        // Each sample is paired with the next, and a pair counts when just one of the two is
        // negative; zero counts as positive.
        int crossings = clip.Samples.Zip(clip.Samples.Skip(1)).Count(p => p.First < 0 != p.Second < 0);
        Assert.InRange(crossings, 210, 230); // 440 Hz for 0.25 s crosses zero 220 times
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "a WAV", Wav.Encode(22050, 1, [0, 1, 2]) },
        { "cut after the first page", Tone()[..60] },
        { "pages of noise", [.. "OggS"u8, .. Enumerable.Range(0, 400).Select(i => (byte)(i * 97 % 256))] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_whole_ogg_vorbis_is_refused_with_a_reason(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => Ogg.Decode(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void The_resource_cache_reads_an_ogg_sound_where_there_is_no_wav()
    {
        string root = Directory.CreateTempSubdirectory("wakehouse-ogg-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Sounds"));
            File.WriteAllBytes(Path.Combine(root, "Resources", "Sounds", "tone.ogg"), Tone());
            var cache = new ResourceCache(new AssetLocator(root));

            var clip = cache.Load<AudioClip>("Sounds/tone");

            Assert.NotNull(clip);
            Assert.Equal(22050, clip.SampleRate);
            Assert.EndsWith("tone.ogg", clip.SourceFile);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
