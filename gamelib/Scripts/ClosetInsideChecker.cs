using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>The volume that fills a closet's inside: <see cref="PlayerInside"/> while the player stands in it.</summary>
public class ClosetInsideChecker : Component, IClosetInside
{
    public bool PlayerInside;

    bool IClosetInside.PlayerInside => PlayerInside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) PlayerInside = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) PlayerInside = false;
    }
}
