using System.Collections;
using Duskhall.Engine;

/// <summary>
/// The loads the menus, the minigame exits and the aftermath screen share: the asynchronous load
/// behind a loading screen, and the cover-the-screen-then-change sequence.
/// </summary>
public static class SceneLoading
{
    /// <summary>
    /// Loads a scene asynchronously, showing the loading screen in the same frame, and idles until
    /// the new scene replaces this one. A refused name is logged, the loading screen is hidden again
    /// and the screen uncovered, so the player stays where they were.
    /// </summary>
    public static IEnumerator LoadSceneAsy(Component owner, string sceneName, GameObject? loadingScreen)
    {
        var load = owner.World.LoadSceneAsync(sceneName);
        loadingScreen?.SetActive(true);
        if (load == null)
        {
            owner.Log.Error($"scene '{sceneName}' could not be loaded; staying in '{owner.Scene.Name}'");
            loadingScreen?.SetActive(false);
            owner.Scene.FindFirst<Fading>()?.Fade_1to0();
            owner.Scene.GetSystem<SceneChangeGuard>().Release();
            yield break;
        }
        while (true) yield return null;
    }

    /// <summary>
    /// Covers the screen, waits a second of scaled time, then runs the change. A second request
    /// while one is already waiting does nothing: the first one stands.
    /// </summary>
    public static bool FadeThenChange(Component owner, Func<IEnumerator?> change, Action? beforeFade = null)
    {
        if (!owner.Scene.GetSystem<SceneChangeGuard>().TryBegin()) return false;
        owner.StartSequence(Run(owner, change, beforeFade));
        return true;
    }

    private static IEnumerator Run(Component owner, Func<IEnumerator?> change, Action? beforeFade)
    {
        beforeFade?.Invoke();
        owner.Scene.FindFirst<Fading>()?.Fade_0to1();
        yield return Wait.Seconds(1f);
        var then = change();
        if (then != null) yield return then;
    }
}

/// <summary>Remembers that this scene is already on its way out, so a change is begun once.</summary>
public sealed class SceneChangeGuard : SceneSystem
{
    public bool Pending { get; private set; }

    public bool TryBegin()
    {
        if (Pending || Scene.World.HasPendingSceneChange) return false;
        Pending = true;
        return true;
    }

    /// <summary>A change that failed lets the next one begin.</summary>
    public void Release() => Pending = false;
}
