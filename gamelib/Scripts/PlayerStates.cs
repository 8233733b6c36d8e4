using Duskhall.Engine;

/// <summary>The player's situation in the main level; other components write and read it.</summary>
public class PlayerStates : Component
{
    /// <summary>True while the player stands inside a closet whose door is shut.</summary>
    public bool isHidden;

    /// <summary>Floor the player is on: -1 basement, 0 ground floor, 1 upper floor.</summary>
    public int PlayerFloor;

    /// <summary>True once a stalker has caught the player.</summary>
    public bool isPlayerDead;

    /// <summary>True once the player holds the ticket for the show.</summary>
    public bool HasShowTicket;
}
