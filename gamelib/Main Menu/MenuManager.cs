using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// The main menu's buttons: new game, continue, credits, quit and the outside link. Leaving fades
/// the music out over half a second and covers the screen for a second before the change. Once
/// one of the four has begun, the buttons do nothing more.
/// </summary>
public class MenuManager : Component
{
    /// <summary>Shown during the asynchronous load.</summary>
    public GameObject? LoadingScreen;

    /// <summary>The menu music, on the same object.</summary>
    public AudioSource? audioSource;

    private bool _busy;

    /// <summary>True once New game, Continue, Credits, Quit or a direct load has begun.</summary>
    public bool IsLeaving => _busy;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        Input.CursorLock = CursorLockMode.None;
        Input.CursorVisible = true;
        // Whatever paused the last scene, the menu runs in real time.
        Time.TimeScale = 1f;
    }

    public void newGame() => Leave(() =>
    {
        Store.DeleteAll();
        return SceneLoading.LoadSceneAsy(this, "MainScene", LoadingScreen);
    });

    public void Continue() => Leave(() => SceneLoading.LoadSceneAsy(this, "MainScene", LoadingScreen));

    public void Credits() => Leave(() => SceneLoading.LoadSceneAsy(this, "Credit", LoadingScreen));

    public void Quit() => Leave(() => { World.Quit(); return null; });

    /// <summary>Opens an http or https address in the browser; the menu stays.</summary>
    public void OpenLink(string Link) => World.Links.Open(Link);

    /// <summary>Loads a scene at once behind the loading screen, without fade.</summary>
    public void LoadScene(string SceneName)
    {
        if (_busy || !Scene.GetSystem<SceneChangeGuard>().TryBegin()) return;
        _busy = true;
        StartSequence(Load(SceneName));
    }

    private IEnumerator Load(string sceneName)
    {
        yield return SceneLoading.LoadSceneAsy(this, sceneName, LoadingScreen);
    }

    private void Leave(Func<IEnumerator?> change)
    {
        if (_busy) return;
        _busy = SceneLoading.FadeThenChange(this, () =>
        {
            var then = change();
            // A refused scene leaves the menu usable again.
            if (then == null) return null;
            return Watch(then);
        }, () => StartSequence(SmoothAmbient(0f, 0.5f)));
    }

    private IEnumerator Watch(IEnumerator load)
    {
        while (load.MoveNext()) yield return load.Current;
        _busy = false;
    }

    /// <summary>Moves the music's volume to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public IEnumerator SmoothAmbient(float endValue, float duration)
    {
        if (audioSource == null) yield break;
        if (!float.IsFinite(endValue)) { Log.Warn($"music fade to {endValue} refused"); yield break; }
        float start = audioSource.Volume;
        if (float.IsFinite(duration))
        {
            float t = 0f;
            while (t < duration)
            {
                audioSource.Volume = start + (endValue - start) * Math.Clamp(t / duration, 0f, 1f);
                t += Time.DeltaTime;
                yield return null;
            }
        }
        audioSource.Volume = endValue;
    }
}
