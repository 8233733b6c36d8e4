/*
 * Checks how audio clips are decoded, cleaned and synthesised. Ramp gives a known clip for the
 * encode and decode round trip, while Wav writes files byte by byte, so that depths, extra chunks
 * and broken headers can be tested apart from the encoder. Bad input is tried both ways: Decode
 * must throw, and the loading calls that take a log must return null and leave one warning.
 */
using System.Buffers.Binary;
using Duskhall.Engine.Audio;

namespace Duskhall.Engine.Tests.Audio;

public class ClipTests
{
    /// <summary>
    /// Values climb from -1 to 0.99 in steps of 0.01, over 200 frames when mono. In stereo the
    /// interleaved samples run through the ramp twice, and left and right differ by 0.01, so
    /// swapped channels would show.
    /// </summary>
    private static AudioClip Ramp(int channels) =>
        new("ramp", Enumerable.Range(0, 200 * channels).Select(i => (i % 200) / 100f - 1f).ToArray(), channels, 22050);

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    public void Wav_round_trip_keeps_samples(bool asFloat, int channels)
    {
        var clip = Ramp(channels);
        var back = WavCodec.Decode(WavCodec.Encode(clip, asFloat), "back");
        Assert.Equal((clip.Channels, clip.SampleRate, clip.Frames), (back.Channels, back.SampleRate, back.Frames));
        // Float samples must come back bit for bit; 16-bit ones may be off by about one step,
        // 1/32768, which 1/32000 just covers.
        float tolerance = asFloat ? 0f : 1f / 32000f;
        for (int i = 0; i < clip.Samples.Length; i++) Assert.InRange(back.Samples[i] - clip.Samples[i], -tolerance, tolerance);
    }

    /// <summary>A hand-made WAV of the given bit depth whose samples are given as raw little-endian bytes.</summary>
    private static byte[] Wav(ushort format, ushort bits, byte[] pcm, bool oddChunkFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write((ushort)1); w.Write(8000); w.Write(8000 * bits / 8); w.Write((ushort)(bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
        var o = ms.ToArray();
        // The RIFF size was written as 0 because the total was not known yet. It counts what
        // follows the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), o.Length - 8);
        return o;
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. Eight-bit samples are unsigned around 128, so 0xFF
    /// gives (255 - 128) / 128; the wider ones are signed, so 0xC000 is -16384 / 32768 = -0.5.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float> Depths() => new()
    {
        { 1, 8, [0xFF, 0x00], 127 / 128f },
        { 1, 16, [0x00, 0xC0], -0.5f },
        { 1, 24, [0x00, 0x00, 0x40], 0.5f },
        { 1, 32, [0x00, 0x00, 0x00, 0x80], -1f },
        { 3, 32, BitConverter.GetBytes(0.25f), 0.25f },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void Wav_bit_depths_decode_to_the_right_level(ushort format, ushort bits, byte[] pcm, float first)
    {
        // The odd chunk comes first, so a reader that forgets its padding byte would miss the
        // format chunk.
        var clip = WavCodec.Decode(Wav(format, bits, pcm, oddChunkFirst: true), "d");
        Assert.Equal(first, clip.Samples[0], 4);
        Assert.Equal(8000, clip.SampleRate);
    }

    public static TheoryData<string, byte[]> Corrupt() => new()
    {
        { "not a wav", "hello world, not audio"u8.ToArray() },
        { "no format", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "bad depth", Wav(1, 12, [0, 0]) },
        { "zero rate", ZeroRate() },
        { "random bytes", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
        { "broken ogg", [.. "OggS"u8, .. Enumerable.Repeat((byte)7, 200)] },
    };

    private static byte[] ZeroRate()
    {
        var w = Wav(1, 16, [0, 0]);
        // The rate sits at byte 24: 12 bytes of RIFF header, 8 of chunk tag and size, then 2 each
        // for format and channels. This holds only without the odd chunk in front.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), 0);
        return w;
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_data_gives_a_clear_error_or_null_with_a_log_line(string what, byte[] data)
    {
        // The name passed in has to appear in the message, so that a failure can be traced to its
        // sound.
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.Decode(data, what));
        Assert.Contains(what, e.Message);
        var log = new Log { WriteToStandardError = false };
        Assert.Null(AudioClip.TryDecode(data, what, log));
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_what_arrived_and_a_missing_file_is_null()
    {
        var full = WavCodec.Encode(Ramp(1));
        // After the 44-byte header, 101 bytes hold 50 whole 16-bit samples and one spare byte,
        // although the header still announces 400.
        var cut = WavCodec.Decode(full.AsSpan(0, 44 + 101).ToArray(), "cut"); // half a sample at the end
        Assert.Equal(50, cut.Frames);
        var log = new Log { WriteToStandardError = false };
        Assert.Null(AudioClip.Load(Path.Combine(Path.GetTempPath(), "no-such-sound-" + Guid.NewGuid() + ".wav"), log));
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void Clips_clean_their_samples()
    {
        // NaN becomes 0 and the rest is clamped to -1..1.
        var c = AudioClip.Mono("x", [float.NaN, 2f, -3f, 0.5f], 8000);
        Assert.Equal(new[] { 0f, 1f, -1f, 0.5f }, c.Samples.ToArray());
        // Three samples cannot be split into whole stereo frames.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("rate", new float[2], 1, 0));
    }

    [Fact]
    public void Synth_sounds_are_deterministic_and_footsteps_vary_by_seed()
    {
        Assert.Equal(SoundSynth.Footstep(3).Samples.ToArray(), SoundSynth.Footstep(3).Samples.ToArray());
        Assert.NotEqual(SoundSynth.Footstep(3).Samples.ToArray(), SoundSynth.Footstep(4).Samples.ToArray());
        foreach (var clip in new[] { SoundSynth.Creak(), SoundSynth.Click(), SoundSynth.Hum(), SoundSynth.Footstep(1), SoundSynth.Sting(), SoundSynth.Drone() })
        {
            float peak = 0;
            foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
            // The lower bound catches a sound that came out almost silent.
            Assert.InRange(peak, 0.2f, 1f);
        }
        // a low-pass takes the top off white noise
        float Energy(float[] x) => x.Skip(100).Sum(v => v * v);
        var noise = SoundSynth.Noise(0.2f);
        // Filtering a copy keeps the noise intact for the comparison. Energy skips the first 100
        // samples, so the filter's start does not count.
        var low = SoundSynth.LowPass((float[])noise.Clone(), 300f);
        Assert.True(Energy(low) < Energy(noise) * 0.1f);
    }
}
