using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Stridewell;

/// <summary>
/// Bobs the camera in a figure of eight while the player moves on the ground fast enough, with a
/// slight roll that follows the bob, and glides it back to rest when the bobbing stops. Scaled by
/// the player's motion setting (0: none at all).
/// </summary>
public class HeadBob : Component
{
    /// <summary>Bobbing on (the arcade switches it off while its screen is in use).</summary>
    public new bool Enabled = true;
    public float Amount = 0.00484f;
    public float Frequency = 16f;
    public float Smooth = 44.7f;
    public bool EnabledRoationMovement = true;
    public float RoationMovementSmooth = 10f;
    public float RoationMovementAmount = 3f;
    public float ToggleSpeed = 3f;
    public Vector3 StartPos;
    public Vector3 StartRot;
    public Vector3 FinalRot;
    public CharacterController? player;

    protected override void Awake()
    {
        player = GameObject.GetComponentInParent<CharacterController>();
        StartPos = Transform.LocalPosition;
        StartRot = MathX.ToEuler(Transform.LocalRotation);
        // The bob swings about the rest rotation as it is, so a camera at rest does not turn at the start.
        FinalRot = StartRot;
    }

    protected override void Update()
    {
        if (!Enabled) return;
        float dt = Time.DeltaTime;
        float k = PlayerSettings.For(World).MotionScale;
        var cc = player;
        if (cc != null && !cc.IsDestroyed && k > 0f)
        {
            var v = cc.Velocity;
            float speed = new Vector2(v.X, v.Z).Length();
            if (speed >= ToggleSpeed && cc.IsGrounded)
            {
                float t = Time.Time;
                float a = Amount * k;
                float y = MathX.Blend(0f, MathF.Sin(t * Frequency) * a * 1.4f, Smooth * dt);
                float x = MathX.Blend(0f, MathF.Cos(t * Frequency / 2f) * a * 1.6f, Smooth * dt);
                Transform.LocalPosition += new Vector3(x, y, 0f);
                FinalRot += new Vector3(-x, -y, x) * RoationMovementAmount;
            }
        }
        if (!MathX.SamePosition(Transform.LocalPosition, StartPos))
        {
            Transform.LocalPosition = MathX.Blend(Transform.LocalPosition, StartPos, dt);
            // Angles come back the short way, so a rest angle near 0 or 360 never swings round.
            FinalRot = new Vector3(
                MathX.BlendAngle(FinalRot.X, StartRot.X, dt),
                MathX.BlendAngle(FinalRot.Y, StartRot.Y, dt),
                MathX.BlendAngle(FinalRot.Z, StartRot.Z, dt));
        }
        if (EnabledRoationMovement)
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, MathX.Euler(FinalRot), MathX.Clamp01(RoationMovementSmooth * dt));
    }
}
