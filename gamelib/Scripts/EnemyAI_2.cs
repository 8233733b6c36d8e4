using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// Duzazu's brain: Roro's hunt, but on noticing the player he stands and talks until the player
/// runs (then he chases, with a line) or comes close (then he catches). His distances are taken
/// from his body marker <see cref="PosFixer"/>; he is faster, and slower to give up.
/// </summary>
public class EnemyAI_2 : StalkerBrain
{
    public static readonly StalkerTuning DuzazuTuning = new()
    {
        PatrolSpeed = 2f,
        ChaseSpeed = 6f,
        SearchSpeed = 5f,
        LostSightTime = 6f,
        HiddenGiveUpTime = 1f,
        ShakeIntervals = [100f, 100f, 1.0f, 0.3f, 0.7f],
    };

    /// <summary>How much farther than at the notice the player must be for the talk to turn into a chase, metres.</summary>
    public const float RunOffDistance = 5f;

    public Transform? PosFixer;
    public GameObject? Camera;
    public bool DialogueAfterChaseOnce;
    public AudioSource? DuzazuDialogueAfterSeen;
    public AudioSource? DuzazuDialogueAfterChasing;
    public List<AudioClip> DuzazuAfterSeen = new();
    public List<AudioClip> DuzazuAfterChase = new();
    public bool DuzazuChaseLogic = true;
    public float DistanceHolder;

    public EnemyAI_2() => Tuning = DuzazuTuning;

    /// <summary>The other stalker, Roro, from the level's stalker registry (only its state is of use).</summary>
    public EnemyAI? Roro => GameObject == null ? null : StalkerRegistry.Of(Scene).First<EnemyAI>();

    protected override Transform Body => StalkerSteps.Alive(PosFixer) ? PosFixer! : Transform;

    /// <summary>A notice opens the talk phase: he stands, and the distance of this moment is the one to beat.</summary>
    protected override void Notice()
    {
        Seen();
        DistanceHolder = PlayerDistance;
        DuzazuChaseLogic = false;
    }

    protected override void OnSeen() => StartSequence(DialogueAfterSeen());

    protected override bool TalkPhase(float distance)
    {
        if (distance > DistanceHolder + RunOffDistance && !DuzazuChaseLogic) { WasSeen = true; DuzazuChaseLogic = true; }
        if (distance < Tuning.CatchDistance && !DuzazuChaseLogic) { Jumpscare(); return true; }
        return false;
    }

    protected override void OnChaseFrame()
    {
        if (DialogueAfterChaseOnce) return;
        DuzazuDialogueAfterSeen?.Stop();
        DialogueAfterChaseOnce = true;
        Speak(DuzazuDialogueAfterChasing, DuzazuAfterChase);
    }

    protected override void OnCatch()
    {
        DuzazuDialogueAfterSeen?.Stop();
        DuzazuDialogueAfterChasing?.Stop();
        Camera?.SetActive(true);
    }

    public System.Collections.IEnumerator DialogueAfterSeen()
    {
        yield return Wait.Seconds(1f);
        if (Dead) yield break;
        DialogueAfterChaseOnce = false;
        Speak(DuzazuDialogueAfterSeen, DuzazuAfterSeen);
    }

    /// <summary>Plays a random line of the list on the source, with its words as a subtitle. An empty list says nothing.</summary>
    private void Speak(AudioSource? source, List<AudioClip>? lines)
    {
        if (source == null || lines == null) return;
        var usable = lines.Where(static c => c != null).ToList();
        if (usable.Count == 0) return;
        var clip = usable[Random.Range(0, usable.Count)];
        source.Clip = clip;
        if (!source.IsActiveAndEnabled) return;
        source.Play();
        VoiceLines.Subtitle(World, clip);
    }
}
