using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;

/// <summary>
/// The numbers that make one stalker different from another. A new stalker is a new tuning (and
/// a prefab that places it); the defaults are Roro's.
/// </summary>
public sealed record StalkerTuning
{
    /// <summary>Agent speeds, metres per second: patrolling, chasing, searching after a lost chase, standing on a notice.</summary>
    public float PatrolSpeed { get; init; } = 3f;
    public float ChaseSpeed { get; init; } = 5f;
    public float SearchSpeed { get; init; } = 4f;
    public float SeenSpeed { get; init; } = 1f;

    /// <summary>Seconds out of sight (the player not hidden) before the stalker walks to where it lost them.</summary>
    public float LostSightTime { get; init; } = 3f;

    /// <summary>Seconds out of sight after which a player who hides is given up at once.</summary>
    public float HiddenGiveUpTime { get; init; } = 1.2f;

    /// <summary>Ranges, metres: an unhidden player this close is noticed without being seen, and caught in a chase.</summary>
    public float NoticeDistance { get; init; } = 3f;
    public float CatchDistance { get; init; } = 3f;

    /// <summary>A hidden player's closet this near (from the stalker's own position) is forced open.</summary>
    public float ClosetReach { get; init; } = 7f;

    /// <summary>Within this range the chasing stalker turns its body onto the player.</summary>
    public float FaceWithin { get; init; } = 8f;

    /// <summary>Arrival distances, metres: at a patrol point, at the last-seen spot, at the search point.</summary>
    public float PatrolArrival { get; init; } = 1f;
    public float LastSeenArrival { get; init; } = 3f;
    public float SearchArrival { get; init; } = 1f;

    /// <summary>Idle pause, whole seconds: once this long, each frame draws from the range whether the patrol begins.</summary>
    public int IdleMin { get; init; } = 4;
    public int IdleMax { get; init; } = 6;

    /// <summary>Seconds between the shake emitters of the stalker, by state (idling, seen, patrolling, chasing, searching).</summary>
    public IReadOnlyList<float> ShakeIntervals { get; init; } = [100f, 100f, 0.7f, 0.3f, 0.5f];
}

/// <summary>
/// One stalker's brain: idles, patrols the player's floor, notices the player by sight or
/// closeness, pauses, chases, follows up where the player was lost, searches the nearest patrol
/// point, gives up, and catches the player with the jumpscare. The numbers come from
/// <see cref="Tuning"/>; a stalker that behaves differently between the notice and the chase (one
/// that talks) overrides the hooks. Every brain is in its scene's <see cref="StalkerRegistry"/>.
/// </summary>
public class StalkerBrain : Component
{
    public enum agentStates { Idling = 0, Seen = 1, Patroling = 2, Chasing = 3, LFAfterChase = 4 }

    public StalkerTuning Tuning = new();

    public TriggerDetector? triggerDetector;
    public AudioSource? ChaseAudio;
    public AudioSource? SuspenceAudio;
    public AudioSource? AmbientAudio;
    public AudioSource? JumpScare;
    public PlayerStates? playerStates;
    public FieldOfView? fieldOfView;
    public NavMeshAgent? agent;
    public Animator? anim;
    public Transform? Player;
    public List<Transform> Floor1Patrols = new();
    public List<Transform> ZirZaminPatrols = new();
    public List<Transform> Floor2Patrols = new();
    public Transform? LastSeenTarget;
    public Transform? RandomPatrolTarget;
    public Transform? ClosestPatrolTargetToPlayer;
    public float IdleTimer;
    public float ChaseNotSeenTimer;
    public RigLayer? Looking;
    public agentStates agentState = agentStates.Idling;
    public bool WasSeen;
    public bool WasChasing;
    public bool CheckLastPlayerPos;

    private readonly WalkWatch _walk = new();
    private readonly Pursuit _pursuit = new();
    public int PathSearches => _pursuit.Searches;
    private bool _warnedMissing;
    private readonly HashSet<int> _warnedFloors = new();

    protected override void OnCopied() => _warnedFloors.Clear();

    protected override void Awake() => StalkerRegistry.Of(Scene).Add(this);

