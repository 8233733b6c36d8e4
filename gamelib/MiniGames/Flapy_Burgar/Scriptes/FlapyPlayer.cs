using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

/// <summary>
/// The flapping burger: W (or Space, the gamepad's south button, the FLAP pad) pushes it up, the
/// score counts the seconds survived plus the coins, and touching an obstacle ends the run, banks
/// the score and restarts the scene half a second later.
/// </summary>
public class FlapyPlayer : Component, IArcadeLeave
{
    public const string SceneName = MinigameScenes.ZozudOzeded;
    public static readonly Vector2 FlapForce = new(0f, 120f);
    public const float RestartDelay = 0.5f;

    public Animator? map;
    public Rigidbody2D? Player_RB;
    public int Score;
    public Text? Score_Text;
    public AudioSource? audioSource;
    public AudioClip? Died;

    private bool _crashed;
    private int _banked;
    private Sequence? _tick;

    /// <summary>The run has ended in a crash.</summary>
    public bool Crashed => _crashed;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        _tick = StartSequence(ScoreADD());
    }

    /// <summary>One point a second from a second after the start, for as long as the run lasts.</summary>
    public IEnumerator ScoreADD()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            Score++;
        }
    }

    private int _shownScore = -1;

    protected override void Update()
    {
        // The label's text is made again only when the score has changed.
        if (Score_Text != null && Score != _shownScore)
        {
            _shownScore = Score;
            Score_Text.Value = Score.ToString();
        }
        if (ArcadePlay.Frozen(Scene)) return;
        if (Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.PadSouth))
        {
            Player_RB?.AddForce(FlapForce, ForceMode2D.Force);
            audioSource?.Play();
        }
    }

    /// <summary>Points a coin banked at once; the exit banks the rest of the run.</summary>
    public void CoinBanked(int points) => _banked += points;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Sus")) return;
        // One crash per run: a second obstacle in the same step, or one touched while leaving, counts for nothing.
        if (_crashed || ArcadePlay.Frozen(Scene)) return;
        _crashed = true;
        StopSequence(_tick);
        Store.SetInt(ProgressKeys.FlappyScore, Score);
        Store.SetInt(ProgressKeys.FB_Score, Store.GetInt(ProgressKeys.FB_Score) + Score);
        if (Score_Text != null) Score_Text.Value = Score.ToString(); // the label stops on the banked score
        if (map != null) map.Enabled = false;
        if (Player_RB != null)
        {
            Player_RB.Velocity = Vector2.Zero;
            Player_RB.BodyType = RigidbodyType2D.Static;
        }
        Enabled = false;
        if (audioSource != null)
        {
            audioSource.Clip = Died;
            audioSource.Play();
        }
        StartSequence(LoadAgain());
    }

    public IEnumerator LoadAgain()
    {
        yield return Wait.Seconds(RestartDelay);
        ArcadePlay.Reload(this, SceneName);
    }

    /// <summary>Left through the exit before a crash: the seconds survived are banked too, the coins already were.</summary>
    public void OnLeave()
    {
        StopSequence(_tick);
        if (_crashed) return;
        int rest = Score - _banked;
        if (rest > 0) Store.SetInt(ProgressKeys.FB_Score, Store.GetInt(ProgressKeys.FB_Score) + rest);
        _banked = Score;
    }
}
