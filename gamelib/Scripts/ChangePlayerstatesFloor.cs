using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>A floor volume: when the player's collider enters, the player state's floor becomes this volume's.</summary>
public class ChangePlayerstatesFloor : Component
{
    public int FloorNumber;
    public PlayerStates? playerStates;

    protected override void Start() => playerStates = Scene.FindFirst<PlayerStates>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        playerStates ??= Scene.FindFirst<PlayerStates>();
        if (playerStates != null) playerStates.PlayerFloor = FloorNumber;
    }
}
