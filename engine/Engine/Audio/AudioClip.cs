namespace Duskhall.Engine.Audio;

/// <summary>Raised for audio data that cannot be decoded; the message says what is wrong.</summary>
public sealed class AudioFormatException(string message) : Exception(message);

/// <summary>
/// A sound in memory: interleaved samples (-1..1), one or more channels, at its own sample rate.
/// Short sounds keep 32-bit floats; a sound of <see cref="CompactSeconds"/> or longer (music,
/// recordings, long voices) is kept compressed as 4-bit adaptive differential samples, an eighth
/// of the memory, which the mixer decodes a block at a time as it plays them. Clips are immutable
/// once made, so the mixer may read them from any thread.
/// </summary>
public sealed class AudioClip
{
    public const int MaxChannels = 8;
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384000;

    /// <summary>Sounds at least this long are kept compressed.</summary>
    public const double CompactSeconds = 2;

    private object? _samples; // float[], or AdpcmSamples for a compact clip
    private readonly Task<object>? _making;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public double LengthD => (double)Frames / SampleRate;

    /// <summary>
    /// The interleaved samples (read only); a clip still being made (<see cref="Later"/>) is waited for.
    /// A compact clip gives a float copy of its samples each time: for making sounds and tools, not
    /// for every frame.
    /// </summary>
    public ReadOnlySpan<float> Samples => Store is AdpcmSamples packed ? packed.ToFloats() : (float[])Store;

    /// <summary>The samples as kept: float[] or, compact, <see cref="AdpcmSamples"/>.</summary>
    internal object Store => _samples ??= _making!.GetAwaiter().GetResult();

    /// <summary>The samples are there: always, but for a clip made later until its work is done (the mixer plays it silent till then).</summary>
    public bool IsReady => _samples != null || _making!.IsCompletedSuccessfully;

    /// <summary>Kept compressed (see <see cref="CompactSeconds"/>).</summary>
    public bool IsCompact => Store is AdpcmSamples;

    /// <summary>Bytes the clip keeps in memory for its samples (0 while they are being made).</summary>
    public long ResidentBytes => !IsReady ? 0 : Store is AdpcmSamples packed ? packed.Bytes : ((float[])Store).Length * (long)sizeof(float);

    /// <summary>One 16-bit step, as a float.</summary>
    internal const float Pcm16Step = 1f / 32767f;

    /// <summary>Long sounds are compressed; the samples are already cleaned to -1..1.</summary>
    private static object Keep(float[] samples, int channels, int sampleRate) =>
        samples.Length < CompactSeconds * sampleRate * channels ? samples : new AdpcmSamples(samples, channels);

