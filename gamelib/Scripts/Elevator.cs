using Duskhall.Engine;

/// <summary>Once the elevator's lock door is unlocked, shows <see cref="g1"/> and hides <see cref="g2"/>, once.</summary>
public class Elevator : Component
{
    public LockDoors? ld;
    public GameObject? g1;
    public GameObject? g2;

    protected override void Start()
    {
        ld = GetComponent<LockDoors>();
        if (ld == null) Log.Warn($"elevator '{Name}' has no lock door on its object");
    }

    protected override void Update()
    {
        if (ld == null || !ld.Unlocked) return;
        if (GameObject.Alive(g1)) g1!.SetActive(true);
        if (GameObject.Alive(g2)) g2!.SetActive(false);
        Enabled = false;
    }
}
