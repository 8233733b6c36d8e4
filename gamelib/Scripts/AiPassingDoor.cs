using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>
/// In the doorway of a locked or code door: swings the leaf open for a stalker and shuts it when
/// the last stalker in the doorway has left, until the player unlocks the door for good; then the
/// volume removes itself. Any stalker brain counts as a stalker.
/// </summary>
public class AiPassingDoor : Component
{
    /// <summary>The parent's locked or code door, taken when the scene starts.</summary>
    public IStalkerDoor? door;

    /// <summary>The parent's code door, if that is what it is.</summary>
    public CodeDoor? codedoor => door as CodeDoor;

    /// <summary>The parent's locked door, if that is what it is.</summary>
    public LockDoors? lockDoors => door as LockDoors;

    private readonly List<Collider> _inside = new();

    protected override void Start()
    {
        door = Transform.Parent?.GameObject.GetComponent<IStalkerDoor>();
    }

    /// <summary>Stalkers now in the doorway.</summary>
    public int StalkersInside => _inside.Count;

    private static bool IsStalker(Collider other) => other.GetComponent<StalkerBrain>() != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsStalker(other)) return;
        if (!_inside.Contains(other)) _inside.Add(other);
        var own = GetComponent<Collider>();
        if (own != null) own.IsTrigger = false;
        Leaf()?.SetBool("isOpen", true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other)) return;
        _inside.RemoveAll(static c => c.IsDestroyed || c.GameObject.IsDestroyed);
        if (_inside.Count > 0) return;
        var own = GetComponent<Collider>();
        if (own != null) own.IsTrigger = true;
        Leaf()?.SetBool("isOpen", false);
    }

    private Animator? Leaf() => Transform.Parent?.GameObject.GetComponentOnChild<Animator>(0);

    protected override void Update()
    {
        if (door != null && door.OpenForGood) Destroy(GameObject);
    }
}