    /// <summary>Loudness (RMS of the first channel, every fourth frame) over 50 ms around a time, 0 outside the clip; a clip still being made is waited for.</summary>
    public float LevelAt(float time)
    {
        if (!float.IsFinite(time)) return 0f;
        int centre = (int)Math.Clamp(time * (double)SampleRate, int.MinValue / 2, int.MaxValue / 2);
        int half = Math.Max(1, SampleRate / 40);
        int a = Math.Max(0, centre - half), b = Math.Min(Frames, centre + half);
        if (b <= a) return 0f;
        double sum = 0;
        int n = 0;
        if (Store is AdpcmSamples packed) (sum, n) = packed.SquaresEveryFourth(a, b);
        else
        {
            var s = (float[])Store;
            for (int f = a; f < b; f += 4) { float v = s[f * Channels]; sum += v * v; n++; }
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>A clip of samples already compressed as the clip keeps them (a content cache's copy).</summary>
    internal AudioClip(string name, AdpcmSamples packed, int sampleRate)
    {
        if (packed.Channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(packed), $"{packed.Channels} channels: 1..{MaxChannels} are supported");
        if (sampleRate is < MinSampleRate or > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is out of range");
        Name = name ?? "";
        _samples = packed;
        Channels = packed.Channels;
        SampleRate = sampleRate;
        Frames = packed.Frames;
    }

    /// <summary>Makes a clip from interleaved samples; NaN and infinite samples are replaced by silence.</summary>
    public AudioClip(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels: 1..{MaxChannels} are supported");
        if (sampleRate is < MinSampleRate or > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is out of range");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels", nameof(interleaved));
        for (int i = 0; i < interleaved.Length; i++)
        {
            float s = interleaved[i];
            if (!float.IsFinite(s)) interleaved[i] = 0f;
            else if (s > 1f) interleaved[i] = 1f;
            else if (s < -1f) interleaved[i] = -1f;
        }
        Name = name ?? "";
        _samples = Keep(interleaved, channels, sampleRate);
        Channels = channels;
        SampleRate = sampleRate;
        Frames = interleaved.Length / channels;
    }

    private static readonly SemaphoreSlim LaterGate = new(2);
    private static int _pending;

    /// <summary>Clips made <see cref="Later"/> whose samples are not made yet.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    private AudioClip(string name, int channels, int sampleRate, int frames, Task<object> making)
    {
        Name = name ?? "";
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        _making = making;
    }

    /// <summary>
    /// A clip of known shape whose samples are made on a worker thread, for a long sound that is
    /// played well after it is loaded (the level's start does not wait for it). Samples that come
    /// out longer or shorter than <paramref name="frames"/> are cut or padded with silence.
    /// </summary>
    public static AudioClip Later(string name, int channels, int sampleRate, int frames, Func<float[]> make)
    {
        if (channels is < 1 or > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels: 1..{MaxChannels} are supported");
        if (sampleRate is < MinSampleRate or > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is out of range");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if ((long)frames * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(frames), $"{frames} frames of {channels} channels do not fit in memory");
        Interlocked.Increment(ref _pending);
        var making = Task.Run(async () =>
        {
            // Two at a time, so a level's worth of clips made later leaves the machine to the game.
            await LaterGate.WaitAsync().ConfigureAwait(false);
            try
            {
                var made = make();
                if (made.Length != frames * channels)
                {
                    var fitted = new float[frames * channels];
                    Array.Copy(made, fitted, Math.Min(made.Length, fitted.Length));
                    made = fitted;
                }
                return new AudioClip(name ?? "", made, channels, sampleRate)._samples!; // the constructor's checks and keeping
            }
            finally { LaterGate.Release(); Interlocked.Decrement(ref _pending); }
        });
        return new AudioClip(name ?? "", channels, sampleRate, frames, making);
    }

    /// <summary>
    /// As <see cref="Load"/>, but an Ogg file is only measured now and decoded on a worker thread
    /// (<see cref="Later"/>); a file that then fails to decode plays silent, with one log line.
    /// </summary>
    public static AudioClip? LoadLater(string path, Log log) => LoadLater(path, log, Content.MadeContentStore.Current);

    internal static AudioClip? LoadLater(string path, Log log, Content.MadeContentStore? store)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warn($"sound '{path}' cannot be loaded: {e.Message}");
            return null;
        }
        // Kept decoded between runs (under the file's checksum): decoding every voice at each start
        // costs processor time and leaves the decoder's garbage behind.
        string key = $"file {name} {data.Length} {Content.MadeContentStore.Checksum(data):x16}";
        if (Content.MadeContent.KeptSound(store, key) is { } kept) return kept;
        if (OggDecoder.Measure(data) is not { } shape) return TryDecode(data, name, log);
        bool decoded = false;
        var clip = Later(name, shape.channels, shape.rate, shape.frames, () =>
        {
            try
            {
                var samples = OggDecoder.DecodeSamples(data, name).samples;
                decoded = true;
                return samples;
            }
            catch (AudioFormatException e)
            {
                log.Warn($"sound '{path}' cannot be decoded: {e.Message}; it plays silent");
                return new float[shape.frames * shape.channels];
            }
        });
        Content.MadeContent.KeepSound(store, key, clip, () => decoded);
        return clip;
    }

    /// <summary>A mono clip from one channel of samples.</summary>
    public static AudioClip Mono(string name, float[] samples, int sampleRate) => new(name, samples, 1, sampleRate);

    /// <summary>Decodes a WAV or Ogg Vorbis file (chosen by its first bytes); throws <see cref="AudioFormatException"/> on bad data.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 4 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F') return WavCodec.Decode(data, name);
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return OggDecoder.Decode(data, name);
        throw new AudioFormatException($"'{name}' is neither a WAV nor an Ogg file");
    }

    /// <summary>
    /// Loads a sound file; a missing or broken file gives null and one line in the log, so a bad
    /// asset never stops the game.
    /// </summary>
    public static AudioClip? Load(string path, Log log)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            return Decode(File.ReadAllBytes(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException or ArgumentException)
        {
            log.Warn($"sound '{path}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>As <see cref="Decode"/>, but null and a log line on bad data.</summary>
    public static AudioClip? TryDecode(byte[] data, string name, Log log)
    {
        try { return Decode(data, name); }
        catch (Exception e) when (e is AudioFormatException or ArgumentException)
        {
            log.Warn($"sound '{name}' cannot be decoded: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
