using Duskhall.Engine;

/// <summary>
/// Drops shake emitters at a stalker's position, more often the busier it is: the interval for
/// each of its states comes from the stalker's tuning.
/// </summary>
public class StalkerShaker : Component
{
    public float second;
    public GameObject? Shaker;
    public Transform? Enemy;
    public float timer;

    /// <summary>The stalker whose state sets the interval; taken from <see cref="Enemy"/> when the scene starts.</summary>
    private StalkerBrain? Brain;

    protected override void Start() => Brain = TakeBrain();

    /// <summary>The stalker's brain on <see cref="Enemy"/>; the named managers keep it in their own field as well.</summary>
    protected virtual StalkerBrain? TakeBrain() => Enemy?.GameObject.GetComponent<StalkerBrain>();

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= second)
        {
            timer = 0f;
            Drop();
        }
        if (Brain != null)
        {
            int s = (int)Brain.agentState;
            var intervals = Brain.Tuning.ShakeIntervals;
            if (s >= 0 && s < intervals.Count) second = intervals[s];
        }
    }

    /// <summary>
    /// Sets an emitter going under the stalker for <see cref="Life"/> seconds: a copy of the template,
    /// taken from the ones whose life has ended where there is one, so a long chase makes no garbage.
    /// </summary>
    private void Drop()
    {
        if (Shaker == null || Shaker.IsDestroyed || Enemy == null || Enemy.GameObject.IsDestroyed) return;
        float now = Time.Time;
        for (int i = 0; i < _pool.Count; i++)
        {
            var (copy, until) = _pool[i];
            if (copy.IsDestroyed || copy.Transform.Parent != Enemy) { _pool.RemoveAt(i--); continue; }
            if (until > now) continue;
            copy.Transform.LocalPosition = Shaker.Transform.LocalPosition;
            copy.Transform.LocalRotation = Shaker.Transform.LocalRotation;
            copy.GetComponent<TraumaInducer>()?.Arm();
            copy.SetActive(true);
            _pool[i] = (copy, now + Life);
            return;
        }
        _pool.Add((Instantiate(Shaker, Enemy), now + Life));
    }

    protected override void LateUpdate()
    {
        float now = Time.Time;
        foreach (var (copy, until) in _pool)
            if (until <= now && !copy.IsDestroyed && copy.ActiveSelf)
            {
                copy.SetActive(false);
                copy.GetComponent<Duskhall.Engine.Rendering.ParticleSystem>()?.Clear();
            }
    }

    private readonly List<(GameObject copy, float until)> _pool = [];

    public const float Life = 1.1f;
}
