using System.Numerics;
using Duskhall.Engine;

namespace Stridewell;

/// <summary>
/// The view leans slightly with the player's speed and dips with vertical speed. Sits on an object
/// inside the player under the controller; freezes while the controller is switched off.
/// </summary>
public class MovementEffects : Component
{
    public PlayerController? Player;
    public float RotationAmount = 0.2f;
    public float RotationSmooth = 6f;
    public bool CanMovementFX = true;
    public float MovementAmount = 0.5f;
    public Quaternion InstallRotation = Quaternion.Identity;
    public Vector3 MovementVector;

    protected override void Start()
    {
        Player = GameObject.GetComponentInParent<PlayerController>();
        InstallRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        var p = Player;
        if (p == null || p.IsDestroyed || !p.IsActiveAndEnabled) return;
        float k = PlayerSettings.For(World).MotionScale;
        float vy = CanMovementFX && p.characterController != null ? p.characterController.Velocity.Y * MovementAmount : 0f;
        MovementVector = new Vector3(p.vertical * RotationAmount + vy, 0f, -p.horizontal * RotationAmount) * k;
        Quaternion target = MathX.Euler(MathX.ToEuler(InstallRotation) + MovementVector);
        // Component-wise blend, normalised (the shorter way round).
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, target, MathX.Clamp01(Time.DeltaTime * RotationSmooth));
    }
}
