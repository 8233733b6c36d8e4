using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>
/// One of a door's two opener volumes: <see cref="Inside"/> while anything stands in it. Anyone
/// opens doors (the stalkers too), so there is no tag filter. It counts what is inside, so a
/// second body still in the doorway keeps the door open when the first walks out.
/// </summary>
public class NormalDoorInsideChecker : Component
{
    public bool Inside;

    private readonly HashSet<Collider> _inside = new(ReferenceEqualityComparer.Instance);

    protected override void OnTriggerEnter(Collider other)
    {
        _inside.Add(other);
        Inside = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        _inside.Remove(other);
        // Anything destroyed or switched off without a report no longer counts.
        _inside.RemoveWhere(static c => c.IsDestroyed || !c.IsActiveAndEnabled);
        Inside = _inside.Count > 0;
    }

    protected override void OnCopied() => _inside.Clear();

    /// <summary>How many bodies stand in the volume.</summary>
    public int Count => _inside.Count;
}
