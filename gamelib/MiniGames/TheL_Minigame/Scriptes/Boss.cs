using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// The boss's hit volume: each bullet takes a hit point and flashes the boss red for 0.1 s; it
/// survives ten hits and dies at the eleventh. The flash always ends on the boss's own colour,
/// however quickly the hits come.
/// </summary>
public class Boss : Component, IShotTarget
{
    public const float FlashSeconds = 0.1f;
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public GameObject? L;
    public GameObject? FuckSound;
    public int hp = 10;
    public Color color = new(0f, 0f, 0f, 0f);

    private bool _flashing;
    private Sequence? _flash;

    /// <summary>Hit points the boss started with, for its health bar.</summary>
    public int StartHp { get; private set; }

    public bool Dead { get; private set; }

    public Collider2D? HitVolume => GetComponent<Collider2D>();

    protected override void Awake() => StartHp = hp;

    private SpriteRenderer? Sprite => GameObject.Alive(L) ? L!.GetComponent<SpriteRenderer>() : null;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (FlyingShot.Of(other) is { } shot) TakeShot(shot);
    }

    public void TakeShot(FlyingShot shot)
    {
        if (shot.Spent || Dead) return;
        hp--;
        shot.Spend();
        if (Sprite is { } sprite)
        {
            // Only the colour the boss has outside a flash is remembered.
            if (!_flashing) color = sprite.Color;
            sprite.Color = Red;
            _flashing = true;
            StopSequence(_flash);
            _flash = StartSequence(ColorChange());
        }
        Sound();
        if (hp >= 0) return;
        Dead = true;
        if (Sprite is { } s) s.Color = Red;
        Sound();
        if (GameObject.Alive(L)) Scene.Destroy(L);
        Log.Info("He Fucked Up");
    }

    public IEnumerator ColorChange()
    {
        yield return Wait.Seconds(FlashSeconds);
        _flashing = false;
        if (Sprite is { } sprite) sprite.Color = color;
    }

    private void Sound()
    {
        if (FuckSound != null) Scene.Instantiate(FuckSound, Transform.Position, FuckSound.Transform.Rotation);
    }
}