    protected override void OnDestroy() => Scene.FindSystem<StalkerRegistry>()?.Remove(this);

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        playerStates = FindFirst<PlayerStates>();
        triggerDetector = FindFirst<TriggerDetector>();
        Idle();
    }

    protected bool Dead => playerStates != null && playerStates.isPlayerDead;
    protected bool Hidden => playerStates != null && playerStates.isHidden;
    protected bool CanSee => fieldOfView != null && fieldOfView.CanSeePlayer;

    /// <summary>The point every distance test measures from, and where the stalker stops when it stands.</summary>
    protected virtual Transform Body => Transform;

    private Vector3 Ground => StalkerSteps.Ground(Transform, agent);
    protected float PlayerDistance => Vector3.Distance(Body.Position, Player!.Position);

    // ---------------------------------------------------------------- operations

    public void Idle()
    {
        if (!Dead && AmbientAudio != null && AmbientAudio.Volume == 0f && !StalkerRegistry.Of(Scene).AnyOtherChasing(this))
        {
            SmoothAmbient(0.5f, 3f);
            SmoothChase(0f, 3f);
        }
        agentState = agentStates.Idling;
        StalkerSteps.SetSpeed(agent, 0f);
        StalkerSteps.SetDestination(agent, Body.Position);
    }

    public void Patrol()
    {
        agentState = agentStates.Patroling;
        StalkerSteps.SetSpeed(agent, Tuning.PatrolSpeed);
        var list = PatrolsFor(out int floor);
        if (list == null) return;
        var usable = list.Where(StalkerSteps.Alive).ToList();
        if (usable.Count == 0)
        {
            if (_warnedFloors.Add(floor)) Log.Warn($"'{Name}' has no patrol points on floor {floor}; it stays where it is");
            Idle();
            return;
        }
        RandomPatrolTarget = usable[Random.Range(0, usable.Count)];
        StalkerSteps.SetDestination(agent, RandomPatrolTarget.Position);
        _walk.Begin();
    }

    public void Seen()
    {
        if (SuspenceAudio != null && SuspenceAudio.IsActiveAndEnabled && SuspenceAudio.Clip != null) SuspenceAudio.Play();
        agentState = agentStates.Seen;
        StartSequence(FaceTargetFast(Player!.Position));
        OnSeen();
        StalkerSteps.SetSpeed(agent, Tuning.SeenSpeed);
        StalkerSteps.SetDestination(agent, Body.Position);
    }

    public void Chase()
    {
        agentState = agentStates.Chasing;
        StalkerSteps.SetSpeed(agent, Tuning.ChaseSpeed);
        if (PlayerDistance < Tuning.FaceWithin) FaceTargetByTime(Player!.Position);
        _pursuit.Follow(agent, Player!.Position, Time.DeltaTime);
    }

    public void LookingForAfterChase()
    {
        agentState = agentStates.LFAfterChase;
        var list = PatrolsFor(out _);
        if (list != null && StalkerSteps.Nearest(list, Player!.Position) is { } best) ClosestPatrolTargetToPlayer = best;
        StalkerSteps.SetSpeed(agent, Tuning.SearchSpeed);
        if (StalkerSteps.Alive(ClosestPatrolTargetToPlayer)) StalkerSteps.SetDestination(agent, ClosestPatrolTargetToPlayer!.Position);
        _walk.Begin();
    }

    public void FaceTargetByTime(Vector3 destination) => StalkerSteps.Face(Transform, destination, 0.2f);

    public IEnumerator FaceTargetFast(Vector3 destination) => StalkerSteps.FaceFast(this, Looking, destination, () => Dead);

    public void SmoothChase(float endValue, float duration) => MusicFades.Begin(this, ChaseAudio, endValue, duration);

    public void SmoothAmbient(float endValue, float duration) => MusicFades.Begin(this, AmbientAudio, endValue, duration);

    /// <summary>The one-second pause between a notice and the chase.</summary>
    public IEnumerator WasSeenTimer()
    {
        yield return Wait.Seconds(1f);
        WasSeen = true;
    }

    public void Jumpscare()
    {
        StartSequence(LoadNextScene());
        if (playerStates != null) playerStates.isPlayerDead = true;
        OnCatch();
        if (Looking != null) Looking.Weight = 0f;
        if (Player != null) (Player.Parent?.GameObject ?? Player.GameObject).SetActive(false);
        ChaseAudio?.Stop();
        AmbientAudio?.Stop();
        agentState = agentStates.Idling;
        StalkerSteps.Halt(agent);
        anim?.Play("JumpScare");
        if (JumpScare != null && JumpScare.IsActiveAndEnabled && JumpScare.Clip != null) JumpScare.Play();
        // Every other stalker in the level freezes where it stands.
        foreach (var other in StalkerRegistry.Of(Scene).All.ToList())
        {
            if (other == this || !other.GameObject.ActiveInHierarchy) continue;
            other.Idle();
            StalkerSteps.Halt(other.agent);
            other.Enabled = false;
        }
        Enabled = false;
    }

    public IEnumerator LoadNextScene() => StalkerCatch.LoadNextScene(this);

    // ---------------------------------------------------------------- hooks

    /// <summary>The stalker notices the player (by sight or closeness): by default it stands a second, then chases.</summary>
    protected virtual void Notice()
    {
        Seen();
        StartSequence(WasSeenTimer());
    }

    /// <summary>Inside <see cref="Seen"/>, after the turn towards the player has begun.</summary>
    protected virtual void OnSeen() { }

    /// <summary>
    /// Between the notice and the chase, every frame whatever the state, with the distance to the
    /// player. Returns true when the frame ends here (a catch).
    /// </summary>
    protected virtual bool TalkPhase(float distance) => false;

    /// <summary>Every chase frame, after the music's crossfade and before the chase step.</summary>
    protected virtual void OnChaseFrame() { }

    /// <summary>At the catch, once the player is marked dead.</summary>
    protected virtual void OnCatch() { }

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (playerStates == null || Player == null || !StalkerSteps.Alive(Player))
        {
            if (!_warnedMissing) { _warnedMissing = true; Log.Warn($"'{Name}' has no player to hunt; it stands still"); }
            return;
        }
        var t = Tuning;
        // 1. The catch stops everything.
        if (playerStates.isPlayerDead) return;
        float dt = Time.DeltaTime;
        _walk.Tick(agent, dt);
        // 2. Walk animation.
        anim?.SetInteger("speed", agent == null ? 0 : (int)agent.Speed);
        // 3. Idling.
        if (agentState == agentStates.Idling)
        {
            IdleTimer += dt;
            int wait = Random.Range(t.IdleMin, t.IdleMax + 1);
            if (IdleTimer >= wait) { IdleTimer = 0f; Patrol(); }
        }
        // 4. Patrol arrival.
        if (agentState == agentStates.Patroling && _walk.Over(Ground, RandomPatrolTarget, t.PatrolArrival, agent)) Idle();
        // 5. Noticing.
        if (!WasSeen && !WasChasing && agentState != agentStates.Seen)
        {
            if (CanSee) Notice();
            else if (!Hidden && PlayerDistance < t.NoticeDistance) Notice();
        }
        // 6. Between the notice and the chase.
        if (TalkPhase(PlayerDistance)) return;
        // 7. Chase.
        if (WasSeen && !WasChasing)
        {
            if (ChaseAudio != null && AmbientAudio != null && (ChaseAudio.Volume == 0f || AmbientAudio.Volume != 0f))
            {
                SmoothChase(0.5f, 3f);
                SmoothAmbient(0f, 3f);
            }
            OnChaseFrame();
            Chase();
            if (Hidden) ForceCloset();
            if (PlayerDistance < t.CatchDistance) { Jumpscare(); return; }
            if (CanSee) ChaseNotSeenTimer = 0f;
            else if (Hidden)
            {
                if (ChaseNotSeenTimer > t.HiddenGiveUpTime) { WasSeen = false; WasChasing = true; CheckLastPlayerPos = true; }
            }
            else
            {
                ChaseNotSeenTimer += dt;
                if (ChaseNotSeenTimer > t.LostSightTime)
                {
                    ChaseNotSeenTimer = 0f;
                    if (LastSeenTarget != null) LastSeenTarget.Position = Player.Position;
                    StalkerSteps.SetDestination(agent, StalkerSteps.Underfoot(agent, Player.Position));
                    _walk.Begin();
                    WasSeen = false; WasChasing = true; CheckLastPlayerPos = false;
                }
            }
            if (WasSeen) return;
        }
        // 8. Follow-up: the last-seen spot.
        if (WasChasing && !CheckLastPlayerPos && !WasSeen)
        {
            StalkerSteps.BlendLook(Looking, 0f, dt);
            if (CanSee) { WasSeen = true; WasChasing = false; }
            if (Hidden || _walk.Over(Ground, LastSeenTarget, t.LastSeenArrival, agent)) { WasSeen = false; WasChasing = true; CheckLastPlayerPos = true; }
        }
        // 9. Follow-up: the search.
        if (WasChasing && !WasSeen && CheckLastPlayerPos)
        {
            StalkerSteps.BlendLook(Looking, 0f, dt);
            ChaseNotSeenTimer = 0f;
            if (agentState != agentStates.LFAfterChase) LookingForAfterChase();
            if (CanSee) { WasSeen = true; WasChasing = false; }
            else if (_walk.Over(Ground, ClosestPatrolTargetToPlayer, t.SearchArrival, agent)) { WasSeen = false; WasChasing = false; Idle(); }
        }
    }

    private void ForceCloset()
    {
        var o = triggerDetector?.Current;
        if (o == null || o == triggerDetector!.Temp) return;
        if (Vector3.Distance(Transform.Position, o.Transform.Position) < Tuning.ClosetReach) LevelParts.ForceOpenClosetOf(o);
    }

    private List<Transform>? PatrolsFor(out int floor)
    {
        floor = playerStates?.PlayerFloor ?? 0;
        return floor switch { 0 => Floor1Patrols, -1 => ZirZaminPatrols, 1 => Floor2Patrols, _ => null };
    }
}

