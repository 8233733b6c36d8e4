using Duskhall.Engine;

/// <summary>Puts a closet and this child of it on layer 7 while the door is shut and on layer 0 while it is open.</summary>
public class ChangeLayer : Component
{
    public const int ShutLayer = 7;

    public ClosetManager? manager;

    protected override void Start()
    {
        manager = Transform.Parent?.GameObject.GetComponent<ClosetManager>();
        if (manager == null) Log.Warn($"'{Name}' changes layers for a closet but its parent has no closet");
    }

    protected override void Update()
    {
        if (manager == null) return;
        int layer = manager.isOpen ? 0 : ShutLayer;
        GameObject.Layer = layer;
        if (Transform.Parent != null) Transform.Parent.GameObject.Layer = layer;
    }
}
