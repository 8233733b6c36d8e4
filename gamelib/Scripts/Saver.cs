using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;
using Stridewell;

/// <summary>
/// The save stations of the level (every object tagged "saver") and the writer of the save game.
/// Holding the interaction key at a station for five seconds fills the bar and saves; letting go or
/// looking away breaks it off with the error sound; after either the stations rest five seconds.
/// When the level starts it puts the player at the saved position. The options may turn the hold
/// into one press that starts the save (a second press breaks it off).
/// </summary>
public class Saver : Component, IInteractPrompt
{
    public const float HoldTime = 5f;
    public const float RestTime = 5f;
    public const string StationTag = "saver";

    public AudioSource? Saving;
    public Vector3 SavedPos;
    public Animator? anim;
    // The story, the arcade and the show report their flags through ISavedFlag; an entry that is
    // missing or has gone is skipped.
    public ISavedFlag? startShow;
    public List<Key?> AllKeysAndCards = new();
    public List<LockDoors?> AllLockDoors = new();
    public List<CodeDoor?> AllCodeDoors = new();
    public List<Component?> AllMiniGameClips = new();
    public GameObject? RoroCutscene;
    public ISavedFlag? tomFirstDialogue;
    public GameObject? ElevatorCutscene;
    public List<ISavedFlag?> AllTriggerAudios = new();
    public AreaUnlocked? areaUnlocked;
    public List<Component?> AllParticlePlays = new();
    public ISavedFlag? humBorgerManager;
    public RayCaster? ray;
    public PlayerController? playerController;
    public Animator? SaveProgress;
    public float timer;
    public bool Cooldown;
    public float CooldownTimer;
    public Image? Progress;
    public AudioSource? Error;
    public AudioSource? Saved;
    public Animator? saveObject;
    public GameObject? duzazu;
    public PlayerStates? playerStates;

    /// <summary>Shown while the stations rest (optional).</summary>
    public GameObject? RestIndicator;

    private bool _latched;

    protected override void Start()
    {
        startShow ??= FindFirst<IShowStage>();
        playerStates = FindFirst<PlayerStates>();
        playerController = FindFirst<PlayerController>();
        ray = FindFirst<RayCaster>();

        float x = Store.GetFloat(ProgressKeys.X, ProgressKeys.DefaultX);
        float y = Store.GetFloat(ProgressKeys.Y, ProgressKeys.DefaultY);
        float z = Store.GetFloat(ProgressKeys.Z, ProgressKeys.DefaultZ);
        SavedPos = new Vector3(x, y, z);
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            Log.Warn($"saved position {SavedPos} is not a place; starting at the default");
            SavedPos = ProgressKeys.DefaultPosition;
        }
        else if (FindFirst<LevelBounds>() is { } level && !level.Contains(SavedPos))
        {
            Log.Warn($"saved position {SavedPos} lies outside the building; starting at the start position");
            SavedPos = level.StartPosition;
        }

