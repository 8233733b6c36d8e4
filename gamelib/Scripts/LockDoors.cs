using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

/// <summary>
/// A door that stays shut until the player has its key. Without the key, holding the interaction
/// key at it rattles it, plays the locked sound and, a second later, a spoken line; with the key
/// it unlocks for good and a second later switches on its opener volumes, so the automatic door
/// on the same object swings it open.
/// </summary>
public class LockDoors : Component, IStoreNamed, IStalkerDoor, IInteractPrompt
{
    public AudioClip? doorLocked;
    public AudioClip? DoorUnlock;
    public bool HavKey;
    public RayCaster? ray;
    public Collider? collider1;
    public Collider? collider2;
    public Collider? Door;
    public AudioSource? _audio;
    public Animator? anim;
    public bool Unlocked;
    public AudioSource? iflockedDialogue;

    bool IStalkerDoor.OpenForGood => Unlocked;

    protected override void Start()
    {
        collider1 = GameObject.GetComponentOnChild<Collider>(1);
        collider2 = GameObject.GetComponentOnChild<Collider>(2);
        SetVolumes(false);
        if (ProgressKeys.IsSet(Store, Name))
        {
            Unlocked = true;
            SetVolumes(true);
            Enabled = false;
        }
        anim = GameObject.GetComponentOnChild<Animator>(0);
        _audio = GetComponent<AudioSource>();
        ray = FindFirst<RayCaster>();
        Door = GameObject.GetComponentOnChild<Collider>(0);
    }

    protected override void Update()
    {
        var hit = ray?.HitObject;
        bool lookedAt = hit != null && (hit == GameObject || (Door != null && hit == Door.GameObject));
        bool held = Input.GetKey(KeyCode.E);

        if (HavKey)
        {
            if (!lookedAt || !held || Unlocked) return;
            Unlocked = true;
            StartSequence(UnlockSequence());
            if (_audio != null && !_audio.IsPlaying && DoorUnlock != null)
            {
                _audio.Clip = DoorUnlock;
                _audio.Play();
            }
            return;
        }

        if (lookedAt && held && !Unlocked)
        {
            if (_audio != null && !_audio.IsPlaying && doorLocked != null)
            {
                _audio.Clip = doorLocked;
                _audio.Play();
                SoundCaptions.Show(World, "The door is locked");
            }
            if (anim != null && !anim.IsInState("Door_Locked")) anim.Play("Door_Locked");
            if (iflockedDialogue != null && !iflockedDialogue.IsPlaying) StartSequence(LockedLine());
        }
        SetVolumes(false);
    }

    /// <summary>With its key: "E  Open" (held); without: "Locked"; once unlocked it opens by itself and says nothing.</summary>
    public string? PromptFor(GameObject looked)
    {
        bool mine = looked == GameObject || (Door != null && looked == Door.GameObject);
        if (!mine || Unlocked) return null;
        return HavKey ? Prompts.Open : Prompts.Locked;
    }

    private IEnumerator UnlockSequence()
    {
        yield return Wait.Seconds(1f);
        SetVolumes(true);
    }

    private IEnumerator LockedLine()
    {
        yield return Wait.Seconds(1f);
        if (iflockedDialogue != null && !iflockedDialogue.IsPlaying)
        {
            iflockedDialogue.Play();
            VoiceLines.Subtitle(World, iflockedDialogue.Clip);
        }
    }

    private void SetVolumes(bool on)
    {
        if (collider1 != null) collider1.Enabled = on;
        if (collider2 != null) collider2.Enabled = on;
    }
}
