using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

/// <summary>
/// The storm: the stalker and the keys are hidden when the scene starts. The player walking into
/// this trigger volume is led, frozen, to a spot at <see cref="Speed"/> units a second, facing the
/// spot's direction; there the storm breaks, the stalker and the keys appear, and four seconds
/// later control comes back at 7 units and 200 degrees a second and the volume is gone. It runs
/// once, however often the player's body touches the volume on the way.
/// </summary>
public class StormCutscene : Component
{
    public const string PlayerTag = "Player";
    public const float RevealSeconds = 4f;

    /// <summary>Two positions closer than this (squared) are the same place.</summary>
    public const float SamePlace = 9.99999944e-11f;

    public GameObject? BlackBoy_Ai;
    public GameObject? Keys;
    public PSXPlayerController? Player_Movement;
    public Rigidbody? Player_Rigidbody;
    public PlayerLife? Player_Life;
    public GameObject? PlayerTarget;
    public GameObject? Player;
    public float Speed = 4f;
    public Animator? Storm_Animator;
    public Animator? Player_Animator;
    public AudioSource? Storm_Sound_Player;

    /// <summary>The cutscene has begun (it never begins twice).</summary>
    public bool Begun { get; private set; }

    protected override void Start()
    {
        BlackBoy_Ai?.SetActive(false);
        Keys?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Begun || other.GameObject.Tag != PlayerTag) return;
        Begun = true;
        StartSequence(SCutScene());
    }

    public IEnumerator SCutScene()
    {
        if (Player_Rigidbody != null) { Player_Rigidbody.IsKinematic = true; Player_Rigidbody.Velocity = Vector3.Zero; }
        if (Player_Life != null) Player_Life.Enabled = false;
        if (Player_Movement != null) { Player_Movement.speed = 0f; Player_Movement.rotationSpeed = 0f; }

        var player = Player?.Transform;
        var target = PlayerTarget?.Transform;
        if (player != null && target != null)
        {
            while (Vector3.DistanceSquared(player.Position, target.Position) >= SamePlace)
            {
                player.SetPositionAndRotation(MathX.MoveTowards(player.Position, target.Position, Speed * Time.DeltaTime), target.Rotation);
                yield return null;
            }
        }

        BlackBoy_Ai?.SetActive(true);
        Keys?.SetActive(true);
        Storm_Sound_Player?.Play();
        Storm_Animator?.Play("Storm_True");
        Player_Animator?.Play("ScaryJumpscare_PSX_Player");

        yield return Wait.Seconds(RevealSeconds);

        if (Player_Movement != null) { Player_Movement.speed = 7f; Player_Movement.rotationSpeed = 200f; }
        if (Player_Life != null) Player_Life.Enabled = true;
        if (Player_Rigidbody != null) Player_Rigidbody.IsKinematic = false;
        Destroy(GameObject);
    }
}
