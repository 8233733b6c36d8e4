using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

/// <summary>
/// The end: the player walking into this volume is frozen, the life drain stops (and a death on
/// its way is called off), the ending plays, and 21 seconds later the main level loads behind the
/// loading screen. It runs once.
/// </summary>
public class GoodDadEnd : Component
{
    public const string PlayerTag = "Player";
    public const string MainScene = "MainScene";
    public const float EndSeconds = 21f;

    public GameObject? LoadingScreen;
    public PSXPlayerController? Player_Options;
    public PlayerLife? Player_Life;
    public Animator? Player_Animator;
    public AudioSource? End_Sound_Play;

    /// <summary>The ending has begun (it never begins twice).</summary>
    public bool Begun { get; private set; }

    private bool _loading;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Begun || other.GameObject.Tag != PlayerTag) return;
        Begun = true;
        StartSequence(EndGoodDad());
    }

    public IEnumerator EndGoodDad()
    {
        End_Sound_Play?.Play();
        if (Player_Options != null) { Player_Options.speed = 0f; Player_Options.rotationSpeed = 0f; }
        if (Player_Life != null)
        {
            Player_Life.Enabled = false;
            Player_Life.CancelDeath();
        }
        Player_Animator?.Play("End_PSX_Player");
        yield return Wait.Seconds(EndSeconds);
        yield return LoadSceneAsy(MainScene);
    }

    /// <summary>Loads a scene behind the loading screen (for the scene's own controls).</summary>
    public void LoadScene(string SceneName)
    {
        if (_loading) return;
        StartSequence(LoadSceneAsy(SceneName));
    }

    public IEnumerator LoadSceneAsy(string SceneName)
    {
        if (_loading || !Scene.GetSystem<SceneChangeGuard>().TryBegin()) yield break;
        _loading = true;
        yield return SceneLoading.LoadSceneAsy(this, SceneName, LoadingScreen);
    }
}
