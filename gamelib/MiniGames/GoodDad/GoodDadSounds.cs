using Duskhall.Engine.Audio;
using static Duskhall.Engine.Audio.SoundSynth;

/// <summary>Ziza Zez's sounds, synthesised: night wind, the storm, thunder, the scare, the heartbeat, the life slider's whine, the key, the gate and the ending.</summary>
public static class GoodDadSounds
{
    /// <summary>Low wind over an empty field, looped (6 seconds).</summary>
    public static AudioClip NightWind()
    {
        const float len = 6f;
        var wind = Tremolo(LowPass(Noise(len, NoiseColor.Brown, 3), 420f), 0.33f, 0.6f);
        var whistle = Gain(BandPass(Noise(len, NoiseColor.Pink, 4), 900f, 6f), 0.25f);
        return ToClip("night wind", Declick(Normalize(Mix(wind, Tremolo(whistle, 0.21f, 0.9f)), 0.45f), 0.3f));
    }

    /// <summary>Rain hiss and gusts, looped (8 seconds).</summary>
    public static AudioClip StormLoop()
    {
        const float len = 8f;
        var rain = HighPass(Noise(len, NoiseColor.White, 21), 1800f);
        var patter = Tremolo(BandPass(Noise(len, NoiseColor.Pink, 22), 3200f, 1.5f), 13f, 0.4f);
        var gust = Tremolo(LowPass(Noise(len, NoiseColor.Brown, 23), 300f), 0.25f, 0.8f);
        return ToClip("storm", Declick(Normalize(Mix(Gain(rain, 0.5f), Gain(patter, 0.6f), gust), 0.6f), 0.4f));
    }

    /// <summary>A crack and a long rolling rumble.</summary>
    public static AudioClip Thunder(int seed)
    {
        const float len = 4.5f;
        var crack = Decay(HighPass(Noise(0.3f, NoiseColor.White, seed), 1200f), 0.05f);
        var roll = Tremolo(LowPass(Noise(len, NoiseColor.Brown, seed + 1), 160f), 2.3f + seed % 3, 0.6f);
        roll = Envelope(roll, 0.15f, 0.8f, 0.7f, 2.6f);
        return ToClip("thunder" + seed, Declick(Normalize(Overlay(roll, Gain(crack, 0.7f), 0f), 0.95f)));
    }

    /// <summary>The scare: a detuned square stab over a noise slam, 1.4 seconds.</summary>
    public static AudioClip Scare()
    {
        const float len = 1.4f;
        var stab = Mix(Tone(311f, len, Waveform.Square, 0.5f), Tone(329.6f, len, Waveform.Square, 0.45f), Tone(466f, len, Waveform.Saw, 0.35f));
        var slam = Decay(Noise(len, NoiseColor.White, 31), 0.12f);
        var thump = Decay(Sweep(140f, 35f, 0.5f, Waveform.Sine, 1f), 0.1f);
        var mix = Envelope(Mix(Tremolo(stab, 17f, 0.5f), Gain(slam, 0.8f)), 0.003f, 0.2f, 0.7f, 0.9f);
        return ToClip("scare", Declick(Normalize(Overlay(mix, thump, 0f), 0.98f)));
    }

    /// <summary>One heartbeat: lub, then dub.</summary>
    public static AudioClip Heartbeat()
    {
        var lub = Decay(Sweep(70f, 42f, 0.16f, Waveform.Sine, 1f), 0.05f);
        var dub = Decay(Sweep(62f, 38f, 0.14f, Waveform.Sine, 0.8f), 0.04f);
        var beat = Overlay(Silence(0.45f), lub, 0f);
        beat = Overlay(beat, dub, 0.2f);
        return ToClip("heartbeat", Declick(Normalize(LowPass(beat, 220f), 0.95f)));
    }

    /// <summary>The life slider's whine: a thin wavering tone, looped while life drains (2 seconds).</summary>
    public static AudioClip LifeWhine()
    {
        const float len = 2f;
        var tone = Mix(Tone(880f, len, Waveform.Triangle, 0.5f), Tone(887f, len, Waveform.Sine, 0.4f), Tone(1320f, len, Waveform.Sine, 0.15f));
        var hiss = Gain(BandPass(Noise(len, NoiseColor.White, 41), 2600f, 3f), 0.2f);
        return ToClip("life whine", Declick(Normalize(Tremolo(Mix(tone, hiss), 9f, 0.5f), 0.5f), 0.05f));
    }

    /// <summary>A bright two-note chime for a key.</summary>
    public static AudioClip KeyChime()
    {
        var a = Decay(Tone(1318.5f, 0.5f, Waveform.Triangle, 0.7f), 0.12f);
        var b = Decay(Tone(1975.5f, 0.6f, Waveform.Triangle, 0.6f), 0.15f);
        return ToClip("key", Declick(Normalize(Overlay(Overlay(Silence(0.8f), a, 0f), b, 0.09f), 0.8f)));
    }

    /// <summary>The gate dragging open on old hinges.</summary>
    public static AudioClip GateCreak() => Creak(seed: 51, seconds: 2.4f);

    /// <summary>
    /// The ending: a slow music-box tune over the rain fading out, 20 seconds (the scene loads the
    /// main level at 21).
    /// </summary>
    public static AudioClip Ending()
    {
        const float len = 20f;
        float[] notes = [659.3f, 587.3f, 523.3f, 587.3f, 659.3f, 659.3f, 659.3f, 0f, 587.3f, 587.3f, 587.3f, 0f, 659.3f, 784f, 784f, 0f,
                         659.3f, 587.3f, 523.3f, 587.3f, 659.3f, 659.3f, 659.3f, 659.3f, 587.3f, 587.3f, 659.3f, 587.3f, 523.3f];
        var tune = Silence(len);
        const float step = 0.6f;
        for (int i = 0; i < notes.Length; i++)
        {
            if (notes[i] <= 0f) continue;
            var n = Mix(Decay(Tone(notes[i], 1.2f, Waveform.Sine, 0.6f), 0.35f), Decay(Tone(notes[i] * 2f, 0.8f, Waveform.Sine, 0.2f), 0.15f));
            Overlay(tune, n, 0.8f + i * step);
        }
        var rain = Envelope(HighPass(Noise(len, NoiseColor.White, 61), 2000f), 0.5f, 1f, 0.4f, 12f);
        var drone = Envelope(LowPass(Tone(130.8f, len, Waveform.Saw, 0.2f), 300f), 3f, 2f, 0.8f, 8f);
        return ToClip("ending", Declick(Normalize(Mix(tune, Gain(rain, 0.15f), drone), 0.8f), 0.5f));
    }
}
