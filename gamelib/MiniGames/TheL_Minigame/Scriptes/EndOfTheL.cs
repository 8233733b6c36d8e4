using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>
/// The end of Vuv I: the player reaching it stops, the screen fades, the sad cutscene plays and,
/// 22 seconds after the touch, the main level loads behind the loading screen. It fires once;
/// holding Space, Enter or the gamepad's south button skips to the load.
/// </summary>
public class EndOfTheL : Component
{
    public const float FadeSeconds = 2f;
    public const float CutSceneSeconds = 20f;

    public GameObject? LoadingScreen;
    public Animator? CutScene;
    public GameObject? CutScene_Obj;
    public GameObject? PlayerCam;
    public GameObject? Player;
    public Animator? FadeL;
    public GameObject? CutSceneCam;
    public GameObject? HappyMusic;
    public GameObject? SadMusic;

    /// <summary>The skip ring (scene data; none means the end cannot be skipped).</summary>
    public ArcadeSkip? Skip;

    private bool _fired;
    private bool _loading;
    private Sequence? _cutscene;

    public bool Fired => _fired;

    protected override void Start()
    {
        CutSceneCam?.SetActive(false);
        FadeL?.SetBool("Fade", false);
        CutScene_Obj?.SetActive(false);
        HappyMusic?.SetActive(true);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_fired || !other.GameObject.CompareTag("Player")) return;
        if (!ArcadePlay.Of(Scene).BeginEnd()) return;
        _fired = true;
        _cutscene = StartSequence(L_Cutscene());
        Log.Info("Lucifer Fucked Up");
        Skip?.Begin(SkipToLoad);
    }

    public IEnumerator L_Cutscene()
    {
        FadeL?.SetBool("Fade", true);
        yield return Wait.Seconds(FadeSeconds);
        if (HappyMusic != null) Scene.Destroy(HappyMusic);
        if (SadMusic != null) Scene.Instantiate(SadMusic);
        if (PlayerCam != null) Scene.Destroy(PlayerCam);
        CutSceneCam?.SetActive(true);
        if (Player != null) Scene.Destroy(Player);
        CutScene_Obj?.SetActive(true);
        CutScene?.Play("L_EndCutScene");
        yield return Wait.Seconds(CutSceneSeconds);
        Skip?.End();
        yield return LoadSceneAsy(PressEscToExit.MainScene);
    }

    private void SkipToLoad()
    {
        StopSequence(_cutscene);
        StartSequence(LoadSceneAsy(PressEscToExit.MainScene));
    }

    public IEnumerator LoadSceneAsy(string SceneName)
    {
        if (_loading) yield break;
        _loading = true;
        yield return SceneLoading.LoadSceneAsy(this, SceneName, LoadingScreen);
    }

    public void LoadScene(string SceneName) => StartSequence(LoadSceneAsy(SceneName));
}
