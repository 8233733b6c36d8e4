/*
 * Builds a side-scrolling shooter level in code and holds the small components that run it. Build
 * makes the scene in one pass, handing objects made early, such as the player, the boss and the
 * switched-off templates, to the components that need them, so its order follows those references.
 * From then on the components work frame by frame: foes sleep until the player is near, the boss
 * drops embers, and its fall opens the gate to the end trigger. One Boss instance links the ember
 * rain, the gate and the health bar, while WakeWhenNear and BossRain find the player by the
 * "Player" tag in Start.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>
/// "TheL": a neon street at dusk, seen side-on through a perspective camera so the skyline drifts
/// behind. Drones patrol the way, crushers pound the floor, and at the end the horned boss guards
/// the gate to the light.
/// </summary>
public static class TheLScene
{
    public const string SceneName = LGameOver.SceneName;
    public const float PlayerStartX = 0f;
    /// <summary>
    /// The landmarks run left to right: the boss's waypoints span x 95 to 104, the gate stands at
    /// 110 and the end trigger covers 117 to 119. Moving one means checking the others, the last
    /// drone's patrol up to x 90 and the health bar, which shows from BossX - 22.
    /// </summary>
    public const float BossX = 100f;
    public const float GateX = 110f;
    public const float EndX = 118f;
    public const float CameraZ = -12f;
    public const float BulletSpeed = 18f;
    /// <summary>Foes sleep, dark and out of reach, until the player comes this close.</summary>
    public const float WakeDistance = 10.5f;

    /// <summary>
    /// Call it once on a fresh scene. Helpers that return something (templates, fade, cutscene,
    /// bar) must run before the component that takes their result is made.
    /// </summary>
    public static void Build(Scene s)
    {
        var canvas = ArcadeHud.Canvas(s);
        var templates = s.CreateObject("Templates");
        // Switched off as a whole, so the sounds, timers and shots parented here wait as patterns
        // to be copied instead of running in place.
        templates.SetActive(false);
        var boom = SoundTemplate(s, templates, "FuckSound", ArcadeAudio.Noise("boom", 0.35f, 900f, 0.8f, 11), 0.8f);

        Backdrop(s);
        Ground(s);

        // The player.
        var steven = TheLArt.Steven();
        var player = s.CreateObject("Steven");
        player.Tag = "Player";
        // The box is 1.5 high, so at y 0.8 its lower edge is at 0.05, just above the ground's top
        // at 0.
        player.Transform.Position = new Vector3(PlayerStartX, 0.8f, 0f);
        player.AddComponent(new Rigidbody2D { GravityScale = 3f, FreezeRotation = true });
        player.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 1.5f) });
        var look = player.AddComponent(new SpriteRenderer { Sprite = steven[0], SortingOrder = 10 });
        player.AddComponent(new Animator { Controller = new AnimatorController().AddBool("Walk") });
        player.AddComponent<FuckingSteven>();
        player.AddComponent(new StevenLook { Picture = look, Stand = steven[0], Walk = steven[1],
            Step = ArcadeAudio.Effect(player, ArcadeAudio.Noise("step", 0.05f, 2500f, 0.3f, 5), 0.4f) });

        // Bullets.
        var zap = ArcadeAudio.Blip("zap", 1500f, 380f, 0.12f, Waveform.Square, 0.3f);
        // Both directions get the same positive Speed. The component type sets them apart, and the
        // flag only mirrors the picture. Each template needs its own shot instance, since the
        // component is attached to it.
        var right = BulletTemplate(s, templates, "ShotRight", new Shot { Speed = BulletSpeed }, zap, false);
        var left = BulletTemplate(s, templates, "ShotLeft", new ShotLeft { Speed = BulletSpeed }, zap, true);
        s.CreateObject("Shoting").AddComponent(new Shoting { ShotLeft = left, ShotRight = right, Player = player });

        // The way: drones, crushers, more drones.
        var drone = TheLArt.Drone();
        // The first point is both the starting place and the first waypoint. Equal heights give a
        // level patrol, as here from x 14 to 20; equal x values, as in the next call, give a
        // vertical one.
        Drone(s, drone, boom, 3f, (14, 0.9f), (20, 0.9f));
        Drone(s, drone, boom, 2.5f, (24, 3.2f), (24, 0.9f));
        Drone(s, drone, boom, 4f, (34, 0.9f), (28, 0.9f));
        var crusher = TheLArt.Crusher();
        // Crushers get neither shoted nor WakeWhenNear, so they move from the start and don't
        // count among the foes left. The middle one starts at the opposite end to its neighbours.
        Crusher(s, crusher, 40f, 0, 5f);
        Crusher(s, crusher, 45f, 1, 6f);
        Crusher(s, crusher, 50f, 0, 7f);
        Drone(s, drone, boom, 5f, (58, 0.9f), (66, 0.9f));
        Drone(s, drone, boom, 3f, (70, 3.5f), (70, 0.9f));
        Drone(s, drone, boom, 6f, (80, 0.9f), (74, 0.9f));
        Drone(s, drone, boom, 4f, (86, 2.6f), (90, 0.9f), (86, 0.9f));

        // The boss, its gate and the end.
        var boss = s.CreateObject("L");
        boss.Transform.Position = new Vector3(BossX, 2.4f, 0f);
        boss.AddComponent(new SpriteRenderer { Sprite = TheLArt.BossFace(), SortingOrder = 9, Color = new Color(1f, 1f, 1f) });
        boss.AddComponent(new BoxCollider2D { Size = new Vector2(4.2f, 4.2f), IsTrigger = true });
        // Asleep, the boss stays at BossX because WakeWhenNear turns this mover off. With its
        // reach of 10.5 + 2 it wakes once the player passes x 87.5.
        boss.AddComponent(new MoveToNext { speed = 2f, waypoints = [new(BossX - 5f, 2.4f, 0f), new(BossX + 4f, 2.4f, 0f), new(BossX, 3.6f, 0f)] });
        boss.AddComponent<LGameOver>();
        var bossHit = boss.AddComponent(new Boss { FuckSound = boom });
        // L points back at the object that carries the component; the drones are wired the same
        // way, and the HUD reads L to tell which foes still stand.
        bossHit.L = boss;
        boss.AddComponent(new WakeWhenNear { Distance = WakeDistance + 2f });
        boss.AddComponent(new BossRain { Ember = EmberTemplate(s, templates), Boss = bossHit });
        var gate = ArcadeArt.Place(s, "Gate", TheLArt.Gate(), new Vector2(GateX, 3f), 7).GameObject;
        // A solid box from the floor up to y 6, not a trigger, so it bars the way until GateOpener
        // destroys the gate.
        gate.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 6f) });
        gate.AddComponent<ShotStopper>();
        // The sound has its own object because the gate is destroyed in the same step that plays
        // it; on the gate it would be lost.
        var gateSound = ArcadeAudio.Effect(s.CreateObject("GateSound"), ArcadeAudio.Blip("gate", 200f, 900f, 0.6f, Waveform.Saw, 0.35f), 0.7f);
        s.CreateObject("GateOpener").AddComponent(new GateOpener { Boss = bossHit, Gate = gate, Sound = gateSound });
        ArcadeArt.Place(s, "Portal", TheLArt.Portal(), new Vector2(EndX + 1f, 2.5f), 6);
        // The walls are 1 thick, so their inner faces are at x -1.5 and 121.5, the second one
        // beyond the end trigger.
        Wall(s, -2f);
        Wall(s, EndX + 4f);

        // Cameras, music and the end.
        var cam = s.CreateObject("PlayerCam");
        cam.Transform.Position = new Vector3(5f, 2.8f, CameraZ);
        cam.AddComponent(new Camera { FieldOfView = 50f, Near = 0.1f, Far = 200f, ClearColor = ArcadeArt.Hex("#120824") });
        // Equal Y limits pin the height at 2.8. With a vertical 50 degree field seen from 12 units
        // away, the view reaches about 5.6 up and down and, at 16:9, about 9.9 to each side, a
        // little less than WakeDistance.
        cam.AddComponent(new CameraFollowPlayer25D
        {
            Target = player.Transform, CameraXLimitMin = 5f, CameraXLimitMax = EndX - 6f, CameraYLimitMin = 2.8f, CameraYLimitMax = 2.8f,
        });
        var fadeL = FadeL(s, cam);
        var happy = ArcadeAudio.Music(s, "HappyMusic", ArcadeAudio.Tune("thel tune", 112f,
            "A4 = C5 E5 = D5 C5 B4 A4 = E5 = G5 = E5 D5 C5 = D5 E5 = A4 = C5 D5 E5 = A5 G5 E5 D5 = C5 B4 =",
            "A2 A2 A3 A2 A2 A3 A2 A3 F2 F2 F3 F2 F2 F3 F2 F3 C3 C3 C4 C3 C3 C4 C3 C4 G2 G2 G3 G2 E2 E2 E3 E2",
            Waveform.Saw, Waveform.Square, 0.16f, 0.14f), 0.35f).GameObject;
        // Parented to the switched-off templates because it has PlayOnAwake: left active, it would
        // sound over the happy tune from the start.
        var sad = s.CreateObject("SadMusic", templates);
        sad.AddComponent(new AudioSource
        {
            Clip = ArcadeAudio.Tune("thel sad", 64f, "E4 = = D4 C4 = B3 = A3 = = = C4 = B3 = A3 = G3 = E3 = = =",
                "A2 = = = F2 = = = C3 = = = E2 = = =", Waveform.Triangle, Waveform.Sine, 0.3f, 0.3f),
            Loop = true, PlayOnAwake = true, Volume = 0.5f, Group = AudioGroup.Music,
        });
        var (cutObj, cutAnim, cutCam) = CutScene(s, steven[1]);
        var loading = ArcadeHud.LoadingScreen(s, canvas);
        var end = s.CreateObject("EndOfTheL");
        end.Transform.Position = new Vector3(EndX, 2f, 0f);
        end.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 4f), IsTrigger = true });
        end.AddComponent(new EndOfTheL
        {
            LoadingScreen = loading, CutScene = cutAnim, CutScene_Obj = cutObj, PlayerCam = cam, Player = player, FadeL = fadeL,
            CutSceneCam = cutCam, HappyMusic = happy, SadMusic = sad, Skip = ArcadeHud.Skip(s, canvas),
        });

        // Interface: the goal, the foes left, the boss's health, the hint, the pad. The play's words go when the player does.
        var hud = s.CreateObject("PlayHud", canvas);
        hud.AddComponent(UiRect.Fill());
        var hudText = new Color(0.85f, 0.97f, 1f);
        ArcadeHud.Label(s, hud, "Goal", "VUV I  -  reach the light", 34f, new Vector2(0.03f, 0.05f), Vector2.Zero, hudText, TextAnchor.MiddleLeft, new Vector2(700, 50));
        var left2 = ArcadeHud.Label(s, hud, "Foes", "", 34f, new Vector2(0.03f, 0.11f), Vector2.Zero, ArcadeArt.Hex("#ff8ad0"), TextAnchor.MiddleLeft, new Vector2(700, 50));
        var bar = BossBar(s, hud, bossHit);
        // The component sits on an object outside PlayHud, so it keeps updating after it has
        // switched that group off.
        s.CreateObject("Hud").AddComponent(new TheLHud { Foes = left2, Bar = bar, Player = player.Transform, Boss = bossHit, Greeting = Greeting(s, hud), Group = hud,
            Fell = ArcadeAudio.Effect(s.CreateObject("FellSound"), ArcadeAudio.Fall("fell", 330f, Waveform.Square), 0.6f) });
        ArcadeHud.Hint(s, hud, "TheL", "A / D or the stick to run   -   SPACE / (A) fires the way you face   -   ESC leaves", 0.3f,
            KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.PadSouth);
        var pad = s.CreateObject("Pad").AddComponent<ArcadePad>();
        pad.Add(canvas, "<", KeyCode.A, new Vector2(0.08f, 0.84f), new Vector2(230, 230));
        pad.Add(canvas, ">", KeyCode.D, new Vector2(0.23f, 0.84f), new Vector2(230, 230));
        pad.Add(canvas, "FIRE", KeyCode.Space, new Vector2(0.88f, 0.82f), new Vector2(300, 260));
        pad.Add(canvas, "EXIT", KeyCode.Escape, new Vector2(0.95f, 0.07f), new Vector2(150, 100));
        ArcadeHud.Exit(s, canvas);
    }

    /// <summary>
    /// Place takes a flat position, so each piece is moved again to give it depth. The camera is at
    /// z -12: when it moves one unit, the street shifts fully, the near skyline by 12/20 = 0.6 and
    /// the far one by 12/37, about 0.32.
    /// </summary>
    private static void Backdrop(Scene s)
    {
        ArcadeArt.Place(s, "Dusk", TheLArt.Dusk(), new Vector2(55f, 14f), -50, scale: new Vector2(65f, 2.6f)).Transform.Position = new Vector3(55f, 14f, 60f);
        ArcadeArt.Place(s, "Sun", TheLArt.Sun(), new Vector2(60f, 9f), -45, scale: new Vector2(1.8f, 1.8f)).Transform.Position = new Vector3(60f, 9f, 50f);
        var far = TheLArt.Skyline(3, "#3a1450", "#ff8ad0");
        var near = TheLArt.Skyline(8, "#1c0a2a", "#27e3ff");
        // Sets four pictures at x -40, 40, 120 and 200. The near row's step of 40 gives six, from
        // -40 to 160.
        for (float x = -40f; x <= 200f; x += 80f)
            ArcadeArt.Place(s, "SkylineFar", far, Vector2.Zero, -40, scale: new Vector2(2f, 2f)).Transform.Position = new Vector3(x, 4f, 25f);
        for (float x = -40f; x <= 170f; x += 40f)
            ArcadeArt.Place(s, "SkylineNear", near, Vector2.Zero, -30).Transform.Position = new Vector3(x, 3f, 8f);
    }

    private static void Ground(Scene s)
    {
        var floor = TheLArt.Floor();
        for (float x = -8f; x < EndX + 16f; x += 4f) ArcadeArt.Place(s, "Floor", floor, new Vector2(x, -1.5f), 0);
        var ground = s.CreateObject("Ground");
        // One box carries the whole street: centred at x 59 and 148 wide, it runs from -15 to 133,
        // past both walls, with its top at y 0. The floor tiles are only pictures.
        ground.Transform.Position = new Vector3(EndX * 0.5f, -1f, 0f);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(EndX + 30f, 2f) });
    }

    private static void Wall(Scene s, float x)
    {
        var w = s.CreateObject("Wall");
        w.Transform.Position = new Vector3(x, 5f, 0f);
        w.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 12f) });
        w.AddComponent<ShotStopper>();
    }

    private static GameObject SoundTemplate(Scene s, GameObject templates, string name, AudioClip clip, float volume)
    {
        var o = s.CreateObject(name, templates);
        o.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = true, Volume = volume });
        o.AddComponent(new SpriteRenderer { Sprite = TheLArt.Spark(), SortingOrder = 13 });
        // The object outlives its clip by 0.05 seconds so that removing it doesn't cut the sound
        // short.
        o.AddComponent(new DieAfter { Seconds = clip.Length + 0.05f, Shrink = true });
        return o;
    }

    private static GameObject BulletTemplate(Scene s, GameObject templates, string name, FlyingShot shot, AudioClip zap, bool flip)
    {
        var o = s.CreateObject(name, templates);
        o.Tag = "Finish";
        o.AddComponent(new SpriteRenderer { Sprite = TheLArt.Bullet(), SortingOrder = 12, FlipX = flip });
        // Kinematic and without gravity, so the shot keeps its height and is moved by its own
        // component, not by the physics.
        o.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, GravityScale = 0f });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 0.3f), IsTrigger = true });
        o.AddComponent(new AudioSource { Clip = zap, PlayOnAwake = true, Volume = 0.6f });
        o.AddComponent(shot);
        return o;
    }

    /// <summary>An ember the boss drops: it falls onto the street with its mark on the floor, deadly to touch.</summary>
    private static GameObject EmberTemplate(Scene s, GameObject templates)
    {
        var o = s.CreateObject("Ember", templates);
        o.AddComponent(new SpriteRenderer { Sprite = TheLArt.Ember(), SortingOrder = 11 });
        o.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, GravityScale = 0f });
        o.AddComponent(new CircleCollider2D { Radius = 0.35f, IsTrigger = true });
        o.AddComponent<LGameOver>();
        o.AddComponent(new AudioSource { Clip = ArcadeAudio.Blip("ember", 900f, 180f, 0.5f, Waveform.Triangle, 0.25f), PlayOnAwake = true, Volume = 0.5f });
        // As a child of the ember, the mark is copied and destroyed with it; EmberFall then holds
        // it on the floor while its parent falls.
        var mark = s.CreateObject("Mark", o);
        mark.AddComponent(new SpriteRenderer { Sprite = TheLArt.Mark(), SortingOrder = 6, Color = new Color(1f, 1f, 1f, 0.8f) });
        o.AddComponent(new EmberFall { Mark = mark.Transform });
        return o;
    }

    /// <summary>
    /// Needs at least one point, since points[0] places the drone; an empty list would throw. Each
    /// drone builds its own waypoint list, while the sprite and the boom template are shared.
    /// </summary>
    private static void Drone(Scene s, Sprite sprite, GameObject boom, float speed, params (float x, float y)[] points)
    {
        var o = s.CreateObject("L");
        o.Transform.Position = new Vector3(points[0].x, points[0].y, 0f);
        o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 8 });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(1.2f, 0.9f), IsTrigger = true });
        o.AddComponent(new MoveToNext { speed = speed, waypoints = points.Select(p => new Vector3(p.x, p.y, 0f)).ToList() });
        o.AddComponent<LGameOver>();
        var hit = o.AddComponent(new shoted { FuckSound = boom });
        hit.L = o;
        o.AddComponent<WakeWhenNear>();
    }

    private static void Crusher(Scene s, Sprite sprite, float x, int startIndex, float speed)
    {
        var o = s.CreateObject("Crusher");
        var low = new Vector3(x, 3f, 0f);
        var high = new Vector3(x, 8f, 0f);
        // The crusher starts at the end its waypoint index does not name: index 0 means low, so it
        // is placed high, and index 1 the reverse.
        o.Transform.Position = startIndex == 0 ? high : low;
        o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 7 });
        // The box covers just the lower part of the picture. At the low point its centre is 3 -
        // 2.3 = 0.7, so it spans 0 to 1.4 and reaches the floor; at the high point it spans 5 to
        // 6.4, well above a standing player.
        o.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 1.4f), Offset = new Vector2(0f, -2.3f), IsTrigger = true });
        o.AddComponent(new MoveToNext { speed = speed, waypoints = [low, high], currentWaypointIndex = startIndex });
        o.AddComponent<LGameOver>();
    }

    /// <summary>The full-screen fade of the end: bool "Fade" darkens the view, false clears it. It lives under the play camera.</summary>
    private static Animator FadeL(Scene s, GameObject cam)
    {
        var c = s.CreateObject("FadeCanvas", cam);
        c.AddComponent(new Canvas { SortOrder = 5 });
        var o = s.CreateObject("FadeL", c);
        o.AddComponent(UiRect.Fill());
        // Starts fully clear and takes no raycasts, so an unseen full-screen image can't swallow
        // presses meant for the pad or buttons.
        o.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = false });
        var ctrl = new AnimatorController { DefaultState = "Clear" }.AddBool("Fade");
        ctrl.AddState("Clear", new AnimationClip("Clear").Member("", static (Image c, Color v) => c.Color = v, Key(0f, new Color(0, 0, 0, 0))));
        // Darkens over 1.6 seconds and does not loop, since a loop would jump back to clear. The
        // way back has no ramp in its clip: Clear has a single key.
        ctrl.AddState("Black", new AnimationClip("Black").Member("", static (Image c, Color v) => c.Color = v, Key(0f, new Color(0, 0, 0, 0)), Key(1.6f, new Color(0, 0, 0, 1))), loop: false);
        ctrl.AddTransition("Clear", "Black").WhenTrue("Fade");
        ctrl.AddTransition("Black", "Clear").WhenFalse("Fade");
        return o.AddComponent(new Animator { Controller = ctrl });
    }

    /// <summary>The end's set, far from the street: Steven walks over a hill into the sunset while two lines come and go.</summary>
    private static (GameObject set, Animator anim, GameObject cam) CutScene(Scene s, Sprite walker)
    {
        var set = s.CreateObject("CutScene");
        // At x 1000 the set is far outside the street's scenery. Its pieces are placed relative to
        // this object, so it can be moved as a whole.
        set.Transform.Position = new Vector3(1000f, 0f, 0f);
        ArcadeArt.Place(s, "Sky", TheLArt.Dusk(), new Vector2(0f, 2f), -10, set.Transform, new Vector2(8f, 0.45f));
        ArcadeArt.Place(s, "Sun", TheLArt.Sun(), new Vector2(2f, 0.5f), -9, set.Transform, new Vector2(0.45f, 0.45f));
        ArcadeArt.Place(s, "Hill", TheLArt.Hill(), new Vector2(0f, -3.2f), -8, set.Transform, new Vector2(1.2f, 1f));
        var man = ArcadeArt.Place(s, "Steven", walker, new Vector2(-7f, -2.45f), -7, set.Transform);
        man.Color = ArcadeArt.Hex("#1a0a20");
        var cam = s.CreateObject("CutSceneCam", set);
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5f, ClearColor = ArcadeArt.Hex("#120824") });
        var canvas = s.CreateObject("Canvas", set);
        canvas.AddComponent(new Canvas { SortOrder = 4 });
        var cover = s.CreateObject("Cover", canvas);
        cover.AddComponent(UiRect.Fill());
        cover.AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        var words = new Color(1f, 0.92f, 0.85f, 0f);
        var one = ArcadeHud.Label(s, canvas, "Line1", "Steven walked out into the last of the light.", 46f, new Vector2(0.5f, 0.22f), Vector2.Zero, words, box: new Vector2(1600, 80));
        var two = ArcadeHud.Label(s, canvas, "Line2", "There was nobody left to stop him. There was nobody left at all.", 46f, new Vector2(0.5f, 0.22f), Vector2.Zero, words, box: new Vector2(1600, 80));
        // The labels need no reference here, because the clip reaches them by their path under the
        // set.
        _ = one; _ = two;
        Color W(float a) => words.WithAlpha(a);
        // The paths must match the object names above; renaming Cover, Line1, Steven or
        // CutSceneCam would cut its track loose. The clip lasts 20 seconds: the cover lifts by 2
        // and closes from 18. Both lines share one spot, so the first is gone at 11 before the
        // second begins to show at 11.5.
        var clip = new AnimationClip("L_EndCutScene")
            .Member("Canvas/Cover", static (Image c, Color v) => c.Color = v, Key(0f, Color.Black), Key(2f, new Color(0, 0, 0, 0)), Key(18f, new Color(0, 0, 0, 0)), Key(20f, Color.Black))
            .Member("Canvas/Line1", static (Text c, Color v) => c.Color = v, Key(0f, W(0)), Key(3f, W(0)), Key(5f, W(1)), Key(9.5f, W(1)), Key(11f, W(0)))
            .Member("Canvas/Line2", static (Text c, Color v) => c.Color = v, Key(0f, W(0)), Key(11.5f, W(0)), Key(13.5f, W(1)), Key(17f, W(1)), Key(18.5f, W(0)))
            // Up the hill's slope towards the sun.
            .LocalPosition("Steven", Key(0f, new Vector3(-7f, -2.45f, 0f)), Key(8f, new Vector3(-2.5f, -2.25f, 0f)), Key(16f, new Vector3(2f, -1.05f, 0f)), Key(20f, new Vector3(2.4f, -0.95f, 0f)))
            .LocalPosition("CutSceneCam", Key(0f, new Vector3(-1f, 0f, -10f)), Key(20f, new Vector3(0.6f, 0.3f, -10f)));
        // Idle has no clip, so the set stays still until the state "L_EndCutScene" is played by
        // name.
        var ctrl = new AnimatorController { DefaultState = "Idle" };
        ctrl.AddState("Idle");
        ctrl.AddState("L_EndCutScene", clip, loop: false);
        var anim = set.AddComponent(new Animator { Controller = ctrl });
        return (set, anim, cam);
    }

    /// <summary>
    /// Returns the fill, not the root. TheLHud shows and hides the bar through the fill's parent,
    /// so the fill must stay a direct child of the root, which starts hidden.
    /// </summary>
    private static Image BossBar(Scene s, GameObject canvas, Boss boss)
    {
        var root = s.CreateObject("BossBar", canvas);
        root.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.06f), Vector2.Zero, new Vector2(760, 44)));
        root.AddComponent(new Image { Color = new Color(0.05f, 0.02f, 0.08f, 0.85f) });
        var fill = s.CreateObject("Fill", root);
        fill.AddComponent(UiRect.Fill(6f));
        var img = fill.AddComponent(new Image { Color = ArcadeArt.Hex("#ff2a6a"), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 1f });
        ArcadeHud.Label(s, root, "Name", "L", 40f, new Vector2(0f, 0.5f), new Vector2(-40, 0), ArcadeArt.Hex("#ffe14a"), box: new Vector2(60, 50));
        root.SetActive(false);
        _ = boss;
        return img;
    }

    private static Text Greeting(Scene s, GameObject canvas)
    {
        var t = ArcadeHud.Label(s, canvas, "Again", "AGAIN.", 110f, new Vector2(0.5f, 0.4f), Vector2.Zero, ArcadeArt.Hex("#ff3a5a"), box: new Vector2(900, 160));
        t.GameObject.SetActive(false);
        return t;
    }
}

/// <summary>Steven's two pictures (standing, mid-stride from the animator's "Walk") and his steps.</summary>
public sealed class StevenLook : Component
{
    public SpriteRenderer? Picture;
    public Sprite? Stand, Walk;
    public AudioSource? Step;
    private Animator? _anim;
    private float _t;

    protected override void Start() => _anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (Picture == null || _anim == null) return;
        bool walking = _anim.GetBool("Walk");
        // Standing resets the clock, so each new walk begins with the stride picture and a full
        // wait before its first step sound.
        if (!walking) { Picture.Sprite = Stand; _t = 0f; return; }
        float before = _t;
        _t += Time.DeltaTime;
        // Swaps every 0.14 seconds: at 0.10 the quotient is 0 and shows Walk, at 0.20 it is 1 and
        // shows Stand, at 0.30 it is 2 and shows Walk again.
        Picture.Sprite = (int)(_t / 0.14f) % 2 == 0 ? Walk : Stand;
        // Plays when this frame crosses a multiple of 0.28, once per pair of pictures. Going from
        // 0.27 to 0.29 turns 0 into 1 and sounds; a walk shorter than 0.28 is silent.
        if ((int)(before / 0.28f) != (int)(_t / 0.28f)) Step?.Play();
    }
}

/// <summary>
/// A foe sleeps, dimmed, still and out of reach, until the player comes within reach of the view;
/// then it wakes for good. So every fight happens on screen.
/// </summary>
public sealed class WakeWhenNear : Component
{
    public float Distance = TheLScene.WakeDistance;
    public bool IsAwake { get; private set; }
    private Transform? _player;

    protected override void Start()
    {
        // Without a tagged player this stays null and the foe never wakes.
        _player = Scene.FindWithTag("Player")?.Transform;
        Set(false);
    }

    protected override void Update()
    {
        if (IsAwake || _player == null || _player.GameObject.IsDestroyed) return;
        // Measures along x alone, so a high drone wakes like a low one. The first drone, at x 14,
        // wakes when the player reaches 3.5.
        if (MathF.Abs(_player.Position.X - Transform.Position.X) <= Distance) Set(true);
    }

    /// <summary>
    /// Switches colliders, mover and tint together. Disabled colliders are what put a sleeper out
    /// of reach, both for shots and for the player's touch. Waking sets plain white, so a foe's own
    /// tint would not survive it.
    /// </summary>
    private void Set(bool awake)
    {
        IsAwake = awake;
        foreach (var c in GameObject.GetComponents<Collider2D>()) c.Enabled = awake;
        if (GetComponent<MoveToNext>() is { } m) m.Enabled = awake;
        if (GetComponent<SpriteRenderer>() is { } r) r.Color = awake ? Color.White : new Color(0.7f, 0.65f, 0.8f);
    }
}

/// <summary>
/// The boss's attack: while it is awake it drops embers onto the street around the player, faster
/// as its health runs down; they stop when it falls or the way out begins.
/// </summary>
public sealed class BossRain : Component
{
    public GameObject? Ember;
    public Boss? Boss;
    public float FirstInterval = 1.6f;
    /// <summary>
    /// Counts down only while the boss is awake and play isn't frozen, so the first ember comes a
    /// second after waking.
    /// </summary>
    private float _next = 1f;
    private Transform? _player;

    protected override void Start() => _player = Scene.FindWithTag("Player")?.Transform;

    /// <summary>
    /// Each lost point takes 0.09 seconds off the wait: after 5 it is 1.6 - 0.45 = 1.15. From the
    /// twelfth on, the 0.6 floor holds.
    /// </summary>
    public float Interval => Boss == null ? FirstInterval : MathF.Max(0.6f, FirstInterval - 0.09f * (Boss.StartHp - Boss.hp));

    protected override void Update()
    {
        if (Ember == null || Boss == null || Boss.Dead || ArcadePlay.Frozen(Scene)) return;
        // A boss without a WakeWhenNear passes this test and counts as awake.
        if (GetComponent<WakeWhenNear>() is { IsAwake: false }) return;
        if (_player == null || _player.GameObject.IsDestroyed) return;
        _next -= Time.DeltaTime;
        if (_next > 0f) return;
        // Restarts from the full interval instead of adding to the remainder, so a long frame
        // drops one ember, not several.
        _next = Interval;
        float x = _player.Position.X + Random.Range(-3.5f, 3.5f);
        // The start at 9.5 is above the camera's view. At speed 6.5 the ember takes about 1.4
        // seconds to reach the floor, and its mark gives the warning meanwhile.
        Scene.Instantiate(Ember, new Vector3(x, 9.5f, 0f), Quaternion.Identity);
    }
}

/// <summary>An ember's fall: straight down onto the floor, where it goes out; its mark waits on the floor below it.</summary>
public sealed class EmberFall : Component
{
    public float Speed = 6.5f;
    public Transform? Mark;
    private Rigidbody2D? _body;

    protected override void Start() => _body = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        bool frozen = ArcadePlay.Frozen(Scene);
        // Set anew at each physics step, so the fall is even and stops or resumes with the freeze.
        _body.Velocity = frozen ? Vector2.Zero : new Vector2(0f, -Speed);
        // 0.35 is the collider's radius, so the ember goes out as its lower edge meets the floor
        // at y 0.
        if (Transform.Position.Y < 0.35f) Destroy(GameObject);
    }

    protected override void LateUpdate()
    {
        // Rewritten after the frame's movement, because the mark is a child and would otherwise
        // sink along with the ember.
        if (Mark != null) Mark.Position = new Vector3(Transform.Position.X, 0.05f, 0f);
    }
}

/// <summary>Opens the gate before the light once the boss is gone.</summary>
public sealed class GateOpener : Component
{
    public Boss? Boss;
    public GameObject? Gate;
    public AudioSource? Sound;

    protected override void Update()
    {
        if (Gate == null || Gate.IsDestroyed || Boss == null) return;
        // Either sign of the boss's end will do, so the gate opens whether its object still exists
        // or is already gone.
        if (!Boss.Dead && !Boss.IsDestroyed) return;
        Scene.Destroy(Gate);
        // Clearing the reference makes the guard above stop later frames, so the sound plays once.
        Gate = null;
        Sound?.Play();
    }
}

/// <summary>An effect object that shows for a moment and then removes itself.</summary>
public sealed class DieAfter : Component
{
    public float Seconds = 1f;
    public bool Shrink;
    private float _t;

    protected override void Start() => Destroy(GameObject, Seconds);

    protected override void Update()
    {
        if (!Shrink) return;
        _t += Time.DeltaTime;
        // Shrinks from 1.6 to 0.1 over the lifetime: halfway it is 1.6 - 0.75 = 0.85. The 0.05
        // floor keeps a late frame from turning the scale negative.
        float k = MathF.Max(0.05f, 1.6f - 1.5f * _t / Seconds);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

/// <summary>The goal line of Vuv I: the foes still standing, the boss's health near the end, and a word after a fall.</summary>
public sealed class TheLHud : Component
{
    public Text? Foes;
    public Image? Bar;
    public Transform? Player;
    public Boss? Boss;
    public Text? Greeting;
    public AudioSource? Fell;
    /// <summary>The play's words, hidden once the player has gone (the end's cutscene).</summary>
    public GameObject? Group;
    private float _greet;

    protected override void Start()
    {
        var deaths = TheLDeaths.For(World);
        // Greets only after a death not yet greeted. With Count 2 and Greeted 1 it shows and sets
        // Greeted to 2; building the scene again without a new death then returns here.
        if (deaths.Count <= deaths.Greeted) return;
        deaths.Greeted = deaths.Count;
        Greeting?.GameObject.SetActive(true);
        Fell?.Play();
        _greet = 1.4f;
    }

    protected override void Update()
    {
        if (Group != null && Group.ActiveSelf && (Player == null || Player.GameObject.IsDestroyed)) Group.SetActive(false);
        // A foe whose removal is pending is left out at once, so the number falls in the frame of
        // the kill. Alive comes first and guards the use of L after it.
        int standing = Scene.FindAll<shoted>().Count(e => GameObject.Alive(e.L) && !e.L!.IsPendingDestroy);
        if (Foes != null) Foes.Value = standing > 0 ? $"DRONES LEFT  {standing}" : "THE WAY IS CLEAR";
        if (Bar != null)
        {
            bool near = Boss != null && !Boss.IsDestroyed && Player != null && !Player.GameObject.IsDestroyed && Player.Position.X > TheLScene.BossX - 22f;
            // near is true only with a live boss reference, which is why Boss can be read without
            // another null test.
            Bar.GameObject.Transform.Parent!.GameObject.SetActive(near && !Boss!.Dead);
            // Both sides are raised by one, so the bar is empty at hp -1, not at 0. With StartHp
            // 9, full health gives 10/10 and hp 0 still shows 1/10. The StartHp test keeps the
            // divisor at 1 or more.
            if (Boss != null && Boss.StartHp >= 0) Bar.FillAmount = Math.Clamp((Boss.hp + 1f) / (Boss.StartHp + 1f), 0f, 1f);
        }
        if (_greet > 0f)
        {
            _greet -= Time.DeltaTime;
            if (_greet <= 0f) Greeting?.GameObject.SetActive(false);
        }
    }
}
