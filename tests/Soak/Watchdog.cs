using System.Numerics;
using Duskhall.Engine;
using Stridewell;
using Duskhall.Engine.Animation;

namespace Duskhall.Soak;

/// <summary>
/// Looks after every frame for a state machine of the game that has stayed in one state longer
/// than its longest timer allows: a catch that never reaches the aftermath, an aftermath that never
/// returns, a scene change begun and never done, a cutscene past its length, a screen left covered,
/// a stalker stuck in a state (or left resting) while the player is out of reach, time left frozen
/// with no menu open, a cabinet stuck between its views, the player's controls never given back.
/// The first fault is kept with its game time; the run stops there.
/// </summary>
internal sealed class Watchdog(World world)
{
    /// <summary>Slack on top of every timer, game seconds.</summary>
    public const float Slack = 5f;

    /// <summary>The longest the player may be held without control (the longest scene of the level plus slack).</summary>
    public const float ControlLimit = StartShow.ShowLength + 20f;

    public string? Fault { get; private set; }

    private Scene? _scene;
    private double _sceneSince;
    private readonly Dictionary<string, double> _since = new();
    private readonly HashSet<string> _held = new();
    private readonly Dictionary<StalkerBrain, (StalkerBrain.agentStates state, double since)> _stalkers = new();
    private object? _cutscene;
    private double _cutsceneSince;

    private float _scaled; // scaled game time since the scene began, summed from frame times
    private double _lastSeconds;

    public void Look(double seconds)
    {
        if (Fault != null) return;
        var scene = world.CurrentScene;
        if (scene == null) return;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneSince = seconds;
            _since.Clear();
            _stalkers.Clear();
            _cutscene = null;
            _scaled = 0f;
        }
        double unscaledStep = seconds - _lastSeconds;
        _lastSeconds = seconds;
        _scaled += world.Time.DeltaTime;

