using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// The stage show. With the show ticket in hand and standing in the audience area, using the
/// start point opens the curtains, shows the performer and plays the 150-second recording; the
/// ambience drops to 0.12 and stops at 75 seconds; at 150 seconds the curtains close and the
/// ambience comes back at 0.5. The show runs once a run, and not again once a save has recorded
/// that it ended. Every use that cannot start it gives the error sound.
/// </summary>
public class StartShow : Component, IShowStage
{
    public const float AmbientDuringShow = 0.12f;
    public const float AmbientAfterShow = 0.5f;
    public const float AmbientStopsAt = 75f;
    public const float ShowLength = 150f;

    public GameObject? chris;
    public AudioSource? Conversation;
    public Animator? LeftParde, RightParde;
    public AudioSource? Error;
    public PlayerStates? playerStates;
    public RayCaster? ray;
    public ClosetInsideChecker? checker;
    public GameObject? Door;
    public AudioSource? ambient;
    public bool ShowStarted;
    public bool ShowEnded;

    /// <summary>The save records the show once it has run to its end, never while it runs.</summary>
    public bool FlagRaised => ShowEnded;

    protected override void Start()
    {
        ray ??= FindFirst<RayCaster>();
        playerStates ??= FindFirst<PlayerStates>();
        if (ProgressKeys.IsSet(Store, ProgressKeys.HasTicket) && playerStates != null) playerStates.HasShowTicket = true;
    }

    protected override void Update()
    {
        if (ray == null || ray.HitObject != GameObject || !Input.GetKeyDown(KeyCode.E)) return;
        Use();
    }

    /// <summary>Whether a use now would start the show.</summary>
    public bool CanStart =>
        !ShowStarted && playerStates is { HasShowTicket: true } && checker is { PlayerInside: true }
        && !ProgressKeys.IsSet(Store, ProgressKeys.ShowStartedBefore);

    /// <summary>One use of the start point.</summary>
    public void Use()
    {
        if (!CanStart)
        {
            if (Error?.Clip != null) Error.Play();
            return;
        }
        chris?.SetActive(true);
        ShowStarted = true;
        Conversation?.Play();
        Door?.SetActive(true);
        if (ambient != null) ambient.Volume = AmbientDuringShow;
        LeftParde?.SetBool("isOpen", true);
        RightParde?.SetBool("isOpen", true);
        StartSequence(StopAmbient());
        StartSequence(StopShow());
    }

    public IEnumerator StopAmbient()
    {
        yield return Wait.Seconds(AmbientStopsAt);
        ambient?.Stop();
    }

    public IEnumerator StopShow()
    {
        yield return Wait.Seconds(ShowLength);
        EndOfShow();
    }

    /// <summary>Closes the show: ambience back, curtains shut, the show marked ended.</summary>
    public void EndOfShow()
    {
        ambient?.Play();
        LeftParde?.SetBool("isOpen", false);
        RightParde?.SetBool("isOpen", false);
        ShowEnded = true;
        Door?.SetActive(false);
        if (ambient != null) ambient.Volume = AmbientAfterShow;
    }
}