        var body = PlayerBody();
        if (body == null) { Log.Warn("no player in the level to put at the saved position"); return; }
        var collider = body.GetComponent<Collider>();
        bool wasOn = collider is { Enabled: true };
        if (collider != null) collider.Enabled = false;
        body.Transform.Position = SavedPos;
        if (collider != null && wasOn) collider.Enabled = true;
        RestIndicator?.SetActive(false);
    }

    /// <summary>The player's capsule: the first character controller of the level, else the object tagged "Player".</summary>
    private GameObject? PlayerBody() => FindFirst<CharacterController>()?.GameObject ?? Scene.FindWithTag("Player");

    private bool ToggleMode => World.Services.Get<SettingsFile>()?.Current.SaveToggle ?? false;

    protected override void Update()
    {
        var hit = ray?.HitObject;
        bool atStation = hit != null && !hit.IsDestroyed && hit.CompareTag(StationTag);
        bool down = Input.GetKeyDown(KeyCode.E);
        bool held, letGo;
        if (ToggleMode)
        {
            letGo = _latched && down;
            if (atStation && !Cooldown && down && !_latched) _latched = true;
            else if (letGo) _latched = false;
            held = _latched;
        }
        else
        {
            _latched = false;
            held = Input.GetKey(KeyCode.E);
            letGo = Input.GetKeyUp(KeyCode.E);
        }

        if (atStation)
        {
            saveObject ??= hit!.GetComponent<Animator>();
            if (!Cooldown)
            {
                if (held) Hold();
                if (letGo) BreakOff();
            }
        }
        else BreakOff();

        Rest(atStation && down);
    }

    private void Hold()
    {
        timer += Time.DeltaTime;
        Freeze();
        SaveProgress?.SetBool("isOpen", true);
        SetFill(timer / HoldTime);
        if (Saving != null && !Saving.IsPlaying && Saving.Clip != null) Saving.Play();
        if (timer < HoldTime) return;

        Saving?.Stop();
        saveObject?.SetTrigger("Saved");
        Release();
        timer = 0f;
        SetFill(0f);
        bool saved = true;
        try { Save(); }
        catch (Exception e)
        {
            saved = false;
            Log.Error($"the save stopped short: {e.GetType().Name}: {e.Message}");
        }
        SaveProgress?.SetBool("isOpen", false);
        Cooldown = true;
        _latched = false;
        // A save that did not reach the disk is never confirmed: the error sound plays instead.
        var confirm = saved ? Saved : Error;
        if (confirm?.Clip != null) confirm.Play();
        HudMessages.Show(World, saved ? "Game saved" : "The save failed");
        saveObject = null;
    }

    /// <summary>For every station: hold (or press) E to save, or that the stations rest.</summary>
    public string? PromptFor(GameObject looked)
    {
        if (!looked.CompareTag(StationTag)) return null;
        if (Cooldown) return Prompts.Resting;
        return ToggleMode ? Prompts.PressToSave : Prompts.HoldToSave;
    }

    private void BreakOff()
    {
        _latched = false;
        if (timer == 0f) return;
        Cooldown = true;
        SetFill(0f);
        Release();
        SaveProgress?.SetBool("isOpen", false);
        timer = 0f;
        Saving?.Stop();
        if (Error?.Clip != null) Error.Play();
        saveObject = null;
    }

    private void Rest(bool pressedAtStation)
    {
        RestIndicator?.SetActive(Cooldown);
        if (!Cooldown) return;
        saveObject = null;
        if (pressedAtStation && Error != null && !Error.IsPlaying)
        {
            Saving?.Stop();
            if (Error.Clip != null) Error.Play();
        }
        CooldownTimer += Time.DeltaTime;
        if (CooldownTimer >= RestTime)
        {
            CooldownTimer = 0f;
            Cooldown = false;
        }
    }

    private void Freeze()
    {
        if (playerController == null) return;
        playerController.lookSpeed = 0f;
        playerController.canMove = false;
        playerController.canJump = false;
    }

    private void Release()
    {
        if (playerController == null) return;
        playerController.lookSpeed = 2f;
        playerController.canMove = true;
        playerController.canJump = true;
    }

    private void SetFill(float f)
    {
        if (Progress != null) Progress.FillAmount = Math.Clamp(f, 0f, 1f);
    }

    /// <summary>
    /// Writes the save game: the player's position, then every flag whose condition holds, in the
    /// fixed order, and makes it lasting before it returns. Missing or removed entries are skipped;
    /// a reference that was never set writes nothing.
    /// </summary>
    public void Save()
    {
        try
        {
            if (anim != null) anim.Play("Saving");

            var body = PlayerBody();
            if (body != null)
            {
                var p = body.Transform.Position;
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
                {
                    Store.SetFloat(ProgressKeys.X, p.X);
                    Store.SetFloat(ProgressKeys.Y, p.Y);
                    Store.SetFloat(ProgressKeys.Z, p.Z);
                }
                else Log.Warn($"the player is at {p}; the position is not saved");
            }
            else Log.Warn("no player to save the position of");

            foreach (var k in AllKeysAndCards) if (Present(k) && !k!.GameObject.ActiveSelf) Flag(k.Name);
            foreach (var d in AllLockDoors) if (Present(d) && d!.Unlocked) Flag(d.Name);
            foreach (var d in AllCodeDoors) if (Present(d) && !d!.isLock) Flag(d.Name);
            foreach (var c in AllMiniGameClips) if (Present(c) && !c!.GameObject.ActiveSelf) Flag(c.Name);
            if (Gone(RoroCutscene)) Flag(ProgressKeys.RoroComes);
            if (Raised(tomFirstDialogue)) Flag(ProgressKeys.TomFirstDialogue);
            if (Gone(ElevatorCutscene)) Flag(ProgressKeys.ElevatorCutScene);
            foreach (var t in AllTriggerAudios) if (Raised(t) && t is Component c) Flag(c.Name);
            foreach (var p in AllParticlePlays) if (Present(p) && !p!.GameObject.ActiveSelf) Flag(p.Name);
            if (areaUnlocked != null && (areaUnlocked.IsDestroyed || Gone(areaUnlocked.GameObject))) Flag(ProgressKeys.AreaUnlocked);
            if (Present(duzazu) && duzazu!.ActiveInHierarchy) Flag(ProgressKeys.DuzazuComes);
            if (Raised(humBorgerManager)) Flag(ProgressKeys.Hum_Jump1_Played);
            if (playerStates != null && playerStates.HasShowTicket) Flag(ProgressKeys.HasTicket);
            if (Raised(startShow)) Flag(ProgressKeys.ShowStartedBefore);
        }
        finally
        {
            Store.Flush();
        }
        if (Store.WritesFailing) throw new IOException("the save could not be written to disk; it is kept in memory only");
    }

    private void Flag(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        Store.SetInt(key, 1);
    }

    private static bool Present(Component? c) => c != null && !c.IsDestroyed && GameObject.Alive(c.GameObject);

    private static bool Present(GameObject? o) => o != null && !o.IsDestroyed && !o.IsPendingDestroy;

    /// <summary>Set in the scene data and since removed from it (a reference never set has not "gone").</summary>
    private static bool Gone(GameObject? o) => o != null && (o.IsDestroyed || o.IsPendingDestroy);

    /// <summary>A saved flag that is still in the level and holds (a removed or never-set entry writes nothing).</summary>
    private static bool Raised(ISavedFlag? f) => f is Component c ? Present(c) && f.FlagRaised : f?.FlagRaised == true;
}
