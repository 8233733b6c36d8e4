using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

/// <summary>Wakes Hum when the sound volume on its own object has played out (or had, in the save).</summary>
public class TurnHumbOn : Component
{
    public TriggerAudio? audio_;
    public HumBorgerManager? manager;
    public LookAtByDistance? lookAt;
    public GameObject? Voice1;
    public GameObject? Voice2;
    public Collider? col;

    protected override void Awake()
    {
        if (Store.GetInt(Name) == 1) Wake();
        audio_ = GetComponent<TriggerAudio>();
        col = GetComponent<Collider>();
    }

    protected override void Update()
    {
        if (audio_ != null && audio_.AudioPlayed && col != null && !col.Enabled) Wake();
    }

    private void Wake()
    {
        if (manager != null && !manager.IsDestroyed) manager.Enabled = true;
        if (lookAt != null && !lookAt.IsDestroyed) lookAt.Enabled = true;
        CutsceneShell.SetActive(Voice1, true);
        CutsceneShell.SetActive(Voice2, true);
    }
}

/// <summary>Turns its object about the vertical axis toward the target when it is near, else toward a resting point.</summary>
public class LookAtByDistance : Component
{
    public const float Near = 10f;

    public Transform? Target;
    public Transform? DefaultPos;
    public bool isLooking;
    public float LookSpeed;

    protected override void Update()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        if (Vector3.Distance(Transform.Position, Target.Position) < Near)
        {
            FaceTargetByTime(Target.Position);
            isLooking = true;
        }
        else
        {
            if (DefaultPos != null && !DefaultPos.GameObject.IsDestroyed) FaceTargetByTime(DefaultPos.Position);
            isLooking = false;
        }
    }

    /// <summary>One step of the turn toward a point; a point straight above or below gives no turn.</summary>
    public void FaceTargetByTime(Vector3 destination)
    {
        var d = destination - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-8f) return;
        var look = MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(LookSpeed, 0f, 1f));
    }
}

/// <summary>
/// Hum: scares the player once with a line the first time they come near, then talks whenever the
/// player keeps looking at him, the line chosen by how long they have looked.
/// </summary>
public class HumBorgerManager : Component, ISavedFlag
{
    public LookAtByDistance? lookAtByDistance;
    public AudioClip? Jump1;
    public AudioClip? SeeingMuch1, SeeingMuch2, SeeingMuch3, SeeingMuch4, SeeingMuch5, SeeingMuch6, SeeingMuch7, SeeingMuch8;
    public AudioClip? Story;
    public AudioSource? audioSource;
    public RayCaster? ray;
    public bool Jump1_Played;
    public bool FirstSeenDialogue;
    public float LookTimer;
    public float MaxTimer;

    public bool FlagRaised => Jump1_Played;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        ray = FindFirst<RayCaster>();
        if (ProgressKeys.IsSet(Store, ProgressKeys.Hum_Jump1_Played))
        {
            Jump1_Played = true;
            MaxTimer = 8f;
        }
    }

    protected override void Update()
    {
        if (lookAtByDistance != null && lookAtByDistance.isLooking && !Jump1_Played)
        {
            lookAtByDistance.LookSpeed = 0.3f;
            Jump1_Played = true;
            Say(Jump1);
            StartSequence(ChangeFloatValue());
        }
        if (!Jump1_Played || ray == null || ray.HitObject != GameObject) return;
        LookTimer += Time.DeltaTime;
        if (LookTimer < MaxTimer) return;
        if (!FirstSeenDialogue)
        {
            FirstSeenDialogue = true;
            LookTimer = 0f;
            MaxTimer = 8f;
            Say(SeeingMuch1);
            return;
        }
        LookTimer = 0f;
        int draw = Random.Range(0, 8);
        if (draw < 7)
        {
            Say(draw switch { 0 => SeeingMuch2, 1 => SeeingMuch3, 2 => SeeingMuch4, 3 => SeeingMuch5, 4 => SeeingMuch6, 5 => SeeingMuch7, _ => SeeingMuch8 });
            MaxTimer = 8f;
        }
        else
        {
            Say(Story);
            MaxTimer = Story?.Length ?? 8f;
        }
    }

    public IEnumerator ChangeFloatValue()
    {
        yield return Wait.Seconds(0.5f);
        if (lookAtByDistance != null) lookAtByDistance.LookSpeed = 0.05f;
    }

    private void Say(AudioClip? line)
    {
        if (audioSource == null || line == null) return;
        audioSource.Clip = line;
        audioSource.Play();
        VoiceLines.Subtitle(World, line);
    }
}

/// <summary>A plush toy that swaps for its twin the first time anything enters its volume.</summary>
public class FunJumpPlushie : Component
{
    public GameObject? plushie1;
    public GameObject? plushie2;
    private bool _swapped;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_swapped) return;
        _swapped = true;
        if (GameObject.Alive(plushie1)) Destroy(plushie1!);
        CutsceneShell.SetActive(plushie2, true);
    }
}
