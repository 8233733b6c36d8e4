using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// The player's heartbeat: slow and faint with full life, faster and louder as the slider falls,
/// and faster still while the stalker is in sight.
/// </summary>
public sealed class Heartbeat : Component
{
    public PlayerLife? Life;
    public Slider? LifeSlider;
    public AudioSource? Beat;

    /// <summary>A red over the view that deepens while he is in sight.</summary>
    public Image? Veil;

    /// <summary>Seconds between beats at full life and at the last of it.</summary>
    public float CalmInterval = 1.3f, PanicInterval = 0.32f;

    private float _next;

    /// <summary>Beats heard so far (diagnostics and tests).</summary>
    public int Beats { get; private set; }

    /// <summary>How near death the player is, 0..1 (the sight of the stalker adds to it).</summary>
    public float Fear
    {
        get
        {
            if (LifeSlider == null) return 0f;
            float fear = 1f - LifeSlider.NormalizedValue;
            if (Life is { Draining: true }) fear = MathF.Min(1f, fear + 0.35f);
            return fear;
        }
    }

    /// <summary>Seconds to the next beat at the present fear.</summary>
    public float Interval => CalmInterval + (PanicInterval - CalmInterval) * Fear;

    private float _red;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Veil != null)
        {
            float want = Life is { Draining: true } ? 0.06f + 0.22f * Fear : 0f;
            _red += (want - _red) * MathX.Clamp01(6f * dt);
            Veil.Color = Veil.Color.WithAlpha(_red);
        }
        if (Beat == null) return;
        _next -= dt;
        if (_next > 0f) return;
        float fear = Fear;
        _next = Interval;
        if (fear < 0.02f && Life is not { Draining: true }) return; // a calm heart is not heard
        Beat.Volume = 0.35f + 0.65f * fear;
        Beat.Pitch = 1f + 0.15f * fear;
        Beat.Play();
        Beats++;
    }
}

/// <summary>The life slider's own sound: a whine that plays while the value falls, rising in pitch as it goes.</summary>
public sealed class LifeSliderSound : Component
{
    public Slider? LifeSlider;
    public AudioSource? Whine;

    private float _last = float.NaN;

    protected override void Update()
    {
        if (LifeSlider == null || Whine == null) return;
        float v = LifeSlider.Value;
        bool falling = !float.IsNaN(_last) && v < _last - 1e-6f;
        _last = v;
        if (falling)
        {
            Whine.Pitch = 0.8f + 0.9f * (1f - LifeSlider.NormalizedValue);
            if (!Whine.IsPlaying) Whine.Play();
        }
        else if (Whine.IsPlaying) Whine.Stop();
    }
}

/// <summary>
/// Lightning while the storm lasts: now and then the sky flashes twice or three times, the fog
/// turns pale for a moment, and thunder follows a little later.
/// </summary>
public sealed class StormLightning : Component
{
    public Light? Flash;
    public AudioSource? Thunder;
    public AudioClip[] Thunders = [];
    public Camera? Sky;
    public Color FlashSky = new(0.55f, 0.58f, 0.7f);

    /// <summary>Seconds between strikes.</summary>
    public float MinGap = 4f, MaxGap = 9f;

    /// <summary>Strikes so far (tests and diagnostics).</summary>
    public int Strikes { get; private set; }

    private float _next = 0.3f, _flash, _thunderIn = -1f;
    private Color _fog, _sky;
    private RenderSettings? _settings;

    protected override void OnEnable()
    {
        _settings = Scene.FindSystem<RenderSettings>();
        if (_settings != null) _fog = _settings.FogColor;
        if (Sky != null) _sky = Sky.ClearColor;
        _next = 0.3f;
    }

    protected override void OnDisable() => Light(0f);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _next -= dt;
        if (_next <= 0f)
        {
            Strikes++;
            _next = MinGap + (MaxGap - MinGap) * Random.Value;
            _flash = 0.45f;
            _thunderIn = 0.3f + 1.2f * Random.Value;
        }
        if (_thunderIn >= 0f)
        {
            _thunderIn -= dt;
            if (_thunderIn < 0f && Thunder != null && Thunders.Length > 0)
            {
                Thunder.Clip = Thunders[Random.Range(0, Thunders.Length)];
                Thunder.Play();
            }
        }
        if (_flash > 0f)
        {
            _flash -= dt;
            // Two or three quick pulses inside the flash.
            float t = 0.45f - _flash;
            float pulse = t < 0.07f ? 1f : t < 0.14f ? 0.1f : t < 0.22f ? 0.8f : MathF.Max(0f, 1f - (t - 0.22f) * 4f) * 0.5f;
            Light(_flash > 0f ? pulse : 0f);
        }
    }

    private void Light(float k)
    {
        if (Flash != null) Flash.Intensity = 2.4f * k;
        if (Sky != null) Sky.ClearColor = Color.Lerp(_sky, FlashSky, k * 0.8f);
        if (_settings != null) _settings.FogColor = Color.Lerp(_fog, FlashSky, k * 0.6f);
    }
}

/// <summary>A curtain of rain streaks that falls around the player, wrapping round as it goes.</summary>
public sealed class RainFall : Component
{
    public Transform? Around;
    public float Speed = 14f;
    public float Height = 10f;

    private float _drop;

    protected override void LateUpdate()
    {
        _drop = (_drop + Speed * Time.DeltaTime) % Height;
        var at = Around != null ? Around.Position : Vector3.Zero;
        Transform.Position = new Vector3(at.X, at.Y - _drop, at.Z);
    }
}

/// <summary>Turns and bobs a key so it catches the eye.</summary>
public sealed class KeySpin : Component
{
    public float DegreesPerSecond = 90f;
    private Vector3 _home;
    private float _phase;

    protected override void Start() { _home = Transform.LocalPosition; _phase = _home.X * 0.7f + _home.Z * 0.3f; }

    protected override void Update()
    {
        _phase += Time.DeltaTime;
        Transform.LocalPosition = _home + new Vector3(0f, 0.12f * MathF.Sin(_phase * 2.2f), 0f);
        Transform.LocalRotation = MathX.Euler(0f, _phase * DegreesPerSecond, 20f);
    }
}

/// <summary>The gate's hinges creak once, when its animator is told to open.</summary>
public sealed class FenceCreak : Component
{
    public Animator? Gate;
    public AudioSource? Creak;
    private bool _done;

    protected override void Update()
    {
        if (_done || Gate == null || !Gate.GetBool("Open")) return;
        _done = true;
        Creak?.Play();
    }
}
