/*
 * Checks the WAV decoder on bytes built in memory by the encoder. Good makes a valid stereo file,
 * and the other helpers damage a fresh copy of it by overwriting a field, cutting the file short
 * or moving a chunk. The offsets rely on the encoder writing a 44-byte header and then 12 bytes of
 * samples, so a change to that layout has to be carried into them. The last test takes a damaged
 * file through the resource cache.
 */
using System.Buffers.Binary;

namespace Wakehouse.Engine.Tests.ResourceReading;

public sealed class WavTests
{
    /// <summary>
    /// Holds both ends of the 16-bit range, and an even count because two channels take two samples
    /// a frame.
    /// </summary>
    private static readonly short[] Samples = { 0, 1000, -1000, short.MaxValue, short.MinValue, 7 };

    private static byte[] Good() => Wav.Encode(22050, 2, Samples);

    private static byte[] With(Action<byte[]> change)
    {
        var b = Good();
        change(b);
        return b;
    }

    private static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
    private static void U16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);

    [Fact]
    public void A_good_file_reads_back_its_samples_and_a_cut_last_frame_is_dropped()
    {
        var clip = Wav.Decode(Good());
        Assert.Equal((22050, 2), (clip.SampleRate, clip.Channels));
        Assert.Equal(Samples, clip.Samples);

        var ragged = Good().Concat(new byte[] { 1, 2 }).ToArray(); // half a stereo frame more
        // The data length goes from 12 to 14 so that the extra bytes belong to the chunk. At 4
        // bytes a frame that is three whole frames and 2 bytes left over, which must not turn into
        // a seventh sample.
        U32(ragged, 40, (uint)(Samples.Length * 2 + 2));
        Assert.Equal(Samples, Wav.Decode(ragged).Samples);
    }

    /// <summary>
    /// Each row breaks one thing and names words the message must hold. The huge lengths catch sums
    /// that overflow: 0xFFFFFFF0 + 44 wraps to 28 in 32 bits and would look like a length that
    /// fits. The rate of four billion is above the largest int, so it must be reported unsigned. A
    /// block align of 1 contradicts two channels of 2 bytes, which need 4.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAVE file" },
        { "not riff", With(b => b[0] = (byte)'X'), "not a WAVE file" },
        { "header only", Good()[..12], "no format chunk" },
        { "cut in the samples", Good()[..50], "truncated" },
        { "data length near 4 GB", With(b => U32(b, 40, 0xFFFFFFF0)), "truncated" },
        { "fmt length past the end", With(b => U32(b, 16, 0x7FFFFFFF)), "truncated" },
        { "short fmt chunk", ShortFormat(), "fewer than the 16" },
        { "compressed", With(b => U16(b, 20, 2)), "not plain PCM" },
        { "no channels", With(b => U16(b, 22, 0)), "0 channels" },
        { "sixty thousand channels", With(b => U16(b, 22, 60000)), "60000 channels" },
        { "rate zero", With(b => U32(b, 24, 0)), "sample rate of 0" },
        { "rate four billion", With(b => U32(b, 24, 4_000_000_000)), "sample rate of 4000000000" },
        { "24-bit", With(b => U16(b, 34, 24)), "24-bit" },
        { "block align lies", With(b => U16(b, 32, 1)), "does not fit" },
        { "samples before format", DataFirst(), "before the format" },
        { "format but no data", Good()[..36], "no data chunk" },
    };

    private static byte[] ShortFormat()
    {
        var b = Good();
        U32(b, 16, 8); // the chunk claims 8 bytes, and the next "chunk" header is garbage
        return b[..(20 + 8)];
    }

    private static byte[] DataFirst()
    {
        // Bytes 12 to 35 are the format chunk and the rest from 36 is the data chunk, so swapping
        // them keeps both whole and only their order is wrong.
        var b = Good();
        var data = b[36..];
        return b[..12].Concat(data).Concat(b[12..36]).ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Wav.Decode(bytes));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_is_read_or_refused_but_never_crashes()
    {
        var good = Good();
        for (int n = 0; n <= good.Length; n++) ReadOrRefuse(good[..n]);
        // The fixed seed gives the same 2000 changes on every run, so a failure can be repeated.
        var rng = new Random(20);
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            b[rng.Next(b.Length)] = (byte)rng.Next(256);
            ReadOrRefuse(b);
        }

        static void ReadOrRefuse(byte[] bytes)
        {
            // Only the decoder's own refusal is caught. An index or overflow error would escape
            // and fail the test.
            try { Wav.Decode(bytes); }
            catch (InvalidDataException) { }
        }
    }

    [Fact]
    public void A_damaged_sound_is_a_missing_sound_with_one_warning_naming_the_file()
    {
        var root = Directory.CreateTempSubdirectory("wakehouse-wav-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Sounds"));
            File.WriteAllBytes(Path.Combine(root, "Resources", "Sounds", "door open.wav"), Good()[..50]);
            Log.Echo = false;
            // The log is shared, so it is emptied before the warnings are counted.
            Log.Clear();
            var cache = new ResourceCache(new AssetLocator(root));
            Assert.Null(cache.Load<AudioClip>("Sounds/door open"));
            // The second load must give nothing again without adding a second warning.
            Assert.Null(cache.Load<AudioClip>("Sounds/door open"));
            var warning = Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("door open.wav", warning.Text);
            Assert.Contains("truncated", warning.Text);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
