using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>A key or key card: taking it gives its one door the key and removes it from view.</summary>
public class Key : Component, IStoreNamed
{
    public AudioSource? audio_;
    public LockDoors? lockDoors;
    public RayCaster? ray;

    protected override void Start()
    {
        if (lockDoors == null) Log.Warn($"key '{Name}' opens no door");
        if (ProgressKeys.IsSet(Store, Name))
        {
            if (lockDoors != null) lockDoors.HavKey = true;
            GameObject.SetActive(false);
        }
        audio_ = GetComponent<AudioSource>();
        ray = FindFirst<RayCaster>();
    }

    protected override void Update()
    {
        if (ray?.HitObject != GameObject || !Input.GetKeyDown(KeyCode.E)) return;
        if (audio_ != null && !audio_.IsPlaying && audio_.Clip != null) audio_.Play();
        StartSequence(PickUp());
        if (lockDoors != null) lockDoors.HavKey = true;
    }

    private IEnumerator PickUp()
    {
        yield return Wait.Seconds(0.35f);
        GameObject.SetActive(false);
    }
}
