/*
 * Starts Steven's walk when the player's collider enters this object's volume, then moves him a
 * step each frame until he reaches nextLocation.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>Steven's volume: when Vizuv comes near, Steven walks away to his spot; there the volume goes.</summary>
public class StevenGo : Component
{
    public float speed = 10f;
    public Vector2 nextLocation;
    public Animator? StevenAnimator;
    public Transform? Steven;
    /// <summary>
    /// 0 waits, 1 walks, 2 has arrived; Update moves Steven only at 1.
    /// </summary>
    public int Sus;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        Sus = 1;
        StevenAnimator?.SetBool("WalkBack", true);
    }

    protected override void Update()
    {
        if (Sus != 1 || Steven == null || Steven.GameObject.IsDestroyed) return;
        var p = Steven.LocalPosition;
        var next = MathX.MoveTowards(new Vector2(p.X, p.Y), nextLocation, speed * Time.DeltaTime);
        Steven.Position = new Vector3(next, 0f);
        // MoveTowards ends exactly on the target, so even this tiny limit (about 0.00001 units,
        // squared) is met.
        if (Vector3.DistanceSquared(Steven.Position, new Vector3(nextLocation, 0f)) < 9.99999944e-11f)
        {
            StevenAnimator?.SetBool("WalkBack", false);
            Sus = 2;
            Scene.Destroy(GameObject);
        }
    }
}
