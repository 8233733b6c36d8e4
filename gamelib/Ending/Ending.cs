using System.Collections;
using Duskhall.Engine;

/// <summary>Runs the ending: 146 seconds, then the credits.</summary>
public class Ending : Component
{
    public const float Length = 146f;
    public const string Credit = "Credit";

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        StartSequence(TheEnd());
    }

    public IEnumerator TheEnd()
    {
        yield return Wait.Seconds(Length);
        World.LoadScene(Credit);
    }
}
