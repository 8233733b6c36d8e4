/*
 * Compares the two volumes' Inside flags with the latches bool_front and bool_behind each frame
 * and acts only on a change, so the animator and the sound are driven once per event. Start looks
 * up the children that Update reads; SetLeaf and PlayClip skip whatever is missing.
 */
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// The automatic door: the leaf (child 0) swings open while something stands in the front
/// (child 1) or back (child 2) volume, away from whoever came, and shuts when both are empty.
/// </summary>
public class NormalDoorManager : Component
{
    public NormalDoorInsideChecker? Front;
    public NormalDoorInsideChecker? Behind;
    public Animator? anim;
    public AudioSource? audioSource;
    public AudioClip? DoorOpen;
    public AudioClip? DoorClose;
    /// <summary>
    /// Both latches clear only when both volumes are empty, so re-entering a side during one
    /// passage changes nothing.
    /// </summary>
    public bool bool_front;
    public bool bool_behind;

    protected override void Start()
    {
        var leaf = GameObject.GetChild(0);
        audioSource = leaf?.GetComponent<AudioSource>();
        anim = leaf?.GetComponent<Animator>();
        Front = GameObject.GetComponentOnChild<NormalDoorInsideChecker>(1);
        Behind = GameObject.GetComponentOnChild<NormalDoorInsideChecker>(2);
        if (Front == null || Behind == null) Log.Warn($"door '{Name}' lacks an opener volume on child 1 or 2; it stays shut");
    }

    protected override void Update()
    {
        bool front = Front != null && Front.Inside;
        bool behind = Behind != null && Behind.Inside;

        if (front && !bool_front)
        {
            bool_front = true;
            SetLeaf(open: true, isFront: true);
            // Walking front to back plays DoorOpen once, at the front.
            if (!bool_behind) PlayClip(DoorOpen);
        }
        // Without the latch test an idle door would restart DoorClose every frame.
        if (!front && !behind && (bool_front || bool_behind))
        {
            bool_front = false;
            bool_behind = false;
            SetLeaf(open: false, isFront: false);
            PlayClip(DoorClose);
        }
        if (behind && !bool_behind)
        {
            bool_behind = true;
            // Runs after the front case, so when both volumes fill in one frame isFront ends
            // false.
            SetLeaf(open: true, isFront: false);
            if (!bool_front) PlayClip(DoorOpen);
        }
    }

    private void SetLeaf(bool open, bool isFront)
    {
        if (anim == null) return;
        anim.SetBool("isOpen", open);
        anim.SetBool("isFront", isFront);
    }

    private void PlayClip(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }
}
