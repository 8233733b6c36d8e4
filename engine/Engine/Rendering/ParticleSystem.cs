using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Sparks, dust and smoke: emits particles from its object in a cone around its forward axis,
/// moves them in the late step (scaled time, so a pause freezes them), and the renderer draws
/// them as camera-facing squares. A burst fires when playback starts and at each loop.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool Loop = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;

    /// <summary>Particles emitted at once when a cycle begins.</summary>
    public int BurstCount;

    public float Lifetime = 1.5f;
    public float StartSpeed = 1f;
    public float StartSize = 0.1f;

    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float EndSizeFactor = 1f;

    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);

    /// <summary>Multiple of the standard gravity (9.81 m/s^2 downwards) acting on each particle.</summary>
    public float GravityModifier;

    /// <summary>Half angle in degrees of the emission cone (0 straight along forward, 180 every way).</summary>
    public float SpreadAngle = 25f;

    public int MaxParticles = 256;

    /// <summary>Blend by adding light (sparks, glow) instead of by alpha (smoke, dust).</summary>
    public bool Additive;

    public int Seed = 1;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitCarry;
    private Rand? _rand;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        _rand = new Rand(Seed);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnCopied()
    {
        _particles = [];
        _count = 0;
        IsPlaying = false;
        _rand = null;
    }

    public void Play()
    {
        IsPlaying = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length != max) Array.Resize(ref _particles, max);
        if (_count > max) _count = max;
        _rand ??= new Rand(Seed);
        float life = Sane(Lifetime, 1f, 0.001f);
        float speed = Sane(StartSpeed, 0f, float.MinValue);
        float size = Sane(StartSize, 0.1f, 0f);
        float spread = Math.Clamp(Sane(SpreadAngle, 0f, 0f), 0f, 180f) * MathX.Deg2Rad;
        Vector3 origin = Transform.Position;
        Quaternion rot = Transform.Rotation;
        for (int i = 0; i < count && _count < max; i++)
        {
            // A direction within the cone, evenly over the cap of the unit sphere.
            float cosMax = MathF.Cos(spread);
            float z = 1f - _rand.Value * (1f - cosMax);
            float a = _rand.Value * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var local = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rot) * speed,
                Age = 0f,
                Lifetime = life,
                Size = size,
                Color = StartColor,
            };
        }
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances emission and every particle by a time step (seconds).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (IsPlaying)
        {
            float duration = Sane(Duration, 1f, 0.001f);
            float rate = Sane(EmissionRate, 0f, 0f);
            float t = dt;
            while (t > 0f && IsPlaying)
            {
                float step = MathF.Min(t, duration - _cycleTime);
                _emitCarry += rate * step;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                if (n > 0) Emit(n);
                _cycleTime += step;
                t -= step;
                if (_cycleTime >= duration - 1e-6f)
                {
                    if (Loop) { _cycleTime = 0f; Emit(BurstCount); }
                    else IsPlaying = false;
                }
            }
        }
        var g = new Vector3(0, -9.81f * Sane(GravityModifier, 0f, float.MinValue), 0);
        float endSize = Sane(EndSizeFactor, 1f, 0f);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Color = Color.Lerp(StartColor, EndColor, k);
            p.Size = Sane(StartSize, 0.1f, 0f) * (1f + (endSize - 1f) * k);
            _particles[w++] = p;
        }
        _count = w;
    }

    private static float Sane(float v, float fallback, float min) => float.IsFinite(v) ? MathF.Max(v, min) : fallback;
}
