using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>
/// The hand-held light: F switches it on and off with a click; it goes out by itself while the
/// player hides in a closet or while the controller is switched off, and stays out until F is
/// pressed again. Also drives the hand animator's walking and running bools.
/// </summary>
public class FlashLight : Component
{
    public const KeyCode ToggleKey = KeyCode.F;

    public Light? spotLight;
    public Animator? Hand;
    public bool isOpen;
    public bool CanTurnOn;
    public PlayerController? player;
    public AudioSource? audioSource;
    public PlayerStates? playerStates;

    protected override void Start()
    {
        player = GetComponent<PlayerController>();
        audioSource = spotLight?.Transform.Parent?.GameObject.GetComponent<AudioSource>();
        playerStates = Scene.FindFirst<PlayerStates>();
        // The light shows what isOpen says from the start, whatever the scene data left it at.
        if (spotLight != null) spotLight.Enabled = isOpen;
        Hand?.SetBool("isOpen", isOpen);
    }

    protected override void Update()
    {
        bool running = player != null && player.isRunning;
        bool moving = player != null && player.isMoving;
        if (Hand != null)
        {
            if (running && moving) { Hand.SetBool("isRunning", true); Hand.SetBool("isWalking", false); }
            else Hand.SetBool("isRunning", false);
            if (moving && !running) Hand.SetBool("isWalking", true);
            if (!moving) Hand.SetBool("isWalking", false);
        }

        bool hidden = playerStates != null && playerStates.isHidden;
        bool controllerOff = player == null || player.IsDestroyed || !player.IsActiveAndEnabled;
        if (hidden || controllerOff)
        {
            if (CanTurnOn && isOpen) Click();
            isOpen = false;
            CanTurnOn = false;
            Hand?.SetBool("isOpen", false);
            if (spotLight != null) spotLight.Enabled = false;
            return;
        }
        CanTurnOn = true;
        if (Input.GetKeyDown(ToggleKey))
        {
            Click();
            isOpen = !isOpen;
            Hand?.SetBool("isOpen", isOpen);
            if (spotLight != null) spotLight.Enabled = isOpen;
        }
    }

    private void Click()
    {
        if (audioSource != null && audioSource.IsActiveAndEnabled && audioSource.Clip != null) audioSource.Play();
    }
}
