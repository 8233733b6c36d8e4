/*
 * Plays the level by setting keys and look deltas on the session's pad, frame by frame; apart from
 * loading the main scene from the menu, it acts through input. Think picks a handler by scene
 * name, and Level first deals with what interrupts the player (a catch, cutscene, open menu,
 * keypad, cabinet or chase), then runs the current doing. A doing lasts until _until and moves
 * through _phase, timed by _phaseUntil; when it is over, Pick draws the next. Begin resets this
 * shared state, so PlanTo and special timings must come after it.
 */
using System.Numerics;
using Duskhall.Engine;
using Stridewell;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Rendering;

namespace Duskhall.Soak;

/// <summary>
/// A restless player in "MainScene": wanders (walking, running, crouching, jumping, looking
/// about), walks the walkable surface to a usable thing and presses E at it (doors, keys, notes,
/// save stations, keypads, cabinets, closets, where it hides a while), goes up to a stalker now and
/// then, hides from a chase, opens and closes the pause menu, skips or watches cutscenes, and lets
/// the catch take it to "AfterJump" and back. A minigame reached from a cabinet is played by
/// <see cref="MiniGameHands"/>. Every choice comes from the session's seeded dice.
/// </summary>
internal sealed class LevelBot(SoakSession s)
{
    private enum Doing { Wander, Visit, Approach, Pause, Stand, Mash }

    private readonly MiniGameHands _games = new(s);
    private readonly NavPath _path = new();
    private SoakPad Pad => s.Pad;
    /// <summary>
    /// The draws form one sequence from the seed, so adding, removing or reordering a draw changes
    /// what follows in a run with the same seed.
    /// </summary>
    private Rand Dice => s.Dice;

    private Scene? _scene;
    private List<GameObject> _usable = new();
    private Doing _doing;
    /// <summary>
    /// _until ends the doing, _phaseUntil the step inside it. The keypad, cabinet and
    /// paused-cutscene branches of Level borrow _phaseUntil as the time of their next key.
    /// </summary>
    private double _until, _phaseUntil, _stuckCheck, _nextLook;
    private Vector3 _stuckFrom;
    private GameObject? _target;
    /// <summary>
    /// _corner indexes _path.Corners and returns to 0 with a new plan. _phase is 0 when a doing
    /// begins, -1 while a cutscene is paused and 10 to 14 for the steps in a closet.
    /// </summary>
    private int _corner, _phase;
    private bool _run, _crouch;
    private object? _cutscene;
    private double _skipAt;
    private bool _skipping;

    /// <summary>How many times each kind of thing was done, for the report.</summary>
    public readonly Dictionary<string, int> Done = new();

    public bool Stalkers = true;

    private static readonly bool Trace = Environment.GetEnvironmentVariable("DUSKHALL_SOAK_TRACE") == "1";

    /// <summary>Only the arcade: every visit is to a cabinet, and a cabinet's menu is mostly played.</summary>
    public bool ArcadeOnly;

    public void Think()
    {
        var scene = s.World.CurrentScene!;
        // Compared by reference, not by name, so a reload of the same scene also counts as new and
        // the objects gathered from the old one are dropped.
        if (!ReferenceEquals(scene, _scene)) Enter(scene);
        switch (scene.Name)
        {
            case MainSceneBuilder.Name: Level(scene); break;
            case StalkerCatch.AfterJump: Pad.LetGo(); break;
            case "MainMenu":
                // Only the pause menu's buttons lead here, and the bot never clicks them: a new game anyway.
                Pad.LetGo();
                if (!s.World.HasPendingSceneChange) s.World.LoadScene(MainSceneBuilder.Name);
                break;
            case "Ending": case "Credit": Pad.LetGo(); break;
            default: _games.Think(); break;
        }
    }

    private void Enter(Scene scene)
    {
        _scene = scene;
        Pad.LetGo();
        _usable = new();
        _doing = Doing.Stand;
        _until = s.Seconds + 0.5;
        _cutscene = null;
        if (scene.Name == MainSceneBuilder.Name) _games.Reset();
        Count("scene " + scene.Name);
    }

    private void Count(string what) => Done[what] = Done.TryGetValue(what, out int n) ? n + 1 : 1;

