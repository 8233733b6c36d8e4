/*
 * Builds the egg-catching scene and holds the components that run its sky and basket. Build wires
 * up the basket, the score keeper, the items and the interface. CrazySky is the shared clock: each
 * CrazyFall reads its speed and item count every physics step, and its own place in Items tells it
 * whether it has joined yet. A touch of the basket reaches two components on the item: CrazyFall
 * sends it back to the top and CrazyIfBurgar scores it. CrazySabadPlayer sets the animator's
 * flags, which CrazyBasketLook turns into a lean.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// Zirov Ore: eggs and burgers tumble out of a night sky over the farm and the basket catches
/// them. Nothing is lost by a miss; the sky simply gets busier and faster the longer you stay.
/// </summary>
public static class CrazyEggScene
{
    public const string SceneName = MinigameScenes.ZirovOre;
    public const float HalfHeight = 5f;
    public const float CatcherY = -3.6f;
    /// <summary>
    /// Above the view's upper edge at 5, so items come in from out of sight.
    /// </summary>
    public const float Top = 5.8f;
    public const float Bottom = -4.6f;

    public static void Build(Scene s)
    {
        var canvas = ArcadeHud.Canvas(s);
        ArcadeHud.Camera2D(s, "Camera", Vector2.Zero, HalfHeight, ArcadeArt.Hex("#1c1238"));
        Backdrop(s);

        // The catcher.
        var catcher = s.CreateObject("Sabad");
        // Both trigger handlers on an item look for this tag; without it nothing would be caught.
        catcher.Tag = "Player";
        catcher.Transform.Position = new Vector3(0f, CatcherY, 0f);
        // The catching box reaches from 0.1 below the catcher's position to 0.6 above it (0.25
        // plus or minus 0.35).
        catcher.AddComponent(new BoxCollider2D { Size = new Vector2(1.9f, 0.7f), Offset = new Vector2(0f, 0.25f) });
        var look = ArcadeArt.Place(s, "Basket", CrazyEggArt.Basket(), Vector2.Zero, 10, catcher.Transform);
        var ctrl = new AnimatorController().AddBool("Right").AddBool("Left");
        catcher.AddComponent(new Animator { Controller = ctrl });
        // The catch chime is added before the shuffle sound: CrazyIfBurgar asks the catcher for an
        // AudioSource without saying which one.
        ArcadeAudio.Effect(catcher, ArcadeAudio.Chime("catch", 660f, 0.35f), 0.8f);
        var player = catcher.AddComponent(new CrazySabadPlayer());
        catcher.AddComponent(new CrazyBasketLook { Picture = look.Transform, Step = ArcadeAudio.Effect(catcher, ArcadeAudio.Noise("shuffle", 0.06f, 1800f, 0.25f, 3), 0.5f) });

        s.CreateObject("ScoreManager").AddComponent(new ScoreManager { Key = ProgressKeys.CE_Score });

        // The items: a few at first, more and faster as the visit goes on.
        var egg = CrazyEggArt.Egg();
        var burger = CrazyEggArt.Burger();
        var splat = ArcadeAudio.Noise("splat", 0.18f, 700f, 0.45f, 7);
        var sky = s.CreateObject("Sky");
        // 7.4 + 0.6 = 8 units either side: past the limit of the basket's centre, yet within reach
        // of its half width of 0.95.
        var director = sky.AddComponent(new CrazySky { Bottom = Bottom, Top = Top, HalfWidth = player.PlayHalfWidth + 0.6f });
        // All seven exist from the start, and CrazyFall holds the later ones still until their
        // turn. Indices 2 and 5 are burgers.
        for (int i = 0; i < CrazySky.MostItems; i++)
        {
            var r = ArcadeArt.Place(s, i % 3 == 2 ? "Burger" : "Egg", i % 3 == 2 ? burger : egg, new Vector2(0f, Top + 2f + i * 2.3f), 8, sky.Transform, new Vector2(1.4f, 1.4f));
            var item = r.GameObject;
            item.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, GravityScale = 0f });
            item.AddComponent(new CircleCollider2D { Radius = 0.38f, IsTrigger = true });
            item.AddComponent(new CrazyIfBurgar { Player = player });
            var fall = item.AddComponent(new CrazyFall { Sky = director, Miss = ArcadeAudio.Effect(item, splat, 0.5f) });
            // The index in this list decides both the start height and the joining time, so the
            // order of adding matters.
            director.Items.Add(fall);
        }

        // Interface.
        var warm = ArcadeArt.Hex("#ffe9a8");
        ArcadeHud.Label(s, canvas, "Caption", "CAUGHT", 30f, new Vector2(0.08f, 0.05f), Vector2.Zero, new Color(1f, 1f, 1f, 0.8f), TextAnchor.MiddleLeft, new Vector2(400, 50));
        player.Score_Text = ArcadeHud.Label(s, canvas, "Score", "0", 96f, new Vector2(0.08f, 0.13f), Vector2.Zero, warm, TextAnchor.MiddleLeft, new Vector2(500, 140));
        ArcadeHud.Hint(s, canvas, "CrazyEgg", "A / D or the stick to move the basket   -   catch everything   -   ESC banks your points and leaves",
            KeyCode.A, KeyCode.D, KeyCode.PadLeft, KeyCode.PadRight);
        var pad = s.CreateObject("Pad").AddComponent<ArcadePad>();
        pad.Add(canvas, "<", KeyCode.A, new Vector2(0.1f, 0.82f), new Vector2(300, 260));
        pad.Add(canvas, ">", KeyCode.D, new Vector2(0.9f, 0.82f), new Vector2(300, 260));
        pad.Add(canvas, "EXIT", KeyCode.Escape, new Vector2(0.94f, 0.07f), new Vector2(150, 100));

        ArcadeAudio.Music(s, "Music", ArcadeAudio.Tune("egg tune", 132f,
            "G4 B4 D5 B4 G4 B4 D5 = C5 E5 G5 E5 C5 E5 G5 = A4 C5 E5 C5 D5 = B4 = G4 A4 B4 D5 G5 = - -",
            "G2 = D3 = G2 = D3 = C3 = G3 = C3 = G3 = A2 = E3 = D3 = A2 = G2 = D3 = G2 - - -", Waveform.Triangle, Waveform.Square, 0.3f, 0.12f), 0.35f);
        ArcadeHud.Exit(s, canvas);
    }

    private static void Backdrop(Scene s)
    {
        ArcadeArt.Place(s, "Night", CrazyEggArt.Night(), new Vector2(0f, 0f), -30, scale: new Vector2(1.05f, 1.05f));
        ArcadeArt.Place(s, "Moon", CrazyEggArt.Moon(), new Vector2(5.6f, 3.1f), -25);
        ArcadeArt.Place(s, "Barn", CrazyEggArt.Barn(), new Vector2(-5.5f, -2.2f), -20);
        ArcadeArt.Place(s, "Field", CrazyEggArt.Field(), new Vector2(0f, -4.45f), -15, scale: new Vector2(1.2f, 1f));
    }
}

/// <summary>The pace of the sky: items fall faster over the visit and more of them come, up to a limit.</summary>
public sealed class CrazySky : Component
{
    public const int FirstItems = 3;
    public const int MostItems = 7;
    public const float StartSpeed = 3f;
    public const float TopSpeed = 8f;
    /// <summary>Fall speed gained every second of the visit.</summary>
    public const float SpeedUp = 0.05f;
    /// <summary>One more item joins every this many seconds.</summary>
    public const float MoreEvery = 20f;

    public readonly List<CrazyFall> Items = new();
    public float Top = 6f, Bottom = -5f, HalfWidth = 8f;
    /// <summary>
    /// Seconds of play; it stands still once the way out has begun.
    /// </summary>
    private float _t;

    /// <summary>
    /// Reaches the limit after (8 - 3) / 0.05 = 100 seconds; at 45 seconds it is 5.25.
    /// </summary>
    public float FallSpeed => MathF.Min(TopSpeed, StartSpeed + SpeedUp * _t);
    /// <summary>
    /// The cast drops the fraction: at 45 seconds there are 3 + 2 = 5 items, and all 7 from 80
    /// seconds on.
    /// </summary>
    public int ItemsInPlay => Math.Min(MostItems, FirstItems + (int)(_t / MoreEvery));

    protected override void Update()
    {
        if (ArcadePlay.Frozen(Scene)) return;
        _t += Time.DeltaTime;
    }

    /// <summary>A fresh place at the top of the sky, somewhere across the play area.</summary>
    public Vector2 Spawn(float aboveTop) => new(Random.Range(-HalfWidth, HalfWidth), Top + aboveTop);
}

/// <summary>One item's fall: down at the sky's pace, back to the top when caught or when it reaches the field.</summary>
public sealed class CrazyFall : Component
{
    public CrazySky? Sky;
    public AudioSource? Miss;
    private Rigidbody2D? _body;
    private float _spin;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        // Items start 2.4 units apart so that they don't arrive together: index 2 begins at 5.8 +
        // 4.8 = 10.6. Those not yet in play wait up there, out of view.
        if (Sky != null) Transform.Position = new Vector3(Sky.Spawn(Sky.Items.IndexOf(this) * 2.4f), 0f);
        _spin = Random.Range(-120f, 120f);
    }

    protected override void FixedUpdate()
    {
        if (_body == null || Sky == null) return;
        // An item missing from the list would get index -1 and count as in play at once.
        bool inPlay = Sky.Items.IndexOf(this) < Sky.ItemsInPlay;
        // Set again each physics step, so that items already falling pick up the rising pace.
        _body.Velocity = inPlay ? new Vector2(0f, -Sky.FallSpeed) : Vector2.Zero;
        if (inPlay && Transform.Position.Y < Sky.Bottom)
        {
            Miss?.Play();
            Recycle();
        }
    }

    protected override void Update()
    {
        if (!ArcadePlay.Frozen(Scene)) Transform.Rotate(Vector3.UnitZ, _spin * Time.DeltaTime);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag("Player") && !ArcadePlay.Frozen(Scene)) Recycle();
    }

    /// <summary>
    /// Serves a catch and a miss alike; the random height keeps the items from falling into step.
    /// </summary>
    private void Recycle()
    {
        if (Sky != null) Transform.Position = new Vector3(Sky.Spawn(Random.Range(0.5f, 2.5f)), 0f);
    }
}

/// <summary>The basket leans into its slide (from the animator's "Right" and "Left") and shuffles when it sets off.</summary>
public sealed class CrazyBasketLook : Component
{
    /// <summary>
    /// The child that holds the picture. Only it is tilted, because turning the catcher itself
    /// would also turn its collider and the Transform.Right it moves along.
    /// </summary>
    public Transform? Picture;
    public AudioSource? Step;
    private Animator? _anim;
    private int _was;

    protected override void Start() => _anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (_anim == null || Picture == null) return;
        // Both flags together cancel to 0, and the basket stands upright.
        int dir = (_anim.GetBool("Right") ? 1 : 0) - (_anim.GetBool("Left") ? 1 : 0);
        // Sounds on setting off and on a direct change of side, not while a slide goes on.
        if (dir != 0 && dir != _was) Step?.Play();
        _was = dir;
        float lean = -dir * 8f;
        Picture.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathX.Deg2Rad);
    }
}
