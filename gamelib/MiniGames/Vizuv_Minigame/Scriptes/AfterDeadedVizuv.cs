using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>
/// The end volume: the screen fades, Vizuv and her camera go, the end cutscene plays and, 23
/// seconds after the touch, the main level loads behind the loading screen. It fires once, stops
/// play at the touch, and can be skipped to the load by holding Space, Enter or the south button.
/// </summary>
public class AfterDeadedVizuv : Component
{
    public const float FadeSeconds = 2f;
    public const float CutSceneSeconds = 21f;

    public GameObject? LoadingScreen;
    public Animator? Fade;
    public GameObject? Vizuv;
    public GameObject? VizuvCamera;
    public Animator? EndVizuvCutScene;

    /// <summary>The skip ring (scene data; none means no skip).</summary>
    public ArcadeSkip? Skip;

    private bool _fired;
    private bool _loading;
    private Sequence? _end;

    public bool Fired => _fired;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_fired || !other.GameObject.CompareTag("Player")) return;
        if (!ArcadePlay.Of(Scene).BeginEnd()) return;
        _fired = true;
        _end = StartSequence(DeadEnd());
        Skip?.Begin(() => { StopSequence(_end); BackToThatFuckingGame(); });
    }

    public IEnumerator DeadEnd()
    {
        Fade?.SetBool("Fade", true);
        yield return Wait.Seconds(FadeSeconds);
        if (Vizuv != null) Scene.Destroy(Vizuv);
        if (VizuvCamera != null) Scene.Destroy(VizuvCamera);
        EndVizuvCutScene?.Play("EndVizuv_true");
        yield return Wait.Seconds(CutSceneSeconds);
        Skip?.End();
        BackToThatFuckingGame();
    }

    /// <summary>Loads the main level behind the loading screen (once).</summary>
    public void BackToThatFuckingGame() => LoadScene(PressEscToExit.MainScene);

    public void LoadScene(string SceneName)
    {
        if (_loading) return;
        _loading = true;
        // The load is asked for in this call; it goes on to the scene change after the volume is gone.
        StartSequence(LoadSceneAsy(SceneName));
        Scene.Destroy(GameObject);
    }

    public IEnumerator LoadSceneAsy(string SceneName) => SceneLoading.LoadSceneAsy(this, SceneName, LoadingScreen);
}
