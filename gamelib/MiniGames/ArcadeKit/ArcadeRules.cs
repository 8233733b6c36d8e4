using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>A part of a minigame that must act once when the player's way out has begun (banking what was earned).</summary>
public interface IArcadeLeave
{
    void OnLeave();
}

/// <summary>
/// The rules every minigame keeps: once the exit or an end has begun, play stops where it is and
/// no restart can begin; a restart is a plain reload of the scene that a pending change overrides.
/// </summary>
public sealed class ArcadePlay : SceneSystem
{
    /// <summary>An end of the game (its finale) has begun.</summary>
    public bool Ended { get; private set; }

    public static ArcadePlay Of(Scene s) => s.GetSystem<ArcadePlay>();

    /// <summary>The way out is under way: the exit's fade, an end, or a scene change already asked for.</summary>
    public static bool Frozen(Scene s) => Of(s).Ended || s.GetSystem<SceneChangeGuard>().Pending || s.World.HasPendingSceneChange;

    /// <summary>Marks the end as begun; false when the way out had already begun.</summary>
    public bool BeginEnd()
    {
        if (Frozen(Scene)) return false;
        Ended = true;
        return true;
    }

    /// <summary>Reloads a scene at once unless the way out has begun (then the request is ignored).</summary>
    public static bool Reload(Component owner, string sceneName)
    {
        var s = owner.Scene;
        if (Of(s).Ended || !s.GetSystem<SceneChangeGuard>().TryBegin()) return false;
        if (owner.World.LoadScene(sceneName)) return true;
        s.GetSystem<SceneChangeGuard>().Release();
        owner.Log.Error($"scene '{sceneName}' could not be loaded; staying in '{s.Name}'");
        return false;
    }
}

/// <summary>
/// Watches for the way out to begin and then stops play: every 2D body leaves the simulation and
/// each part that banks points is told once. It looks before every physics step and every frame,
/// so nothing moves or scores after the frame in which the exit began.
/// </summary>
public sealed class ArcadeFreeze : Component
{
    public bool Done { get; private set; }

    protected override void FixedUpdate() => Check();
    protected override void Update() => Check();
    protected override void LateUpdate() => Check();

    private void Check()
    {
        if (Done || !ArcadePlay.Frozen(Scene)) return;
        Done = true;
        foreach (var leave in Scene.FindAll<IArcadeLeave>())
        {
            try { leave.OnLeave(); }
            catch (Exception e) { Log.Error($"leaving: {leave} threw {e.GetType().Name}: {e.Message}"); }
        }
        if (!ArcadePlay.Of(Scene).Ended)
            foreach (var body in Scene.FindAll<Rigidbody2D>()) body.Simulated = false;
    }
}
