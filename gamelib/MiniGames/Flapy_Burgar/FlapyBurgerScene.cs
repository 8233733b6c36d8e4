using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>
/// "FlapyBurger": the burger holds its place while the course slides past and loops. Pillars
/// stand in pairs with a gap to fly through; a coin waits in every second gap.
/// </summary>
public static class FlapyBurgerScene
{
    public const float HalfHeight = 6f;
    public const float CourseSpeed = 4.5f;
    public const float Spacing = 7f;
    public const float Gap = 3.8f;
    public const float FirstPillar = 12f;
    public const int Pillars = 8;
    /// <summary>The course repeats after this many units: the last pillar, a breather gap, then the first again.</summary>
    public const float Period = FirstPillar + Pillars * Spacing - FirstPillar + Spacing;
    public static readonly float[] GapCentres = [0.5f, -1.5f, 2f, -0.5f, 1.2f, -2.2f, 0.8f, -1f];

    // The burger's body: a flap of 120 force units over one 0.02 s step lifts it by 9.6 units a second.
    public const float Mass = 0.25f;
    public const float GravityScale = 1.8f;
    public const float Damping = 0.6f;

    public static void Build(Scene s)
    {
        var canvas = ArcadeHud.Canvas(s);
        var skins = FlapyBurgerArt.Skins();

        // The burger.
        var player = s.CreateObject("Player");
        player.Tag = "Player";
        var body = player.AddComponent(new Rigidbody2D { Mass = Mass, GravityScale = GravityScale, LinearDamping = Damping, FreezeRotation = true });
        player.AddComponent(new CircleCollider2D { Radius = 0.6f, IsTrigger = true });
        var look = ArcadeArt.Place(s, "Sprite", skins[0], Vector2.Zero, 10, player.Transform);
        ArcadeAudio.Effect(player, ArcadeAudio.Blip("flap", 320f, 760f, 0.1f, Waveform.Square, 0.35f), 0.7f);
        player.AddComponent(new FlapyCeiling { Body = body, Top = HalfHeight - 0.6f });
        player.AddComponent(new FlapyTilt { Body = body, Sprite = look.Transform });

        var camera = ArcadeHud.Camera2D(s, "Camera", Vector2.Zero, HalfHeight, ArcadeArt.Hex("#3fc7d6"));
        camera.GameObject.AddComponent(new FlapyBurgarCamera { Target = player });

        // Sky and clouds stay with the camera's view; the clouds drift slower than the course.
        ArcadeArt.Place(s, "Sky", FlapyBurgerArt.Sky(), Vector2.Zero, -20, scale: new Vector2(30f / (8f / (128f / 14f)), 1f));
        var cloud = FlapyBurgerArt.Cloud();
        for (int i = 0; i < 5; i++)
        {
            var c = ArcadeArt.Place(s, "Cloud", cloud, new Vector2(-12f + i * 6.5f, 2.5f + (i % 3) * 1.1f - (i % 2) * 2.5f), -10);
            c.Color = new Color(1, 1, 1, 0.85f);
            c.GameObject.AddComponent(new CloudDrift { Speed = 0.8f + (i % 2) * 0.4f, Wrap = 34f, Left = -17f });
        }

        // The course: pillars, coins and floor on one object that the map animation slides left.
        var map = s.CreateObject("Map");
        var pillar = FlapyBurgerArt.Pillar();
        var coinSprite = FlapyBurgerArt.Coin();
        var coinClip = ArcadeAudio.Chime("coin", 988f, 0.35f);
        var flapy = player.AddComponent(new FlapyPlayer { Player_RB = body, Died = ArcadeAudio.Fall("died", 392f) });
        float pillarHalf = 6f; // 120 px at 10 px a unit
        for (int k = 0; k < Pillars; k++)
        {
            float x = FirstPillar + k * Spacing, centre = GapCentres[k % GapCentres.Length];
            // Each piece also stands one period back, so the seam of the loop is never seen.
            foreach (float at in new[] { x, x - Period })
            {
                if (at < -HalfHeight * 2.2f) continue;
                PillarPair(s, map, pillar, at, centre, pillarHalf);
                if (k % 2 == 1) Coin(s, map, coinSprite, coinClip, new Vector2(at + Spacing * 0.5f, (centre + GapCentres[(k + 1) % GapCentres.Length]) * 0.5f), flapy);
            }
        }
        var floorSprite = FlapyBurgerArt.Floor(12);
        for (float x = -24f; x < Period + 24f; x += 12f)
            ArcadeArt.Place(s, "Floor", floorSprite, new Vector2(x + 6f, -HalfHeight + 1f), 5, map.Transform);
        var ground = s.CreateObject("Ground", map);
        ground.Tag = "Sus";
        ground.Transform.LocalPosition = new Vector3(Period * 0.5f, -HalfHeight + 0.8f, 0f);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(Period + 60f, 1.6f), IsTrigger = true });

        var slide = new AnimationClip("Course", loop: true).LocalPosition("", Key(0f, Vector3.Zero), Key(Period / CourseSpeed, new Vector3(-Period, 0f, 0f)));
        var ctrl = new AnimatorController { DefaultState = "Course" };
        ctrl.AddState("Course", slide, loop: true);
        var mapAnim = map.AddComponent(new Animator { Controller = ctrl });
        flapy.map = mapAnim;

        // Interface: the score, the skin selector with the last run's score, the hint, the pad.
        var white = new Color(1f, 1f, 1f);
        flapy.Score_Text = ArcadeHud.Label(s, canvas, "Score", "0", 120f, new Vector2(0.5f, 0.1f), Vector2.Zero, white, box: new Vector2(600, 170));
        var skinChanger = SkinPanel(s, canvas, skins, look);
        var keysObj = s.CreateObject("SkinKeys");
        keysObj.AddComponent(new SkinKeys { Changer = skinChanger, Click = ArcadeAudio.Effect(keysObj, ArcadeAudio.Blip("skin", 600f, 1200f, 0.08f, Waveform.Triangle, 0.4f), 0.6f) });
        ArcadeHud.Hint(s, canvas, "FlapyBurger", "W / SPACE / (A) / FLAP to flap   -   1-4 or the shoulders change the burger   -   ESC leaves", KeyCode.W, KeyCode.Space, KeyCode.PadSouth);

        var pad = s.CreateObject("Pad").AddComponent<ArcadePad>();
        pad.Add(canvas, "FLAP", KeyCode.W, new Vector2(0.84f, 0.74f), new Vector2(440, 360));
        pad.Add(canvas, "EXIT", KeyCode.Escape, new Vector2(0.06f, 0.08f), new Vector2(150, 100));

        ArcadeAudio.Music(s, "Music", ArcadeAudio.Tune("flapy tune", 152f,
            "E5 G5 A5 = G5 E5 D5 = C5 D5 E5 G5 E5 = - - E5 G5 A5 = C6 A5 G5 = A5 G5 E5 D5 C5 = - -",
            "C3 - G3 - C3 - G3 - F3 - C4 - F3 - C4 - A2 - E3 - A2 - E3 - G2 - D3 - G2 - D3 -"), 0.35f);
        // A crash restarts at once, so the run comes back without a fade.
        ArcadeHud.Exit(s, canvas, fadeIn: false);
    }

    private static void PillarPair(Scene s, GameObject map, Sprite pillar, float x, float centre, float half)
    {
        var bottom = ArcadeArt.Place(s, "Sus", pillar, new Vector2(x, centre - Gap * 0.5f - half), 4, map.Transform);
        Obstacle(bottom.GameObject, new Vector2(1.4f, half * 2f));
        var top = ArcadeArt.Place(s, "Sus", pillar, new Vector2(x, centre + Gap * 0.5f + half), 4, map.Transform);
        top.FlipY = true;
        Obstacle(top.GameObject, new Vector2(1.4f, half * 2f));
    }

    private static void Obstacle(GameObject o, Vector2 size)
    {
        o.Tag = "Sus";
        o.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
    }

    private static void Coin(Scene s, GameObject map, Sprite sprite, AudioClip clip, Vector2 at, FlapyPlayer player)
    {
        var r = ArcadeArt.Place(s, "Coin", sprite, at, 6, map.Transform);
        r.GameObject.AddComponent(new CircleCollider2D { Radius = 0.5f, IsTrigger = true });
        var sound = ArcadeAudio.Effect(r.GameObject, clip, 0.8f);
        r.GameObject.AddComponent(new FiveBurgerCoins { Destroy_Coin = sound, Five_Coin_Add = player });
    }

    private static SkinChangerBurgar SkinPanel(Scene s, GameObject canvas, Sprite[] skins, SpriteRenderer look)
    {
        var panel = s.CreateObject("SkinPanel", canvas);
        panel.AddComponent(UiRect.Anchored(new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(520, 240), new Vector2(1f, 0f)));
        panel.AddComponent(new Image { Color = new Color(0.1f, 0.12f, 0.2f, 0.55f) });
        ArcadeHud.Label(s, panel, "LastCaption", "LAST RUN", 26f, new Vector2(0.5f, 0f), new Vector2(0, 138), new Color(1f, 1f, 1f, 0.8f), box: new Vector2(480, 36));
        var last = ArcadeHud.Label(s, panel, "HighScore", "0", 46f, new Vector2(0.5f, 0f), new Vector2(0, 172), new Color(1f, 0.95f, 0.7f), box: new Vector2(480, 60));
        var changer = panel.AddComponent(new SkinChangerBurgar
        {
            Player_Sprite = look, Flapy = skins[0], Flapy_Sus = skins[1], Flapy_Burgar = skins[2], Flapy_Sussy = skins[3], HighScore = last,
        });
        Action[] ops = [changer.flapy, changer.flapySus, changer.flapyBurgar, changer.flapySussy];
        for (int i = 0; i < 4; i++)
        {
            var b = s.CreateObject("Skin" + (i + 1), panel);
            b.AddComponent(UiRect.Anchored(new Vector2(0f, 0f), new Vector2(30 + i * 122, 18), new Vector2(105, 105), new Vector2(0f, 0f)));
            b.AddComponent(new Image { Sprite = skins[i], PreserveAspect = true });
            var op = ops[i];
            b.AddComponent(new Button()).OnClick.AddListener(op);
            ArcadeHud.Label(s, b, "Key", (i + 1).ToString(), 26f, new Vector2(1f, 1f), new Vector2(-8, -8), new Color(1f, 1f, 1f, 0.9f), box: new Vector2(30, 30));
        }
        return changer;
    }
}

