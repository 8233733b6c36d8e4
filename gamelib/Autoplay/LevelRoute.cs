using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Stridewell;

/// <summary>
/// The bot's plan of the main level: the route as a list of steps, each done when the scene says
/// so (a key taken, a door open, a flag of the story raised) or, for what leaves no trace (a save,
/// a game played), when the bot has done it. Every frame it works on the first step not yet done,
/// so after a catch it simply goes on from whatever the save brought back. Above the steps, it
/// skips cutscenes and hides from a chasing stalker in the nearest closet.
/// </summary>
public sealed class LevelRoute
{
    /// <summary>How long each minigame is played before leaving it.</summary>
    public const float MinigameSeconds = 25f;

    /// <summary>How long the catching game is played: it is the one that earns the prize money.</summary>
    public const float CatchingSeconds = 90f;

    /// <summary>What <see cref="Step"/> answers when the bot was told to stop after a stretch.</summary>
    public const string Stopped = "(stopped)";

    private sealed record RouteStep(string Name, Func<Scene, bool> Done, Action<Scene, float> Act, float Budget = 300f);

    private readonly List<RouteStep> _steps = new();
    private readonly HashSet<string> _marks = new(StringComparer.Ordinal);
    private readonly Pilot _pilot = new();
    private Autoplay _bot = null!;
    private BotHands _hands = null!;
    private int _current = -1;
    private float _stepClock, _holdClock, _typeClock, _hideClock;
    private int _typed;
    private string? _stopAfter;

    public string? CurrentName => _current >= 0 && _current < _steps.Count ? _steps[_current].Name : null;

    public LevelRoute(string? stopAfter = null)
    {
        _stopAfter = stopAfter;
        Build();
    }

    /// <summary>Catches while on one step before the bot gives up on it.</summary>
    public const int CatchesPerStep = 60;

    private int _catchesHere, _furthest = -1;
    private Vector3 _lastFeet;
    private float _restClock;
    private readonly Random _rng = new(5);
    private string _lastChaser = "";

    public void SceneStarted(Scene scene)
    {
        if (scene.Name == "AfterJump")
        {
            _catchesHere++;
            _restClock = Math.Min(4f + _rng.Next(2, 8) * _catchesHere, 30f);
            scene.World.Log.Info($"autoplay: caught on step '{CurrentName}' at {_lastFeet:0.0} ({_lastChaser})");
        }
        _pilot.Reset();
        _stepClock = 0f;
        _holdClock = 0f;
        _typed = 0;
    }

    // ------------------------------------------------------------ the route

