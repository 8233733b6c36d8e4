using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// A short-lived shake emitter: after <see cref="Delay"/> it plays its particles and gives every
/// stress receiver within <see cref="Range"/> a pulse, the stronger the closer.
/// </summary>
public class TraumaInducer : Component
{
    public float Delay = 1f;
    public float MaximumStress = 0.6f;
    public float Range = 45f;

    protected override void Start()
    {
        if (!float.IsFinite(Delay) || Delay < 0f) { Log.Warn($"shake emitter '{Name}': delay {Delay} refused, using 1"); Delay = 1f; }
        if (!float.IsFinite(MaximumStress)) { Log.Warn($"shake emitter '{Name}': stress {MaximumStress} refused, using 0.6"); MaximumStress = 0.6f; }
        if (!float.IsFinite(Range) || Range <= 0f) { Log.Warn($"shake emitter '{Name}': range {Range} refused, using 45"); Range = 45f; }
        Arm();
    }

    private float _left = -1f;
    private readonly List<StressReceiver> _receivers = [];
    private readonly List<ParticleSystem> _particles = [];

    /// <summary>Counts down <see cref="Delay"/> again before the next pulse (an emitter used again after its pulse).</summary>
    public void Arm() => _left = Delay;

    protected override void Update()
    {
        if (_left < 0f) return;
        _left -= Time.DeltaTime;
        if (_left <= 0f) { _left = -1f; Pulse(); }
    }

    private void Pulse()
    {
        PlayParticles();
        Vector3 at = Transform.Position;
        Scene.FindAll(_receivers);
        foreach (var receiver in _receivers)
        {
            float d = Vector3.Distance(at, receiver.Transform.Position);
            if (d > Range) continue;
            float k = Math.Clamp(d / Range, 0f, 1f);
            receiver.InduceStress((1f - k * k) * MaximumStress);
        }
    }

    public void PlayParticles()
    {
        GameObject.GetComponentsInChildren(_particles);
        foreach (var p in _particles) p.Play();
    }
}
