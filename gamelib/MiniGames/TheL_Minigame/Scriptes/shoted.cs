/*
 * A hit arrives either from the bullet's own sweep, straight into TakeShot, or from a physics
 * contact through the trigger handler; whichever comes second finds the bullet spent and does
 * nothing.
 */
using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>An enemy's hit volume: one bullet destroys the enemy.</summary>
#pragma warning disable CS8981 // the enemy's class keeps its lower-case name
public class shoted : Component, IShotTarget
{
    public GameObject? L;
    public GameObject? FuckSound;

    public Collider2D? HitVolume => GetComponent<Collider2D>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (FlyingShot.Of(other) is { } shot) TakeShot(shot);
    }

    public void TakeShot(FlyingShot shot)
    {
        // An enemy already marked for destruction takes no further bullet: the sound is not
        // repeated and that bullet stays unspent.
        if (shot.Spent || !GameObject.Alive(L) || L!.IsPendingDestroy) return;
        if (FuckSound != null) Scene.Instantiate(FuckSound, Transform.Position, FuckSound.Transform.Rotation);
        shot.Spend();
        Scene.Destroy(L);
        Log.Info("He Fucked Up");
    }
}
#pragma warning restore CS8981
