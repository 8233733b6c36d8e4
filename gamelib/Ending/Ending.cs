using System.Collections;
using Duskhall.Engine;

/// <summary>
/// Runs the ending: 146 seconds, then the credits. The player may skip to the credits by holding
/// the skip key for a second, as the level's cutscenes are skipped.
/// </summary>
public class Ending : Component
{
    public const float Length = 146f;
    public const string Credit = "Credit";

    /// <summary>The hold that skips the rest of the ending (optional).</summary>
    public HoldToSkip? skip;

    private bool _leaving;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        skip ??= FindFirst<HoldToSkip>();
        if (skip != null) skip.Skipped += Leave;
        StartSequence(TheEnd());
    }

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        World.LoadScene(Credit);
    }

    public IEnumerator TheEnd()
    {
        yield return Wait.Seconds(Length);
        Leave();
    }
}
