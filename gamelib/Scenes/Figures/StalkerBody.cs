using Duskhall.Engine;
using Duskhall.Engine.Figures;

/// <summary>
/// Tells a stalker's figure what its brain is doing: searching after a lost chase brings out the
/// search gesture (head sweeping, a hand groping ahead). The brain on the same object is read, never written.
/// </summary>
public sealed class StalkerBody : Component
{
    public FigureMotion? Motion;
    private EnemyAI? _roro;
    private EnemyAI_2? _duzazu;

    protected override void Start()
    {
        Motion ??= GetComponent<FigureMotion>();
        _roro = GetComponent<EnemyAI>();
        _duzazu = GetComponent<EnemyAI_2>();
    }

    protected override void Update()
    {
        if (Motion == null) return;
        bool searching = _roro != null ? _roro.agentState == EnemyAI.agentStates.LFAfterChase
            : _duzazu != null && _duzazu.agentState == EnemyAI_2.agentStates.LFAfterChase;
        Motion.Gesture = searching ? FigureGesture.Search : FigureGesture.None;
    }
}