        switch (scene.Name)
        {
            case MainSceneBuilder.Name: Level(scene, seconds, (float)unscaledStep); break;
            case StalkerCatch.AfterJump:
                // Eight seconds of picture, a second of fade, then the load.
                Within("the aftermath's return to the level", seconds - _sceneSince, 9f + Slack);
                break;
        }
        Hold("a scene change begun (fade, then load)", scene.FindSystem<SceneChangeGuard>() is { Pending: true }, seconds, 1f + Slack);
        // A condition not looked at this frame (its stalker gone, the scene changed) starts again from zero.
        if (_since.Count > _held.Count) foreach (var k in _since.Keys.Where(k => !_held.Contains(k)).ToList()) _since.Remove(k);
        _held.Clear();
    }

    private void Level(Scene scene, double seconds, float dt)
    {
        var states = scene.FindFirst<PlayerStates>(includeInactive: true);
        bool dead = states is { isPlayerDead: true };
        var stage = scene.FindSystem<CutsceneStage>();
        var controls = scene.FindFirst<CutsceneControls>(includeInactive: true);
        var menu = scene.FindFirst<inGameMenuManager>(includeInactive: true);
        bool menuOpen = menu is { isMenuOpen: true };
        bool cutscenePaused = controls is { Paused: true };

        // A catch: two seconds of jumpscare, two of fade, two of silence, then the aftermath.
        Hold("the catch's way to the aftermath", dead, seconds, 6f + Slack);

        // A cutscene ends within its own length (scaled time; a paused cutscene's clock stops).
        var current = stage?.Current;
        if (!ReferenceEquals(current, _cutscene)) { _cutscene = current; _cutsceneSince = _scaled; }
        if (current != null)
        {
            float length = current switch
            {
                IntroCutscene => IntroCutscene.Length,
                ElevatorCutscene => ElevatorCutscene.Length,
                RoroComesCutscene => RoroComesCutscene.Length,
                _ => StartShow.ShowLength,
            };
            Within($"the cutscene {current.GetType().Name}", _scaled - _cutsceneSince, length + Slack);
        }

        // Time stands still only behind the pause menu or a paused cutscene.
        bool frozen = world.Time.TimeScale == 0f && !menuOpen && !cutscenePaused;
        Hold("time frozen with no menu open", frozen, seconds, 1f);

        // The screen stays covered only while something is on its way (a catch, a change, a cutscene, a cabinet).
        bool busy = dead || current != null || scene.FindSystem<SceneChangeGuard>() is { Pending: true }
            || scene.FindAll<ArcadeSystem>().Any(a => a.State != ArcadeSystem.Phase.Idle);
        bool covered = scene.FindAll<Fading>().Any(f => f.anim is { } a && a.IsInState("0to1") && a.IsCurrentStateFinished);
        Hold("the screen covered with nothing under way", covered && !busy, seconds, 2f + Slack);

        // A cabinet passes its fades within a second each; its menu waits on the player.
        foreach (var cab in scene.FindAll<ArcadeSystem>())
            Hold($"cabinet '{cab.Name}' between its views", cab.State is ArcadeSystem.Phase.Entering or ArcadeSystem.Phase.Launching or ArcadeSystem.Phase.Leaving,
                seconds, ArcadeSystem.FadeTime * 2f + Slack, detail: $"now {cab.State}");

        // The player's controls come back.
        var pc = scene.FindFirst<PlayerController>(includeInactive: true);
        bool held = pc != null && pc.GameObject.ActiveInHierarchy && (!pc.canMove || !pc.Enabled) && !menuOpen;
        Hold("the player without control (game seconds)", held && !dead, _scaled, ControlLimit);

        if (states == null || dead || current != null) { _stalkers.Clear(); return; }
        var player = scene.FindWithTag("Player");
        foreach (var brain in StalkerRegistry.Of(scene).All)
        {
            if (!brain.GameObject.ActiveInHierarchy) { _stalkers.Remove(brain); continue; }
            Hold($"stalker '{brain.Name}' resting with no cutscene (game seconds)", !brain.Enabled, _scaled, 1f);
            if (!brain.Enabled) { _stalkers.Remove(brain); continue; }
            Stalker(brain, player, states, _scaled);
        }
    }

    private void Stalker(StalkerBrain brain, GameObject? player, PlayerStates states, double seconds)
    {
        var t = brain.Tuning;
        var state = brain.agentState;
        if (!_stalkers.TryGetValue(brain, out var was) || was.state != state) _stalkers[brain] = was = (state, seconds);
        double inState = seconds - was.since;
        float distance = player == null ? float.PositiveInfinity : Vector3.Distance(brain.Transform.Position, player.Transform.Position);
        string who = $"stalker '{brain.Name}'";
        switch (state)
        {
            case StalkerBrain.agentStates.Idling:
                // Each idle pause ends once its drawn length (at most IdleMax seconds) has passed.
                if (brain.IdleTimer > t.IdleMax + Slack) Report($"{who} idled {brain.IdleTimer:F1} s (longest pause {t.IdleMax} s)", seconds);
                break;
            case StalkerBrain.agentStates.Seen:
                if (brain is EnemyAI_2 talker)
                {
                    // Duzazu talks until the player runs off (farther than at the notice by the run-off
                    // distance) or comes close; a stand-off in between has no end by design. Once the
                    // player has run off, the chase begins within a frame or two.
                    var body = talker.PosFixer is { GameObject.IsDestroyed: false } p ? p : talker.Transform;
                    float from = talker.Player == null ? 0f : Vector3.Distance(body.Position, talker.Player.Position);
                    Hold($"{who} talking on after the player ran off", !talker.DuzazuChaseLogic && from > talker.DistanceHolder + EnemyAI_2.RunOffDistance + 0.5f,
                        seconds, 0.5f, detail: $"{from:F1} m away, noticed at {talker.DistanceHolder:F1} m");
                }
                // Roro stands a second, then chases.
                else if (inState > 1f + Slack) Report($"{who} stood noticing for {inState:F1} s with the player {distance:F1} m away", seconds);
                break;
            case StalkerBrain.agentStates.Chasing:
                Hold($"{who} chasing a hidden player", states.isHidden, seconds, t.HiddenGiveUpTime + t.LostSightTime + Slack);
                if (inState > 120f) Report($"{who} chased for {inState:F1} s", seconds);
                break;
            case StalkerBrain.agentStates.Patroling:
            case StalkerBrain.agentStates.LFAfterChase:
                // A walk ends on arrival, when the path runs out, or when the agent stands still too long.
                if (inState > 120f) Report($"{who} in {state} for {inState:F1} s (at {brain.Transform.Position}, player {distance:F1} m away)", seconds);
                break;
        }
    }

    private void Within(string what, double elapsed, double limit)
    {
        if (elapsed > limit) Report($"{what} still under way after {elapsed:F1} s (limit {limit:F1} s)", _lastSeconds);
    }

    /// <summary>Tracks how long a condition has held; reports once it has held past the limit.</summary>
    /// <remarks>The text names the condition and is its key; <paramref name="detail"/> only goes into the report.</remarks>
    private void Hold(string what, bool holds, double seconds, double limit, string? detail = null)
    {
        if (!holds) { _since.Remove(what); return; }
        _held.Add(what);
        if (!_since.TryGetValue(what, out var since)) _since[what] = since = seconds;
        if (seconds - since > limit) Report($"{what} for {seconds - since:F1} s (limit {limit:F1} s){(detail == null ? "" : ", " + detail)}", seconds);
    }

    /// <summary>A fault the bot saw (a way out that did not open).</summary>
    public void Flag(string what, double seconds) => Report(what, seconds);

    private void Report(string what, double seconds)
    {
        Fault ??= $"at {seconds:F2} s in '{world.CurrentScene?.Name}': {what}";
    }
}
