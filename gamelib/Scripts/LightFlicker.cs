using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Makes a light's intensity flicker with noise, between its base intensity less the flicker depth and the base.</summary>
public class LightFlicker : Component
{
    public bool flicker = true;
    public float flickerIntensity = 0.5f;
    public float baseIntensity;
    public Light? lightComp;

    protected override void Awake()
    {
        lightComp = GetComponent<Light>();
        if (lightComp != null) baseIntensity = lightComp.Intensity;
    }

    protected override void Update()
    {
        if (!flicker || lightComp == null || lightComp.IsDestroyed) return;
        float n = MathX.Clamp01(Perlin.Noise(Random.Range(0f, 1000f), Time.Time));
        float depth = float.IsFinite(flickerIntensity) ? flickerIntensity : 0f;
        float intensity = baseIntensity - depth + n * depth;
        // A flicker deeper than the light is bright goes dark, never negative.
        lightComp.Intensity = float.IsFinite(intensity) ? MathF.Max(0f, intensity) : 0f;
    }
}