    private void Build()
    {
        Take("Cartridge_" + MinigameScenes.ZozudOzeded);
        Take("Key_Storeroom");
        Save("SaveStation_Upper");
        Take("Cartridge_" + MinigameScenes.Vizuv);
        Unlock("LockedDoor_Storeroom");
        Add("Tom talks", s => s.Find("TomFirstDialogue") is not { } t || t.GetComponent<Collider>() is { Enabled: false }, (s, dt) => Use(s, "TomFirstDialogue", hold: false, reach: 1.8f, press: false));
        Add("Tom gives the key back", s => s.Find(MainSceneWiring.TomKey)?.GetComponent<Collider>() is not { Enabled: false }, (s, dt) => Idle(s));
        Take("Key_Arcade");
        Take("Cartridge_" + MinigameScenes.ZirovOre);
        Unlock("LockedDoor_Arcade");
        Take("Key_Elevator");
        Play(MinigameScenes.ZozudOzeded);
        Play(MinigameScenes.ZirovOre);
        Play(MinigameScenes.Vizuv);
        Prize("prize 1");
        Unlock("ElevatorDoor_Ground");
        Add("ride the lift", s => ProgressKeys.IsSet(s.World.Store, ProgressKeys.ElevatorCutScene) || s.FindFirst<ElevatorCutscene>() is null or { once: true },
            (s, dt) => WalkThrough(s, "ElevatorDoor_Ground", s.FindFirst<ElevatorCutscene>()?.Transform.Position ?? Vector3.Zero, dt));
        Save("SaveStation_Basement");
        Code(MainSceneWiring.DuzazuDoor);
        Take("Key_Records");
        Take("Key_StairShutter");
        Unlock("LockedDoor_StairShutter");
        Unlock("LockedDoor_Records");
        Take("Cartridge_" + MinigameScenes.VuvI);
        Save("SaveStation_Ground");
        Code("CodeDoor_Director");
        // The fuse is not kept by a save: from the director's office straight down to the generator.
        Add("take the fuse", s => Gate(s) is { FusePickedUp: true } or { isFusePlaced: true } || Gate(s) == null || GatePassed(s), (s, dt) => Use(s, "Fuse", hold: false));
        Add("put the fuse in", s => Gate(s) is null or { isFusePlaced: true } || GatePassed(s), (s, dt) => Use(s, "generator", hold: false));
        Add("pull the lever", s => Gate(s) is null or { onetime: true } || GatePassed(s), (s, dt) => Use(s, "Lever", hold: false));
        // Into the store through the gate (the back door is locked from inside): the gate shuts behind.
        Add("go through the gate", s => s.FindFirst<AreaUnlocked>(includeInactive: true) is not { } a || a.once || GatePassed(s),
            (s, dt) => WalkThrough(s, "GeneratorGate", (s.Find("GeneratorGate")?.Transform.Position ?? Vector3.Zero) + new Vector3(0f, 0f, -4f), dt));
        Take("Key_Exit");
        Take("Cartridge_" + MinigameScenes.ZizaZez);
        Take("Key_GateBack");
        Unlock("LockedDoor_GateBack");
        Save("SaveStation_Basement");
        Play(MinigameScenes.VuvI);
        Play(MinigameScenes.ZizaZez);
        Play(MinigameScenes.ZirovOre, 2);
        Prize("prize 2");
        Add("take the ticket", s => s.FindFirst<PlayerStates>() is { HasShowTicket: true } || Ticket(s) == null && Marked("prizes spent"), (s, dt) =>
        {
            if (Ticket(s) is { } t) Use(s, t, hold: false);
            else if (ArcadeMoney.Read(s.World.Store) >= MainSceneWiring.PrizePrice) BuyPrize(s);
            else Mark("prizes spent");
        });
        Add("watch the show", s => s.FindFirst<StartShow>() is not { } show || show.ShowEnded || s.FindFirst<PlayerStates>() is { HasShowTicket: false }, (s, dt) =>
        {
            var show = s.FindFirst<StartShow>()!;
            if (!show.ShowStarted) Use(s, show.GameObject, hold: false, reach: 2f, inside: () => show.checker is { PlayerInside: true });
            else Idle(s);
        }, Budget: 400f);
        Unlock("ExitDoor");
        Add("walk out", s => false, (s, dt) => WalkThrough(s, "ExitDoor", (s.Find("ExitDoor")?.Transform.Position ?? Vector3.Zero) + new Vector3(-1.5f, 0f, 0f), dt));
    }

    private void Add(string name, Func<Scene, bool> done, Action<Scene, float> act, float Budget = 300f) => _steps.Add(new RouteStep(name, done, act, Budget));

    private void Take(string name) => Add("take " + name, s => Gone(s, name), (s, dt) => Use(s, name, hold: false));

    private void Unlock(string door) => Add("unlock " + door, s => s.Find(door)?.GetComponent<LockDoors>() is not { Unlocked: false }, (s, dt) => Use(s, door, hold: true, leaf: true));

    private void Save(string station)
    {
        string mark = "saved at " + station + " #" + _steps.Count;
        Add("save at " + station, s => Marked(mark), (s, dt) =>
        {
            if (Use(s, station, hold: true) && (_holdClock += dt) > Saver.HoldTime + 0.5f) Mark(mark);
        });
    }

    private void Play(string game, int round = 1)
    {
        string mark = $"played {game} #{round}";
        Add(round == 1 ? "play " + game : $"play {game} again", s => Marked(mark), (s, dt) =>
        {
            var cab = s.Find(MainSceneWiring.CabinetName(game))?.GetComponent<ArcadeSystem>();
            if (cab == null) { Mark(mark); return; }
            if (!cab.isOn) throw new AutoplayStuck($"play {game}: its cabinet is dark (the cartridge was never taken)");
            if (cab.State == ArcadeSystem.Phase.Menu) { if (!_hands.Holding(KeyCode.E) && (_holdClock += dt) > 0.3f) { _hands.Tap(KeyCode.E); _holdClock = 0f; Mark(mark); } return; }
            if (cab.State != ArcadeSystem.Phase.Idle) { Idle(s); return; }
            Use(s, cab.GameObject, hold: false);
        });
    }