/// <summary>Keeps the burger under the top of the view: it bumps its head and falls again.</summary>
public sealed class FlapyCeiling : Component
{
    public Rigidbody2D? Body;
    public float Top = 5.4f;

    protected override void FixedUpdate()
    {
        if (Body == null || Body.BodyType != RigidbodyType2D.Dynamic) return;
        if (Body.Position.Y <= Top) return;
        Body.Position = new Vector2(Body.Position.X, Top);
        if (Body.Velocity.Y > 0f) Body.Velocity = new Vector2(Body.Velocity.X, 0f);
    }
}

/// <summary>Tilts the burger's picture with its climb and fall.</summary>
public sealed class FlapyTilt : Component
{
    public Rigidbody2D? Body;
    public Transform? Sprite;

    protected override void Update()
    {
        if (Body == null || Sprite == null || Body.BodyType != RigidbodyType2D.Dynamic) return;
        float deg = Math.Clamp(Body.Velocity.Y * 4f, -60f, 30f);
        Sprite.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathX.Deg2Rad);
    }
}

/// <summary>Number keys 1 to 4 choose the skins, as the buttons do; the gamepad's shoulders step through them.</summary>
public sealed class SkinKeys : Component
{
    public SkinChangerBurgar? Changer;
    public AudioSource? Click;
    private int _shown = -1;