    private GameObject? Body => _scene!.FindWithTag("Player");
    /// <summary>
    /// The body's position is at eye height, so that height is taken off to get a point near the
    /// floor for the navigation mesh. The player must exist here; Level checks Body before a doing
    /// runs.
    /// </summary>
    private Vector3 Feet => Body!.Transform.Position - new Vector3(0f, PlayerRig.EyeHeight, 0f);

    private void Level(Scene scene)
    {
        if (Body is not { ActiveInHierarchy: true }) { Pad.LetGo(); return; } // caught: the catch plays out
        if (_usable.Count == 0) _usable = Usable(scene);

        // A cutscene: watch it, or hold a skip key a while into it; now and then pause it and go on.
        var current = scene.FindSystem<CutsceneStage>()?.Current;
        if (current != null)
        {
            if (!ReferenceEquals(current, _cutscene))
            {
                _cutscene = current;
                Pad.LetGo();
                _skipping = Dice.Value < 0.6f;
                _skipAt = s.Seconds + Dice.Range(0.5f, 10f);
                Count("cutscene " + current.GetType().Name);
                // One cutscene in five is paused: this Escape opens the menu, and the one sent 0.5
                // to 3 s later, when _phase is still -1, closes it.
                if (Dice.Value < 0.2f) { Pad.Once.Add(KeyCode.Escape); _phaseUntil = s.Seconds + Dice.Range(0.5f, 3f); _phase = -1; }
            }
            if (_phase == -1 && s.Seconds >= _phaseUntil) { Pad.Once.Add(KeyCode.Escape); _phase = 0; }
            if (_skipping && s.Seconds >= _skipAt) Pad.Held.Add(KeyCode.Space);
            return;
        }
        // Setting _until to now makes Pick choose a new doing later in this same frame, unless a
        // menu, keypad or cabinet returns first. The old doing's path may no longer start where
        // the player stands.
        if (_cutscene != null) { _cutscene = null; Pad.LetGo(); _until = s.Seconds; }

        var menu = scene.FindFirst<inGameMenuManager>(includeInactive: true);
        if (_doing != Doing.Pause && menu is { isMenuOpen: true }) { Pad.Once.Add(KeyCode.Escape); return; }

        // A keypad: a few digits, Enter, then Escape.
        var keypad = scene.FindFirst<InputSystem>(includeInactive: true);
        if (keypad is { IsOpen: true })
        {
            Pad.Held.Clear();
            if (s.Seconds < _phaseUntil) return;
            _phaseUntil = s.Seconds + Dice.Range(0.1f, 0.6f);
            // A turn is a digit in 60 of 100 cases, Enter in 15, Backspace in 5, Escape in 10 and
            // nothing in the last 10. Adding 0 to 9 to Digit0 relies on the digit keys having
            // consecutive values.
            float r = Dice.Value;
            if (r < 0.6f) Pad.Once.Add(KeyCode.Digit0 + Dice.Range(0, 10));
            else if (r < 0.75f) Pad.Once.Add(KeyCode.Enter);
            else if (r < 0.8f) Pad.Once.Add(KeyCode.Backspace);
            else if (r < 0.9f) Pad.Once.Add(KeyCode.Escape);
            return;
        }

        // A cabinet's menu: play it or walk away.
        foreach (var cab in scene.FindAll<ArcadeSystem>())
            if (cab.State == ArcadeSystem.Phase.Menu)
            {
                Pad.Held.Clear();
                if (s.Seconds < _phaseUntil) return;
                _phaseUntil = s.Seconds + Dice.Range(0.5f, 3f);
                // Half the turns do nothing. The rest press E with chance 0.6, or 0.9 in
                // ArcadeOnly, so a turn gives E in 30 or 45 of 100 cases and Q in 20 or 5.
                if (Dice.Value < 0.5f) Pad.Once.Add(Dice.Value < (ArcadeOnly ? 0.9f : 0.6f) ? KeyCode.E : KeyCode.Q);
                return;
            }

        // A chase: most of the time, run for the nearest closet.
        if (Stalkers && _doing is Doing.Wander or Doing.Stand && StalkerRegistry.Of(scene).All.Any(b => b.agentState == StalkerBrain.agentStates.Chasing)
            && Dice.Value < 0.02f && Nearest<ClosetManager>(scene) is { } closet)
        {
            // The chance of 0.02 is drawn per frame during a chase, so the flight starts after
            // about 50 frames on average. Begin comes first because it draws _run anew and PlanTo
            // then sets the time limit; without a path the bot wanders at a run for up to 40 s.
            Begin(Doing.Visit, 40f);
            _run = true;
            if (!PlanTo(closet.GameObject)) _doing = Doing.Wander;
        }

        if (s.Seconds >= _until) Pick(scene);
        if (Trace && s.Host.FramesRun % 25 == 0)
        {
            var f = Body!.Transform.Forward;
            s.Say($"{s.Seconds:F1} {_doing} phase {_phase} feet {Feet} yaw {MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg:F0} target {_target?.Name} at {_target?.Transform.Position} corner {_corner}/{_path.Corners.Count} {(_corner < _path.Corners.Count ? _path.Corners[_corner] : default)} held {string.Join(",", Pad.Held)} scale {s.World.Time.TimeScale} cabs {string.Join(",", scene.FindAll<ArcadeSystem>().Select(c => c.State))}");
        }
        switch (_doing)
        {
            case Doing.Wander: Wander(); break;
            case Doing.Stand: Stand(); break;
            case Doing.Pause: PauseMenu(menu); break;
            case Doing.Visit: Visit(); break;
            case Doing.Approach: Approach(scene); break;
            case Doing.Mash: Mash(); break;
        }
    }

