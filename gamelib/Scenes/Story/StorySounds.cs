/*
 * Synthesises the story's audio as arrays of samples and turns them into clips, which Made keeps
 * by name. The three cutscene tracks layer their effects over the cutscene's length, bring the mix
 * to a modest level, and pass it to Voiced, which lays the spoken lines on top. The one-off sounds
 * need no log or cues and go straight to a clip. Times are in seconds from the start of the sound,
 * and effect times in the tracks are tied by hand to the cue tables.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// The story's sound tracks and one-off sounds, synthesised, with the spoken lines mixed in at
/// their cues (the same cues bring up their subtitles), made once per run.
/// </summary>
public static class StorySounds
{
    /// <summary>
    /// Line is either a key of VoiceLines.Text, which Voiced speaks, or plain caption text such as
    /// "The cables snap", which it passes over.
    /// </summary>
    public readonly record struct Cue(float At, string Line);

    /// <summary>The intro's narration over the 48 seconds.</summary>
    public static readonly Cue[] IntroCues = [new(3f, "intro_1"), new(13f, "intro_2"), new(21.5f, "intro_3"), new(32f, "intro_4")];

    public static readonly Cue[] RoroCues = [new(7.5f, "player_roro_1")];

    /// <summary>
    /// The plain captions at 12.1, 20.5, 33 and 38.5 s share their times with the jolt, the first
    /// roof hit, the snap and the scream in ElevatorTrack. Move a caption and its sound together.
    /// </summary>
    public static readonly Cue[] ElevatorCues =
    [
        new(3f, "player_elevator_1"), new(12.1f, "The lift jolts to a stop"), new(13.5f, "player_elevator_2"), new(20.5f, "Something lands on the roof"),
        new(22f, "player_elevator_3"), new(31f, "player_elevator_4"), new(33f, "The cables snap"), new(38.5f, "A scream"),
    ];

    private static readonly ContentCache<AudioClip> Cache = new((name, make) => Duskhall.Engine.Content.MadeContent.Sound("story " + name, make));

    /// <summary>
    /// The name is the cache key, so two sounds must not share one, or the second would be given
    /// the first one's clip.
    /// </summary>
    private static AudioClip Made(string name, Func<AudioClip> make) => Cache.Get(name, make);

    public static AudioClip IntroTrack(Log log) => Made("intro_track", () =>
    {
        const float len = IntroCutscene.Length;
        var wind = SoundSynth.BandPass(SoundSynth.Noise(len, NoiseColor.Pink, 31), 420f, 0.8f);
        SoundSynth.Tremolo(wind, 0.11f, 0.6f);
        // The two saw tones lie 0.25 Hz apart, so they beat against each other and the drone
        // swells about once every 4 s.
        var drone = SoundSynth.Mix(SoundSynth.Tone(43.65f, len, Waveform.Saw, 0.18f), SoundSynth.Tone(43.9f, len, Waveform.Saw, 0.18f), SoundSynth.Tone(65.4f, len, Waveform.Triangle, 0.1f));
        drone = SoundSynth.LowPass(drone, 500f);
        var bell = SoundSynth.Silence(len);
        foreach (float t in new[] { 1f, 11f, 27f, 40f })
            SoundSynth.Overlay(bell, SoundSynth.Decay(SoundSynth.Mix(SoundSynth.Tone(392f, 4f, Waveform.Sine, 0.3f), SoundSynth.Tone(587f, 4f, Waveform.Sine, 0.12f)), 0.9f), t);
        var mix = SoundSynth.Mix(SoundSynth.Gain(wind, 0.5f), drone, SoundSynth.Gain(bell, 0.5f));
        // The level is set before the voices go in, so the background stays low under the
        // narration and the voices are not scaled down with it.
        mix = SoundSynth.Normalize(SoundSynth.Envelope(mix, 2f, 0.1f, 1f, 3f), 0.35f);
        return Voiced("intro_track", mix, IntroCues, log);
    });

    public static AudioClip RoroTrack(Log log) => Made("roro_track", () =>
    {
        const float len = RoroComesCutscene.Length;
        var rumble = SoundSynth.LowPass(SoundSynth.Noise(len, NoiseColor.Brown, 41, 0.8f), 160f);
        var steps = SoundSynth.Silence(len);
        // Twelve steps, 0.62 s apart, grow from 0.3 to 0.96 in strength. The last starts at 7.62 s
        // and is over by 8.02 s, leaving a gap before the sting at 8.8 s.
        for (int i = 0; i < 12; i++)
            SoundSynth.Overlay(steps, SoundSynth.Decay(SoundSynth.Sweep(80f, 40f, 0.4f, Waveform.Sine, 0.3f + 0.06f * i), 0.1f), 0.8f + i * 0.62f);
        var sting = SoundSynth.Silence(len);
        var s = StalkerPrefabs.Sting.Samples.ToArray();
        SoundSynth.Overlay(sting, s, 8.8f);
        var mix = SoundSynth.Mix(SoundSynth.Gain(rumble, 0.5f), steps, SoundSynth.Gain(sting, 0.6f));
        mix = SoundSynth.Normalize(SoundSynth.Envelope(mix, 0.3f, 0.1f, 1f, 1f), 0.5f);
        return Voiced("roro_track", mix, RoroCues, log);
    });

    public static AudioClip ElevatorTrack(Log log) => Made("elevator_track", () =>
    {
        const float len = ElevatorCutscene.Length;
        var motor = SoundSynth.Mix(SoundSynth.Tone(98f, len, Waveform.Saw, 0.12f), SoundSynth.BandPass(SoundSynth.Noise(len, NoiseColor.Pink, 51), 180f, 1.2f));
        motor = SoundSynth.LowPass(motor, 700f);
        // The car runs for twelve seconds, stops dead, and sways in the dark until it falls.
        var gate = new float[motor.Length];
        // The gate shapes the motor alone, so the hits stay audible after it stops. It opens over
        // 1.5 s (0.5 at 0.75 s), holds at 1 until 12 s, then closes over 0.4 s (0.5 at 12.2 s) and
        // stays at zero.
        for (int i = 0; i < gate.Length; i++)
        {
            float t = i / (float)SoundSynth.Rate;
            gate[i] = t < 12f ? MathF.Min(1f, t / 1.5f) : t < 12.4f ? 1f - (t - 12f) / 0.4f : 0f;
        }
        for (int i = 0; i < motor.Length; i++) motor[i] *= gate[i];
        var hits = SoundSynth.Silence(len);
        SoundSynth.Overlay(hits, SoundSynth.Decay(SoundSynth.Sweep(160f, 40f, 0.8f, Waveform.Sine, 1f), 0.2f), 12.1f);
        SoundSynth.Overlay(hits, SoundSynth.Creak(3, 1.4f).Samples.ToArray(), 15f);
        SoundSynth.Overlay(hits, SoundSynth.Creak(5, 1.8f).Samples.ToArray(), 18.5f);
        // The time also makes the noise seed, 20.5 giving 205, so the hits do not sound identical.
        foreach (float t in new[] { 20.5f, 21.3f, 24.8f, 25.2f, 25.6f })
            SoundSynth.Overlay(hits, SoundSynth.Decay(SoundSynth.LowPass(SoundSynth.Noise(0.4f, NoiseColor.Brown, (int)(t * 10)), 300f), 0.08f), t);
        SoundSynth.Overlay(hits, SoundSynth.Creak(9, 2.5f).Samples.ToArray(), 28f);
        // The cables snap and the car drops.
        SoundSynth.Overlay(hits, SoundSynth.Decay(SoundSynth.HighPass(SoundSynth.Noise(0.3f, NoiseColor.White, 77), 2500f), 0.05f), 33f);
        // The rush of the fall lasts 3 s and ends at 36.2 s, just ahead of the crash at 36.3 s.
        // Changing its length means moving the crash and the scream too.
        SoundSynth.Overlay(hits, SoundSynth.Gain(SoundSynth.BandPass(SoundSynth.Noise(3f, NoiseColor.Pink, 78), 900f, 0.6f), 0.5f), 33.2f);
        SoundSynth.Overlay(hits, SoundSynth.Decay(SoundSynth.Mix(SoundSynth.LowPass(SoundSynth.Noise(2.5f, NoiseColor.Brown, 79), 250f), SoundSynth.Sweep(70f, 25f, 2.5f, Waveform.Sine, 1f)), 0.5f), 36.3f);
        SoundSynth.Overlay(hits, Synth.Scream().Samples.ToArray(), 38.5f);
        var mix = SoundSynth.Mix(motor, SoundSynth.Gain(hits, 0.8f));
        mix = SoundSynth.Normalize(SoundSynth.Envelope(mix, 0.5f, 0.1f, 1f, 0.5f), 0.55f);
        return Voiced("elevator_track", mix, ElevatorCues, log);
    });

    /// <summary>A music-box tune winding up and running down: the sound that wakes Hum.</summary>
    public static AudioClip HumWakes => Made("hum_wakes", () =>
    {
        float[] notes = [523.3f, 659.3f, 784f, 659.3f, 523.3f, 587.3f, 698.5f, 587.3f, 523.3f, 392f];
        var o = SoundSynth.Silence(5.5f);
        for (int i = 0; i < notes.Length; i++)
        {
            // One factor lowers the pitch and stretches the spacing, like a spring losing power.
            // For note 4 it is 1.24: 523.3 Hz drops to 422 Hz, and the start moves from 1.8 s to
            // 2.23 s.
            float slow = 1f + i * 0.06f;
            var n = SoundSynth.Decay(SoundSynth.Mix(SoundSynth.Tone(notes[i] / slow, 0.9f, Waveform.Sine, 0.5f), SoundSynth.Tone(notes[i] * 2f / slow, 0.9f, Waveform.Sine, 0.15f)), 0.25f);
            SoundSynth.Overlay(o, n, i * 0.45f * slow);
        }
        SoundSynth.Overlay(o, SoundSynth.Click(4, 0.6f).Samples.ToArray(), 5.1f);
        return SoundSynth.ToClip("hum_wakes", SoundSynth.Declick(SoundSynth.Normalize(o, 0.7f)));
    });

    /// <summary>A far-off child's laugh of falling tones.</summary>
    public static AudioClip Laugh => Made("laugh", () =>
    {
        var o = SoundSynth.Silence(2.2f);
        // Each tone starts 40 Hz below the one before and lasts 0.22 s of its 0.3 s slot, so short
        // gaps separate the laughs.
        for (int i = 0; i < 5; i++)
            SoundSynth.Overlay(o, SoundSynth.Envelope(SoundSynth.Sweep(720f - i * 40f, 560f - i * 40f, 0.22f, Waveform.Triangle, 0.5f), 0.02f, 0.05f, 0.6f, 0.1f), i * 0.3f);
        o = SoundSynth.LowPass(o, 2200f);
        return SoundSynth.ToClip("laugh", SoundSynth.Declick(SoundSynth.Normalize(o, 0.5f)));
    });

    /// <summary>Heavy steps crossing the floor above.</summary>
    public static AudioClip StepsAbove => Made("steps_above", () =>
    {
        var o = SoundSynth.Silence(4f);
        // The seed changes with each step so that no two are the same noise. The last ends at 3.6
        // s, inside the 4 s buffer.
        for (int i = 0; i < 6; i++)
            SoundSynth.Overlay(o, SoundSynth.Decay(SoundSynth.LowPass(SoundSynth.Noise(0.3f, NoiseColor.Brown, 90 + i), 220f), 0.1f), 0.3f + i * 0.6f);
        return SoundSynth.ToClip("steps_above", SoundSynth.Declick(SoundSynth.Normalize(o, 0.8f)));
    });

    /// <summary>A door slamming somewhere below.</summary>
    public static AudioClip Slam => Made("slam", () =>
    {
        // Both layers last 1.5 s and share one decay, so the noise and the falling tone die away
        // together.
        var o = SoundSynth.Decay(SoundSynth.Mix(SoundSynth.LowPass(SoundSynth.Noise(1.5f, NoiseColor.Brown, 95), 400f), SoundSynth.Sweep(90f, 40f, 1.5f, Waveform.Sine, 0.8f)), 0.3f);
        return SoundSynth.ToClip("slam", SoundSynth.Declick(SoundSynth.Normalize(o, 0.9f)));
    });

    /// <summary>A creak and the patter of falling plaster.</summary>
    public static AudioClip Plaster => Made("plaster", () =>
    {
        var o = SoundSynth.Silence(3f);
        SoundSynth.Overlay(o, SoundSynth.Creak(21, 1.2f).Samples.ToArray(), 0f);
        // The grains begin at 1 s, under the tail of the 1.2 s creak, and the last ends at 2.74 s,
        // before the buffer does.
        for (int i = 0; i < 14; i++)
            SoundSynth.Overlay(o, SoundSynth.Decay(SoundSynth.HighPass(SoundSynth.Noise(0.05f, NoiseColor.White, 120 + i), 1800f), 0.015f), 1f + i * 0.13f);
        return SoundSynth.ToClip("plaster", SoundSynth.Declick(SoundSynth.Normalize(o, 0.7f)));
    });

    /// <summary>The basement's own ambience: lower, with dripping.</summary>
    public static AudioClip BasementAmbience => Made("basement_ambience", () =>
    {
        // ToArray gives a separate array to write the drips into. The last drip ends at 10.98 s,
        // so none is cut off by the end of the 12 s drone.
        var d = SoundSynth.Drone(12f, 36.7f, 8).Samples.ToArray();
        for (int i = 0; i < 9; i++)
            SoundSynth.Overlay(d, SoundSynth.Decay(SoundSynth.Sweep(1400f, 900f, 0.12f, Waveform.Sine, 0.25f), 0.03f), 0.7f + i * 1.27f);
        return SoundSynth.ToClip("basement_ambience", SoundSynth.Normalize(d, 0.6f));
    });

    /// <summary>The track with each cue's line mixed in at its time (resampled to the track's rate).</summary>
    private static AudioClip Voiced(string name, float[] track, Cue[] cues, Log log)
    {
        // Voices are added into the caller's own array, so the track passed in must not be needed
        // unvoiced afterwards.
        foreach (var cue in cues.Where(c => VoiceLines.Text.ContainsKey(c.Line)))
        {
            var voice = VoiceLines.Clip(cue.Line, log);
            SoundSynth.Overlay(track, Mono(voice), cue.At);
        }
        // A voice on top of the background can pass full scale. Clamping trims only those peaks,
        // where normalising again would turn the whole track down.
        for (int i = 0; i < track.Length; i++) track[i] = Math.Clamp(track[i], -1f, 1f);
        return SoundSynth.ToClip(name, track);
    }

    private static float[] Mono(AudioClip c)
    {
        var s = c.Samples;
        int frames = c.Frames;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            // Samples are interleaved, so channel ch of frame f lies at f * Channels + ch.
            // Averaging, rather than summing, keeps the result within the range of the source.
            for (int ch = 0; ch < c.Channels; ch++) sum += s[f * c.Channels + ch];
            mono[f] = sum / c.Channels;
        }
        if (c.SampleRate == SoundSynth.Rate) return mono;
        // The product is taken as a long because it outgrows an int quickly: one second at 48 kHz
        // is already 48000 * 48000, over 2.3 billion.
        int n = (int)((long)frames * SoundSynth.Rate / c.SampleRate);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Position in the source, whole part and fraction. For a clip at half the track's
            // rate, output 5 reads 2.5, halfway between samples 2 and 3.
            float src = i * (float)c.SampleRate / SoundSynth.Rate;
            // Past the last frame both indices stay on it, which repeats the final sample. An
            // empty clip gives n = 0, so the loop never reaches index -1.
            int a = Math.Min((int)src, frames - 1), b = Math.Min(a + 1, frames - 1);
            o[i] = mono[a] + (mono[b] - mono[a]) * (src - a);
        }
        return o;
    }
}