    protected override void Update()
    {
        if (Changer == null) return;
        // A click whenever the look changes, by key, shoulder or button.
        int now = Store.GetInt(ProgressKeys.ChangeFlapy);
        if (_shown >= 0 && now != _shown) Click?.Play();
        _shown = now;
        Action[] ops = [Changer.flapy, Changer.flapySus, Changer.flapyBurgar, Changer.flapySussy];
        for (int i = 0; i < ops.Length; i++)
            if (Input.GetKeyDown(KeyCode.Digit1 + i)) ops[i]();
        int step = (Input.GetKeyDown(KeyCode.PadRightShoulder) ? 1 : 0) - (Input.GetKeyDown(KeyCode.PadLeftShoulder) ? 1 : 0);
        if (step != 0) ops[((Math.Clamp(Store.GetInt(ProgressKeys.ChangeFlapy), 0, 3) + step) % 4 + 4) % 4]();
    }
}

/// <summary>A backdrop piece that drifts left and comes round again.</summary>
public sealed class CloudDrift : Component
{
    public float Speed = 1f;
    public float Wrap = 30f;
    public float Left = -15f;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        p.X -= Speed * Time.DeltaTime;
        if (p.X < Left) p.X += Wrap;
        Transform.LocalPosition = p;
    }
}
