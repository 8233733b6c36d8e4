/*
 * Start records the rest pose, and each Update works out a target position and rotation around it
 * from mouse, movement axes, vertical velocity and crouch state. The transform eases toward that
 * target instead of jumping, which makes the lag. The motion scale multiplies the offsets but not
 * the rest pose, so at 0 the hands settle back to rest.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using In = Duskhall.Engine.Input;

namespace Stridewell;

/// <summary>
/// The hands lag behind the look, dip with vertical speed, lean with the movement keys and tilt
/// while crouching. Purely visual; scaled by the player's motion setting.
/// </summary>
public class HandsSmooth : Component
{
    public CharacterController? CharakterC;
    public float smooth = 4f;
    public float amount = 0.03f;
    public float maxAmount = 0.04f;
    public float RotationSmooth = 4f;
    public float RotationAmount = 1f;
    public float MaxRotationAmount = 5f;
    public float RotationMovementMultipler = 1f;
    public bool EnabledCroughRotation;
    public float RotationCroughSmooth = 15f;
    public float RotationCroughMultipler = 18f;
    public KeyCode CroughKey = KeyCode.LeftControl;
    public float CroughRotation;
    /// <summary>
    /// Start overwrites both rest values from the local transform, so anything assigned earlier is
    /// lost.
    /// </summary>
    public Vector3 InstallPosition;
    public Quaternion InstallRotation = Quaternion.Identity;

    private PlayerController? _controller;

    protected override void Start()
    {
        InstallPosition = Transform.LocalPosition;
        InstallRotation = Transform.LocalRotation;
        // Looked up only here; if CharakterC is assigned later, crouching keeps reading CroughKey.
        _controller = CharakterC?.GetComponent<PlayerController>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float k = PlayerSettings.For(World).MotionScale;
        float mx = Input.GetAxis(In.MouseX), my = Input.GetAxis(In.MouseY);
        float h = Input.GetAxis(In.Horizontal), v = Input.GetAxis(In.Vertical);
        float vy = CharakterC != null && !CharakterC.IsDestroyed ? CharakterC.Velocity.Y : 0f;

        // Sway opposes the mouse and is capped: mx = 2 gives -0.06, held to -0.04. The velocity
        // term is outside the clamp, so falling at 6 lifts the hands by 0.1 at full scale.
        var target = new Vector3(
            InstallPosition.X + Math.Clamp(-mx * amount, -maxAmount, maxAmount) * k,
            InstallPosition.Y + (Math.Clamp(-my * amount, -maxAmount, maxAmount) - vy / 60f) * k,
            InstallPosition.Z);
        Transform.LocalPosition = MathX.Blend(Transform.LocalPosition, target, smooth * dt);

        float pitchTilt = Math.Clamp(-my * RotationSmooth, -MaxRotationAmount, MaxRotationAmount);
        float rollTilt = Math.Clamp(-mx * RotationAmount, -MaxRotationAmount, MaxRotationAmount);
        bool crouchHeld = _controller != null ? _controller.CrouchInput : Input.GetKey(CroughKey);
        float crouchTarget = EnabledCroughRotation && crouchHeld ? RotationCroughMultipler : 0f;
        CroughRotation = MathX.Blend(CroughRotation, crouchTarget, RotationCroughSmooth * dt);

        // Only forward movement pitches the hands, as Max drops a negative v.
        var offset = new Vector3(
            MathF.Max(v * 0.4f, 0f) * RotationMovementMultipler - pitchTilt,
            0f,
            rollTilt + CroughRotation - h * RotationMovementMultipler) * k;
        // The offset turns in the parent's frame, before the rest rotation.
        Quaternion targetRot = MathX.Euler(offset) * InstallRotation;
        // The clamp stops a long frame from overshooting: at rate 4, anything from 0.25 s lands
        // exactly on the target.
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, targetRot, MathX.Clamp01(dt * RotationSmooth));
    }
}