    private void Prize(string name)
    {
        string mark = "bought " + name;
        Add("buy " + name, s => Marked(mark) || ArcadeMoney.Read(s.World.Store) < MainSceneWiring.PrizePrice, (s, dt) =>
        {
            if (BuyPrize(s)) Mark(mark);
        });
    }

    private bool BuyPrize(Scene s)
    {
        var button = s.FindFirst<ButtonPressed>();
        if (button == null) return true;
        if (button.Pressed) { Idle(s); return false; }
        int before = ArcadeMoney.Read(s.World.Store);
        Use(s, button.GameObject, hold: false);
        return ArcadeMoney.Read(s.World.Store) < before;
    }

    private void Code(string door) => Add("open " + door, s => s.Find(door)?.GetComponent<CodeDoor>() is not { isLock: true }, (s, dt) =>
    {
        var cd = s.Find(door)!.GetComponent<CodeDoor>()!;
        var pad = s.FindFirst<InputSystem>(includeInactive: true);
        bool open = pad != null && pad.codeDoor == cd && s.FindFirst<PlayerController>() is { canMove: false };
        if (!open) { _typed = 0; Use(s, door, hold: false, leaf: true); return; }
        // The keypad is up: the code, a digit a frame apart, then Enter.
        if ((_typeClock += dt) < 0.15f) return;
        _typeClock = 0f;
        string code = cd.UnlockCode ?? "";
        if (_typed < code.Length) _hands.Tap(KeyCode.Digit0 + (code[_typed++] - '0'));
        else { _hands.Tap(KeyCode.Enter); _typed = 0; }
    });

    /// <summary>The gate has been passed and saved so: the fuse, generator and lever are behind the player.</summary>
    private static bool GatePassed(Scene s) => ProgressKeys.IsSet(s.World.Store, ProgressKeys.AreaUnlocked);

    private static Zovo1DoorManager? Gate(Scene s) => s.FindFirst<Zovo1DoorManager>(includeInactive: true);

    private static GameObject? Ticket(Scene s) =>
        s.FindAll<ticketManager>().Select(t => t.GameObject).FirstOrDefault(o => o.ActiveInHierarchy && o.Transform.Parent?.GameObject.ActiveInHierarchy != false && s.FindFirst<ButtonPressed>() is { } b && Vector3.Distance(o.Transform.Position, b.Transform.Position) < 4f);

    private bool Marked(string m) => _marks.Contains(m);
    private void Mark(string m) => _marks.Add(m);

    private static bool Gone(Scene s, string name)
    {
        var o = s.Find(name, includeInactive: true);
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return true;
        if (o.GetComponent<Key>() is { Taken: true }) return true;
        if (o.GetComponent<MinigamesClips>() is { Taken: true }) return true;
        return false;
    }

    // ------------------------------------------------------------ each frame

