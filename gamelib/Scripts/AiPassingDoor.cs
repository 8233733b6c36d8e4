using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>
/// In the doorway of a locked or code door: swings the leaf open for a stalker and shuts it when
/// the last stalker in the doorway has left, until the player unlocks the door for good; then the
/// volume removes itself.
/// </summary>
public class AiPassingDoor : Component
{
    public Component? codedoor;
    public Component? lockDoors;

    private readonly List<Collider> _inside = new();

    protected override void Start()
    {
        var parent = Transform.Parent?.GameObject;
        lockDoors = LevelParts.Find(parent, LevelParts.LockDoorsName);
        codedoor = LevelParts.Find(parent, LevelParts.CodeDoorName);
    }

    /// <summary>Stalkers now in the doorway.</summary>
    public int StalkersInside => _inside.Count;

    private static bool IsStalker(Collider other) =>
        other.GetComponent<EnemyAI>() != null || other.GetComponent<EnemyAI_2>() != null;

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
        if (lockDoors != null && LevelParts.Unlocked(lockDoors) == true) { Destroy(GameObject); return; }
        if (codedoor != null && LevelParts.IsLock(codedoor) == false) Destroy(GameObject);
    }
}
