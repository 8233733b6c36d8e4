using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

/// <summary>
/// The volume in the area behind the generator gate's big door: the first time the player passes
/// into it, the big door shuts behind them and the gate's area, details and tutorial go two seconds
/// later, with this volume. Only the player fires it, so a stalker or a prop that wanders in first
/// cannot shut the area with the player outside.
/// </summary>
public class AreaUnlocked : Component
{
    public Zovo1DoorManager? doogManager;
    public bool once;
    public AudioSource? CloseDoor;

    protected override void Start()
    {
        doogManager = Scene.FindFirst<Zovo1DoorManager>(includeInactive: true);
        if (ProgressKeys.IsSet(Store, ProgressKeys.AreaUnlocked)) Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !other.GameObject.CompareTag("Player")) return;
        once = true;
        if (CloseDoor?.Clip != null && CloseDoor.IsActiveAndEnabled) CloseDoor.Play();
        var gate = doogManager;
        if (gate != null)
        {
            gate.BigDoor?.SetBool("isOpen", false);
            Scene.Destroy(gate.Area, 2f);
            Scene.Destroy(gate.Details, 2f);
            Scene.Destroy(gate.tutorial, 2f);
        }
        Destroy(GameObject, 2f);
    }
}
