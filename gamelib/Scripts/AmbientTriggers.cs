using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// A one-off sound volume: the player walking in plays its sound after a delay; a clip's length
/// and a second after the entry its collider goes off. The save remembers it under the object's name.
/// </summary>
public class TriggerAudio : Component, ISavedFlag, IStoreNamed
{
    public float Delay;
    public AudioSource? audioSource;
    public bool once;
    public bool AudioPlayed;

    /// <summary>Shown as a caption when the sound plays (optional).</summary>
    public string? Caption;

    public bool FlagRaised => AudioPlayed;

    protected override void Start()
    {
        if (Store.GetInt(Name) == 1) Destroy(GameObject);
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || other.GameObject.Tag != "Player") return;
        once = true;
        AudioPlayed = true;
        StartSequence(PlayAudio());
        StartSequence(DestroyAndSave());
    }

    public IEnumerator PlayAudio()
    {
        yield return Wait.Seconds(Delay);
        if (audioSource == null || audioSource.IsDestroyed) yield break;
        audioSource.Play();
        VoiceLines.Subtitle(World, audioSource.Clip);
        if (!string.IsNullOrEmpty(Caption)) SoundCaptions.Show(World, Caption, MathF.Max(2f, audioSource.Clip?.Length ?? 2f));
    }

    public IEnumerator DestroyAndSave()
    {
        yield return Wait.Seconds((audioSource?.Clip?.Length ?? 0f) + 1f);
        AudioPlayed = true;
        if (GetComponent<Collider>() is { } c) c.Enabled = false;
    }
}

/// <summary>A picture that fades in while anything is inside its volume and out when it leaves.</summary>
public class ImageByTrigger : Component
{
    public Image? image;

    protected override void OnTriggerEnter(Collider other) => StartSequence(SmoothFade(1f, 0.5f));

    protected override void OnTriggerExit(Collider other) => StartSequence(SmoothFade(0f, 0.5f));

    public IEnumerator SmoothFade(float endValue, float duration)
    {
        if (image == null) yield break;
        var c = image.Color;
        float start = c.A, elapsed = 0f;
        while (elapsed < duration)
        {
            image.Color = new Color(c.R, c.G, c.B, start + Math.Clamp(elapsed / duration, 0f, 1f) * (endValue - start));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        image.Color = new Color(c.R, c.G, c.B, endValue);
    }
}

/// <summary>Switches the ambience to another track: the old one fades out over 2 s, the new one rises to 0.5 over 4 s.</summary>
public class FadeMusicTrigger : Component
{
    public AudioSource? AmbientSound;
    public AudioClip? ChangeTo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" || AmbientSound == null || AmbientSound.IsDestroyed || ReferenceEquals(AmbientSound.Clip, ChangeTo)) return;
        StartSequence(SmoothVolume(0f, 2f));
        StartSequence(WaitFor0());
    }

    public IEnumerator SmoothVolume(float endValue, float duration)
    {
        if (AmbientSound == null) yield break;
        float start = AmbientSound.Volume, elapsed = 0f;
        while (elapsed < duration)
        {
            if (AmbientSound.IsDestroyed) yield break;
            AmbientSound.Volume = start + Math.Clamp(elapsed / duration, 0f, 1f) * (endValue - start);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (!AmbientSound.IsDestroyed) AmbientSound.Volume = endValue;
    }

    public IEnumerator WaitFor0()
    {
        yield return Wait.Seconds(2f);
        if (AmbientSound == null || AmbientSound.IsDestroyed) yield break;
        AmbientSound.Clip = ChangeTo;
        StartSequence(SmoothVolume(0.5f, 4f));
        AmbientSound.Play();
    }
}

/// <summary>A one-off burst of particles and sound; the save remembers it once its object has gone out.</summary>
public class PlayParticleOnTrigger : Component, IStoreNamed
{
    public ParticleSystem? particleSystem_;
    public AudioSource? audioSource;
    public float DestroyOnTime;

    protected override void Start()
    {
        if (Store.GetInt(Name) == 1) GameObject.SetActive(false);
        var child = GameObject.GetChild(0);
        particleSystem_ = child?.GetComponent<ParticleSystem>();
        audioSource = child?.GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        if (GetComponent<Collider>() is { } c) c.Enabled = false;
        particleSystem_?.Play();
        audioSource?.Play();
        StartSequence(StopIt());
    }

    public IEnumerator StopIt()
    {
        yield return Wait.Seconds(DestroyOnTime);
        particleSystem_?.Stop();
        audioSource?.Stop();
        yield return Wait.Seconds(2f);
        GameObject.SetActive(false);
    }
}

/// <summary>Gives its mesh a material drawn at random from its list at a fixed interval.</summary>
public class ChangeColorRandom : Component
{
    public List<Material> materials = new();
    public float timer;
    public float MaxTimer;
    public MeshRenderer? meshRenderer;

    /// <summary>Draws of its own: a flickering screen does not move the game's shared random numbers on.</summary>
    private Rand? _draws;

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        int seed = 17;
        foreach (char ch in Name) seed = seed * 31 + ch;
        _draws ??= new Rand(seed);
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < MaxTimer) return;
        timer = 0f;
        if (materials.Count == 0 || meshRenderer == null) return;
        meshRenderer.Material = materials[(_draws ??= new Rand()).Range(0, materials.Count)];
    }
}

/// <summary>A marker of the level's ambience volumes; it does nothing by itself.</summary>
public class ChangeAmbientVolume : Component
{
}

/// <summary>Outlines the object under the centre of the view while the ray reports it, and only that one.</summary>
public class HighLightManager : Component
{
    public RayCaster? rayCaster;
    public GameObject? HasOutLine;

    protected override void Start() => rayCaster = GetComponent<RayCaster>();

    protected override void Update()
    {
        var h = rayCaster?.HitObject;
        var outline = h != null && !h.IsDestroyed && h.ActiveInHierarchy && h.Name != RayCaster.PlaceholderName ? h.GetComponent<OutlineHighlight>() : null;
        var lit = Outline(HasOutLine);
        if (outline == null)
        {
            if (lit != null) lit.Highlighted = false;
            if (!GameObject.Alive(HasOutLine)) HasOutLine = null;
            return;
        }
        if (lit != null && !ReferenceEquals(lit, outline)) lit.Highlighted = false;
        HasOutLine = h;
        outline.Highlighted = true;
    }

    private static OutlineHighlight? Outline(GameObject? o) => GameObject.Alive(o) ? o!.GetComponent<OutlineHighlight>() : null;
}
