using Duskhall.Engine;

/// <summary>Switches the way out on once the exit's lock is open (also when a save had it open).</summary>
public class ExitUnlock : Component
{
    public LockDoors? Lock;
    public GameObject? Way;

    protected override void Update()
    {
        if (Lock == null || Way == null || !Lock.Unlocked) return;
        Way.SetActive(true);
        Enabled = false;
    }
}
