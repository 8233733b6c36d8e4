using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using Stridewell;

/// <summary>A cutscene the player watches: it can be skipped, and its sound track pauses with it.</summary>
public interface ICutscene
{
    /// <summary>The source playing the cutscene's sound track (the ambience while it plays).</summary>
    AudioSource? Track { get; }

    /// <summary>Ends the cutscene at once in exactly the state its own end leaves.</summary>
    void Skip();
}

/// <summary>
/// Which cutscene holds the player now. While one does, the level's interaction keys read as not
/// pressed and the stalkers' brains rest (no notice, no catch); both come back when it lets go.
/// </summary>
public sealed class CutsceneStage : SceneSystem
{
    /// <summary>Keys of the level held back while a cutscene plays.</summary>
    public static readonly KeyCode[] LevelKeys = [KeyCode.E, KeyCode.F, KeyCode.Q, KeyCode.LeftControl, KeyCode.Mouse1];

    private readonly List<Component> _rested = new();
    private readonly List<KeyCode> _blocked = new();

    public ICutscene? Current { get; private set; }

    public bool Holding => Current != null;

    public static CutsceneStage For(Component c) => c.Scene.GetSystem<CutsceneStage>();

    /// <summary>The cutscene takes the player.</summary>
    public void Take(ICutscene cutscene)
    {
        if (ReferenceEquals(Current, cutscene)) return;
        if (Current != null) Give(Current);
        Current = cutscene;
        foreach (var k in LevelKeys)
            if (Scene.World.Input.Blocked.Add(k)) _blocked.Add(k);
        foreach (var s in Scene.FindAll<StalkerBrain>()) Rest(s);
    }

    private void Rest(Component brain)
    {
        if (!brain.Enabled) return;
        brain.Enabled = false;
        _rested.Add(brain);
    }

    /// <summary>The cutscene lets the player go (nothing happens for one that does not hold them).</summary>
    public void Give(ICutscene cutscene)
    {
        if (!ReferenceEquals(Current, cutscene)) return;
        Current = null;
        foreach (var k in _blocked) Scene.World.Input.Blocked.Remove(k);
        _blocked.Clear();
        foreach (var b in _rested) if (!b.IsDestroyed) b.Enabled = true;
        _rested.Clear();
    }

    protected override void Unload()
    {
        foreach (var k in _blocked) Scene.World.Input.Blocked.Remove(k);
        _blocked.Clear();
        _rested.Clear();
        Current = null;
    }
}

/// <summary>The steps the cutscenes share: the music switch, the volume fades and the player's view.</summary>
public static class CutsceneShell
{
    /// <summary>The ambience the level returns to after a cutscene.</summary>
    public const float AmbientVolume = 0.3f;

    /// <summary>
    /// A volume fade on the source. It runs on the source's own object, so a cutscene removed while
    /// its fade runs still leaves the music at the fade's end value.
    /// </summary>
    public static void SmoothVolume(AudioSource? source, float endValue, float duration)
    {
        if (source == null || source.IsDestroyed) return;
        MusicFades.Begin(source, source, endValue, duration);
    }

    /// <summary>Sets the volume at once and ends any fade running on the source.</summary>
    public static void VolumeNow(AudioSource? source, float value)
    {
        if (source == null || source.IsDestroyed) return;
        MusicFades.Begin(source, source, value, 0f);
        source.Volume = value;
    }

    /// <summary>Keeps the ambient clip and plays the cutscene's clip on the ambient source; returns the kept clip.</summary>
    public static AudioClip? SwitchToClip(AudioSource? ambient, AudioClip? clip)
    {
        if (ambient == null || ambient.IsDestroyed) return null;
        var kept = ambient.Clip;
        ambient.Clip = clip;
        if (clip != null) ambient.Play();
        return kept;
    }

    /// <summary>Back to the kept ambient clip, rising to the level's ambience volume over a second, looping.</summary>
    public static void SwitchBack(AudioSource? ambient, AudioClip? kept)
    {
        if (ambient == null || ambient.IsDestroyed) return;
        ambient.UnPause();
        ambient.Clip = kept;
        if (kept != null) ambient.Play();
        SmoothVolume(ambient, AmbientVolume, 1f);
        ambient.Loop = true;
    }

