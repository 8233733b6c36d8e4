using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// The death volume: the screen fades, the long death cutscene plays, and Vizuv wakes at the
/// return point facing left, with the sad music and the sadder light. It plays once per visit;
/// holding Space, Enter or the gamepad's south button skips to where it ends.
/// </summary>
public class DeadedVizuv : Component
{
    public const float FadeSeconds = 2f;
    public const float CutSceneSeconds = 60f;
    public static readonly Vector3 ReturnPoint = new(301.3f, 18.6f, 0f);

    public Animator? Fade;
    public GameObject? HappySong;
    public GameObject? DeadSong;
    public GameObject? Vizuv;
    public GameObject? VizuvCamera;
    public SpriteRenderer? VizuvFade;
    public Color VizuvFadeColor;
    public Animator? Dead_CutScene;

    /// <summary>The skip ring (scene data; none means no skip).</summary>
    public ArcadeSkip? Skip;

    private bool _fired;
    private bool _over;
    private Sequence? _dead;

    public bool Fired => _fired;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_fired || !other.GameObject.CompareTag("Player") || ArcadePlay.Frozen(Scene)) return;
        _fired = true;
        _dead = StartSequence(Dead());
        Skip?.Begin(SkipToEnd);
    }

    public IEnumerator Dead()
    {
        if (HappySong != null) Scene.Destroy(HappySong);
        DeadSong?.SetActive(true);
        Fade?.SetBool("Fade", true);
        // She stops where the dark takes her.
        if (Vizuv?.GetComponent<Vizuv>() is { } walker) walker.Enabled = false;
        yield return Wait.Seconds(FadeSeconds);
        Vizuv?.SetActive(false);
        VizuvCamera?.SetActive(false);
        Dead_CutScene?.Play("Dead_true");
        yield return Wait.Seconds(CutSceneSeconds);
        Skip?.End();
        WakeUp();
    }

    private void SkipToEnd()
    {
        StopSequence(_dead);
        if (HappySong != null && !HappySong.IsDestroyed) Scene.Destroy(HappySong);
        DeadSong?.SetActive(true);
        Dead_CutScene?.Play("Dead_over");
        WakeUp();
    }

    /// <summary>Where the cutscene leaves the walk: Vizuv back at the return point facing left, the sad light on, the volume gone.</summary>
    private void WakeUp()
    {
        if (_over) return;
        _over = true;
        Vizuv?.SetActive(true);
        VizuvCamera?.SetActive(true);
        if (Vizuv != null)
        {
            Vizuv.Transform.Position = ReturnPoint;
            Vizuv.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            if (Vizuv.GetComponent<Vizuv>() is { } walker) walker.Enabled = true;
        }
        if (VizuvFade != null) VizuvFade.Color = VizuvFadeColor;
        Fade?.SetBool("Fade", false);
        Scene.Destroy(GameObject);
    }
}
