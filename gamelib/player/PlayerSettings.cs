using Duskhall.Engine;

namespace Stridewell;

/// <summary>
/// How the player likes the controls: look sensitivity and invert-Y, hold-or-toggle for running and
/// crouching, and how much the view bobs, sways and shakes (1 full, 0 none). Found as a service of
/// the world; defaults apply when there is none.
/// </summary>
public sealed class PlayerSettings
{
    private float _sensitivity = 1f;
    private float _motionScale = 1f;

    /// <summary>Multiplies the look axes, 0.05..10 (bad values keep the old one).</summary>
    public float Sensitivity
    {
        get => _sensitivity;
        set { if (float.IsFinite(value) && value > 0f) _sensitivity = Math.Clamp(value, 0.05f, 10f); }
    }

    /// <summary>Looking up with the mouse or stick pushed down.</summary>
    public bool InvertY;

    /// <summary>Left Shift switches running on and off instead of being held.</summary>
    public bool RunToggle;

    /// <summary>The crouch key switches crouching on and off instead of being held.</summary>
    public bool CrouchToggle;

    /// <summary>Scale of head bob, hand sway and camera shake, 0..1.</summary>
    public float MotionScale
    {
        get => _motionScale;
        set { if (float.IsFinite(value)) _motionScale = Math.Clamp(value, 0f, 1f); }
    }

    private static readonly PlayerSettings Defaults = new();

    /// <summary>The world's settings, or the defaults (never changed) when it has none.</summary>
    public static PlayerSettings For(World world) => world.Services.Get<PlayerSettings>() ?? Defaults;
}
