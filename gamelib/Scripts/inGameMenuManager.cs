using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// The pause menu of the main level. Escape opens it (game time stops, the cursor is freed, the
/// show's conversation holds) and closes it again; its buttons continue, go back to the main
/// menu, quit or open a link.
/// One Escape press belongs to one listener: anything that closes on Escape in the level (the
/// keypad) takes the press with Input.ConsumeKeyDown in its per-frame step; the pause menu reads
/// what is left with GetKeyDown in the late step, after every per-frame step has had its turn.
/// The menu does not open while a catch, a scene change or a cover of the screen is under way, holds back the level's
/// interaction keys while open, and once it is leaving Escape no longer does anything.
/// </summary>
public class inGameMenuManager : Component
{
    /// <summary>The pause menu panel.</summary>
    public GameObject? MenuObject;

    public bool isMenuOpen;

    /// <summary>The show's conversation, the one sound the menu pauses.</summary>
    public AudioSource? ChrisShow;

    /// <summary>The menu paused <see cref="ChrisShow"/> and must resume it.</summary>
    public bool chrisPaused;

    /// <summary>The settings screen reachable from the menu; closed with the menu.</summary>
    public OptionsScreen? Options;

    /// <summary>Where the menu lists the keys the player carries (optional).</summary>
    public Duskhall.Engine.UI.Text? CarriedList;

    /// <summary>Keys of the level that read as not pressed while the menu is open.</summary>
    public static readonly KeyCode[] LevelKeys = [KeyCode.E, KeyCode.F, KeyCode.Q, KeyCode.LeftControl, KeyCode.Mouse1];

    private bool _leaving;
    private bool _blocking;

    /// <summary>True once Back to menu or Quit has begun: the scene is on its way out.</summary>
    public bool IsLeaving => _leaving;

    protected override void LateUpdate()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || _leaving) return;
        if (isMenuOpen) Close();
        else if (CanOpen()) Open();
    }

    /// <summary>
    /// Not while a catch plays out, the scene is already changing, or the screen is covered (a lift
    /// ride, a walk into a cabinet): the cover lies over the menu, and the game time the menu stops
    /// is what would uncover it.
    /// </summary>
    public bool CanOpen()
    {
        if (_leaving) return false;
        if (FindFirst<PlayerStates>() is { isPlayerDead: true }) return false;
        if (Scene.GetSystem<SceneChangeGuard>().Pending || World.HasPendingSceneChange) return false;
        if (FindFirst<Fading>() is { Covering: true }) return false;
        return true;
    }

    private void Open()
    {
        Time.TimeScale = 0f;
        if (ChrisShow != null && ChrisShow.IsPlaying)
        {
            ChrisShow.Pause();
            chrisPaused = true;
        }
        MenuObject?.SetActive(true);
        ShowCarried();
        Input.CursorLock = CursorLockMode.None;
        Input.CursorVisible = true;
        isMenuOpen = true;
        BlockLevelKeys(true);
    }

    private void Close()
    {
        ResumeShow();
        Time.TimeScale = 1f;
        Options?.Close();
        MenuObject?.SetActive(false);
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
        isMenuOpen = false;
        BlockLevelKeys(false);
    }

    /// <summary>The keys taken so far, by name, one a line.</summary>
    public IReadOnlyList<string> Carried() =>
        Scene.FindAll<Key>(includeInactive: true).Where(k => k.Taken).Select(k => k.Shown).ToList();

    private void ShowCarried()
    {
        if (CarriedList == null) return;
        var keys = Carried();
        CarriedList.Value = keys.Count == 0 ? "No keys yet" : string.Join("\n", keys);
    }

    private void ResumeShow()
    {
        if (!chrisPaused) return;
        chrisPaused = false;
        ChrisShow?.UnPause();
    }

    /// <summary>Closes the menu and resumes the game.</summary>
    public void ContinueGame()
    {
        if (_leaving) return;
        ResumeShow();
        Time.TimeScale = 1f;
        isMenuOpen = false;
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
        Options?.Close();
        MenuObject?.SetActive(false);
        BlockLevelKeys(false);
    }

    /// <summary>Covers the screen and, a second later, loads the main menu.</summary>
    public void BackToMenu()
    {
        if (_leaving) return;
        if (!SceneLoading.FadeThenChange(this, () => SceneLoading.LoadSceneAsy(this, "MainMenu", null))) return;
        _leaving = true;
        Time.TimeScale = 1f;
        Options?.Close();
        MenuObject?.SetActive(false);
    }

    /// <summary>Covers the screen and, a second later, quits.</summary>
    public void Quit()
    {
        if (_leaving) return;
        Time.TimeScale = 1f;
        if (!SceneLoading.FadeThenChange(this, () => { World.Quit(); return null; })) return;
        _leaving = true;
        Options?.Close();
        MenuObject?.SetActive(false);
    }

    /// <summary>Opens an http or https address in the browser; the menu stays open.</summary>
    public void OpenLink(string Link) => World.Links.Open(Link);

    /// <summary>Loads a scene at once, without fade or loading screen.</summary>
    public void LoadScene(string SceneName)
    {
        if (_leaving || !Scene.GetSystem<SceneChangeGuard>().TryBegin()) return;
        _leaving = true;
        Time.TimeScale = 1f;
        StartSequence(SceneLoading.LoadSceneAsy(this, SceneName, null));
    }

    private void BlockLevelKeys(bool block)
    {
        if (block == _blocking) return;
        _blocking = block;
        foreach (var k in LevelKeys)
        {
            if (block) Input.Blocked.Add(k);
            else Input.Blocked.Remove(k);
        }
    }

    protected override void OnDestroy() => BlockLevelKeys(false);
}
