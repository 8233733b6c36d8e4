using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>
/// Tom's first words: the moment the view rests on him he starts talking, and the key he keeps
/// cannot be taken until 45 seconds later; six seconds after that he is gone and the dialogue is over.
/// </summary>
public class TomFirstDialogue : Component, ISavedFlag
{
    public const float KeyBackAfter = 45f, LeaveAfter = 6f;

    public RayCaster? ray;
    public GameObject? Tom;
    public Collider? Key;
    public GameObject? TomWH;
    public bool DialogueFinished;

    public bool FlagRaised => DialogueFinished;

    protected override void Start()
    {
        if (ProgressKeys.IsSet(Store, ProgressKeys.TomFirstDialogue))
        {
            Destroy(GameObject);
            return;
        }
        CutsceneShell.SetActive(TomWH, false);
        ray = FindFirst<RayCaster>();
    }

    protected override void Update()
    {
        if (ray == null || ray.HitObject != GameObject || CutsceneStage.For(this).Holding) return;
        if (Key != null && !Key.IsDestroyed) Key.Enabled = false;
        CutsceneShell.SetActive(Tom, true);
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        StartSequence(TurnTomOff());
    }

    public IEnumerator TurnTomOff()
    {
        yield return Wait.Seconds(KeyBackAfter);
        if (Key != null && !Key.IsDestroyed) Key.Enabled = true;
        CutsceneShell.SetActive(TomWH, true);
        yield return Wait.Seconds(LeaveAfter);
        CutsceneShell.SetActive(Tom, false);
        DialogueFinished = true;
        Enabled = false;
    }
}
