using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>The level's exit: walking in fades the screen and loads "Ending". A caught player goes nowhere.</summary>
public class GotoEnding : Component
{
    public const string Ending = "Ending";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || Caught) return;
        StartSequence(gotoEnding());
    }

    private bool Caught => FindFirst<PlayerStates>()?.isPlayerDead == true;

    public IEnumerator gotoEnding()
    {
        yield return Wait.Seconds(5f);
        if (Caught) yield break;
        FindFirst<Fading>()?.Fade_0to1();
        yield return Wait.Seconds(1f);
        if (Caught) yield break;
        World.LoadScene(Ending);
    }
}
