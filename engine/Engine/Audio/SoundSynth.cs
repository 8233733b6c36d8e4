namespace Duskhall.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// Makes the game's sounds in code. Building blocks work on mono sample buffers (tones, sweeps,
/// noise, envelopes, filters, mixing); the ready-made sounds on top of them (creak, click, hum,
/// footstep, sting, drone) take a seed, so the same call always gives the same sound and a new
/// seed a slightly different one (footsteps vary per step).
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    private static int Count(float seconds, int rate)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), $"{seconds} s is not a length");
        return Math.Min((int)MathF.Round(seconds * rate), rate * 600);
    }

    // ---- sources ----

    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int rate = Rate) =>
        Sweep(frequency, frequency, seconds, wave, amplitude, rate);

    /// <summary>A tone gliding (exponentially) from one frequency to another.</summary>
    public static float[] Sweep(float from, float to, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int rate = Rate)
    {
        int n = Count(seconds, rate);
        var o = new float[n];
        from = Math.Max(from, 0.01f); to = Math.Max(to, 0.01f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? (double)i / (n - 1) : 0;
            double f = from * Math.Pow(to / from, t);
            o[i] = amplitude * Osc(wave, phase);
            phase += f / rate;
            phase -= Math.Floor(phase);
        }
        return o;
    }

    private static float Osc(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)(2 * phase - 1),
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };

    public static float[] Noise(float seconds, NoiseColor color = NoiseColor.White, int seed = 1, float amplitude = 1f, int rate = Rate)
    {
        int n = Count(seconds, rate);
        var o = new float[n];
        var rng = new Noise32(seed);
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < n; i++)
        {
            float w = rng.NextSigned();
            float v;
            switch (color)
            {
                case NoiseColor.Pink:
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    v = (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
                    break;
                case NoiseColor.Brown:
                    brown = (brown + 0.02f * w) / 1.02f;
                    v = brown * 3.5f;
                    break;
                default: v = w; break;
            }
            o[i] = Math.Clamp(v * amplitude, -1f, 1f);
        }
        return o;
    }

    public static float[] Silence(float seconds, int rate = Rate) => new float[Count(seconds, rate)];

    // ---- shaping (in place, returning the same buffer) ----

    /// <summary>Attack, decay to the sustain level, hold, release at the end; times in seconds.</summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release, int rate = Rate)
    {
        int n = s.Length;
        int a = (int)(Math.Max(0, attack) * rate), d = (int)(Math.Max(0, decay) * rate), r = (int)(Math.Max(0, release) * rate);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = (float)i / a;
            else if (i < a + d) g = 1f - (1f - sustain) * (i - a) / d;
            else g = sustain;
            int fromEnd = n - 1 - i;
            if (fromEnd < r) g *= (float)fromEnd / r;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential decay: the level halves every <paramref name="halfLife"/> seconds after a short attack.</summary>
    public static float[] Decay(float[] s, float halfLife, float attack = 0.002f, int rate = Rate)
    {
        float k = MathF.Log(0.5f) / Math.Max(halfLife * rate, 1f);
        int a = Math.Max(1, (int)(attack * rate));
        for (int i = 0; i < s.Length; i++) s[i] *= MathF.Exp(k * i) * Math.Min(1f, (float)i / a);
        return s;
    }

    /// <summary>One-pole low-pass filter.</summary>
    public static float[] LowPass(float[] s, float cutoff, int rate = Rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, rate / 2f) / rate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>One-pole high-pass filter.</summary>
    public static float[] HighPass(float[] s, float cutoff, int rate = Rate)
    {
        float a = MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, rate / 2f) / rate);
        float prevX = 0, y = 0;
        for (int i = 0; i < s.Length; i++) { y = a * (y + s[i] - prevX); prevX = s[i]; s[i] = y; }
        return s;
    }

    /// <summary>Resonant band-pass (two-pole) around a centre frequency; higher q is narrower.</summary>
    public static float[] BandPass(float[] s, float centre, float q = 2f, int rate = Rate)
    {
        double w = 2 * Math.PI * Math.Clamp(centre, 1f, rate / 2.2f) / rate;
        double alpha = Math.Sin(w) / (2 * Math.Max(q, 0.1f));
        double b0 = alpha, b2 = -alpha, a0 = 1 + alpha, a1 = -2 * Math.Cos(w), a2 = 1 - alpha;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double x = s[i];
            double y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            s[i] = (float)y;
        }
        return s;
    }

    /// <summary>Multiplies by a slow sine (tremolo): depth 0 none, 1 full.</summary>
    public static float[] Tremolo(float[] s, float frequency, float depth, int rate = Rate)
    {
        for (int i = 0; i < s.Length; i++)
            s[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * frequency * i / rate));
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = 0;
        foreach (var x in s) max = Math.Max(max, Math.Abs(x));
        return max > 1e-9f ? Gain(s, peak / max) : s;
    }

    /// <summary>Short fades at both ends so a sound starts and stops without a click.</summary>
    public static float[] Declick(float[] s, float seconds = 0.004f, int rate = Rate)
    {
        int n = Math.Min(s.Length / 2, (int)(seconds * rate));
        for (int i = 0; i < n; i++) { float g = (float)i / n; s[i] *= g; s[s.Length - 1 - i] *= g; }
        return s;
    }

    /// <summary>Sums buffers (the result is as long as the longest).</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = parts.Length == 0 ? 0 : parts.Max(p => p.Length);
        var o = new float[n];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) o[i] += p[i];
        return o;
    }

    /// <summary>Lays <paramref name="part"/> into <paramref name="into"/> starting at a time.</summary>
    public static float[] Overlay(float[] into, float[] part, float at, int rate = Rate)
    {
        int start = (int)(Math.Max(0, at) * rate);
        for (int i = 0; i < part.Length && start + i < into.Length; i++) into[start + i] += part[i];
        return into;
    }

    public static float[] Concat(params float[][] parts)
    {
        var o = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(o, at); at += p.Length; }
        return o;
    }

    public static AudioClip ToClip(string name, float[] mono, int rate = Rate) => AudioClip.Mono(name, mono, rate);

    // ---- ready-made sounds ----

    /// <summary>A door or floorboard creak: a rough, slowly wavering saw through a resonance.</summary>
    public static AudioClip Creak(int seed = 1, float seconds = 0.9f)
    {
        var rng = new Noise32(seed);
        int n = Count(seconds, Rate);
        var o = new float[n];
        double phase = 0;
        float baseF = 90f + 60f * rng.Next01();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // stick-slip: the pitch jitters and bends up and down
            float f = baseF * (1f + 0.35f * MathF.Sin(2f * MathF.PI * 1.3f * t + seed) + 0.15f * rng.NextSigned());
            phase += f / Rate;
            phase -= Math.Floor(phase);
            o[i] = Osc(Waveform.Saw, phase) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 7f * t));
        }
        BandPass(o, 900f + 400f * rng.Next01(), 3f);
        Envelope(o, 0.08f, 0.2f, 0.7f, 0.25f);
        return ToClip($"creak{seed}", Declick(Normalize(o, 0.8f)));
    }

    /// <summary>A mechanical click (keypad, switch, lever).</summary>
    public static AudioClip Click(int seed = 1, float pitch = 1f)
    {
        var n = Noise(0.04f, NoiseColor.White, seed);
        BandPass(n, 2500f * pitch, 1.5f);
        var tick = Tone(1800f * pitch, 0.04f, Waveform.Sine, 0.5f);
        var o = Mix(n, tick);
        Decay(o, 0.006f, 0.0005f);
        return ToClip($"click{seed}", Normalize(o, 0.8f));
    }

    /// <summary>Electrical hum (generator, lights): a mains tone with harmonics and a slow beat.</summary>
    public static AudioClip Hum(float seconds = 2f, float mains = 50f, int seed = 1)
    {
        var o = Mix(Tone(mains, seconds, Waveform.Sine, 0.5f), Tone(mains * 2, seconds, Waveform.Sine, 0.3f),
            Tone(mains * 3 + 0.5f, seconds, Waveform.Saw, 0.12f), Noise(seconds, NoiseColor.Pink, seed, 0.04f));
        Tremolo(o, 0.5f, 0.2f);
        // whole periods so it loops without a seam
        return ToClip("hum", Normalize(o, 0.6f));
    }

    /// <summary>One footstep; each seed gives a slightly different step. Softer surfaces use a lower <paramref name="hardness"/> (0..1).</summary>
    public static AudioClip Footstep(int seed, float hardness = 0.5f)
    {
        var rng = new Noise32(seed * 7919 + 13);
        hardness = Math.Clamp(hardness, 0f, 1f);
        float len = 0.16f + 0.06f * rng.Next01();
        var heel = Noise(len, NoiseColor.Pink, seed);
        LowPass(heel, 500f + 2500f * hardness * (0.8f + 0.4f * rng.Next01()));
        Decay(heel, 0.025f + 0.02f * rng.Next01(), 0.003f);
        var thud = Tone(70f + 30f * rng.Next01(), len, Waveform.Sine, 0.6f);
        Decay(thud, 0.03f);
        var toe = Noise(len, NoiseColor.White, seed + 1000, 0.4f * hardness);
        HighPass(toe, 1500f);
        Decay(toe, 0.01f);
        var o = Mix(heel, thud, Overlay(new float[heel.Length], toe, 0.04f + 0.03f * rng.Next01()));
        return ToClip($"step{seed}", Declick(Normalize(o, 0.5f + 0.3f * rng.Next01())));
    }

    /// <summary>A scare sting: a dissonant cluster hitting hard and ringing out, with a noise burst.</summary>
    public static AudioClip Sting(int seed = 1, float seconds = 2.5f)
    {
        float root = 110f * (1f + 0.05f * new Noise32(seed).NextSigned());
        var o = Mix(
            Tone(root, seconds, Waveform.Saw, 0.4f), Tone(root * 1.06f, seconds, Waveform.Saw, 0.35f),
            Tone(root * 1.414f, seconds, Waveform.Square, 0.2f), Tone(root * 2.12f, seconds, Waveform.Saw, 0.25f),
            Decay(Noise(seconds, NoiseColor.White, seed, 0.8f), 0.05f));
        LowPass(o, 3000f);
        Decay(o, 0.5f, 0.005f);
        return ToClip($"sting{seed}", Declick(Normalize(o, 0.9f)));
    }

    /// <summary>A low, uneasy drone that loops: detuned oscillators and rumbling noise, slowly breathing.</summary>
    public static AudioClip Drone(float seconds = 8f, float root = 55f, int seed = 1)
    {
        var o = Mix(Tone(root, seconds, Waveform.Saw, 0.3f), Tone(root * 1.007f, seconds, Waveform.Saw, 0.3f),
            Tone(root * 1.498f, seconds, Waveform.Triangle, 0.15f), LowPass(Noise(seconds, NoiseColor.Brown, seed, 0.6f), 200f));
        LowPass(o, 600f);
        Tremolo(o, 1f / seconds, 0.5f); // one breath per loop, so the seam is at the quiet point
        return ToClip("drone", Normalize(o, 0.6f));
    }

    /// <summary>Deterministic noise numbers (xorshift), independent of the game's random stream.</summary>
    private struct Noise32(int seed)
    {
        private uint _s = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        public float Next01() => (Next() >> 8) / 16777216f;
        public float NextSigned() => Next01() * 2f - 1f;
    }
}
