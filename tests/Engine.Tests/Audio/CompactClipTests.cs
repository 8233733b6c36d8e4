using Duskhall.Engine.Audio;

namespace Duskhall.Engine.Tests.Audio;

/// <summary>
/// Long sounds are kept compressed (4-bit adaptive differential samples): the mixer must make of
/// them what it makes of the same samples kept as floats, within the coding's noise, buffer by
/// buffer, without allocating.
/// </summary>
public class CompactClipTests
{
    private const int Rate = 48000, Buffer = 1024, ClipRate = 44100;

    /// <summary>Two different sweeps, one an ear, so a sample read from the wrong place or channel shows.</summary>
    private static float[] Sweeps(int channels, float seconds)
    {
        int frames = (int)(seconds * ClipRate);
        var s = new float[frames * channels];
        double pa = 0, pb = 0;
        for (int f = 0; f < frames; f++)
        {
            double t = (double)f / ClipRate;
            pa += 2 * Math.PI * (180 + 600 * t) / ClipRate;
            pb += 2 * Math.PI * (900 - 200 * t) / ClipRate;
            s[f * channels] = (float)(0.7 * Math.Sin(pa));
            if (channels == 2) s[f * channels + 1] = (float)(0.5 * Math.Sin(pb));
        }
        return s;
    }

    private static float[] Mix(AudioClip clip, float pitch, int buffers) => Mix(clip, pitch, buffers, out _);

    /// <summary>How far below the signal the difference lies, in decibels.</summary>
    private static double NoiseDb(float[] signal, float[] other)
    {
        double s = 0, n = 0;
        for (int i = 0; i < signal.Length; i++) { s += signal[i] * (double)signal[i]; double d = signal[i] - other[i]; n += d * d; }
        return 10 * Math.Log10(n / s);
    }

    /// <summary>The mix a device's buffer at a time; what the mixing allocated after its first buffer.</summary>
    private static float[] Mix(AudioClip clip, float pitch, int buffers, out long allocated)
    {
        var world = new World(new Log { WriteToStandardError = false });
        var mixer = new AudioMixer(Rate, world.Log) { DrivenByDevice = true };
        world.Services.Set(mixer);
        AudioSource? source = null;
        world.Scenes.Register("s", s => source = s.CreateObject("src").AddComponent(new AudioSource { Clip = clip, Pitch = pitch }));
        new HeadlessHost(world).Start("s");
        source!.Play();
        var all = new float[buffers * Buffer * 2];
        var buffer = new float[Buffer * 2];
        long before = 0;
        for (int i = 0; i < buffers; i++)
        {
            mixer.Render(buffer, Buffer);
            buffer.CopyTo(all, i * Buffer * 2);
            if (i == 0) before = GC.GetAllocatedBytesForCurrentThread();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return all;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(2, 0.73f)]
    [InlineData(1, 2.4f)]
    public void A_compact_clip_mixes_what_the_same_samples_as_floats_mix(int channels, float pitch)
    {
        var samples = Sweeps(channels, 6f);
        var compact = new AudioClip("long", (float[])samples.Clone(), channels, ClipRate);
        Assert.True(compact.IsCompact);
        // The first 1.9 s alone is short enough to stay floats; mixed over the same span, the two agree.
        int frames = (int)(1.9 * ClipRate);
        var floats = new AudioClip("short", samples[..(frames * channels)], channels, ClipRate);
        Assert.False(floats.IsCompact);
        int buffers = (int)(1.9 / pitch * Rate / Buffer) - 1;
        var a = Mix(compact, pitch, buffers);
        var b = Mix(floats, pitch, buffers);
        Assert.Contains(a, s => Math.Abs(s) > 0.3f);
        // A sample read from the wrong place, block or channel would be as loud as the signal.
        double noise = NoiseDb(b, a);
        Assert.True(noise < -30, $"{channels} channels at pitch {pitch}: the compact mix's difference is only {-noise:0.0} dB down");
    }

    [Fact]
    public void A_compact_clip_holds_an_eighth_plays_without_allocating_and_keeps_its_samples_and_loudness()
    {
        var samples = Sweeps(2, 4f);
        var compact = new AudioClip("long", (float[])samples.Clone(), 2, ClipRate);
        Assert.InRange(compact.ResidentBytes, samples.Length / 2L, samples.Length / 2L * 103 / 100);
        var back = compact.Samples.ToArray();
        Assert.Equal(samples.Length, back.Length);
        Assert.True(NoiseDb(samples, back) < -30);
        var reference = new AudioClip("ref", samples[..(ClipRate * 2 / 3 * 2)], 2, ClipRate);
        foreach (float t in new[] { 0.1f, 0.4f, 0.6f })
            Assert.Equal(reference.LevelAt(t), compact.LevelAt(t), 0.01f);
        Assert.Equal(0f, compact.LevelAt(5f));

        // Once played through first, so the runtime's compiling of the mixing code is not counted.
        Mix(compact, 1.1f, 120);
        Assert.Contains(Mix(compact, 1.1f, 120, out long allocated), s => Math.Abs(s) > 0.3f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_looping_compact_clip_plays_its_decoded_samples_in_order_across_blocks_and_the_seam()
    {
        // Mixed at the clip's own rate every output frame is one stored frame, so the mix must be
        // the clip's decoded samples exactly, wrapping at its end (not a whole number of blocks).
        int frames = ClipRate * 2 + 77;
        var clip = new AudioClip("loop", Sweeps(2, 3f)[..(frames * 2)], 2, ClipRate);
        Assert.True(clip.IsCompact);
        var decoded = clip.Samples.ToArray();
        var world = new World(new Log { WriteToStandardError = false });
        var mixer = new AudioMixer(ClipRate, world.Log) { DrivenByDevice = true };
        world.Services.Set(mixer);
        AudioSource? source = null;
        world.Scenes.Register("s", s => source = s.CreateObject("src").AddComponent(new AudioSource { Clip = clip, Loop = true }));
        new HeadlessHost(world).Start("s");
        source!.Play();
        var buffer = new float[Buffer * 2];
        int at = 0;
        for (int b = 0; b < frames * 2 / Buffer + 3; b++)
        {
            mixer.Render(buffer, Buffer);
            for (int f = 0; f < Buffer; f++, at++)
            {
                int k = at % frames;
                Assert.Equal(decoded[k * 2], buffer[f * 2], 1e-6f);
                Assert.Equal(decoded[k * 2 + 1], buffer[f * 2 + 1], 1e-6f);
            }
        }
    }

    [Fact]
    public void A_long_clip_made_later_is_kept_compact_and_cut_to_its_length()
    {
        var samples = Sweeps(1, 3f);
        var later = AudioClip.Later("later", 1, ClipRate, ClipRate * 5 / 2, () => (float[])samples.Clone());
        Assert.True(later.IsCompact); // waits for it
        Assert.Equal(ClipRate * 5 / 2, later.Frames);
        Assert.InRange(later.ResidentBytes, ClipRate * 5 / 4, ClipRate * 5 / 4 * 103 / 100);
        Assert.True(NoiseDb(samples[..(ClipRate * 5 / 2)], later.Samples.ToArray()) < -30);
    }
}
