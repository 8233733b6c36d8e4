using NVorbis;

namespace Duskhall.Engine.Audio;

/// <summary>Ogg Vorbis files, decoded whole into a clip.</summary>
public static class OggDecoder
{
    /// <summary>Longest sound we decode into memory (voice lines and music loops are far shorter).</summary>
    public const double MaxSeconds = 20 * 60;

    public static AudioClip Decode(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > AudioClip.MaxChannels) throw new AudioFormatException($"'{name}': {channels} channels is not supported");
            if (rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) throw new AudioFormatException($"'{name}': sample rate {rate} is out of range");
            long cap = (long)(MaxSeconds * rate) * channels;
            var all = new List<float>(capacity: (int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 24));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < read; i++) all.Add(buffer[i]);
                if (all.Count > cap) throw new AudioFormatException($"'{name}' is longer than {MaxSeconds} s");
            }
            int whole = all.Count - all.Count % channels;
            if (whole == 0) throw new AudioFormatException($"'{name}' holds no samples");
            var samples = new float[whole];
            all.CopyTo(0, samples, 0, whole);
            return new AudioClip(name, samples, channels, rate);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"'{name}' is not a readable Ogg Vorbis file: {e.Message}");
        }
    }
}
