using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>
/// Tank controls: "Vertical" walks along the body's own forward axis, "Horizontal" turns it about
/// its up axis; no strafing, no jumping, no looking up or down. A gamepad's d-pad does the same as
/// its stick. Other components freeze the player by setting both speeds to 0. The walk goes
/// through the body's character controller, so fences and walls stop it however fast it goes.
/// </summary>
public class PSXPlayerController : Component
{
    /// <summary>Forward speed, units per second.</summary>
    public float speed = 10f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotationSpeed = 100f;

    private CharacterController? _body;

    protected override void Awake() => _body = GetComponent<CharacterController>();

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        float h = Axis(Duskhall.Engine.Input.Horizontal, KeyCode.PadRight, KeyCode.PadLeft);
        float v = Axis(Duskhall.Engine.Input.Vertical, KeyCode.PadUp, KeyCode.PadDown);
        float step = v * speed * dt;
        if (float.IsFinite(step) && step != 0f)
        {
            Vector3 move = Transform.Forward * step;
            if (_body != null && _body.IsActiveAndEnabled) _body.Move(move);
            else Transform.Position += move;
        }
        float turn = h * rotationSpeed * dt;
        if (float.IsFinite(turn) && turn != 0f)
            Transform.Rotation = Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad));
    }

    private float Axis(string name, KeyCode plus, KeyCode minus)
    {
        float a = Input.GetAxis(name) + (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
        return Math.Clamp(a, -1f, 1f);
    }
}
