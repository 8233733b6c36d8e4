using Duskhall.Engine;

/// <summary>Drops shake emitters at Roro's position, more often the busier he is.</summary>
public class ManageShaker : Component
{
    /// <summary>Seconds between emitters by state: idling, seen, patrolling, chasing, searching.</summary>
    public static readonly float[] Intervals = [100f, 100f, 0.7f, 0.3f, 0.5f];

    public float second;
    public GameObject? Shaker;
    public Transform? Enemy;
    public float timer;
    public EnemyAI? enemyAI;

    protected override void Start()
    {
        enemyAI = Enemy?.GameObject.GetComponent<EnemyAI>();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= second)
        {
            timer = 0f;
            ShakerDrop.Drop(this, Shaker, Enemy);
        }
        if (enemyAI != null)
        {
            int s = (int)enemyAI.agentState;
            if (s >= 0 && s < Intervals.Length) second = Intervals[s];
        }
    }
}

/// <summary>Copies the emitter template under the stalker and lets the copy go after 1.1 seconds.</summary>
public static class ShakerDrop
{
    public const float Life = 1.1f;

    public static void Drop(Component owner, GameObject? template, Transform? enemy)
    {
        if (template == null || template.IsDestroyed || enemy == null || enemy.GameObject.IsDestroyed) return;
        var copy = owner.Instantiate(template, enemy);
        owner.Destroy(copy, Life);
    }
}
