using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>
/// An arcade cabinet. Dead (the "off" picture; the interaction key only gives a dull sound) until
/// its cartridge is found; live it hums and shows a moving preview of its game. Using a live
/// cabinet fades to black and switches to the cabinet's own camera; there the interaction key saves
/// the game and launches the minigame's scene, and Q steps back into the level. While the view is
/// changing, while the launch is under way and once the player is caught, E and Q do nothing here.
/// The screen is the renderer of child 0.
/// </summary>
public class ArcadeSystem : Component
{
    public const float FadeTime = 1f;
    public const float HumVolume = 0.7f;

    public GameObject? ArcadeCamera;
    public GameObject? MainCamera;
    public Saver? saver;
    public bool isOn;
    public Material? OnGamePreview;
    public Material? Off;
    public RayCaster? rayCaster;
    public string MinigameSceneName = "";
    public AudioSource? audio_;
    public AudioClip? offintract;
    public AudioClip? OnSound;
    public PlayerController? player;
    public bool MenuOn;

    /// <summary>Lit with the cabinet: the marquee's light and the menu's prompt (optional).</summary>
    public GameObject? LitWhenOn;

    /// <summary>Shown while the cabinet's menu view is up (optional).</summary>
    public GameObject? MenuPrompt;

    /// <summary>The player's crosshair and hints, hidden while the cabinet's own view is up (found when the scene starts).</summary>
    public GameObject? Hud;

    /// <summary>Where the cabinet is in its round of use.</summary>
    public enum Phase { Idle, Entering, Menu, Launching, Leaving }

    public Phase State { get; private set; } = Phase.Idle;

    private MeshRenderer? _screen;
    private PlayerStates? _states;

    protected override void Start()
    {
        saver ??= FindFirst<Saver>();
        rayCaster ??= FindFirst<RayCaster>();
        player ??= FindFirst<PlayerController>();
        audio_ ??= GetComponent<AudioSource>();
        _states = FindFirst<PlayerStates>();
        Hud ??= FindFirst<PlayerHud>()?.GameObject;
        _screen = GameObject.GetComponentOnChild<MeshRenderer>(0);
        ArcadeCamera?.SetActive(false);
        MenuPrompt?.SetActive(false);
    }

    private bool Caught => _states is { isPlayerDead: true };

    protected override void Update()
    {
        // A catch takes the view: the cabinet's own view gives way to the catch's.
        if (Caught && State is Phase.Entering or Phase.Menu or Phase.Leaving) GiveWay();
        bool lookedAt = rayCaster != null && rayCaster.HitObject == GameObject;
        bool use = Input.GetKeyDown(KeyCode.E) && !Caught;
        LitWhenOn?.SetActive(isOn);

        if (isOn)
        {
            if (audio_ != null && !audio_.IsPlaying && OnSound != null)
            {
                audio_.Volume = HumVolume;
                audio_.Clip = OnSound;
                audio_.Play();
            }
            if (_screen != null && _screen.Material != OnGamePreview) _screen.Material = OnGamePreview;
            if (lookedAt && use && !MenuOn && State == Phase.Idle) Enter();
        }
        else
        {
            if (_screen != null && _screen.Material != Off) _screen.Material = Off;
            if (lookedAt && use && audio_ != null && !audio_.IsPlaying && offintract != null)
            {
                audio_.Volume = 1f;
                audio_.Clip = offintract;
                audio_.Play();
            }
        }

        if (MenuOn && State == Phase.Menu && !Caught)
        {
            if (use) Launch();
            else if (Input.GetKeyDown(KeyCode.Q)) Leave();
        }
    }

    private void Enter()
    {
        State = Phase.Entering;
        StartSequence(CanvasScreenTimer());
        Fader()?.Fade_0to1();
        if (player != null) player.Enabled = false;
        SetHeadBob(false);
    }

    private void Launch()
    {
        State = Phase.Launching;
        StartSequence(GotoMinigame());
    }

    private void Leave()
    {
        State = Phase.Leaving;
        Fader()?.Fade_0to1();
        MenuOn = false;
        MenuPrompt?.SetActive(false);
        StartSequence(FadeAfterQuit());
    }

    public IEnumerator CanvasScreenTimer()
    {
        yield return Wait.Seconds(FadeTime);
        MenuOn = true;
        State = Phase.Menu;
        MainCamera?.SetActive(false);
        ArcadeCamera?.SetActive(true);
        MenuPrompt?.SetActive(true);
        Hud?.SetActive(false);
        Fader()?.Fade_1to0();
    }

    public IEnumerator GotoMinigame()
    {
        // The save first: the return to the level puts the player back here with everything kept.
        if (saver != null)
        {
            try { saver.Save(); }
            catch (Exception e) { Log.Error($"the save before '{MinigameSceneName}' stopped short: {e.Message}; the progress is kept in memory"); }
        }
        else Log.Warn($"no save station in the level: '{MinigameSceneName}' opens without a save");
        var guard = Scene.GetSystem<SceneChangeGuard>();
        if (!World.Scenes.Contains(MinigameSceneName))
        {
            Log.Error($"cabinet '{Name}' cannot open scene '{MinigameSceneName}'");
            State = Phase.Menu;
            yield break;
        }
        if (!guard.TryBegin())
        {
            // Another change (a catch, the way back to the main menu) was asked for first: it stands.
            Log.Info($"cabinet '{Name}' does not open '{MinigameSceneName}': the scene is already changing");
            State = Phase.Menu;
            yield break;
        }
        Fader()?.Fade_0to1();
        yield return Wait.Seconds(FadeTime);
        if (!World.LoadScene(MinigameSceneName))
        {
            Log.Error($"scene '{MinigameSceneName}' was refused");
            guard.Release();
            Fader()?.Fade_1to0();
            State = Phase.Menu;
        }
    }

    public IEnumerator FadeAfterQuit()
    {
        yield return Wait.Seconds(FadeTime);
        Fader()?.Fade_1to0();
        ArcadeCamera?.SetActive(false);
        MainCamera?.SetActive(true);
        Hud?.SetActive(true);
        if (player != null) player.Enabled = true;
        SetHeadBob(true);
        State = Phase.Idle;
    }

    /// <summary>Drops the cabinet's view at once (the player was caught in front of it); the catch decides what follows.</summary>
    private void GiveWay()
    {
        StopAllSequences();
        MenuOn = false;
        ArcadeCamera?.SetActive(false);
        MenuPrompt?.SetActive(false);
        MainCamera?.SetActive(true);
        Hud?.SetActive(true);
        State = Phase.Idle;
    }

    private void SetHeadBob(bool on)
    {
        if (MainCamera?.GetComponent<HeadBob>() is { } bob) bob.Enabled = on;
    }

    private Fading? Fader() => FindFirst<Fading>();
}
