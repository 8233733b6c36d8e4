/*
 * Plays the opening once per game, holding the cutscene stage and keeping the player's controller,
 * view, hands and aim switched off meanwhile. Start destroys the object at once when the store
 * already has the intro flag; otherwise it takes these away and starts the timed sequence. That
 * sequence and Skip both finish in End, which stores the flag, gives everything back and destroys
 * the object.
 */
using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>
/// The opening of a fresh game: 48 seconds of the building at dusk with its narration, the player's
/// view, hands and controls away. At its end "Intro" is written at once, so it plays once per game.
/// </summary>
public class IntroCutscene : Component, ICutscene
{
    public const float Length = 48f;

    public GameObject? Aim;
    public Camera? mainCamera;
    public GameObject? MainHands;
    public GameObject? tutorials;
    public GameObject? Door;
    public AudioSource? Ambient;
    public AudioClip? clip;
    public AudioClip? tmpClip;
    public Fading? Fade;

    private bool _ended;

    public AudioSource? Track => Ambient;

    protected override void Start()
    {
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
        if (ProgressKeys.IsSet(Store, ProgressKeys.Intro))
        {
            Destroy(GameObject);
            return;
        }
        SetController(false);
        tmpClip = CutsceneShell.SwitchToClip(Ambient, clip);
        Fade = FindFirst<Fading>();
        CutsceneShell.SetActive(Door, false);
        CutsceneShell.SetActive(tutorials, false);
        CutsceneShell.SetView(mainCamera, false);
        CutsceneShell.SetActive(MainHands, false);
        CutsceneShell.SetActive(Aim, false);
        if (Ambient != null) Ambient.Loop = false;
        CutsceneStage.For(this).Take(this);
        StartSequence(EndofIntro());
    }

    private void SetController(bool on)
    {
        if (FindFirst<PlayerController>() is { } pc) pc.Enabled = on;
    }

    public IEnumerator EndofIntro()
    {
        // These 44 seconds and the two waits of 2 below add up to the 48 of Length, so change them
        // together.
        yield return Wait.Seconds(44f);
        Fade?.Fade_0to1();
        CutsceneShell.SmoothVolume(Ambient, 0f, 1f);
        yield return Wait.Seconds(2f);
        CutsceneShell.SwitchBack(Ambient, tmpClip);
        yield return Wait.Seconds(2f);
        End();
    }

    public void Skip()
    {
        if (_ended || IsDestroyed) return;
        // Stopped before End so the timed sequence cannot go on to fade or switch the clip again.
        StopAllSequences();
        CutsceneShell.SwitchBackNow(Ambient, tmpClip);
        End();
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        Store.SetInt(ProgressKeys.Intro, 1);
        SetController(true);
        CutsceneShell.SetActive(Aim, true);
        CutsceneShell.SetActive(Door, true);
        CutsceneShell.SetActive(tutorials, true);
        CutsceneShell.SetView(mainCamera, true);
        CutsceneShell.SetActive(MainHands, true);
        Fade?.Fade_1to0();
        CutsceneStage.For(this).Give(this);
        Destroy(GameObject);
    }

    /// <summary>
    /// Also runs after End, and when Start destroys an already seen intro, so Give must accept a
    /// caller that holds no stage.
    /// </summary>
    protected override void OnDestroy() => CutsceneStage.For(this).Give(this);
}