    /// <summary>One frame of play in the level; null while it goes on, else why it stops.</summary>
    public string? Step(Autoplay bot, Scene scene, BotHands hands, float dt)
    {
        _bot = bot;
        _hands = hands;
        var body = Pilot.Body(scene);
        var states = scene.FindFirst<PlayerStates>();
        // A cutscene holds the view: hold to skip it.
        if (scene.GetSystem<CutsceneStage>().Holding) { hands.Hold(KeyCode.Space); return null; }
        if (body == null || states == null || states.isPlayerDead) return null;
        _lastFeet = Pilot.Feet(body);
        if (Hide(scene, body, states, dt)) return null;
        if (scene.FindAll<StalkerBrain>().Any(b => b.Enabled && b.agentState is StalkerBrain.agentStates.Chasing or StalkerBrain.agentStates.Seen)) hands.Hold(PlayerController.RunKey);

        if (_catchesHere > CatchesPerStep && _furthest >= 0) return $"step '{_steps[_furthest].Name}': caught {_catchesHere} times on it";
        // Back from a catch: let the stalker wander off a while (longer each time) before going on,
        // so the same walk does not meet it in the same place again.
        bool near = scene.FindAll<StalkerBrain>().Any(b => b.GameObject.ActiveInHierarchy && MathF.Abs(b.Transform.Position.Y - _lastFeet.Y) < 2f && Vector3.Distance(b.Transform.Position, _lastFeet) < 20f);
        if (_restClock > 0f && !near) { _restClock -= dt; _pilot.LookAt(body, hands, body.Transform.Position + new Vector3(MathF.Sin(_restClock), 0f, MathF.Cos(_restClock)) * 3f, 5f); return null; }

        int first = _steps.FindIndex(st => !st.Done(scene));
        if (first < 0) return "the route ran out of steps before the exit";
        if (first > _furthest) { _furthest = first; _catchesHere = 0; }
        _lastChaser = string.Join(", ", scene.FindAll<StalkerBrain>().Where(b => b.GameObject.ActiveInHierarchy).Select(b => $"{b.Name} {b.agentState} at {b.Transform.Position:0.0}"));
        if (_catchesHere > CatchesPerStep) return $"step '{_steps[_furthest].Name}': caught {_catchesHere} times on it";
        if (first != _current)
        {
            if (_stopAfter != null && _current >= 0 && _steps[_current].Name == _stopAfter) return Stopped;
            _current = first;
            _stepClock = 0f;
            _holdClock = 0f;
            _typed = 0;
            _pilot.Reset();
            scene.World.Log.Info($"autoplay: step {first + 1}/{_steps.Count}: {_steps[first].Name}");
        }
        var step = _steps[_current];
        _stepClock += dt;
        if (_stepClock > step.Budget) return $"step '{step.Name}' not done after {step.Budget:0} s (the player at {Pilot.Feet(body):0.0} on floor {states.PlayerFloor})";
        step.Act(scene, dt);
        return null;
    }

    private void Idle(Scene s) { }

    private static int FloorOf(float y) => (int)MathF.Round(y / BuildingPlan.StoreyHeight);

    /// <summary>
    /// Once the lift runs, a trip to another floor goes by it (the stairwell is where the stalkers
    /// cross floors): walk to this floor's call panel and press the other floor's button. True while
    /// it is on the way.
    /// </summary>
    private bool ByLift(Scene s, float targetFloorY)
    {
        var body = Pilot.Body(s)!;
        int from = FloorOf(Pilot.Feet(body).Y), to = FloorOf(targetFloorY);
        if (from == to || _riding) return _riding && s.FindAll<ElevatorRide>().Any(r => r.Riding);
        var button = s.Find($"LiftButton_{from}_to_{to}");
        if (button == null || !button.ActiveInHierarchy) return false;
        _riding = true;
        Use(s, button, hold: false, reach: 1.2f);
        _riding = false;
        return true;
    }

    private bool _riding;

    private void Walk(Scene s, Vector3 to, float reach, float dt)
    {
        var body = Pilot.Body(s)!;
        _pilot.WalkTo(s, body, _hands, to, reach, dt);
    }

    /// <summary>Walks up to a doorway along the walkable surface, then straight on through it to a point beyond.</summary>
    private void WalkThrough(Scene s, string door, Vector3 beyond, float dt)
    {
        var body = Pilot.Body(s)!;
        var feet = Pilot.Feet(body);
        var at = s.Find(door)?.Transform.Position ?? beyond;
        float toBeyond = new Vector2(beyond.X - feet.X, beyond.Z - feet.Z).Length();
        float doorToBeyond = new Vector2(beyond.X - at.X, beyond.Z - at.Z).Length();
        // First to a spot before the doorway on the near side (a shut doorway is no part of the walkable surface).
        var back = new Vector3(at.X - beyond.X, 0f, at.Z - beyond.Z);
        var approach = at + (back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitX) * 1.2f;
        if (toBeyond > doorToBeyond + 1.9f || MathF.Abs(at.Y - feet.Y) > 1.5f) { _pilot.WalkTo(s, body, _hands, approach, 0.5f, dt); return; }
        var d = beyond - feet;
        _pilot.Turn(body, _hands, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0f, 30f);
        _hands.Axis("Vertical", 1f);
    }

