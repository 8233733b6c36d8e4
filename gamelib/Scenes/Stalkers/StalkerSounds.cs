/*
 * Synthesises three stalker sounds in code, each method building its own layers, mixing them,
 * levelling the result and turning it into a clip. StalkerPrefabs asks for them through its sound
 * cache, under a name for each clip. The noise seeds are fixed or come from the arguments, not
 * from a clock.
 */
using Duskhall.Engine.Audio;

/// <summary>The stalkers' synthesised sounds: the scream, the chase loop, the mutters.</summary>
public static class Synth
{
    /// <summary>A rising, rasping shriek over a noise burst, about two seconds.</summary>
    public static AudioClip Scream()
    {
        const float len = 2.2f;
        var shriek = SoundSynth.Sweep(380f, 1250f, len, Waveform.Saw, 0.6f);
        var second = SoundSynth.Sweep(520f, 1600f, len, Waveform.Square, 0.25f);
        var rasp = SoundSynth.BandPass(SoundSynth.Noise(len, NoiseColor.White, 11), 2200f, 1.2f);
        var thump = SoundSynth.Decay(SoundSynth.Sweep(120f, 40f, 0.6f, Waveform.Sine, 1f), 0.12f);
        var mix = SoundSynth.Mix(SoundSynth.Tremolo(shriek, 23f, 0.5f), second, SoundSynth.Gain(rasp, 0.8f));
        mix = SoundSynth.Envelope(mix, 0.02f, 0.3f, 0.8f, 0.7f);
        // Added after the envelope, so the fade-in does not soften the thump, but before
        // Normalize, so the final level takes it into account.
        mix = SoundSynth.Overlay(mix, thump, 0f);
        return SoundSynth.ToClip("scream", SoundSynth.Declick(SoundSynth.Normalize(mix, 0.95f)));
    }

    /// <summary>A driving low pulse with a dissonant drone, looped during a chase (8 seconds).</summary>
    public static AudioClip ChaseLoop()
    {
        const float len = 8f;
        // Two tones 3.3 Hz apart beat against each other, which gives the drone its unease.
        var drone = SoundSynth.Mix(SoundSynth.Tone(55f, len, Waveform.Saw, 0.3f), SoundSynth.Tone(58.3f, len, Waveform.Saw, 0.25f));
        drone = SoundSynth.LowPass(drone, 400f);
        var beats = SoundSynth.Silence(len);
        // 16 hits half a second apart fill the 8 seconds; the last starts at 7.5 and ends at 7.85,
        // before the loop point.
        for (int i = 0; i < 16; i++)
        {
            var hit = SoundSynth.Decay(SoundSynth.Sweep(90f, 45f, 0.35f, Waveform.Sine, 0.9f), 0.08f);
            // The result is dropped, so this relies on Overlay writing into beats itself.
            SoundSynth.Overlay(beats, hit, i * 0.5f);
            if (i % 2 == 1) SoundSynth.Overlay(beats, SoundSynth.Decay(SoundSynth.HighPass(SoundSynth.Noise(0.1f, NoiseColor.White, i), 5000f), 0.02f), i * 0.5f);
        }
        var mix = SoundSynth.Mix(drone, beats);
        return SoundSynth.ToClip("chase", SoundSynth.Declick(SoundSynth.Normalize(mix, 0.8f), 0.01f));
    }

    /// <summary>A low wet murmur of a few syllables.</summary>
    public static AudioClip Mutter(int seed)
    {
        // The seed shapes length, pitch and wobble together: seeds 1, 2 and 3 last 1.9, 2.2 and
        // 2.5 seconds and start at 102, 109 and 116 Hz.
        float len = 1.6f + 0.3f * seed;
        var voice = SoundSynth.Sweep(95f + 7f * seed, 70f, len, Waveform.Saw, 0.6f);
        voice = SoundSynth.Tremolo(voice, 3.5f + seed, 0.9f);
        var breath = SoundSynth.BandPass(SoundSynth.Noise(len, NoiseColor.Pink, seed * 13), 500f, 1.4f);
        var mix = SoundSynth.Mix(SoundSynth.LowPass(voice, 700f), SoundSynth.Gain(breath, 0.5f));
        return SoundSynth.ToClip("mutter" + seed, SoundSynth.Declick(SoundSynth.Normalize(SoundSynth.Envelope(mix, 0.1f, 0.2f, 0.8f, 0.4f), 0.7f)));
    }
}
