using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>
/// Travels with the player and names the object whose trigger volume the player stands in. A
/// closet's volume is preferred over any other, so a stalker always learns which closet hides the
/// player; a volume that is destroyed counts as none.
/// </summary>
public class TriggerDetector : Component
{
    public GameObject? TriggerObject;
    public GameObject? Temp;

    private readonly List<GameObject> _closets = new();

    protected override void Update() => DropDestroyed();

    protected override void FixedUpdate() => DropDestroyed();

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.GameObject;
        if (LevelParts.IsClosetPart(o))
        {
            if (!_closets.Contains(o)) _closets.Add(o);
            TriggerObject = o;
            return;
        }
        if (TriggerObject != null && _closets.Contains(TriggerObject) && !TriggerObject.IsDestroyed) return;
        TriggerObject = o;
    }

    protected override void OnTriggerExit(Collider other)
    {
        _closets.Remove(other.GameObject);
        TriggerObject = StillInCloset() ?? Temp;
    }

    /// <summary>The recorded object, or the placeholder when it has been destroyed.</summary>
    public GameObject? Current
    {
        get { DropDestroyed(); return TriggerObject; }
    }

    private void DropDestroyed()
    {
        _closets.RemoveAll(static c => c.IsDestroyed || c.IsPendingDestroy);
        if (TriggerObject != null && (TriggerObject.IsDestroyed || TriggerObject.IsPendingDestroy))
            TriggerObject = StillInCloset() ?? Temp;
    }

    private GameObject? StillInCloset() => _closets.Count > 0 ? _closets[^1] : null;
}
