/*
 * Waits for E while the player's ray rests on this object, grants the ticket once, then hides the
 * object after a delay.
 */
using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>The show ticket the prize machine can give: taking it lets the player start the stage show.</summary>
public class ticketManager : Component
{
    public const float HideDelay = 0.5f;

    public AudioSource? PickUp;
    public RayCaster? ray;
    public PlayerStates? playerStates;

    private bool _taken;

    protected override void Start()
    {
        PickUp ??= GetComponent<AudioSource>();
        ray ??= FindFirst<RayCaster>();
        playerStates ??= FindFirst<PlayerStates>();
    }

    protected override void Update()
    {
        if (_taken || ray == null || ray.HitObject != GameObject || !Input.GetKeyDown(KeyCode.E)) return;
        // The object stays up for HideDelay, so without this flag a second E would replay the
        // sound and caption.
        _taken = true;
        if (playerStates != null) playerStates.HasShowTicket = true;
        if (PickUp?.Clip != null) PickUp.Play();
        SoundCaptions.Show(World, "Show ticket taken");
        StartSequence(setactivefalse());
    }

    public IEnumerator setactivefalse()
    {
        // The ticket already counts during this half second; only the object's disappearance
        // waits.
        yield return Wait.Seconds(HideDelay);
        GameObject.SetActive(false);
    }
}
