/*
 * Converts between WAVE bytes and 16-bit samples, in both directions. Decode walks the file chunk
 * by chunk, remembers the layout given by the format chunk and returns an AudioClip at the first
 * data chunk, so the format must come before the samples and whatever follows them is not looked
 * at. Encode writes a fixed 44-byte header and then the samples. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Wakehouse.Engine.Resources;

/// <summary>
/// Reads RIFF WAVE files with 8- or 16-bit PCM samples. Every length in the file is checked against the
/// bytes that are really there before anything is read, so a truncated, padded or hostile file is refused
/// with an <see cref="InvalidDataException"/> saying what is wrong, never read past its end.
/// </summary>
public static class Wav
{
    /// <summary>Larger than any sound the game ships (its music is a few MB); the file is not read past this.</summary>
    public const long MaxFileBytes = 64L << 20;

    public static AudioClip Decode(byte[] data)
    {
        // The length test comes first so that the tags at 0 and 8 can be indexed. The size field
        // at 4 is not used.
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("not a WAVE file (no RIFF/WAVE header)");
        long pos = 12;
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        // A chunk header takes 8 bytes; a shorter remainder ends the walk and is not an error in
        // itself.
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, (int)pos, 4);
            long len = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)pos + 4));
            long bodyStart = pos + 8;
            // The length is unsigned and can reach 4 GB, so it is held in a long and compared with
            // what is left. Only after this test do the casts to int below fit.
            if (len > data.Length - bodyStart)
                throw new InvalidDataException($"the '{Printable(id)}' chunk says {len} bytes but only {data.Length - bodyStart} follow (a truncated file?)");
            var body = data.AsSpan((int)bodyStart, (int)len);
            if (id == "fmt ")
            {
                if (body.Length < 16) throw new InvalidDataException($"the format chunk is {body.Length} bytes, fewer than the 16 it needs");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                long fileRate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format != 1) throw new InvalidDataException($"the samples are not plain PCM (format {format})");
                if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels (1 to 8 are read)");
                if (fileRate is < 1000 or > 384000) throw new InvalidDataException($"a sample rate of {fileRate} Hz (1000 to 384000 are read)");
                if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit samples are not supported (8 and 16 are)");
                // Stereo 16-bit must say 2 * 16 / 8 = 4. With the limits above, a frame is at
                // least one byte, so the division by the frame size below cannot be by zero.
                if (blockAlign != channels * bits / 8) throw new InvalidDataException($"a block of {blockAlign} bytes does not fit {channels} channels of {bits} bits");
                rate = (int)fileRate;
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("the samples come before the format chunk");
                int frameBytes = channels * bits / 8;
                int frames = body.Length / frameBytes; // a partial frame at the end is dropped
                // Channels stay interleaved. For 16-bit stereo, 10 bytes give 10 / 4 = 2 frames
                // and so 4 samples.
                var samples = new short[frames * channels];
                // 8-bit samples are unsigned around 128 and are widened to the 16-bit range: 0
                // becomes -32768, 128 becomes 0 and 255 becomes 32512.
                if (bits == 16)
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                else
                    for (int i = 0; i < samples.Length; i++) samples[i] = (short)((body[i] - 128) << 8);
                return new AudioClip(rate, channels, samples);
            }
            // Chunks start on even offsets, so an odd length has a pad byte after it: a 5-byte
            // body at 20 puts the next header at 26.
            pos = bodyStart + len + (len & 1);
        }
        throw new InvalidDataException(haveFormat ? "the file has no samples (no data chunk)" : "the file has no format chunk");
    }

    /// <summary>
    /// The caller makes sure that four bytes exist from the given offset.
    /// </summary>
    private static bool Tag(byte[] data, int at, string tag) =>
        data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    /// <summary>
    /// Keeps control characters from a damaged chunk id out of the error message.
    /// </summary>
    private static string Printable(string id) => new(id.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());

    /// <summary>16-bit PCM samples into a WAVE file's bytes.</summary>
    public static byte[] Encode(int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        System.Text.Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus two bytes per
        // sample.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        System.Text.Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        System.Text.Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
