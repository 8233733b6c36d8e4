using System.Numerics;

namespace Duskhall.Engine.Audio;

/// <summary>How a 3D sound fades with distance between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloff
{
    /// <summary>Gain MinDistance / distance: natural, never quite silent; held at MaxDistance.</summary>
    Logarithmic,
    /// <summary>Full gain at MinDistance down to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object: one clip of its own (play, stop, pause, loop) and any number of
/// one-shots laid over it. With <see cref="SpatialBlend"/> above 0 the sound fades with the distance
/// to the listener and pans to the side it comes from.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _stereoPan;
    private Voice? _main;
    private AudioMixer? _mixer;
    private AudioSystem? _system;

    // Written by the game thread, read by the mixer.
    internal volatile bool SourcePaused;
    internal float GainLeft = 1f, GainRight = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            // Changing the clip of a playing source stops it, as the next Play starts the new one
            // (with the source's own voice, which takes the new clip then).
            if (_main is { Active: true }) Mixer.Remove(_main);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Checked(value, 0f, 1f, _volume, nameof(Volume)); }

    /// <summary>Playback speed and pitch, 0..3 (2 is an octave up and half as long).</summary>
    public float Pitch { get => _pitch; set => _pitch = Checked(value, 0f, 3f, _pitch, nameof(Pitch)); }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>Keeps playing through the global pause (menu clicks).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 plain stereo, 1 fully positional.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Checked(value, 0f, 1f, _spatialBlend, nameof(SpatialBlend)); }

    /// <summary>Left -1 .. right 1 for the non-positional part of the sound.</summary>
    public float StereoPan { get => _stereoPan; set => _stereoPan = Checked(value, -1f, 1f, _stereoPan, nameof(StereoPan)); }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    public float MinDistance
    {
        get => _minDistance;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Warn($"MinDistance {value} refused; kept {_minDistance}"); return; }
            _minDistance = value;
            if (_maxDistance < value) _maxDistance = value;
        }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Warn($"MaxDistance {value} refused; kept {_maxDistance}"); return; }
            _maxDistance = Math.Max(value, _minDistance);
        }
    }

    /// <summary>True while the own clip or a one-shot plays (also while the whole game is paused).</summary>
    public bool IsPlaying => !SourcePaused && _mixer != null && _mixer.AnyVoice(this);

    /// <summary>Seconds into the own clip; 0 when stopped.</summary>
    public new float Time
    {
        get
        {
            var m = _main;
            if (m == null || _clip == null || _mixer == null) return 0f;
            lock (_mixer.Gate) return m.Active ? (float)(m.Position / _clip.SampleRate) : 0f;
        }
        set
        {
            if (_clip == null) return;
            if (!float.IsFinite(value) || value < 0f) { Warn($"Time {value} refused"); return; }
            var m = _main ??= new Voice(this, _clip, 1f, false);
            lock (Mixer.Gate)
            {
                m.Clip = _clip;
                m.Position = Math.Min(value * (double)_clip.SampleRate, Math.Max(0, _clip.Frames - 1));
            }
        }
    }

    internal AudioMixer Mixer => _mixer ??= AudioMixer.For(World);

    protected internal override void Awake()
    {
        _system = Scene.GetSystem<AudioSystem>();
        _system.Add(this);
        _mixer = AudioMixer.For(World);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _system?.Remove(this);
    }

    protected internal override void OnCopied()
    {
        _main = null; _mixer = null; _system = null;
        SourcePaused = false;
    }

    /// <summary>Starts the own clip from the beginning (or from a <see cref="Time"/> set while stopped).</summary>
    public void Play()
    {
        if (_clip == null) { Warn("Play without a clip"); return; }
        if (!IsActiveAndEnabled) { Warn("Play on a disabled source is ignored"); return; }
        SourcePaused = false;
        var m = _main;
        if (m == null) m = _main = new Voice(this, _clip, 1f, false);
        else if (!ReferenceEquals(m.Clip, _clip))
        {
            // The source's own voice takes the new clip from its start (footsteps change clip every step).
            lock (Mixer.Gate) { m.Clip = _clip; m.Position = 0; }
        }
        else if (m.Active) lock (Mixer.Gate) m.Position = 0;
        UpdateSpatial();
        Mixer.Add(m);
    }

    /// <summary>Plays a clip once over whatever the source plays; it takes the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { Warn("PlayOneShot without a clip"); return; }
        if (!IsActiveAndEnabled) { Warn("PlayOneShot on a disabled source is ignored"); return; }
        if (!float.IsFinite(volumeScale)) { Warn($"one-shot volume {volumeScale} refused"); return; }
        UpdateSpatial();
        Mixer.Add(new Voice(this, clip, Math.Max(0f, volumeScale), true));
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts at 0.</summary>
    public void Stop()
    {
        SourcePaused = false;
        _mixer?.RemoveAll(this);
        if (_main != null) _main.Position = 0;
    }

    public void Pause()
    {
        if (_mixer != null && _mixer.AnyVoice(this)) SourcePaused = true;
    }

    public void UnPause() => SourcePaused = false;

    /// <summary>Works out the left and right gains from the listener's place; the audio system calls it every frame.</summary>
    internal void UpdateSpatial() => UpdateSpatial(_system?.Listener);

    internal void UpdateSpatial(AudioListener? listener)
    {
        float panL = _stereoPan > 0 ? 1f - _stereoPan : 1f;
        float panR = _stereoPan < 0 ? 1f + _stereoPan : 1f;
        float l = panL, r = panR;
        if (_spatialBlend > 0f && listener != null && listener.IsActiveAndEnabled)
        {
            var lt = listener.Transform;
            Vector3 offset = Transform.Position - lt.Position;
            float d = offset.Length();
            float atten = Attenuation(d);
            float side = 0f;
            if (d > 1e-4f)
            {
                var local = lt.InverseTransformDirection(offset / d);
                side = Math.Clamp(local.X, -1f, 1f);
            }
            // A sound fully to one side keeps a little in the far ear, as heads do.
            float l3 = atten * (1f - 0.8f * Math.Max(side, 0f));
            float r3 = atten * (1f - 0.8f * Math.Max(-side, 0f));
            l = panL + (l3 - panL) * _spatialBlend;
            r = panR + (r3 - panR) * _spatialBlend;
        }
        GainLeft = l;
        GainRight = r;
    }

    /// <summary>Distance gain 0..1 for the rolloff settings.</summary>
    public float Attenuation(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        float d = Math.Clamp(distance, _minDistance, _maxDistance);
        return Rolloff switch
        {
            AudioRolloff.Linear => _maxDistance <= _minDistance ? 1f : 1f - (d - _minDistance) / (_maxDistance - _minDistance),
            _ => _minDistance / d,
        };
    }

    private float Checked(float value, float min, float max, float old, string what)
    {
        if (!float.IsFinite(value)) { Warn($"{what} {value} refused; kept {old}"); return old; }
        return Math.Clamp(value, min, max);
    }

    private void Warn(string message)
    {
        if (GameObject is { } o && o.Scene is { } s) s.World.Log.Warn($"audio source on '{o.Name}': {message}");
    }
}

