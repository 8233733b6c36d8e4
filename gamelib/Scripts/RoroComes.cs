using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>Starts Roro's arrival the moment one particular key has been picked up.</summary>
public class RoroComesCustceneTrigger : Component
{
    public Fading? fade;
    public GameObject? Cutscene;
    public Key? key;
    public bool once;

    protected override void Start()
    {
        if (ProgressKeys.IsSet(Store, ProgressKeys.RoroComes))
        {
            // The key is already gone in such a save: this frame's Update must not take that for
            // a fresh pick-up and cover the screen with no one left to uncover it.
            once = true;
            if (GameObject.Alive(Cutscene)) Destroy(Cutscene!);
            Destroy(GameObject);
            return;
        }
        fade = FindFirst<Fading>();
    }

    protected override void Update()
    {
        if (once || key == null || key.IsDestroyed || key.GameObject.ActiveSelf) return;
        once = true;
        StartSequence(Fade1to0());
        fade?.Fade_0to1();
        CutsceneShell.SetActive(Cutscene, true);
        Destroy(GameObject, 1f);
    }

    public IEnumerator Fade1to0()
    {
        yield return Wait.Seconds(0.1f);
        fade?.Fade_1to0();
    }
}

/// <summary>
/// Roro's arrival: 12 seconds in which the camera shows him come, the player standing still
/// without a crosshair. Remembered by the next save (its object is gone).
/// </summary>
public class RoroComesCutscene : Component, ICutscene
{
    public const float Length = 12f;

    public GameObject? Aim;
    public Camera? mainCamera;
    public AudioSource? Ambient;
    public AudioClip? clip;
    public AudioClip? tmpClip;
    public Fading? Fade;

    private bool _ended;

    public AudioSource? Track => Ambient;

    protected override void Start()
    {
        if (ProgressKeys.IsSet(Store, ProgressKeys.RoroComes))
        {
            Destroy(GameObject);
            return;
        }
        CutsceneShell.SmoothVolume(Ambient, 0f, 0.5f);
        tmpClip = CutsceneShell.SwitchToClip(Ambient, clip);
        CutsceneShell.SmoothVolume(Ambient, 1f, 0.5f);
        Fade = FindFirst<Fading>();
        if (FindFirst<PlayerController>() is { } pc) pc.canMove = false;
        if (FindFirst<StepManager>() is { } steps) steps.Enabled = false;
        CutsceneShell.SetActive(Aim, false);
        CutsceneShell.SetView(mainCamera, false);
        if (Ambient != null) Ambient.Loop = false;
        CutsceneStage.For(this).Take(this);
        StartSequence(EndofIntro());
    }

    public IEnumerator EndofIntro()
    {
        yield return Wait.Seconds(11f);
        Fade?.Fade_0to1();
        CutsceneShell.SmoothVolume(Ambient, 0f, 1f);
        yield return Wait.Seconds(0.5f);
        CutsceneShell.SwitchBack(Ambient, tmpClip);
        yield return Wait.Seconds(0.5f);
        End();
    }

    public void Skip()
    {
        if (_ended || IsDestroyed) return;
        StopAllSequences();
        CutsceneShell.SwitchBackNow(Ambient, tmpClip);
        End();
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        if (FindFirst<StepManager>() is { } steps) steps.Enabled = true;
        if (FindFirst<PlayerController>() is { } pc) pc.canMove = true;
        CutsceneShell.SetActive(Aim, true);
        CutsceneShell.SetView(mainCamera, true);
        Fade?.Fade_1to0();
        CutsceneStage.For(this).Give(this);
        Destroy(GameObject);
    }

    protected override void OnDestroy() => CutsceneStage.For(this).Give(this);
}

/// <summary>Brings Roro into the level once his arrival's cutscene is gone.</summary>
public class RoroManager : Component
{
    public GameObject? RoroCutscene;
    public GameObject? Roro;

    protected override void Update()
    {
        if (GameObject.Alive(RoroCutscene) || !GameObject.Alive(Roro) || Roro!.ActiveSelf) return;
        Roro.SetActive(true);
    }
}

/// <summary>Releases Duzazu into the level when one particular code door has been opened.</summary>
public class EnableDuzazuCutscene : Component
{
    public CodeDoor? codeDoor;
    public GameObject? duzazu;

    protected override void Start()
    {
        if (!ProgressKeys.IsSet(Store, ProgressKeys.DuzazuComes)) return;
        Release();
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (codeDoor != null && !codeDoor.IsDestroyed && !codeDoor.isLock) Release();
    }

    private void Release()
    {
        if (GameObject.Alive(duzazu) && !duzazu!.ActiveSelf) duzazu.SetActive(true);
    }
}
