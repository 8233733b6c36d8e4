using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// The aftermath of a catch: one random picture for 8 seconds, then the fade and the load of
/// "MainScene" behind the loading screen, where the level comes back as it was last saved.
/// </summary>
public class AfterJumpManager : Component
{
    public const string MainScene = "MainScene";

    public List<Sprite> image = new();
    public Image? ScreenText;
    public GameObject? LoadingScreen;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        // The catch paused all sound; a player who muted the game keeps it muted.
        AudioMixer.For(World).Paused = StoredMute(Store);
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
        var pictures = image?.Where(static s => s != null).ToList() ?? new List<Sprite>();
        if (pictures.Count > 0 && ScreenText != null) ScreenText.Sprite = pictures[Random.Range(0, pictures.Count)];
        else Log.Warn("the aftermath screen has no picture to show");
        StartSequence(LoadSceneAfterSec());
    }

    /// <summary>The options' sound switch is stored as "Audio" 0 when the player muted the game.</summary>
    public static bool StoredMute(IProgressStore store) => store.HasKey(ProgressKeys.Audio) && store.GetInt(ProgressKeys.Audio, 1) == 0;

    public IEnumerator LoadSceneAfterSec()
    {
        yield return Wait.Seconds(8f);
        FindFirst<Fading>()?.Fade_0to1();
        yield return Wait.Seconds(1f);
        StartSequence(LoadSceneAsy(MainScene));
    }

    public IEnumerator LoadSceneAsy(string SceneName) => SceneLoading.LoadSceneAsy(this, SceneName, LoadingScreen);

    /// <summary>For the screen's buttons: loads the named scene behind the loading screen.</summary>
    public void LoadScene(string SceneName) => StartSequence(LoadSceneAsy(SceneName));
}