/// <summary>The ears of the scene: sources are heard from this object's place and facing. The first enabled one counts.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The game's global volume (the mixer's master volume).</summary>
    public float Volume { get => AudioMixer.For(World).Volume; set => AudioMixer.For(World).Volume = value; }

    /// <summary>The game's global pause.</summary>
    public bool Pause { get => AudioMixer.For(World).Paused; set => AudioMixer.For(World).Paused = value; }

    // The audio system keeps the scene's listener; any change to a listener makes it look again.
    protected internal override void Awake() => Changed();
    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();
    protected internal override void OnDestroy() => Changed();
    private void Changed() => Scene?.GetSystem<AudioSystem>().ListenersChanged();
}

/// <summary>Per-scene audio work in the late stage: sources follow their objects, and without a device the frame clock moves playback on.</summary>
public sealed class AudioSystem : SceneSystem
{
    private readonly List<AudioSource> _sources = new();

    private AudioListener? _listener;
    private bool _listenerKnown;

    /// <summary>The first listener on an active object (looked up again only after a listener changed).</summary>
    public AudioListener? Listener
    {
        get
        {
            if (!_listenerKnown || _listener is { IsDestroyed: true })
            {
                _listener = Scene.FindFirst<AudioListener>();
                _listenerKnown = true;
            }
            return _listener;
        }
    }

    internal void ListenersChanged() => _listenerKnown = false;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    protected internal override void LateFrame(float dt)
    {
        // One look for the listener per frame, not one per source.
        AudioListener? listener = null;
        bool looked = false;
        foreach (var s in _sources)
        {
            if (s.IsDestroyed || s.SpatialBlend <= 0f) continue;
            if (!looked) { listener = Listener; looked = true; }
            s.UpdateSpatial(listener);
        }
        var mixer = Scene.World.Services.Get<AudioMixer>();
        if (mixer is { DrivenByDevice: false }) mixer.Advance(Scene.World.Time.UnscaledDeltaTime);
    }

    protected internal override void Unload()
    {
        foreach (var s in _sources.ToArray()) s.Stop();
        _sources.Clear();
    }
}
