namespace Wakehouse.Engine.Resources;

/// <summary>
/// Reads Ogg Vorbis files (the player's build carries its sounds this way, a tenth of their WAV size)
/// through NVorbis, into the same 16-bit samples a WAV gives. A file that is not Ogg Vorbis, or is
/// damaged or cut short, is refused with an <see cref="InvalidDataException"/> saying so.
/// </summary>
public static class Ogg
{
    /// <summary>The most samples (all channels) one clip may decode to: ten minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 48000L * 2 * 600;

    public static AudioClip Decode(byte[] data)
    {
        if (data.Length < 4 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S')
            throw new InvalidDataException("not an Ogg file (no OggS page)");
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels (1 to 8 are read)");
            if (rate is < 1000 or > 384000) throw new InvalidDataException($"a sample rate of {rate} Hz (1000 to 384000 are read)");
            long expected = reader.TotalSamples * channels;
            if (expected > MaxSamples) throw new InvalidDataException($"{expected} samples, more than a sound of the game has");
            var samples = new List<short>((int)Math.Max(0, expected));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > MaxSamples) throw new InvalidDataException("the stream decodes to more samples than a sound of the game has");
                for (int i = 0; i < read; i++) samples.Add((short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f));
            }
            if (samples.Count == 0) throw new InvalidDataException("the file has no samples");
            int whole = samples.Count - samples.Count % channels;
            return new AudioClip(rate, channels, samples.GetRange(0, whole).ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // NVorbis says a damaged stream with whatever its checks raise (argument, index, end of stream...).
            throw new InvalidDataException($"not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
