using Duskhall.Engine;

/// <summary>
/// The way out of a minigame: Escape covers the screen and, a second later, loads the main level
/// behind the loading screen. It leaves once, however often Escape is pressed.
/// </summary>
public class PressEscToExit : Component
{
    public const string MainScene = "MainScene";

    /// <summary>Shown during the load.</summary>
    public GameObject? LoadingScreen;

    private bool _leaving;

    public bool IsLeaving => _leaving;

    protected override void Update()
    {
        if (_leaving || !Input.GetKeyDown(KeyCode.Escape)) return;
        // A minigame that froze its time (a game-over hold) must not freeze the way out.
        Time.TimeScale = 1f;
        _leaving = SceneLoading.FadeThenChange(this, () => SceneLoading.LoadSceneAsy(this, MainScene, LoadingScreen));
    }

    /// <summary>Loads a scene at once behind the loading screen.</summary>
    public void LoadScene(string SceneName)
    {
        if (_leaving || !Scene.GetSystem<SceneChangeGuard>().TryBegin()) return;
        _leaving = true;
        StartSequence(SceneLoading.LoadSceneAsy(this, SceneName, LoadingScreen));
    }
}
