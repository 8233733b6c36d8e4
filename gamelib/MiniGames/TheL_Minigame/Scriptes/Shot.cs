using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>Something a bullet can hit: its hit volume and what a hit does.</summary>
public interface IShotTarget
{
    Collider2D? HitVolume { get; }
    void TakeShot(FlyingShot shot);
}

/// <summary>A wall that stops bullets.</summary>
public sealed class ShotStopper : Component { }

/// <summary>
/// A bullet: it starts at the player, flies straight at its speed and is destroyed after its
/// lifetime. It is spent at its first hit. Each frame it tests the whole stretch it is about to
/// cover against the targets' volumes, so however fast it flies and however long the frame, it
/// never passes through a thin target; the physics contact of the same hit counts once.
/// </summary>
public abstract class FlyingShot : Component
{
    public float Speed = 22f;

    /// <summary>Seconds before the bullet is destroyed.</summary>
    public abstract float Lifetime { get; }

    /// <summary>Unit direction in world space.</summary>
    protected abstract Vector3 Direction { get; }

    public bool Spent { get; private set; }

    protected override void Awake()
    {
        var player = Scene.FindWithTag("Player");
        if (player != null) Transform.Position = player.Transform.Position;
        Destroy(GameObject, Lifetime);
    }

    protected override void Update()
    {
        var dir = Direction;
        var from = Transform.Position;
        var to = from + dir * (Speed * Time.DeltaTime);
        if (!Spent) Sweep(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        Transform.Position += dir * (Speed * Time.DeltaTime);
    }

    private void Sweep(Vector2 from, Vector2 to)
    {
        IShotTarget? best = null;
        float bestD = float.PositiveInfinity;
        bool wall = false;
        foreach (var t in Scene.FindAll<IShotTarget>())
            if (t.HitVolume is { } v && v.Linecast(from, to, out float d) && d < bestD) { best = t; bestD = d; wall = false; }
        foreach (var s in Scene.FindAll<ShotStopper>())
            foreach (var c in s.GameObject.GetComponents<Collider2D>())
                if (c.Linecast(from, to, out float d) && d < bestD) { best = null; bestD = d; wall = true; }
        if (best == null && !wall) return;
        Vector2 at = from + Vector2.Normalize(to - from) * bestD;
        var p = Transform.Position;
        Transform.Position = new Vector3(at, p.Z);
        if (best != null) best.TakeShot(this);
        else Spend();
    }

    /// <summary>Spends the bullet: its collider goes at once (and is destroyed), its picture goes out; it flies on, harmless, to its end.</summary>
    public void Spend()
    {
        if (Spent) return;
        Spent = true;
        foreach (var c in GameObject.GetComponents<Collider2D>())
        {
            c.Enabled = false;
            Scene.Destroy(c);
        }
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
    }

    /// <summary>The bullet behind a collider that entered a target's volume (null for anything else).</summary>
    public static FlyingShot? Of(Collider2D other) =>
        other.GameObject.CompareTag("Finish") ? other.GameObject.GetComponentInParent<FlyingShot>() : null;
}

/// <summary>The bullet that flies right; it lives 2 seconds.</summary>
public class Shot : FlyingShot
{
    public override float Lifetime => 2f;
    protected override Vector3 Direction => Transform.Right;
}

/// <summary>The bullet that flies left; it lives 3 seconds.</summary>
public class ShotLeft : FlyingShot
{
    public override float Lifetime => 3f;
    protected override Vector3 Direction => -Transform.Right;
}
