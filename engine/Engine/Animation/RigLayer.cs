using System.Numerics;

namespace Duskhall.Engine.Animation;

/// <summary>
/// A look rig: in the late work, after the animators, it turns a head bone towards an aim target,
/// blended by <see cref="Weight"/> (0 leaves the animated pose alone, 1 aims fully) and kept within
/// yaw and pitch limits measured from the head's own pose. The head's forward is its +Z.
/// </summary>
public sealed class RigLayer : Component
{
    /// <summary>The bone that turns (scene data).</summary>
    public Transform? Head;

    /// <summary>What the head looks at (scene data).</summary>
    public Transform? AimTarget;

    /// <summary>Largest turn left or right, degrees.</summary>
    public float MaxYaw = 70f;

    /// <summary>Largest turn up or down, degrees.</summary>
    public float MaxPitch = 50f;

    private float _weight = 1f;
    private Quaternion _rest = Quaternion.Identity;
    private Quaternion _written;
    private bool _hasWritten;

    /// <summary>0..1; values outside are clamped, non-finite values refused.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value)) { GameObject?.Scene.World.Log.Warn($"rig on '{Name}' refused weight {value}"); return; }
            _weight = MathX.Clamp01(value);
        }
    }

    protected internal override void OnCopied() => _hasWritten = false;

    protected internal override void LateUpdate()
    {
        var head = Head;
        if (head == null || head.GameObject.IsDestroyed) return;
        // When nothing else set the head since the last frame, aim from the pose it had before we turned it,
        // so an unanimated head does not creep past its limits frame after frame.
        if (!_hasWritten || head.LocalRotation != _written) _rest = head.LocalRotation;
        Quaternion parentRot = head.Parent?.Rotation ?? Quaternion.Identity;
        Quaternion baseWorld = parentRot * _rest;
        Quaternion result = _rest;
        var target = AimTarget;
        if (_weight > 0f && target != null && !target.GameObject.IsDestroyed)
        {
            Vector3 dir = target.Position - head.Position;
            if (dir.LengthSquared() > 1e-10f)
            {
                Vector3 local = Vector3.Transform(dir, Quaternion.Inverse(baseWorld));
                float yaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
                float pitch = -MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathX.Rad2Deg;
                float maxYaw = float.IsFinite(MaxYaw) ? MathF.Abs(MaxYaw) : 0f;
                float maxPitch = float.IsFinite(MaxPitch) ? MathF.Abs(MaxPitch) : 0f;
                yaw = Math.Clamp(yaw, -maxYaw, maxYaw);
                pitch = Math.Clamp(pitch, -maxPitch, maxPitch);
                Quaternion aimed = _rest * MathX.Euler(pitch, yaw, 0f);
                result = Quaternion.Slerp(_rest, aimed, _weight);
            }
        }
        head.LocalRotation = result;
        _written = head.LocalRotation;
        _hasWritten = true;
    }
}
