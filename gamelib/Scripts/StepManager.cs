using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Stridewell;

/// <summary>
/// Plays a random footstep while the player moves on the ground: every 0.35 s running, 0.9 s with
/// the crouch key down, 0.7 s walking. The timer keeps its value while the player stands.
/// </summary>
public class StepManager : Component
{
    public const float RunInterval = 0.35f, CrouchInterval = 0.9f, WalkInterval = 0.7f;

    public List<AudioClip> Steps = new();
    public AudioSource? audioSource;
    public float stepSpeed;
    public float stepTimer;
    public PlayerController? playerController;

    /// <summary>Number of steps played (for tests and the report).</summary>
    public int StepsPlayed { get; private set; }

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        playerController = GetComponent<PlayerController>();
    }

    protected override void Update()
    {
        var pc = playerController;
        if (pc == null || pc.IsDestroyed || !pc.IsActiveAndEnabled) return;
        if (!pc.isMoving || pc.characterController == null || !pc.characterController.IsGrounded) return;
        stepSpeed = pc.isRunning ? RunInterval : pc.CrouchInput ? CrouchInterval : WalkInterval;
        stepTimer += Time.DeltaTime;
        if (stepTimer < stepSpeed) return;
        stepTimer = 0f;
        // An empty list plays nothing (the rhythm goes on).
        if (Steps.Count == 0) return;
        var clip = Steps[Random.Range(0, Steps.Count)];
        if (clip == null || audioSource == null || !audioSource.IsActiveAndEnabled) return;
        audioSource.Clip = clip;
        audioSource.Play();
        StepsPlayed++;
    }
}

/// <summary>Puts its own object at one of two heights under its parent, following the crouch key.</summary>
public class FixPlayerPos : Component
{
    public PlayerController? controller;

    protected override void Start() => controller = Scene.FindFirst<PlayerController>();

    protected override void Update()
    {
        bool crouch = controller != null && !controller.IsDestroyed ? controller.CrouchInput : Input.GetKey(KeyCode.LeftControl);
        Transform.LocalPosition = crouch ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(0f, -1.4f, 0f);
    }
}
