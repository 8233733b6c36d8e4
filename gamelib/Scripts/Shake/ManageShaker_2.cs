/// <summary>Duzazu's shake emitters, at the intervals of Duzazu's tuning.</summary>
public class ManageShaker_2 : StalkerShaker
{
    public EnemyAI_2? enemyAI_2;

    protected override StalkerBrain? TakeBrain() => enemyAI_2 = Enemy?.GameObject.GetComponent<EnemyAI_2>();
}
