using NVorbis;

namespace Duskhall.Engine.Audio;

/// <summary>Ogg Vorbis files, decoded whole into a clip.</summary>
public static class OggDecoder
{
    /// <summary>Longest sound we decode into memory (voice lines and music loops are far shorter).</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>Channels, rate and length from the stream's headers alone, or null when they cannot be told (or are out of range).</summary>
    public static (int channels, int rate, int frames)? Measure(byte[] data)
    {
        if (data.Length < 4 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S') return null;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            long frames = reader.TotalSamples;
            if (channels is < 1 or > AudioClip.MaxChannels || rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) return null;
            if (frames <= 0 || frames > MaxSeconds * rate) return null;
            return (channels, rate, (int)frames);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    public static AudioClip Decode(byte[] data, string name)
    {
        var (samples, channels, rate) = DecodeSamples(data, name);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>The decoded interleaved samples and their shape; throws <see cref="AudioFormatException"/> on bad data.</summary>
    public static (float[] samples, int channels, int rate) DecodeSamples(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > AudioClip.MaxChannels) throw new AudioFormatException($"'{name}': {channels} channels is not supported");
            if (rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) throw new AudioFormatException($"'{name}': sample rate {rate} is out of range");
            long cap = (long)(MaxSeconds * rate) * channels;
            // Decoded straight into one array of the length the stream declares, so the usual file
            // is decoded with no copy; one that runs longer grows, one that ends early is cut.
            var samples = new float[(int)Math.Clamp(reader.TotalSamples * channels, channels, Math.Min(cap, 1 << 26))];
            int count = 0;
            float[]? spill = null;
            while (true)
            {
                if (count == samples.Length)
                {
                    spill ??= new float[4096 * channels];
                    int more = reader.ReadSamples(spill, 0, spill.Length);
                    if (more <= 0) break;
                    if (samples.Length + (long)more > cap) throw new AudioFormatException($"'{name}' is longer than {MaxSeconds} s");
                    Array.Resize(ref samples, (int)Math.Min(cap, Math.Max(samples.Length * 2L, samples.Length + (long)more)));
                    spill.AsSpan(0, more).CopyTo(samples.AsSpan(count));
                    count += more;
                    continue;
                }
                int read = reader.ReadSamples(samples, count, Math.Min(samples.Length - count, 4096 * channels * 8));
                if (read <= 0) break;
                count += read;
            }
            int whole = count - count % channels;
            if (whole == 0) throw new AudioFormatException($"'{name}' holds no samples");
            if (whole != samples.Length) Array.Resize(ref samples, whole);
            return (samples, channels, rate);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"'{name}' is not a readable Ogg Vorbis file: {e.Message}");
        }
    }
}
