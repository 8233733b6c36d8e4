/// <summary>Roro's shake emitters, at the intervals of Roro's tuning.</summary>
public class ManageShaker : StalkerShaker
{
    public EnemyAI? enemyAI;

    protected override StalkerBrain? TakeBrain() => enemyAI = Enemy?.GameObject.GetComponent<EnemyAI>();
}