    /// <summary>
    /// Inactive objects are gathered too, since the list is kept while the scene lasts and they may
    /// be switched on later; Pick filters by what is active at the time. The set keeps an object
    /// found in two ways from being listed twice.
    /// </summary>
    private static List<GameObject> Usable(Scene scene)
    {
        var all = new HashSet<GameObject>();
        foreach (var h in scene.FindAll<OutlineHighlight>(includeInactive: true)) all.Add(h.GameObject);
        foreach (var o in scene.FindAllWithTag("saver")) all.Add(o);
        foreach (var n in new[] { "Lever", "Fuse", "generator" }) if (scene.Find(n, includeInactive: true) is { } o) all.Add(o);
        return all.ToList();
    }

    private T? Nearest<T>(Scene scene) where T : Component
    {
        var feet = Feet;
        return scene.FindAll<T>().Where(c => c.GameObject.ActiveInHierarchy)
            .OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, feet)).FirstOrDefault();
    }

    private void Begin(Doing what, float seconds)
    {
        _doing = what;
        _until = s.Seconds + seconds;
        _phase = 0;
        _phaseUntil = 0;
        Pad.LetGo();
        _run = Dice.Value < 0.35f;
        _crouch = !_run && Dice.Value < 0.15f;
        _stuckCheck = s.Seconds + 3;
        _stuckFrom = Feet;
        Count(what.ToString());
    }

    private void Pick(Scene scene)
    {
        // One draw is split into bands: 45 in 100 visit, 30 wander, 7 stand, 3 mash, 8 pause and 7
        // approach, which turns into wandering when no stalker is active. ArcadeOnly ignores the
        // bands.
        float r = Dice.Value;
        if (ArcadeOnly)
        {
            var cabinets = scene.FindAll<ArcadeSystem>().Where(c => c.isOn).ToList();
            Begin(Doing.Visit, 60f);
            if (cabinets.Count > 0 && PlanTo(cabinets[Dice.Range(0, cabinets.Count)].GameObject)) return;
            Begin(Doing.Wander, Dice.Range(1f, 3f));
            return;
        }
        if (r < 0.45f)
        {
            Begin(Doing.Visit, 60f);
            var feet = Feet;
            var near = _usable.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && Vector3.Distance(o.Transform.Position, feet) < 30f).ToList();
            if (near.Count > 0 && PlanTo(near[Dice.Range(0, near.Count)])) return;
            Begin(Doing.Wander, Dice.Range(1f, 6f));
        }
        else if (r < 0.75f) Begin(Doing.Wander, Dice.Range(1f, 8f));
        else if (r < 0.82f) Begin(Doing.Stand, Dice.Range(0.5f, 4f));
        else if (r < 0.85f) Begin(Doing.Mash, Dice.Range(0.5f, 3f));
        else if (r < 0.93f)
        {
            Begin(Doing.Pause, 30f);
            _phaseUntil = s.Seconds + Dice.Range(0.3f, 5f);
            Pad.Once.Add(KeyCode.Escape);
        }
        else if (Stalkers && StalkerRegistry.Of(scene).All.Any(b => b.GameObject.ActiveInHierarchy)) Begin(Doing.Approach, Dice.Range(10f, 40f));
        else Begin(Doing.Wander, Dice.Range(1f, 8f));
    }

    // ------------------------------------------------------------------ doings

    private void Gait()
    {
        if (_run) Pad.Held.Add(KeyCode.LeftShift); else Pad.Held.Remove(KeyCode.LeftShift);
        if (_crouch) Pad.Held.Add(KeyCode.LeftControl); else Pad.Held.Remove(KeyCode.LeftControl);
    }

    private void Wander()
    {
        Gait();
        if (s.Seconds >= _nextLook)
        {
            _nextLook = s.Seconds + Dice.Range(0.2f, 1.5f);
            Pad.Held.Remove(KeyCode.W); Pad.Held.Remove(KeyCode.A); Pad.Held.Remove(KeyCode.S); Pad.Held.Remove(KeyCode.D);
            float r = Dice.Value;
            Pad.Held.Add(r < 0.7f ? KeyCode.W : r < 0.8f ? KeyCode.S : r < 0.9f ? KeyCode.A : KeyCode.D);
            if (Dice.Value < 0.1f) Pad.Once.Add(KeyCode.Space);
            if (Dice.Value < 0.05f) Pad.Once.Add(Dice.Value < 0.5f ? KeyCode.F : KeyCode.Q);
        }
        Pad.Look += new Vector2(Dice.Range(-6f, 6f), Dice.Range(-1.5f, 1.5f));
        Unstick();
    }

    private static readonly KeyCode[] MashKeys = [KeyCode.E, KeyCode.E, KeyCode.Escape, KeyCode.F, KeyCode.Q, KeyCode.Space, KeyCode.LeftControl, KeyCode.Enter];

    /// <summary>An impatient player: keys tapped in quick succession while walking on (menus opened and shut, E at whatever is there).</summary>
    private void Mash()
    {
        Wander();
        if (Dice.Value < 0.25f) Pad.Once.Add(MashKeys[Dice.Range(0, MashKeys.Length)]);
    }

    private void Stand()
    {
        Pad.Held.Clear();
        if (Dice.Value < 0.3f) Pad.Look += new Vector2(Dice.Range(-10f, 10f), Dice.Range(-3f, 3f));
    }

    private void PauseMenu(inGameMenuManager? menu)
    {
        // The pause menu holds game time; its length is counted in frames.
        if (_phase == 0 && s.Seconds >= _phaseUntil)
        {
            if (menu is { isMenuOpen: true }) Pad.Once.Add(KeyCode.Escape);
            _phase = 1;
            // Staying in Pause for another 0.1 s gives the menu time to close. With a different
            // doing, Level could still see it open and send a second Escape.
            _until = s.Seconds + 0.1;
        }
    }

    private bool PlanTo(GameObject target)
    {
        var nav = _scene!.FindSystem<NavigationSystem>();
        if (nav?.Mesh == null) return false;
        // Neither end has to lie on the mesh: the feet may be up to 2 units off it and the target
        // 3. A partial path is refused, as it would stop short. A failed plan leaves _target and
        // _until as they were.
        if (!nav.SamplePosition(Feet, 2f, out var from) || !nav.SamplePosition(target.Transform.Position, 3f, out var to)) return false;
        if (nav.CalculatePath(from.Position, to.Position, _path) != NavPathStatus.Complete) return false;
        _target = target;
        _corner = 0;
        // Allows for 1.5 units a second plus 10 s of slack: a path of 30 units gets 20 + 10 = 30
        // s.
        _until = s.Seconds + _path.Length / 1.5f + 10f;
        return true;
    }

    private void Visit()
    {
        if (_target == null || _target.IsDestroyed) { _until = s.Seconds; return; }
        switch (_phase)
        {
            case 0: // walk the path
                Gait();
                if (Follow(_target.Transform.Position, 1.4f))
                {
                    Pad.Held.Clear();
                    _phase = 1;
                    _phaseUntil = s.Seconds + 1.5f;
                }
                break;
            case 1: // look at it, then E
                Pad.Held.Clear();
                var ray = _scene!.FindFirst<RayCaster>();
                bool onIt = ray != null && ray.HitObject == _target;
                TurnTo(Centre(_target), 8f, pitch: true);
                // The wait for the ray ends after 1.5 s and E is pressed even so, counted as "E at
                // nothing". The closet steps follow when the ray was on the closet; otherwise
                // phase 2 waits a little and ends the visit.
                if (onIt || s.Seconds >= _phaseUntil)
                {
                    Pad.Once.Add(KeyCode.E);
                    Count(onIt ? "E at " + Kind(_target) : "E at nothing");
                    bool closet = _target.GetComponent<ClosetManager>() != null;
                    _phase = closet && onIt ? 10 : 2;
                    _phaseUntil = s.Seconds + (closet ? 0.8f : Dice.Range(0.3f, 3f));
                }
                break;
            case 2:
                if (s.Seconds >= _phaseUntil) _until = s.Seconds;
                break;
            // the closet: in, turn round, shut, hide, open, out
            case 10:
                if (s.Seconds >= _phaseUntil) { Pad.Held.Add(KeyCode.W); _phase = 11; _phaseUntil = s.Seconds + 0.8f; }
                break;
            case 11:
                if (s.Seconds >= _phaseUntil) { Pad.Held.Clear(); _phase = 12; _phaseUntil = s.Seconds + 0.8f; }
                break;
            case 12:
                // A frame turns 4.5 degrees, so the half turn takes 40 frames, which fills this
                // 0.8 s step if a frame is 0.02 s. The bot walked in facing away from the door and
                // has to face it for the E that shuts it.
                Pad.Look += new Vector2(TurnStep(180f / 40f), 0f);
                if (s.Seconds >= _phaseUntil) { Pad.Once.Add(KeyCode.E); _phase = 13; _phaseUntil = s.Seconds + Dice.Range(2f, 15f); Count("hide"); }
                break;
            case 13:
                if (s.Seconds >= _phaseUntil) { Pad.Once.Add(KeyCode.E); _phase = 14; _phaseUntil = s.Seconds + 0.8f; }
                break;
            case 14:
                if (s.Seconds >= _phaseUntil) { Pad.Held.Add(KeyCode.W); _phase = 2; _phaseUntil = s.Seconds + 1f; }
                break;
        }
    }

    private void Approach(Scene scene)
    {
        Gait();
        if (_phase == 0 || s.Seconds >= _phaseUntil)
        {
            var feet = Feet;
            var brain = StalkerRegistry.Of(scene).All.Where(b => b.GameObject.ActiveInHierarchy)
                .OrderBy(b => Vector3.DistanceSquared(b.Transform.Position, feet)).FirstOrDefault();
            // The stalker moves, so the path is planned again about once a second. PlanTo sets a
            // new _until each time, which could keep the approach going without end, so the limit
            // drawn in Pick is put back.
            double until = _until;
            if (brain == null || !PlanTo(brain.GameObject)) { Begin(Doing.Wander, 3f); return; }
            _until = until;
            _phase = 1;
            _phaseUntil = s.Seconds + 1.0;
        }
        if (_target != null && Follow(_target.Transform.Position, 1f)) Pad.Held.Remove(KeyCode.W);
    }

    private static string Kind(GameObject o) =>
        o.GetComponent<ClosetManager>() != null ? "closet" :
        o.Tag == "saver" ? "save station" :
        o.GetComponent<ArcadeSystem>() != null ? "cabinet" :
        o.GetComponent<Key>() != null ? "key" :
        o.GetComponent<CodeDoor>() != null ? "keypad" :
        o.GetComponent<LockDoors>() != null ? "locked door" :
        o.GetComponent<NormalDoorManager>() != null ? "door" : "thing";

    private static Vector3 Centre(GameObject o) => o.Transform.Position + new Vector3(0f, 0.5f, 0f);

    // ------------------------------------------------------------------ legs and eyes

    /// <summary>Walks the planned path; true once within reach of the goal.</summary>
    private bool Follow(Vector3 goal, float reach)
    {
        var feet = Feet;
        var flat = new Vector2(goal.X - feet.X, goal.Z - feet.Z);
        // Distance is measured flat with 2.5 units of height allowed, so a goal 3 units overhead,
        // on another storey, doesn't count as reached.
        if (flat.Length() < reach && MathF.Abs(goal.Y - feet.Y) < 2.5f) return true;
        var corners = _path.Corners;
        while (_corner < corners.Count - 1 && Flat(corners[_corner] - feet) < 0.6f) _corner++;
        if (corners.Count == 0) return true;
        // The path ends at a mesh point up to 3 units from the target, which may be outside reach;
        // arriving there is as near as the path leads. The check for an empty path must come
        // before this indexing.
        if (_corner == corners.Count - 1 && Flat(corners[_corner] - feet) < 0.5f) return true;
        float err = TurnTo(corners[_corner], 6f, pitch: false);
        // The bot turns before it walks. Starting 90 degrees off at 6 a frame, err is 48 on the
        // eighth frame and 42 on the ninth, when W goes down.
        if (MathF.Abs(err) < 45f) Pad.Held.Add(KeyCode.W); else Pad.Held.Remove(KeyCode.W);
        Unstick();
        return false;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>When the feet have hardly moved for three seconds, the doing ends (a shut door, a wall).</summary>
    private void Unstick()
    {
        if (s.Seconds < _stuckCheck) return;
        // W must be down, so turning on the spot isn't taken for being stuck. On the way to a
        // visit, half the time E is tried on whatever blocks the path and the visit ends a second
        // later; otherwise the doing ends now.
        if (Vector3.Distance(Feet, _stuckFrom) < 0.3f && Pad.Held.Contains(KeyCode.W))
        {
            Count("stuck");
            if (_doing == Doing.Visit && _phase == 0 && _target != null && Dice.Value < 0.5f) { Pad.Once.Add(KeyCode.E); _phase = 2; _phaseUntil = s.Seconds + 1; }
            else _until = s.Seconds;
        }
        _stuckCheck = s.Seconds + 3;
        _stuckFrom = Feet;
    }

    /// <summary>Moves the mouse to turn the view onto a point, at most a step a frame; returns the yaw still to turn.</summary>
    private float TurnTo(Vector3 point, float maxStep, bool pitch)
    {
        var body = Body!;
        var pc = _scene!.FindFirst<PlayerController>();
        var f = body.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        var eye = _scene.FindFirst<RayCaster>()?.Transform.Position ?? body.Transform.Position;
        var d = point - eye;
        float want = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        // Wrapping picks the short way round: from yaw 170 to -170 the difference is -340, which
        // becomes 20.
        float err = Wrap(want - yaw);
        float x = TurnStep(Math.Clamp(err, -maxStep, maxStep));
        float y = 0f;
        if (pitch && pc != null)
        {
            float wantPitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
            var st = PlayerSettings.For(s.World);
            // A point above gives a negative wantPitch, so a smaller rotationX looks up. The
            // leading minus expects a positive mouse Y to lower rotationX, and InvertY cancels it.
            y = -TurnStep(Math.Clamp(wantPitch - pc.rotationX, -maxStep, maxStep)) * (st.InvertY ? -1f : 1f);
        }
        Pad.Look += new Vector2(x, y);
        return err;
    }

    /// <summary>The mouse units that turn the view by the given degrees this frame.</summary>
    private float TurnStep(float degrees)
    {
        var pc = _scene!.FindFirst<PlayerController>();
        float gain = PlayerSettings.For(s.World).Sensitivity * (pc?.lookSpeed ?? 2f);
        // With sensitivity 1 and lookSpeed 2, 6 degrees take 3 mouse units. A gain near zero gives
        // 0 instead of a huge or infinite delta.
        return gain > 1e-4f ? degrees / gain : 0f;
    }

    private static float Wrap(float a)
    {
        // The remainder keeps the sign of a and lies between -360 and 360, so a single correction
        // brings it into -180 to 180.
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
