namespace Duskhall.Engine.Rendering;

public enum LightType { Point, Spot }

/// <summary>
/// A point or spot light at its object, a spot shining along the object's forward axis. Game code
/// switches it through the component's Enabled flag and flickers it through <see cref="Intensity"/>.
/// Each drawn object is lit by the nearest few lights that reach it.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Distance at which the light has faded to nothing.</summary>
    public float Range = 10f;

    /// <summary>Full cone angle in degrees where a spot is at full strength.</summary>
    public float InnerSpotAngle = 20f;

    /// <summary>Full cone angle in degrees where a spot's soft edge ends.</summary>
    public float SpotAngle = 40f;

    /// <summary>
    /// Lights only what reaches into its own storey (the one its height is in, among the scene's
    /// <see cref="RenderSettings.StoreySplits"/>), as a ceiling lamp shut in by the slab above and
    /// the floor below. Off (the default) it reaches across every storey, as a hand-held light does.
    /// </summary>
    public bool KeepsToStorey;

    public Light() { }

    public Light(LightType type, Color color, float intensity, float range)
    {
        Type = type;
        Color = color;
        Intensity = intensity;
        Range = range;
    }

    /// <summary>On and able to light anything (bad numbers count as off).</summary>
    public bool IsLit =>
        IsActiveAndEnabled && float.IsFinite(Intensity) && Intensity > 0f && float.IsFinite(Range) && Range > 0f;
}
