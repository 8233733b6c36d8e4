using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

/// <summary>
/// A minigame cartridge lying somewhere in the building. Picking it up with the interaction key
/// writes its flag at once (no save needed), powers its cabinet and hides it 0.4 seconds later;
/// on later loads a taken cartridge stays hidden and its cabinet starts live.
/// </summary>
public class MinigamesClips : Component, IStoreNamed
{
    public const float HideDelay = 0.4f;

    public ArcadeSystem? arcade;
    public RayCaster? rayCaster;

    /// <summary>What the ray is pointed at once the cartridge is taken; when empty, the ray's own placeholder.</summary>
    public GameObject? tmp;

    public AudioSource? audio_;

    private bool _taken;

    /// <summary>Taken in this run or an earlier one.</summary>
    public bool Taken => _taken;

    protected override void Start()
    {
        rayCaster = FindFirst<RayCaster>();
        audio_ = GetComponent<AudioSource>();
        if (ProgressKeys.IsSet(Store, Name))
        {
            _taken = true;
            GameObject.SetActive(false);
            if (arcade != null) arcade.isOn = true;
        }
        else if (arcade != null) arcade.isOn = false;
    }

    protected override void Update()
    {
        if (_taken || rayCaster == null || rayCaster.HitObject != GameObject || !Input.GetKeyDown(KeyCode.E)) return;
        _taken = true;
        if (audio_ != null && !audio_.IsPlaying && audio_.Clip != null) audio_.Play();
        Store.SetInt(Name, 1);
        rayCaster.HitObject = tmp is { IsDestroyed: false } ? tmp : rayCaster.TempCollider;
        if (GetComponent<Collider>() is { } c) c.Enabled = false;
        if (arcade != null) arcade.isOn = true;
        SoundCaptions.Show(World, "Cartridge taken");
        StartSequence(SetActiveFalse());
    }

    public IEnumerator SetActiveFalse()
    {
        yield return Wait.Seconds(HideDelay);
        GameObject.SetActive(false);
    }
}
