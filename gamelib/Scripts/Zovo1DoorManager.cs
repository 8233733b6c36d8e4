using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// The generator gate: pick up the fuse, put it into the generator (which starts it), then pull
/// the lever to open the big door. The interactive objects are known by their names: "Fuse",
/// "generator" and "Lever".
/// </summary>
public class Zovo1DoorManager : Component, IInteractPrompt
{
    public GameObject? Fuse;
    public RayCaster? ray;
    public bool isFusePlaced;
    public bool FusePickedUp;
    public GameObject? FakeFuse;
    public Animator? BigDoor;
    public Animator? Lever;
    public GameObject? Area;
    public GameObject? Details;
    public GameObject? tutorial;
    public AudioSource? generator;
    public Animator? generatorAnim;
    public AudioSource? pickingFuse;
    public AudioSource? LeverAudio;
    public AudioSource? DoorOpeningAudio;
    public bool onetime;

    protected override void Start()
    {
        ray = FindFirst<RayCaster>();
        if (ProgressKeys.IsSet(Store, ProgressKeys.AreaUnlocked))
        {
            Enabled = false;
            Scene.Destroy(Area);
            Scene.Destroy(Details);
            Scene.Destroy(tutorial);
        }
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.E)) return;
        string name = GameObject.Alive(ray?.HitObject) ? ray!.HitObject!.Name : "";

        if (name == "Lever" && !onetime && isFusePlaced)
        {
            onetime = true;
            Lever?.SetBool("isOpen", true);
            BigDoor?.SetBool("isOpen", true);
            Play(LeverAudio);
            Play(DoorOpeningAudio);
            Enabled = false;
            return;
        }
        if (name == "Fuse")
        {
            Play(pickingFuse);
            FusePickedUp = true;
            StartSequence(setactiveFalse());
        }
        if (name == "generator" && FusePickedUp)
        {
            if (GameObject.Alive(FakeFuse)) FakeFuse!.SetActive(true);
            isFusePlaced = true;
            if (generator != null && !generator.IsPlaying)
            {
                Play(generator);
                generatorAnim?.SetBool("IsOn", true);
            }
        }
    }

    /// <summary>Hides the picked-up fuse a moment after it was taken.</summary>
    public IEnumerator setactiveFalse()
    {
        yield return Wait.Seconds(0.2f);
        if (GameObject.Alive(Fuse)) Fuse!.SetActive(false);
    }

    /// <summary>What E does to the gate's parts at this point of the order: fuse, generator, lever.</summary>
    public string? PromptFor(GameObject looked) => looked.Name switch
    {
        "Fuse" when !FusePickedUp => Prompts.TakeFuse,
        "generator" => isFusePlaced ? Prompts.Running : FusePickedUp ? Prompts.PutInFuse : Prompts.NeedsFuse,
        "Lever" when !onetime => isFusePlaced ? Prompts.PullLever : Prompts.NoPower,
        _ => null,
    };

    private static void Play(AudioSource? s)
    {
        if (s?.Clip != null && s.IsActiveAndEnabled) s.Play();
    }
}
