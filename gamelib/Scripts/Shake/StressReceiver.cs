using System.Numerics;
using Duskhall.Engine;

/// <summary>
/// On the player's camera: turns stress into a Perlin-noise shake of the local position and
/// rotation, scaled by the player's motion setting. Only the change from the last frame's offset
/// is applied, so the camera comes back exactly to rest.
/// </summary>
public class StressReceiver : Component
{
    public float _trauma;
    public Vector3 _lastPosition;
    public Vector3 _lastRotation;
    public float TraumaExponent = 1f;
    public Vector3 MaximumAngularShake = new(5f, 5f, 5f);
    public Vector3 MaximumTranslationShake = new(0.75f, 0.75f, 0.75f);

    protected override void Start()
    {
        if (!float.IsFinite(TraumaExponent) || TraumaExponent <= 0f)
        {
            Log.Warn($"camera shake on '{Name}': exponent {TraumaExponent} would never settle; using 1");
            TraumaExponent = 1f;
        }
        if (!MathX.IsFinite(MaximumAngularShake)) { Log.Warn($"camera shake on '{Name}': angular shake refused"); MaximumAngularShake = new(5f, 5f, 5f); }
        if (!MathX.IsFinite(MaximumTranslationShake)) { Log.Warn($"camera shake on '{Name}': translation shake refused"); MaximumTranslationShake = new(0.75f, 0.75f, 0.75f); }
    }

    public void InduceStress(float Stress)
    {
        if (!float.IsFinite(Stress)) { Log.Warn($"stress {Stress} refused"); return; }
        _trauma = Math.Clamp(_trauma + Stress, 0f, 1f);
    }

    /// <summary>The motion setting: 0 no shake, 1 full; 1 when there are no settings.</summary>
    public float MotionScale => World.Services.Get<SettingsFile>()?.Current.ShakeScale ?? 1f;

    protected override void Update()
    {
        float shake = MathF.Pow(_trauma, TraumaExponent) * Math.Clamp(MotionScale, 0f, 1f);
        if (shake > 0f)
        {
            Vector3 prevPos = _lastPosition, prevRot = _lastRotation;
            float t = Time.Time * 25f;
            _lastPosition = new Vector3(
                MaximumTranslationShake.X * (2f * Perlin.Noise(0f, t) - 1f),
                MaximumTranslationShake.Y * (2f * Perlin.Noise(1f, t) - 1f),
                MaximumTranslationShake.Z * (2f * Perlin.Noise(2f, t) - 1f)) * shake;
            _lastRotation = new Vector3(
                MaximumAngularShake.X * (2f * Perlin.Noise(3f, t) - 1f),
                MaximumAngularShake.Y * (2f * Perlin.Noise(4f, t) - 1f),
                MaximumAngularShake.Z * (2f * Perlin.Noise(5f, t) - 1f)) * shake;
            Transform.LocalPosition = Transform.LocalPosition + _lastPosition - prevPos;
            Transform.LocalRotation = MathX.Euler(Transform.LocalEulerAngles + _lastRotation - prevRot);
            _trauma = Math.Clamp(_trauma - Time.DeltaTime, 0f, 1f);
        }
        else
        {
            // With the motion setting at 0 the stress still drains, so it cannot wait for the setting to come back.
            if (_trauma > 0f) _trauma = Math.Clamp(_trauma - Time.DeltaTime, 0f, 1f);
            if (_lastPosition.LengthSquared() < 1e-10f && _lastRotation.LengthSquared() < 1e-10f) return;
            Transform.LocalPosition -= _lastPosition;
            Transform.LocalRotation = MathX.Euler(Transform.LocalEulerAngles - _lastRotation);
            _lastPosition = Vector3.Zero;
            _lastRotation = Vector3.Zero;
        }
    }
}
