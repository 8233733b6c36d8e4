using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>
/// The elevator scene: 42 seconds from the moment the player steps into the car. Roro is put at
/// his mark with his walking off, the player's view, light, steps and body are taken away; after
/// it the car and its cables are gone, the buttons are lit and the player stands at their mark.
/// </summary>
public class ElevatorCutscene : Component, ICutscene
{
    public const float Length = 42f;

    public GameObject? Aim;
    public GameObject? Cutscene;
    public GameObject? DoorRightEl;
    public GameObject? DoorLeftEl;
    public Camera? mainCamera;
    public AudioSource? Ambient;
    public AudioSource? Chase;
    public AudioClip? clip;
    public AudioClip? tmpClip;
    public Fading? Fade;
    public GameObject? DoorRight;
    public GameObject? DoorLeft;
    public GameObject? Cables;
    public GameObject? Buttons;
    public GameObject? ElevatorObject;
    public Transform? Roro;
    public Transform? GotoRoro;
    public Transform? GotoPlayer;

    /// <summary>Where Roro is when the scene ends (away from the player, who would otherwise be caught as the lights come back); his own spot if empty.</summary>
    public Transform? RoroAfter;
    public Transform? Player;
    public bool once;

    private bool _ended;

    public AudioSource? Track => Ambient;

    protected override void Start()
    {
        if (!ProgressKeys.IsSet(Store, ProgressKeys.ElevatorCutScene)) return;
        // Gone at the end of this frame; a player loaded standing in the shaft must not set it off first.
        once = true;
        Destroy(GameObject);
        AfterLayout();
    }

    /// <summary>The elevator as the scene leaves it.</summary>
    private void AfterLayout()
    {
        CutsceneShell.SetActive(DoorRight, true);
        CutsceneShell.SetActive(DoorLeft, true);
        CutsceneShell.SetActive(Buttons, true);
        CutsceneShell.SetActive(Cables, false);
        CutsceneShell.SetActive(ElevatorObject, false);
        CutsceneShell.SetActive(DoorRightEl, false);
        CutsceneShell.SetActive(DoorLeftEl, false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || other.GameObject.Tag != "Player") return;
        once = true;
        CutsceneShell.SetActive(DoorRightEl, false);
        CutsceneShell.SetActive(DoorLeftEl, false);
        CutsceneShell.SetActive(Cutscene, true);

        CutsceneShell.SmoothVolume(Ambient, 0f, 0.5f);
        if (Chase != null) Chase.Volume = 0f;
        tmpClip = CutsceneShell.SwitchToClip(Ambient, clip);
        CutsceneShell.SmoothVolume(Ambient, 1f, 0.5f);

        Fade = FindFirst<Fading>();
        CutsceneShell.SetView(mainCamera, false);
        if (Ambient != null) Ambient.Loop = false;
        StartSequence(EndofIntro());
        if (FindFirst<ManageShaker>() is { } shaker) shaker.Enabled = false;

        if (Roro != null && !Roro.GameObject.IsDestroyed)
        {
            if (Roro.GameObject.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
            if (GotoRoro != null) Roro.SetPositionAndRotation(GotoRoro.Position, GotoRoro.Rotation);
        }
        if (FindFirst<FlashLight>()?.Hand is { } hand && hand.HasState("Close")) hand.Play("Close");
        SetPlayer(false);
        CutsceneShell.SetActive(Aim, false);
        CutsceneStage.For(this).Take(this);
    }

    private void SetPlayer(bool on)
    {
        if (Player == null || Player.GameObject.IsDestroyed) return;
        var p = Player.GameObject;
        if (p.GetComponent<PlayerController>() is { } pc)
        {
            pc.canMove = on;
            pc.Enabled = on;
        }
        if (p.GetComponent<StepManager>() is { } steps) steps.Enabled = on;
        if (p.GetComponent<CharacterController>() is { } body) body.Enabled = on;
    }

    public IEnumerator EndofIntro()
    {
        yield return Wait.Seconds(1f);
        if (Chase != null)
        {
            Chase.Stop();
            Chase.Volume = 0f;
        }
        yield return Wait.Seconds(40f);
        Fade?.Fade_0to1();
        CutsceneShell.SmoothVolume(Ambient, 0f, 1f);
        yield return Wait.Seconds(0.5f);
        CutsceneShell.SwitchBack(Ambient, tmpClip);
        yield return Wait.Seconds(0.5f);
        End();
    }

    public void Skip()
    {
        if (_ended || IsDestroyed || !once) return;
        StopAllSequences();
        if (Chase != null) Chase.Stop();
        CutsceneShell.SwitchBackNow(Ambient, tmpClip);
        End();
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        CutsceneShell.SetActive(DoorRight, true);
        CutsceneShell.SetActive(DoorLeft, true);
        CutsceneShell.SetActive(Buttons, true);
        CutsceneShell.SetActive(Cables, false);
        CutsceneShell.SetActive(ElevatorObject, false);

        if (Scene.FindFirst<ManageShaker>(includeInactive: true) is { } shaker) shaker.Enabled = true;
        if (Roro != null && !Roro.GameObject.IsDestroyed)
        {
            if (RoroAfter != null) Roro.Position = RoroAfter.Position;
            if (Roro.GameObject.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = true;
            if (Roro.GameObject.GetComponent<EnemyAI>() is { } ai) ai.agentState = EnemyAI.agentStates.Idling;
        }

        if (Player != null && !Player.GameObject.IsDestroyed && GotoPlayer != null) Player.Position = GotoPlayer.Position;
        SetPlayer(true);
        CutsceneShell.SetView(mainCamera, true);
        if (Chase != null)
        {
            Chase.Play();
            Chase.Volume = 0f;
        }
        Fade?.Fade_1to0();
        CutsceneShell.SetActive(Aim, true);
        CutsceneStage.For(this).Give(this);
        Destroy(GameObject);
        if (GameObject.Alive(Cutscene)) Destroy(Cutscene!);
    }

    protected override void OnDestroy() => CutsceneStage.For(this).Give(this);
}

/// <summary>
/// A lift button: once the elevator runs again, using it covers the screen, carries the player to
/// the chosen floor's lift door and uncovers the screen there.
/// </summary>
public class ElevatorRide : Component
{
    public const float RideTime = 1.2f;

    public Transform? Destination;
    public int Floor;
    public AudioSource? Sound;
    public bool Riding;

    protected override void Update()
    {
        if (Riding || Destination == null || !Input.GetKeyDown(KeyCode.E)) return;
        if (FindFirst<RayCaster>()?.HitObject != GameObject || CutsceneStage.For(this).Holding) return;
        StartSequence(Ride());
    }

    public IEnumerator Ride()
    {
        Riding = true;
        var fade = FindFirst<Fading>();
        var pc = FindFirst<PlayerController>();
        fade?.Fade_0to1();
        if (Sound?.Clip != null) Sound.Play();
        if (pc != null) pc.canMove = false;
        yield return Wait.Seconds(RideTime);
        var body = FindFirst<CharacterController>();
        if (body != null && Destination != null)
        {
            body.Enabled = false;
            body.Transform.Position = Destination.Position;
            body.Enabled = true;
        }
        if (FindFirst<PlayerStates>() is { } states) states.PlayerFloor = Floor;
        if (pc != null) pc.canMove = true;
        fade?.Fade_1to0();
        Riding = false;
    }
}
