using System.Collections;
using Duskhall.Engine;

/// <summary>Changes the scene after a settable delay; scene controls call it.</summary>
public class SceneManaging : Component
{
    public float timer;

    public void SetSceneTimer(float timer) => this.timer = timer;

    public void ChangeScene(string SceneName) => StartSequence(Change(SceneName, timer));

    private IEnumerator Change(string sceneName, float delay)
    {
        yield return Wait.Seconds(delay);
        World.LoadScene(sceneName);
    }
}
