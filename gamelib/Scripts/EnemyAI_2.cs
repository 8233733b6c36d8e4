using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;

/// <summary>
/// Duzazu's brain: Roro's hunt, but on noticing the player he stands and talks until the player
/// runs (then he chases, with a line) or comes close (then he catches). His distances are taken
/// from his body marker <see cref="PosFixer"/>.
/// </summary>
public class EnemyAI_2 : Component
{
    public enum agentStates { Idling = 0, Seen = 1, Patroling = 2, Chasing = 3, LFAfterChase = 4 }

    public const float PatrolSpeed = 2f, ChaseSpeed = 6f, SearchSpeed = 5f, SeenSpeed = 1f;
    public const float LostSightTime = 6f, HiddenGiveUpTime = 1f;

    public Transform? PosFixer;
    public GameObject? Camera;
    public TriggerDetector? triggerDetector;
    public bool DialogueAfterChaseOnce;
    public AudioSource? ChaseAudio;
    public AudioSource? SuspenceAudio;
    public AudioSource? AmbientAudio;
    public AudioSource? DuzazuDialogueAfterSeen;
    public AudioSource? DuzazuDialogueAfterChasing;
    public AudioSource? JumpScare;
    public List<AudioClip> DuzazuAfterSeen = new();
    public List<AudioClip> DuzazuAfterChase = new();
    public PlayerStates? playerStates;
    public FieldOfView? fieldOfView;
    public NavMeshAgent? agent;
    public Animator? anim;
    public Transform? Player;
    public List<Transform> Floor1Patrols = new();
    public List<Transform> ZirZaminPatrols = new();
    public List<Transform> Floor2Patrols = new();
    public Transform? LastSeenTarget;
    public bool DuzazuChaseLogic = true;
    public Transform? RandomPatrolTarget;
    public Transform? ClosestPatrolTargetToPlayer;
    public float IdleTimer;
    public float ChaseNotSeenTimer;
    public float DistanceHolder;
    public RigLayer? Looking;
    public agentStates agentState = agentStates.Idling;
    public bool WasSeen;
    public bool WasChasing;
    public bool CheckLastPlayerPos;
    public EnemyAI? Roro;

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
    private Transform Body => StalkerSteps.Alive(PosFixer) ? PosFixer! : Transform;
    private Vector3 Ground => StalkerSteps.Ground(Transform, agent);
    private float PlayerDistance => Vector3.Distance(Body.Position, Player!.Position);

    // ---------------------------------------------------------------- operations

    public void Idle()
    {
        if (!Dead && AmbientAudio != null && AmbientAudio.Volume == 0f && (Roro == null || Roro.agentState != EnemyAI.agentStates.Chasing))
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
        StartSequence(DialogueAfterSeen());
        StalkerSteps.SetSpeed(agent, SeenSpeed);
        StalkerSteps.SetDestination(agent, Body.Position);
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

    public IEnumerator DialogueAfterSeen()
    {
        yield return Wait.Seconds(1f);
        if (Dead) yield break;
        DialogueAfterChaseOnce = false;
        Speak(DuzazuDialogueAfterSeen, DuzazuAfterSeen);
    }

    public void Jumpscare()
    {
        StartSequence(LoadNextScene());
        if (playerStates != null) playerStates.isPlayerDead = true;
        DuzazuDialogueAfterSeen?.Stop();
        DuzazuDialogueAfterChasing?.Stop();
        if (Looking != null) Looking.Weight = 0f;
        Camera?.SetActive(true);
        if (Player != null) (Player.Parent?.GameObject ?? Player.GameObject).SetActive(false);
        ChaseAudio?.Stop();
        AmbientAudio?.Stop();
        agentState = agentStates.Idling;
        StalkerSteps.Halt(agent);
        anim?.Play("JumpScare");
        if (JumpScare != null && JumpScare.IsActiveAndEnabled && JumpScare.Clip != null) JumpScare.Play();
        var other = FindFirst<EnemyAI>();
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
            if (!_warnedMissing) { _warnedMissing = true; Log.Warn($"'{Name}' has no player to hunt; he stands still"); }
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
        // 5. Noticing opens the talk phase.
        if (!WasSeen && !WasChasing && agentState != agentStates.Seen)
        {
            if (CanSee) Notice();
            else if (!Hidden && PlayerDistance < 3f) Notice();
        }
        // 6. Talk phase: the player runs off, or comes too close.
        float d = PlayerDistance;
        if (d > DistanceHolder + 5f && !DuzazuChaseLogic) { WasSeen = true; DuzazuChaseLogic = true; }
        if (d < 3f && !DuzazuChaseLogic) { Jumpscare(); return; }
        // 7. Chase.
        if (WasSeen && !WasChasing)
        {
            if (ChaseAudio != null && AmbientAudio != null && (ChaseAudio.Volume == 0f || AmbientAudio.Volume != 0f))
            {
                SmoothChase(0.5f, 3f);
                SmoothAmbient(0f, 3f);
            }
            if (!DialogueAfterChaseOnce)
            {
                DuzazuDialogueAfterSeen?.Stop();
                DialogueAfterChaseOnce = true;
                Speak(DuzazuDialogueAfterChasing, DuzazuAfterChase);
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
        // 8. Follow-up: the last-seen spot.
        if (WasChasing && !CheckLastPlayerPos && !WasSeen)
        {
            StalkerSteps.BlendLook(Looking, 0f, dt);
            if (CanSee) { WasSeen = true; WasChasing = false; }
            if (Hidden || _walk.Over(Ground, LastSeenTarget, 3f, agent)) { WasSeen = false; WasChasing = true; CheckLastPlayerPos = true; }
        }
        // 9. Follow-up: the search.
        if (WasChasing && !WasSeen && CheckLastPlayerPos)
        {
            StalkerSteps.BlendLook(Looking, 0f, dt);
            ChaseNotSeenTimer = 0f;
            if (agentState != agentStates.LFAfterChase) LookingForAfterChase();
            if (CanSee) { WasSeen = true; WasChasing = false; }
            else if (_walk.Over(Ground, ClosestPatrolTargetToPlayer, 1f, agent)) { WasSeen = false; WasChasing = false; Idle(); }
        }
    }

    private void Notice()
    {
        Seen();
        DistanceHolder = PlayerDistance;
        DuzazuChaseLogic = false;
    }

    /// <summary>Plays a random line of the list on the source, with its words as a subtitle. An empty list says nothing.</summary>
    private void Speak(AudioSource? source, List<AudioClip>? lines)
    {
        if (source == null || lines == null) return;
        var usable = lines.Where(static c => c != null).ToList();
        if (usable.Count == 0) return;
        var clip = usable[Random.Range(0, usable.Count)];
        source.Clip = clip;
        if (!source.IsActiveAndEnabled) return;
        source.Play();
        VoiceLines.Subtitle(World, clip);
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
