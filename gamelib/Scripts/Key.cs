using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>A key or key card: taking it gives its one door the key and removes it from view.</summary>
public class Key : Component, IStoreNamed, IInteractPrompt
{
    /// <summary>How the key is shown when taken and in the pause menu's list ("Storeroom key").</summary>
    public string Label = "";

    /// <summary>A key card rather than a key (the prompt says which).</summary>
    public bool IsCard;

    /// <summary>The player has taken it (now or in a saved game).</summary>
    public bool Taken { get; private set; }

    public AudioSource? audio_;
    public LockDoors? lockDoors;
    public RayCaster? ray;

    protected override void Start()
    {
        if (lockDoors == null) Log.Warn($"key '{Name}' opens no door");
        if (ProgressKeys.IsSet(Store, Name))
        {
            if (lockDoors != null) lockDoors.HavKey = true;
            Taken = true;
            GameObject.SetActive(false);
        }
        audio_ = GetComponent<AudioSource>();
        ray = FindFirst<RayCaster>();
    }

    protected override void Update()
    {
        if (ray?.HitObject != GameObject || !Input.GetKeyDown(KeyCode.E) || Taken) return;
        Taken = true;
        HudMessages.Show(World, Shown);
        if (audio_ != null && !audio_.IsPlaying && audio_.Clip != null) audio_.Play();
        StartSequence(PickUp());
        if (lockDoors != null) lockDoors.HavKey = true;
    }

    /// <summary>The key's name as the player reads it.</summary>
    public string Shown => Label.Length > 0 ? Label : Prompts.KeyLabel(Name, IsCard);

    public string? PromptFor(GameObject looked) => looked == GameObject && !Taken ? (IsCard ? Prompts.TakeCard : Prompts.TakeKey) : null;

    private IEnumerator PickUp()
    {
        yield return Wait.Seconds(0.35f);
        GameObject.SetActive(false);
    }
}