    /// <summary>The switch back as a skip leaves it: the fade already over.</summary>
    public static void SwitchBackNow(AudioSource? ambient, AudioClip? kept)
    {
        SwitchBack(ambient, kept);
        VolumeNow(ambient, AmbientVolume);
    }

    /// <summary>Switches the player's camera and the ears on its object.</summary>
    public static void SetView(Camera? camera, bool on)
    {
        if (camera == null || camera.IsDestroyed) return;
        camera.Enabled = on;
        if (camera.GetComponent<AudioListener>() is { } ears) ears.Enabled = on;
    }

    public static void SetActive(GameObject? o, bool on)
    {
        if (GameObject.Alive(o)) o!.SetActive(on);
    }
}

/// <summary>
/// The player's hold on a cutscene: holding Space, Enter or the gamepad's south button for a second
/// skips it (a ring fills while held, under the hint "Hold to skip"); Escape pauses it, the game's
/// time and the cutscene's sound track together, and Escape again goes on. One in the level's HUD.
/// </summary>
public sealed class CutsceneControls : Component
{
    public const float HoldToSkip = 1f;
    public static readonly KeyCode[] SkipKeys = [KeyCode.Space, KeyCode.Enter, KeyCode.PadSouth];

    public GameObject? Panel;
    public Image? Ring;
    public GameObject? PausedNote;

    public float Held;
    public bool Paused;
    private ICutscene? _pausedFor;
    private bool _trackPaused;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        var current = CutsceneStage.For(this).Current;
        if (current == null || current is Component { IsDestroyed: true })
        {
            if (Paused) Resume();
            Held = 0f;
            Show(false);
            return;
        }
        Show(true);
        if (Input.ConsumeKeyDown(KeyCode.Escape))
        {
            if (Paused) Resume();
            else Pause(current);
        }
        if (Paused)
        {
            Held = 0f;
            SetRing();
            return;
        }
        bool holding = false;
        foreach (var k in SkipKeys) holding |= Input.GetKey(k);
        Held = holding ? Held + Time.UnscaledDeltaTime : 0f;
        SetRing();
        if (Held >= HoldToSkip)
        {
            Held = 0f;
            SetRing();
            current.Skip();
        }
    }

    private void Pause(ICutscene c)
    {
        Paused = true;
        _pausedFor = c;
        Time.TimeScale = 0f;
        _trackPaused = c.Track is { IsDestroyed: false, IsPlaying: true };
        if (_trackPaused) c.Track!.Pause();
        if (GameObject.Alive(PausedNote)) PausedNote!.SetActive(true);
    }

    private void Resume()
    {
        Paused = false;
        Time.TimeScale = 1f;
        if (_trackPaused && _pausedFor?.Track is { IsDestroyed: false } t) t.UnPause();
        _trackPaused = false;
        _pausedFor = null;
        if (GameObject.Alive(PausedNote)) PausedNote!.SetActive(false);
    }

    private void SetRing()
    {
        if (Ring != null) Ring.FillAmount = Math.Clamp(Held / HoldToSkip, 0f, 1f);
    }

    private void Show(bool on)
    {
        if (GameObject.Alive(Panel) && Panel!.ActiveSelf != on) Panel.SetActive(on);
        if (!on && GameObject.Alive(PausedNote) && PausedNote!.ActiveSelf) PausedNote.SetActive(false);
    }
}

/// <summary>
/// The words of a cutscene's sound track: each line's subtitle comes up when the cutscene's own
/// time reaches it (the voices are mixed into the track, so a pause holds both).
/// </summary>
public sealed class CutsceneSubtitles : Component
{
    public readonly record struct Cue(float At, string Line);

    public List<Cue> Cues = new();
    public float Elapsed;
    private int _next;

    protected override void Update()
    {
        Elapsed += Time.DeltaTime;
        while (_next < Cues.Count && Elapsed >= Cues[_next].At)
        {
            var cue = Cues[_next++];
            // A spoken line shows its words; anything else is a caption of the sound at that moment.
            if (VoiceLines.Text.ContainsKey(cue.Line)) VoiceLines.Show(World, cue.Line);
            else SoundCaptions.Show(World, cue.Line, 2.5f);
        }
    }

    protected override void OnDestroy()
    {
        if (_next > 0 && _next <= Cues.Count && Subtitles.For(World).Current is { } line && VoiceLines.Text.TryGetValue(Cues[_next - 1].Line, out var words) && line.Text == words)
            Subtitles.For(World).Clear();
    }
}
