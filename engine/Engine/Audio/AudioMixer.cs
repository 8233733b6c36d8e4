namespace Duskhall.Engine.Audio;

/// <summary>Mixer groups: each has its own volume under the master volume.</summary>
public enum AudioGroup { Effects = 0, Music = 1, Voice = 2 }

/// <summary>One sound being played: a source's own clip, or a one-shot laid over it.</summary>
internal sealed class Voice(AudioSource source, AudioClip clip, float scale, bool oneShot)
{
    public readonly AudioSource Source = source;
    public AudioClip Clip = clip;
    public float Scale = scale;
    public readonly bool OneShot = oneShot;
    public double Position; // in frames of the clip
    public bool Active;
    public float LastLeft = float.NaN, LastRight = float.NaN;
}

/// <summary>
/// The game's one software mixer, independent of scenes: master volume, global pause, group
/// volumes, and the voices of every playing source. <see cref="Render"/> writes the mix into a
/// stereo float buffer; the sound device calls it from its own thread while the game thread plays
/// and stops sources, so every change of the voice list happens under one lock.
/// Without a device (<see cref="DrivenByDevice"/> false) the audio system advances the voices with
/// the frame clock instead, so playback ends at the same moment in every run.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    /// <summary>More voices than this and the oldest one-shot makes room.</summary>
    public const int MaxVoices = 96;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly float[] _groups = [1f, 1f, 1f];
    private float _volume = 1f;
    private volatile bool _paused;
    private readonly Log? _log;

    public int SampleRate { get; }

    public AudioMixer(int sampleRate = DefaultSampleRate, Log? log = null)
    {
        if (sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _log = log;
    }

    /// <summary>The world's mixer, made on first use and kept in its services.</summary>
    public static AudioMixer For(World world)
    {
        var m = world.Services.Get<AudioMixer>();
        if (m == null) { m = new AudioMixer(DefaultSampleRate, world.Log); world.Services.Set(m); }
        return m;
    }

    /// <summary>Master volume 0..1 (the listener's global volume).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) { _log?.Warn($"master volume {value} refused; kept {_volume}"); return; }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Global pause: every sound holds where it is and carries on when unpaused.</summary>
    public bool Paused { get => _paused; set => _paused = value; }

    public float GetGroupVolume(AudioGroup group) => (uint)group < 3 ? _groups[(int)group] : 1f;

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if ((uint)group >= 3 || !float.IsFinite(volume)) { _log?.Warn($"group volume {group} = {volume} refused"); return; }
        _groups[(int)group] = Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>Set by the sound device when it starts pulling the mix; then only it advances playback.</summary>
    public bool DrivenByDevice { get; set; }

    /// <summary>Voices now playing or paused (the source's own clips and one-shots).</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    internal object Gate => _gate;

    internal void Add(Voice v)
    {
        lock (_gate)
        {
            v.Active = true;
            v.LastLeft = v.LastRight = float.NaN;
            if (!_voices.Contains(v)) _voices.Add(v);
            if (_voices.Count > MaxVoices)
            {
                int oldest = _voices.FindIndex(x => x.OneShot);
                if (oldest >= 0) { _voices[oldest].Active = false; _voices.RemoveAt(oldest); }
            }
        }
    }

    internal void Remove(Voice v)
    {
        lock (_gate) { v.Active = false; _voices.Remove(v); }
    }

    internal void RemoveAll(AudioSource source)
    {
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Source == source) { _voices[i].Active = false; _voices.RemoveAt(i); }
        }
    }

    internal bool AnyVoice(AudioSource source)
    {
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Source == source) return true;
            return false;
        }
    }

    /// <summary>Mixes the next <paramref name="frames"/> frames into <paramref name="stereo"/> (left, right interleaved), overwriting it.</summary>
    public void Render(Span<float> stereo, int frames)
    {
        frames = Math.Clamp(frames, 0, stereo.Length / 2);
        var output = stereo[..(frames * 2)];
        output.Clear();
        if (frames == 0) return;
        lock (_gate)
        {
            bool paused = _paused;
            float master = _volume;
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                var s = v.Source;
                if (s.SourcePaused || (paused && !s.IgnoreListenerPause)) continue;
                float gain = s.Mute ? 0f : s.Volume * v.Scale * GetGroupVolume(s.Group) * master;
                if (!MixVoice(v, output, frames, gain * s.GainLeft, gain * s.GainRight)) End(i);
            }
        }
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            output[i] = x > 1f ? 1f : x < -1f ? -1f : x;
        }
    }

    /// <summary>Moves every playing voice on by some seconds without producing sound (the frame clock, headless).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        lock (_gate)
        {
            if (_paused && _voices.TrueForAll(v => !v.Source.IgnoreListenerPause)) return;
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                var s = v.Source;
                if (s.SourcePaused || (_paused && !s.IgnoreListenerPause)) continue;
                double pos = v.Position + seconds * v.Clip.SampleRate * s.Pitch;
                int length = v.Clip.Frames;
                if (pos >= length)
                {
                    if (!v.OneShot && s.Loop && length > 0) pos %= length;
                    else { End(i); continue; }
                }
                v.Position = pos;
            }
        }
    }

    private void End(int index)
    {
        var v = _voices[index];
        v.Active = false;
        v.Position = 0;
        _voices.RemoveAt(index);
    }

    /// <summary>Reads a clip's samples as floats, whichever way they are kept (one loop serves both, with no cost per sample).</summary>
    private interface ISampleReader { float this[int i] { get; } }

    private readonly struct FloatSamples(float[] data) : ISampleReader
    {
        public float this[int i] => data[i];
    }

    private readonly struct PackedSamples(AdpcmReader reader) : ISampleReader
    {
        public float this[int i] => reader[i];
    }

    // Decodes the compressed clips' blocks as they are mixed; used under the gate only.
    private readonly AdpcmReader _packed = new();

    /// <summary>Adds one voice to the buffer; false when its clip has ended.</summary>
    private bool MixVoice(Voice v, Span<float> output, int frames, float targetL, float targetR)
    {
        var clip = v.Clip;
        if (!clip.IsReady) return true; // still being made: silent, and it starts from where it stood once ready
        if (clip.Store is AdpcmSamples packed)
        {
            _packed.Reset(packed);
            bool alive = MixVoice(v, new PackedSamples(_packed), output, frames, targetL, targetR);
            _packed.Reset(null); // a clip that stops playing is not kept by the mixer
            return alive;
        }
        return MixVoice(v, new FloatSamples((float[])clip.Store), output, frames, targetL, targetR);
    }

    private bool MixVoice<T>(Voice v, T data, Span<float> output, int frames, float targetL, float targetR) where T : struct, ISampleReader
    {
        var clip = v.Clip;
        int ch = clip.Channels;
        int length = clip.Frames;
        if (length == 0) return false;
        bool loop = !v.OneShot && v.Source.Loop;
        double step = (double)clip.SampleRate / SampleRate * v.Source.Pitch;
        float l0 = float.IsNaN(v.LastLeft) ? targetL : v.LastLeft;
        float r0 = float.IsNaN(v.LastRight) ? targetR : v.LastRight;
        // Gains glide across the block so volume and pan changes do not click.
        float dl = (targetL - l0) / frames, dr = (targetR - r0) / frames;
        double pos = v.Position;
        bool alive = true;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (loop) pos %= length;
                else { alive = false; break; }
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : -1;
            float a, b;
            int o0 = i0 * ch;
            if (ch == 1)
            {
                float s0 = data[o0], s1 = i1 < 0 ? 0f : data[i1];
                a = b = s0 + (s1 - s0) * frac;
            }
            else
            {
                int o1 = i1 * ch;
                float sa0 = data[o0], sb0 = data[o0 + 1];
                float sa1 = i1 < 0 ? 0f : data[o1], sb1 = i1 < 0 ? 0f : data[o1 + 1];
                a = sa0 + (sa1 - sa0) * frac;
                b = sb0 + (sb1 - sb0) * frac;
            }
            float gl = l0 + dl * f, gr = r0 + dr * f;
            output[f * 2] += a * gl;
            output[f * 2 + 1] += b * gr;
            pos += step;
        }
        v.LastLeft = targetL;
        v.LastRight = targetR;
        if (!alive || (!loop && pos >= length)) return false;
        v.Position = loop && pos >= length ? pos % length : pos;
        return true;
    }
}
