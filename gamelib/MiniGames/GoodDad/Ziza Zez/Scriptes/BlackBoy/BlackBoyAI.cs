using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// The stalker's rhythm: how long he waits before each of his appearances in one cycle. The
/// cycle repeats for as long as he exists.
/// </summary>
public sealed record BlackBoyTuning
{
    /// <summary>Seconds before each appearance of a cycle.</summary>
    public IReadOnlyList<float> Gaps { get; init; } = [0.2f, 6f, 3f, 4f];

    /// <summary>Seconds after the last appearance before the next cycle begins.</summary>
    public float CycleRest { get; init; } = 7f;
}

/// <summary>
/// Ziza Zez's stalker does not walk: he appears. From the moment his object is switched on (the
/// storm reveals him) he pops up at the point <see cref="PlayerPosition"/> marks, with the scare
/// sound, on a fixed rhythm, until the fence sequence removes him. Which way he faces is
/// <see cref="BlackBoyLookAt"/>'s business. The rhythm begins at every switch-on, so a stalker
/// that the scene starts switched on, and the storm hides and shows again, still keeps it.
/// </summary>
public class BlackBoyAI : Component
{
    public GameObject? PlayerPosition;
    public AudioSource? Jumpscare;
    public AudioClip? JumpscareSound;

    public BlackBoyTuning Tuning = new();

    /// <summary>Appearances so far (diagnostics and tests).</summary>
    public int Appearances { get; private set; }

    private Sequence? _rhythm;

    protected override void OnEnable()
    {
        if (Jumpscare != null) Jumpscare.Clip = JumpscareSound;
        // Switching the object off ends the sequence; switching it on begins the rhythm anew.
        if (_rhythm is not { IsRunning: true }) _rhythm = StartSequence(TeleportAfterDelay());
    }

    public IEnumerator TeleportAfterDelay()
    {
        while (true)
        {
            foreach (float gap in Tuning.Gaps)
            {
                yield return Wait.Seconds(gap);
                Appear();
            }
            yield return Wait.Seconds(Tuning.CycleRest);
        }
    }

    private void Appear()
    {
        if (PlayerPosition != null && !PlayerPosition.IsDestroyed) Transform.Position = PlayerPosition.Transform.Position;
        Appearances++;
        Jumpscare?.Play();
    }
}
