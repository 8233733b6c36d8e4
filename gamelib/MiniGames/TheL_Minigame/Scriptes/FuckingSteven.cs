using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>
/// The player of Vuv I: runs left and right at 7 units a second under 2D physics (no jump) and
/// faces the way it last ran. Once the end has begun, or the exit, it stands still.
/// </summary>
public class FuckingSteven : Component
{
    public float speed = 7f;
    public Rigidbody2D? rb;
    public Animator? anim;
    public bool isFacingRight = true;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        anim = GetComponent<Animator>();
    }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        float h = ArcadePlay.Frozen(Scene) ? 0f : Math.Clamp(Input.GetAxis(Input.Horizontal), -1f, 1f);
        rb.Velocity = new Vector2(h * speed, rb.Velocity.Y);
        if (h > 0f && !isFacingRight) Flip();
        else if (h < 0f && isFacingRight) Flip();
        anim?.SetBool("Walk", h != 0f);
        Transform.LocalScale = isFacingRight ? new Vector3(1f, 1f, 1f) : new Vector3(-1f, 1f, 1f);
    }

    public void Flip() => isFacingRight = !isFacingRight;
}
