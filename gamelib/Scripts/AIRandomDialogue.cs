/*
 * Counts time towards a randomly drawn wait, then plays one of the usable clips on the object's
 * own audio source. For Duzazu, a scripted line blocks a new mutter and cuts off a running one.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// A stalker mutters a random line every 20 to 49 seconds; Duzazu keeps quiet while one of his
/// scripted lines plays.
/// </summary>
public class AIRandomDialogue : Component
{
    public List<AudioClip> Dialogues = new();
    public AudioSource? audioSource;
    public AudioSource? AfterChase;
    public AudioSource? AfterSeen;
    public bool isDuzazu;
    public float timer;
    public float range;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        // Zero means no wait is drawn yet; the upper bound is exclusive, hence 49 at most.
        if (range == 0f) range = Random.Range(20, 50);
        else if (timer >= range)
        {
            timer = 0f;
            range = 0f;
            PlayRandomDialogue();
        }
        if (ScriptedLinePlaying) audioSource?.Stop();
    }

    private bool ScriptedLinePlaying => isDuzazu && ((AfterChase != null && AfterChase.IsPlaying) || (AfterSeen != null && AfterSeen.IsPlaying));

    public void PlayRandomDialogue()
    {
        if (ScriptedLinePlaying) return;
        if (audioSource == null || Dialogues == null) return;
        int usable = 0;
        foreach (var c in Dialogues) if (c != null) usable++;
        if (usable == 0) return;
        // The pick counts usable clips only: with [A, null, B] and pick 1, A lowers it to 0, null
        // is skipped and B is chosen.
        int pick = Random.Range(0, usable);
        foreach (var c in Dialogues)
            if (c != null && pick-- == 0) { audioSource.Clip = c; break; }
        if (audioSource.IsActiveAndEnabled) audioSource.Play();
    }
}
