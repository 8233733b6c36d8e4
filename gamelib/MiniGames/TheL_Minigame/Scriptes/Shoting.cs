using Duskhall.Engine;

/// <summary>Space fires a bullet the way the player faces (read from its horizontal scale); every press fires.</summary>
public class Shoting : Component
{
    public GameObject? ShotLeft;
    public GameObject? ShotRight;
    public GameObject? Player;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space) && !Input.GetKeyDown(KeyCode.PadSouth)) return;
        // No shots once the end or the exit has begun, nor from a player who is gone.
        if (ArcadePlay.Frozen(Scene) || !GameObject.Alive(Player)) return;
        float sx = Player!.Transform.LocalScale.X;
        var template = sx == -1f ? ShotLeft : sx == 1f ? ShotRight : null;
        if (template == null) return;
        Scene.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
    }
}
