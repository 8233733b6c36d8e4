/// <summary>
/// Roro's brain: the stalker's hunt with the one-second pause between the notice and the chase,
/// at Roro's speeds and timings.
/// </summary>
public class EnemyAI : StalkerBrain
{
    public static readonly StalkerTuning RoroTuning = new();

    public EnemyAI() => Tuning = RoroTuning;

    /// <summary>The other stalker, Duzazu, from the level's stalker registry (only its state is of use).</summary>
    public EnemyAI_2? Duzazu => GameObject == null ? null : StalkerRegistry.Of(Scene).First<EnemyAI_2>();
}
