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

    /// <summary>Copies the emitter template under the stalker and lets the copy go after <see cref="Life"/> seconds.</summary>
    private void Drop()
    {
        if (Shaker == null || Shaker.IsDestroyed || Enemy == null || Enemy.GameObject.IsDestroyed) return;
        var copy = Instantiate(Shaker, Enemy);
        Destroy(copy, Life);
    }

    public const float Life = 1.1f;
}
