using Duskhall.Engine;

// Stand-ins for the player's interaction ray and controller, so the level's interactables build and
// can be tested before the player package lands. Delete this file when the real RayCaster and
// Stridewell.PlayerController are in.

/// <summary>The object under the centre of the view; <see cref="TempCollider"/> when nothing is.</summary>
public class RayCaster : Component
{
    public GameObject? HitObject;
    public GameObject? TempCollider;
    public float Distance = 3f;

    protected override void Start() => HitObject = TempCollider;
}

namespace Stridewell
{
    /// <summary>The control surface of the first-person controller that the interactables switch.</summary>
    public class PlayerController : Component
    {
        public bool canMove = true;
        public bool canJump = true;
        public bool CanRunning = true;
        public float lookSpeed = 2f;
    }
}
