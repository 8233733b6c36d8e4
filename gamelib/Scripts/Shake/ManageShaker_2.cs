using Duskhall.Engine;

/// <summary>Drops shake emitters at Duzazu's position, more often the busier he is.</summary>
public class ManageShaker_2 : Component
{
    /// <summary>Seconds between emitters by state: idling, seen, patrolling, chasing, searching.</summary>
    public static readonly float[] Intervals = [100f, 100f, 1.0f, 0.3f, 0.7f];

    public float second;
    public GameObject? Shaker;
    public Transform? Enemy;
    public float timer;
    public EnemyAI_2? enemyAI_2;

    protected override void Start()
    {
        enemyAI_2 = Enemy?.GameObject.GetComponent<EnemyAI_2>();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= second)
        {
            timer = 0f;
            ShakerDrop.Drop(this, Shaker, Enemy);
        }
        if (enemyAI_2 != null)
        {
            int s = (int)enemyAI_2.agentState;
            if (s >= 0 && s < Intervals.Length) second = Intervals[s];
        }
    }
}