/// <summary>
/// Every stalker of a scene, active or not, so that stalkers ask about each other ("is any other
/// stalker chasing", "every stalker") without knowing each other's kind. A brain joins when it
/// wakes; the prefabs add the ones they build, so a stalker that waits inactive is known too.
/// </summary>
public sealed class StalkerRegistry : SceneSystem
{
    private readonly List<StalkerBrain> _all = new();

    public static StalkerRegistry Of(Scene scene) => scene.GetSystem<StalkerRegistry>();

    public void Add(StalkerBrain brain)
    {
        if (!_all.Contains(brain)) _all.Add(brain);
    }

    public void Remove(StalkerBrain brain) => _all.Remove(brain);

    /// <summary>Every stalker that has not been destroyed, in the order they joined.</summary>
    public IReadOnlyList<StalkerBrain> All => Live();

    private List<StalkerBrain> Live()
    {
        _all.RemoveAll(static b => b.IsDestroyed);
        return _all;
    }

    /// <summary>Whether a stalker other than <paramref name="me"/> is chasing (an inactive one keeps the state it had).</summary>
    public bool AnyOtherChasing(StalkerBrain me)
    {
        foreach (var b in Live())
            if (b != me && b.agentState == StalkerBrain.agentStates.Chasing) return true;
        return false;
    }

    /// <summary>The first stalker of a kind.</summary>
    public T? First<T>() where T : StalkerBrain
    {
        foreach (var b in Live())
            if (b is T t) return t;
        return null;
    }
}

/// <summary>The catch's way out of the level, the same for every stalker.</summary>
public static class StalkerCatch
{
    public const string AfterJump = "AfterJump";

    public static IEnumerator LoadNextScene(Component owner)
    {
        yield return Wait.Seconds(2f);
        owner.Scene.FindFirst<Fading>()?.Fade_0to1();
        yield return Wait.Seconds(2f);
        AudioMixer.For(owner.World).Paused = true;
        yield return Wait.Seconds(2f);
        owner.World.LoadScene(AfterJump);
    }
}
