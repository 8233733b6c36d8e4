using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// A hiding closet: the interaction key opens and shuts its door (child 1) when the closet is
/// looked at, or from anywhere inside it (child 2's volume). Inside with the door shut, the player
/// is hidden; leaving the inside by any path ends that.
/// </summary>
public class ClosetManager : Component, IHidingCloset, IInteractPrompt
{
    public bool isOpen;
    public RayCaster? ray;
    public Animator? anim;
    public ClosetInsideChecker? closetInsideChecker;
    public PlayerStates? playerStates;
    public AudioSource? audioSource;

    // The player was inside at the last step, so this closet owns isHidden until they leave.
    private bool _playerWasInside;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        ray = FindFirst<RayCaster>();
        anim = GameObject.GetComponentOnChild<Animator>(1);
        closetInsideChecker = GameObject.GetComponentOnChild<ClosetInsideChecker>(2);
        playerStates = FindFirst<PlayerStates>();
        if (closetInsideChecker == null) Log.Warn($"closet '{Name}' has no inside volume on child 2");
    }

    protected override void Update()
    {
        bool inside = closetInsideChecker != null && closetInsideChecker.PlayerInside;
        if ((ray?.HitObject == GameObject || inside) && Input.GetKeyDown(KeyCode.E)) Toggle();

        if (inside)
        {
            if (playerStates != null) playerStates.isHidden = !isOpen;
        }
        else if (_playerWasInside) Unhide();
        _playerWasInside = inside;
    }

    /// <summary>Looked at (its walls, seen through the door): shut it to hide once inside, else open or close it.</summary>
    public string? PromptFor(GameObject looked)
    {
        if (looked != GameObject && looked != GameObject.GetChild(1)) return null;
        bool inside = closetInsideChecker != null && closetInsideChecker.PlayerInside;
        if (!isOpen) return Prompts.Open;
        return inside ? Prompts.Hide : Prompts.Close;
    }

    private void Toggle()
    {
        bool b = anim != null ? anim.GetBool("isOpen") : isOpen;
        anim?.SetBool("isOpen", !b);
        isOpen = !b;
        if (audioSource?.Clip != null) audioSource.Play();
    }

    /// <summary>Forces the door open (a chasing stalker at a hidden player's closet).</summary>
    public void ForceOpen()
    {
        anim?.SetBool("isOpen", true);
        isOpen = true;
        if (audioSource?.Clip != null) audioSource.Play();
    }

    private void Unhide()
    {
        if (playerStates != null) playerStates.isHidden = false;
        _playerWasInside = false;
    }

    protected override void OnDisable()
    {
        // A closet taken out of the level with the player inside does not leave them hidden.
        if (_playerWasInside) Unhide();
    }
}
