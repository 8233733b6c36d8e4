using System.Collections;
using Duskhall.Engine;

/// <summary>
/// Rolls the credits for 100 seconds of game time, five times faster while any key is held or
/// the screen is touched, then returns to the main menu.
/// </summary>
public class Credit : Component
{
    public const float Length = 100f;
    public const float FastForward = 5f;
    public const string MainMenu = "MainMenu";

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        StartSequence(Credit_Timer());
    }

    public IEnumerator Credit_Timer()
    {
        yield return Wait.Seconds(Length);
        World.Time.TimeScale = 1f;
        World.LoadScene(MainMenu);
    }

    protected override void Update()
    {
        World.Time.TimeScale = Input.AnyKey || Input.Touches.Count > 0 ? FastForward : 1f;
    }

    protected override void OnDestroy()
    {
        // Leaving by any way never carries the fast-forward into the next scene.
        if (World.Time.TimeScale == FastForward) World.Time.TimeScale = 1f;
    }
}
