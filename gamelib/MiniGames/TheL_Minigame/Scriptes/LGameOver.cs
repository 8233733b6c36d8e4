using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>A deadly volume: the player touching it restarts the level at once (not once the end or the exit has begun).</summary>
public class LGameOver : Component
{
    public const string SceneName = MinigameScenes.VuvI;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player") || ArcadePlay.Frozen(Scene)) return;
        Log.Info("YOU FUCKED UP");
        TheLDeaths.For(World).Count++;
        ArcadePlay.Reload(this, SceneName);
    }
}

/// <summary>How often the player has fallen in Vuv I since the game started (the restart greets them).</summary>
public sealed class TheLDeaths
{
    public int Count;
    public int Greeted;

    public static TheLDeaths For(World w)
    {
        var d = w.Services.Get<TheLDeaths>();
        if (d == null) { d = new TheLDeaths(); w.Services.Set(d); }
        return d;
    }
}
