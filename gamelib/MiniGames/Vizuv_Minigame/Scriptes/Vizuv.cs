using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;

/// <summary>
/// Vizuv, the walker: D and A (or the stick) walk her at 6 units a second, Left Shift (or the
/// stick's click) runs at 10 from the next frame; she faces the way she walks.
/// </summary>
public class Vizuv : Component
{
    public float Speed = 6f;
    public float RunSpeed = 10f;
    public float SaveWalkSpeed = 6f;
    public Animator? Vizuv_Animator;

    protected override void Update()
    {
        if (ArcadePlay.Frozen(Scene)) return;
        float h = Input.GetAxis(Input.Horizontal);
        bool right = Input.GetKey(KeyCode.D) || h > 0.35f || Input.GetKey(KeyCode.PadRight);
        bool left = Input.GetKey(KeyCode.A) || h < -0.35f || Input.GetKey(KeyCode.PadLeft);
        if (right)
        {
            Transform.Position += Transform.Right * (Speed * Time.DeltaTime);
            Transform.LocalScale = new Vector3(1f, 1f, 1f);
        }
        if (left)
        {
            Transform.Position -= Transform.Right * (Speed * Time.DeltaTime);
            Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        Vizuv_Animator?.SetBool("Walk", right || left);
        if (Input.GetKey(KeyCode.LeftShift))
        {
            Speed = RunSpeed;
            Vizuv_Animator?.SetBool("Run", true);
        }
        else
        {
            Speed = SaveWalkSpeed;
            Vizuv_Animator?.SetBool("Run", false);
        }
    }
}