    /// <summary>Hides from a chasing stalker in the nearest closet, and comes out once it has gone.</summary>
    private bool Hide(Scene s, GameObject body, PlayerStates states, float dt)
    {
        bool chased = s.FindAll<StalkerBrain>().Any(b => b.Enabled && b.GameObject.ActiveInHierarchy && b.agentState == StalkerBrain.agentStates.Chasing);
        if (states.isHidden)
        {
            _hideClock = chased ? 0f : _hideClock + dt;
            if (_hideClock > 6f) { _hands.Tap(KeyCode.E); _hideClock = 0f; }
            return true;
        }
        if (!chased) return false;
        var feet = Pilot.Feet(body);
        var closet = s.FindAll<ClosetManager>().Where(c => c.GameObject.ActiveInHierarchy && MathF.Abs(c.Transform.Position.Y - feet.Y) < 1.5f)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, feet)).FirstOrDefault();
        // A closet helps only if the player is shut in before the chaser reaches it.
        float chaser = s.FindAll<StalkerBrain>().Where(b => b.Enabled && b.agentState == StalkerBrain.agentStates.Chasing).Min(b => Vector3.Distance(b.Transform.Position, feet));
        if (!states.isHidden && (closet == null || Vector3.Distance(closet.Transform.Position, feet) > 7f || chaser < Vector3.Distance(closet.Transform.Position, feet) + 3f)) return false;
        if (closet == null) return false;
        _hands.Hold(PlayerController.RunKey);
        if (!closet.isOpen) { Use(s, closet.GameObject, hold: false, reach: 1.6f); return true; }
        if (closet.closetInsideChecker is { PlayerInside: true })
        {
            // Inside: turn round to the door and shut it.
            if ((_holdClock += dt) > 0.3f) { _hands.Tap(KeyCode.E); _holdClock = 0f; }
            return true;
        }
        Walk(s, closet.Transform.Position, 0.15f, dt);
        return true;
    }

    /// <summary>
    /// Goes to an object, looks at it (or at its door leaf) and presses or holds E; true while it
    /// is looked at. <paramref name="inside"/> says where the player must stand for the use.
    /// </summary>
    private bool Use(Scene s, string name, bool hold, bool leaf = false, float reach = 1.4f, bool press = true)
    {
        var o = s.Find(name);
        if (o == null) throw new AutoplayStuck($"step '{CurrentName}': there is no '{name}' in the level");
        return Use(s, leaf ? o.GetChild(0) ?? o : o, hold, reach, press: press, whole: leaf ? o : null);
    }

    private bool Use(Scene s, GameObject o, bool hold, float reach = 1.4f, Func<bool>? inside = null, bool press = true, GameObject? whole = null)
    {
        var body = Pilot.Body(s)!;
        var aim = Aim(o);
        if (ByLift(s, aim.Y - 1f)) return false;
        var feet = Pilot.Feet(body);
        var flat = new Vector2(aim.X - feet.X, aim.Z - feet.Z).Length();
        bool there = flat < reach && MathF.Abs(aim.Y - feet.Y) < 2.6f && (inside == null || inside());
        if (!there)
        {
            _pilot.WalkTo(s, body, _hands, new Vector3(aim.X, feet.Y, aim.Z) with { Y = aim.Y - 1f }, inside != null ? 0.3f : reach * 0.8f, 1f / 50f);
            return false;
        }
        _hands.Axis("Vertical", 0f);
        _pilot.LookAt(body, _hands, aim, 3f);
        var hit = s.FindFirst<RayCaster>()?.HitObject;
        bool on = hit != null && (hit == o || hit == whole || IsUnder(hit, o) || IsUnder(o, hit));
        if (!on) return false;
        if (!press) return true;
        if (hold) _hands.Hold(KeyCode.E);
        else if ((_holdClock += 1f / 50f) > 0.25f) { _hands.Tap(KeyCode.E); _holdClock = 0f; }
        return true;
    }

    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var t = child.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == parent) return true;
        return false;
    }

    private static Vector3 Aim(GameObject o)
    {
        var c = o.GetComponent<Collider>() ?? o.GetComponentInChildren<Collider>();
        return c != null ? c.Bounds.Center : o.Transform.Position;
    }
}
