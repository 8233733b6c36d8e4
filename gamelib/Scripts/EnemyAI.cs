using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;

/// <summary>
/// Roro's brain: idles, patrols the player's floor, notices the player by sight or closeness,
/// waits a second, chases, follows up where the player was lost, searches the nearest patrol
/// point, gives up, and catches the player with the jumpscare.
/// </summary>
public class EnemyAI : Component
{
    public enum agentStates { Idling = 0, Seen = 1, Patroling = 2, Chasing = 3, LFAfterChase = 4 }

    public const float PatrolSpeed = 3f, ChaseSpeed = 5f, SearchSpeed = 4f, SeenSpeed = 1f;
    public const float LostSightTime = 3f, HiddenGiveUpTime = 1.2f;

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
    public EnemyAI_2? Duzazu;

    private readonly WalkWatch _walk = new();
    private readonly Pursuit _pursuit = new();
    public int PathSearches => _pursuit.Searches;
    private bool _warnedMissing;
    private readonly HashSet<int> _warnedFloors = new();

    protected override void OnCopied() => _warnedFloors.Clear();

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        playerStates = FindFirst<PlayerStates>();
        triggerDetector = FindFirst<TriggerDetector>();
        Idle();
    }

    private bool Dead => playerStates != null && playerStates.isPlayerDead;
    private bool Hidden => playerStates != null && playerStates.isHidden;
    private bool CanSee => fieldOfView != null && fieldOfView.CanSeePlayer;
    private Vector3 Ground => StalkerSteps.Ground(Transform, agent);
    private float PlayerDistance => Vector3.Distance(Transform.Position, Player!.Position);

    // ---------------------------------------------------------------- operations

    public void Idle()
    {
        if (!Dead && AmbientAudio != null && AmbientAudio.Volume == 0f && (Duzazu == null || Duzazu.agentState != EnemyAI_2.agentStates.Chasing))
        {
            SmoothAmbient(0.5f, 3f);
            SmoothChase(0f, 3f);
        }
        agentState = agentStates.Idling;
        StalkerSteps.SetSpeed(agent, 0f);
        StalkerSteps.SetDestination(agent, Transform.Position);
    }

    public void Patrol()
    {
        agentState = agentStates.Patroling;
        StalkerSteps.SetSpeed(agent, PatrolSpeed);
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
        StalkerSteps.SetSpeed(agent, SeenSpeed);
        StalkerSteps.SetDestination(agent, Transform.Position);
    }

    public void Chase()
    {
        agentState = agentStates.Chasing;
        StalkerSteps.SetSpeed(agent, ChaseSpeed);
        if (PlayerDistance < 8f) FaceTargetByTime(Player!.Position);
        _pursuit.Follow(agent, Player!.Position, Time.DeltaTime);
    }

    public void LookingForAfterChase()
    {
        agentState = agentStates.LFAfterChase;
        var list = PatrolsFor(out _);
        if (list != null && StalkerSteps.Nearest(list, Player!.Position) is { } best) ClosestPatrolTargetToPlayer = best;
        StalkerSteps.SetSpeed(agent, SearchSpeed);
        if (StalkerSteps.Alive(ClosestPatrolTargetToPlayer)) StalkerSteps.SetDestination(agent, ClosestPatrolTargetToPlayer!.Position);
        _walk.Begin();
    }

    public void FaceTargetByTime(Vector3 destination) => StalkerSteps.Face(Transform, destination, 0.2f);

    public IEnumerator FaceTargetFast(Vector3 destination) => StalkerSteps.FaceFast(this, Looking, destination, () => Dead);

    public void SmoothChase(float endValue, float duration) => MusicFades.Begin(this, ChaseAudio, endValue, duration);

    public void SmoothAmbient(float endValue, float duration) => MusicFades.Begin(this, AmbientAudio, endValue, duration);

    public IEnumerator WasSeenTimer()
    {
        yield return Wait.Seconds(1f);
        WasSeen = true;
    }

    public void Jumpscare()
    {
        StartSequence(LoadNextScene());
        if (playerStates != null) playerStates.isPlayerDead = true;
        if (Looking != null) Looking.Weight = 0f;
        if (Player != null) (Player.Parent?.GameObject ?? Player.GameObject).SetActive(false);
        ChaseAudio?.Stop();
        AmbientAudio?.Stop();
        agentState = agentStates.Idling;
        StalkerSteps.Halt(agent);
        anim?.Play("JumpScare");
        if (JumpScare != null && JumpScare.IsActiveAndEnabled && JumpScare.Clip != null) JumpScare.Play();
        var other = FindFirst<EnemyAI_2>();
        if (other != null)
        {
            other.Idle();
            StalkerSteps.Halt(other.agent);
            other.Enabled = false;
        }
        Enabled = false;
    }

    public IEnumerator LoadNextScene() => StalkerCatch.LoadNextScene(this);

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (playerStates == null || Player == null || !StalkerSteps.Alive(Player))
        {
            if (!_warnedMissing) { _warnedMissing = true; Log.Warn($"'{Name}' has no player to hunt; it stands still"); }
            return;
        }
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
            int wait = Random.Range(4, 7);
            if (IdleTimer >= wait) { IdleTimer = 0f; Patrol(); }
        }
        // 4. Patrol arrival.
        if (agentState == agentStates.Patroling && _walk.Over(Ground, RandomPatrolTarget, 1f, agent)) Idle();
        // 5. Noticing.
        if (!WasSeen && !WasChasing && agentState != agentStates.Seen)
        {
            if (CanSee) { Seen(); StartSequence(WasSeenTimer()); }
            else if (!Hidden && PlayerDistance < 3f) { Seen(); StartSequence(WasSeenTimer()); }
        }
        // 6. Chase.
        if (WasSeen && !WasChasing)
        {
            if (ChaseAudio != null && AmbientAudio != null && (ChaseAudio.Volume == 0f || AmbientAudio.Volume != 0f))
            {
                SmoothChase(0.5f, 3f);
                SmoothAmbient(0f, 3f);
            }
            Chase();
            if (Hidden) ForceCloset();
            if (PlayerDistance < 3f) { Jumpscare(); return; }
            if (CanSee) ChaseNotSeenTimer = 0f;
            else if (Hidden)
            {
                if (ChaseNotSeenTimer > HiddenGiveUpTime) { WasSeen = false; WasChasing = true; CheckLastPlayerPos = true; }
            }
            else
            {
                ChaseNotSeenTimer += dt;
                if (ChaseNotSeenTimer > LostSightTime)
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
        // 7. Follow-up: the last-seen spot.
        if (WasChasing && !CheckLastPlayerPos && !WasSeen)
        {
            StalkerSteps.BlendLook(Looking, 0f, dt);
            if (CanSee) { WasSeen = true; WasChasing = false; }
            if (Hidden || _walk.Over(Ground, LastSeenTarget, 3f, agent)) { WasSeen = false; WasChasing = true; CheckLastPlayerPos = true; }
        }
        // 8. Follow-up: the search.
        if (WasChasing && !WasSeen && CheckLastPlayerPos)
        {
            StalkerSteps.BlendLook(Looking, 0f, dt);
            ChaseNotSeenTimer = 0f;
            if (agentState != agentStates.LFAfterChase) LookingForAfterChase();
            if (CanSee) { WasSeen = true; WasChasing = false; }
            else if (_walk.Over(Ground, ClosestPatrolTargetToPlayer, 1f, agent)) { WasSeen = false; WasChasing = false; Idle(); }
        }
    }

    private void ForceCloset()
    {
        var o = triggerDetector?.Current;
        if (o == null || o == triggerDetector!.Temp) return;
        if (Vector3.Distance(Transform.Position, o.Transform.Position) < 7f) LevelParts.ForceOpenClosetOf(o);
    }

    private List<Transform>? PatrolsFor(out int floor)
    {
        floor = playerStates?.PlayerFloor ?? 0;
        return floor switch { 0 => Floor1Patrols, -1 => ZirZaminPatrols, 1 => Floor2Patrols, _ => null };
    }
}

/// <summary>The catch's way out of the level, the same for both stalkers.</summary>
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
