using Duskhall.Engine;
using Duskhall.Engine.Audio;
using static Duskhall.Engine.Audio.SoundSynth;

/// <summary>
/// The arcade's sounds, synthesised: little effects and looping tunes written as note rows
/// ("C5 E5 G5 - ..." one token per step, "-" a rest, "=" holds the note before).
/// </summary>
public static class ArcadeAudio
{
    /// <summary>A looping tune of a lead and a bass row, one token per eighth note.</summary>
    public static AudioClip Tune(string name, float bpm, string lead, string bass,
        Waveform leadWave = Waveform.Square, Waveform bassWave = Waveform.Triangle, float leadGain = 0.22f, float bassGain = 0.3f)
    {
        float step = 60f / bpm / 2f;
        var a = Row(lead, step, leadWave, leadGain);
        var b = Row(bass, step, bassWave, bassGain);
        int n = Math.Max(a.Length, b.Length);
        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
        return ToClip(name, Normalize(mix, 0.6f));
    }

    private static float[] Row(string row, float step, Waveform wave, float gain)
    {
        var tokens = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var outp = new float[(int)(step * tokens.Length * Rate)];
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or "=") continue;
            int held = 1;
            while (i + held < tokens.Length && tokens[i + held] == "=") held++;
            float f = Frequency(tokens[i]);
            var note = Envelope(Tone(f, step * held * 0.95f, wave, gain), 0.005f, 0.05f, 0.7f, 0.04f);
            Overlay(outp, note, i * step);
        }
        return outp;
    }

    /// <summary>The frequency of a note name such as "A4" or "C#5".</summary>
    public static float Frequency(string note)
    {
        int[] semis = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C
        int idx = char.ToUpperInvariant(note[0]) - 'A';
        if (idx is < 0 or > 6) return 440f;
        int s = semis[idx];
        int p = 1;
        if (p < note.Length && note[p] == '#') { s++; p++; }
        else if (p < note.Length && note[p] == 'b') { s--; p++; }
        int octave = p < note.Length && char.IsAsciiDigit(note[p]) ? note[p] - '0' : 4;
        int midi = 12 * (octave + 1) + s;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    public static AudioClip Blip(string name, float from, float to, float seconds, Waveform wave = Waveform.Square, float gain = 0.5f) =>
        ToClip(name, Declick(Decay(Sweep(from, to, seconds, wave, gain), seconds * 0.35f)));

    public static AudioClip Noise(string name, float seconds, float cutoff, float gain = 0.7f, int seed = 1) =>
        ToClip(name, Declick(Decay(LowPass(SoundSynth.Noise(seconds, NoiseColor.White, seed, gain), cutoff), seconds * 0.3f)));

    /// <summary>A bright two-note chime (pickups).</summary>
    public static AudioClip Chime(string name, float root, float gain = 0.4f) =>
        ToClip(name, Declick(Concat(Decay(Tone(root, 0.07f, Waveform.Square, gain), 0.05f), Decay(Tone(root * 1.5f, 0.16f, Waveform.Square, gain), 0.08f))));

    /// <summary>A falling three-note lament (a run's end).</summary>
    public static AudioClip Fall(string name, float root, Waveform wave = Waveform.Saw) =>
        ToClip(name, Declick(Concat(
            Decay(Tone(root, 0.14f, wave, 0.35f), 0.1f),
            Decay(Tone(root * 0.84f, 0.14f, wave, 0.35f), 0.1f),
            Decay(Tone(root * 0.63f, 0.4f, wave, 0.35f), 0.25f))));

    /// <summary>A looping music source on its own object (it starts when the scene starts).</summary>
    public static AudioSource Music(Scene s, string name, AudioClip clip, float volume = 0.5f)
    {
        var o = s.CreateObject(name);
        return o.AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = true, Volume = volume, Group = AudioGroup.Music, SpatialBlend = 0f });
    }

    /// <summary>An effect source on an object (not played until asked).</summary>
    public static AudioSource Effect(GameObject o, AudioClip? clip, float volume = 0.8f) =>
        o.AddComponent(new AudioSource { Clip = clip, Volume = volume, SpatialBlend = 0f });
}
