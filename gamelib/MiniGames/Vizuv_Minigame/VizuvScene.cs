/*
 * Builds the whole walk in code and runs its two phases. Build makes the girl, camera, Steven,
 * tunes, fade and cutscenes before the volumes that are handed references to them. Before the fall
 * she heads right to the volume at DeathX; afterwards she heads left to the one at EndX. The death
 * volume's object also marks the phase: VizuvBounds and VizuvGoal switch over once it is
 * destroyed. Animators join the rest: components set or read their bools, and clips find their
 * targets by object name, so the names used here must match.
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
/// "Vizuv": a walk along a lamp-lit road at dusk after Steven, who walks away ahead of her to the
/// far ledge. At the broken end of the road the long death cutscene plays; she wakes at the
/// return point under a colder light and walks home alone to the end.
/// </summary>
public static class VizuvScene
{
    public const string SceneName = MinigameScenes.Vizuv;
    /// <summary>
    /// The height of the girl's centre; the road, lamps, volumes and camera are placed relative to
    /// it.
    /// </summary>
    public const float Walkway = 18.6f;
    public const float StartX = 30f;
    public const float EndX = 8f;
    /// <summary>
    /// Stands on the last road tile, which reaches x = 324. The ledge begins at 328, and Steven's
    /// spot at 332 lies on it.
    /// </summary>
    public const float DeathX = 322f;
    public const float StevenX = 125f;
    public static readonly Vector2 StevenSpot = new(332f, Walkway);
    public static readonly float[] Lamps = [50f, 75f, 100f, 140f, 180f, 220f, 260f, 290f];
    /// <summary>
    /// A blue at 42 per cent opacity for the overlay before the camera, which starts out clear.
    /// </summary>
    public static readonly Color SadLight = new(0.12f, 0.18f, 0.45f, 0.42f);

    public static void Build(Scene s)
    {
        var canvas = ArcadeHud.Canvas(s);

        // Vizuv.
        var frames = VizuvArt.Vizuv();
        var girl = s.CreateObject("Vizuv");
        // LightArea and StevenGo react to this tag only; without it no lamp would light and Steven
        // would stay where he is.
        girl.Tag = "Player";
        girl.Transform.Position = new Vector3(StartX, Walkway, 0f);
        // Vizuv moves the Transform herself, so the body is kinematic and without gravity, and she
        // keeps her height.
        girl.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, GravityScale = 0f });
        girl.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 1.9f), IsTrigger = true });
        var look = girl.AddComponent(new SpriteRenderer { Sprite = frames[0], SortingOrder = 10 });
        // This controller has no states: its two bools are plain flags, set by Vizuv and read by
        // WalkerLook.
        var anim = girl.AddComponent(new Animator { Controller = new AnimatorController().AddBool("Walk").AddBool("Run") });
        girl.AddComponent(new Vizuv { Vizuv_Animator = anim });
        girl.AddComponent(new WalkerLook { Picture = look, Stand = frames[0], Walk = frames[1], Moving = "Walk", Fast = "Run",
            Step = ArcadeAudio.Effect(girl, ArcadeAudio.Noise("step", 0.05f, 1400f, 0.3f, 9), 0.45f) });

        // Camera with the mood overlay that turns cold after the death.
        var camObj = s.CreateObject("VizuvCamera");
        camObj.Transform.Position = new Vector3(StartX, Walkway + 2f, -10f);
        camObj.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5.5f, ClearColor = ArcadeArt.Hex("#f0b090") });
        // Equal lower and upper Y limits hold the camera at 20.6, so it follows her only sideways,
        // between x = 12 and 322.
        camObj.AddComponent(new CameraFollowPlayer2D
        {
            Target = girl.Transform, CameraXLimitMin = 12f, CameraXLimitMax = DeathX, CameraYLimitMin = Walkway + 2f, CameraYLimitMax = Walkway + 2f,
        });
        var mood = ArcadeArt.Place(s, "VizuvFade", ArcadeArt.Pixel(), Vector2.Zero, 50, camObj.Transform, new Vector2(40f, 14f));
        // Ten units ahead of a camera at z = -10 puts the overlay at z = 0. As the camera's child
        // it travels with the view, and order 50 draws it over the scenery.
        mood.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        mood.Color = Color.Clear;

        Backdrop(s, camObj.Transform);
        Road(s);

        // Lamps.
        var post = VizuvArt.LampPost();
        var glow = VizuvArt.Glow();
        var chime = ArcadeAudio.Chime("lamp", 523f, 0.18f);
        // The lamps share one post picture, one glow and one chime, but each gets its own animator
        // and trigger area.
        foreach (float x in Lamps) Lamp(s, post, glow, chime, x);

        // Steven and his volume.
        var boy = VizuvArt.Steven();
        // Steven stays without a parent: StevenGo reads his LocalPosition but writes his Position,
        // and the two agree only at the scene's root.
        var steven = s.CreateObject("Steven");
        steven.Transform.Position = new Vector3(StevenX, Walkway - 0.1f, 0f);
        var stevenLook = steven.AddComponent(new SpriteRenderer { Sprite = boy[0], SortingOrder = 9, FlipX = true });
        var stevenAnim = steven.AddComponent(new Animator { Controller = new AnimatorController().AddBool("WalkBack") });
        steven.AddComponent(new WalkerLook { Picture = stevenLook, Stand = boy[0], Walk = boy[1], Moving = "WalkBack" });
        // The volume is an object of its own because StevenGo destroys the object it sits on when
        // Steven arrives. It spans x = 112 to 114, so her 0.8-wide collider meets it when she is
        // at 111.6, still 13.4 units short of him.
        var stevenVolume = s.CreateObject("StevenGo");
        stevenVolume.Transform.Position = new Vector3(StevenX - 12f, Walkway, 0f);
        stevenVolume.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 5f), IsTrigger = true });
        stevenVolume.AddComponent(new StevenGo { nextLocation = StevenSpot, StevenAnimator = stevenAnim, Steven = steven.Transform });

        // Music.
        var happy = ArcadeAudio.Music(s, "HappySong", ArcadeAudio.Tune("vizuv waltz", 96f,
            "C5 = E5 G5 = E5 F5 = A5 G5 = = E5 = G5 C6 = G5 A5 = F5 E5 = = D5 = F5 A5 = F5 G5 = E5 D5 = =",
            "C3 G3 E3 C3 G3 E3 F3 C4 A3 C3 G3 E3 C3 G3 E3 F3 C4 A3 G2 D3 B2 G2 D3 B2", Waveform.Triangle, Waveform.Sine, 0.28f, 0.28f), 0.4f).GameObject;
        var sad = ArcadeAudio.Music(s, "DeadSong", ArcadeAudio.Tune("vizuv lament", 60f,
            "A4 = = C5 B4 = A4 = E4 = = = F4 = E4 D4 = = E4 = = = - -",
            "A2 = = = F2 = = = D2 = = = E2 = = =", Waveform.Sine, Waveform.Triangle, 0.3f, 0.25f), 0.45f).GameObject;
        // Only the waltz's object starts active; DeadedVizuv is given both.
        sad.SetActive(false);

        // The fade, the cutscenes, the two volumes.
        var fade = FadeAnimator(s, camObj);
        var deadCut = DeathCutscene(s);
        var endCut = EndCutscene(s);
        var death = s.CreateObject("DeadedVizuv");
        death.Transform.Position = new Vector3(DeathX, Walkway, 0f);
        death.AddComponent(new BoxCollider2D { Size = new Vector2(1.5f, 6f), IsTrigger = true });
        death.AddComponent(new DeadedVizuv
        {
            Fade = fade, HappySong = happy, DeadSong = sad, Vizuv = girl, VizuvCamera = camObj, VizuvFade = mood, VizuvFadeColor = SadLight,
            Dead_CutScene = deadCut, Skip = ArcadeHud.Skip(s, canvas),
        });
        var loading = ArcadeHud.LoadingScreen(s, canvas);
        var end = s.CreateObject("AfterDeadedVizuv");
        end.Transform.Position = new Vector3(EndX, Walkway, 0f);
        end.AddComponent(new BoxCollider2D { Size = new Vector2(1.5f, 6f), IsTrigger = true });
        end.AddComponent(new AfterDeadedVizuv { LoadingScreen = loading, Fade = fade, Vizuv = girl, VizuvCamera = camObj, EndVizuvCutScene = endCut, Skip = ArcadeHud.Skip(s, canvas) });
        // The death volume is passed as the phase marker, not for its position.
        s.CreateObject("Bounds").AddComponent(new VizuvBounds { Walker = girl.Transform, Death = death });

        // Interface.
        var goal = ArcadeHud.Label(s, canvas, "Goal", "", 36f, new Vector2(0.03f, 0.06f), Vector2.Zero, ArcadeArt.Hex("#3a1a30"), TextAnchor.MiddleLeft, new Vector2(900, 60));
        goal.Shadow = false;
        s.CreateObject("GoalLine").AddComponent(new VizuvGoal { Line = goal, Death = death, Walker = girl });
        ArcadeHud.Hint(s, canvas, "Vizuv", "A / D or the stick to walk   -   hold SHIFT to run   -   ESC leaves", 0.3f,
            KeyCode.A, KeyCode.D, KeyCode.PadLeft, KeyCode.PadRight);
        // The buttons stand for key codes: A, D and LeftShift are the ones Vizuv polls, so a
        // button must keep the code its action reads.
        var pad = s.CreateObject("Pad").AddComponent<ArcadePad>();
        pad.Add(canvas, "<", KeyCode.A, new Vector2(0.08f, 0.84f), new Vector2(230, 230));
        pad.Add(canvas, ">", KeyCode.D, new Vector2(0.23f, 0.84f), new Vector2(230, 230));
        pad.Add(canvas, "RUN", KeyCode.LeftShift, new Vector2(0.9f, 0.84f), new Vector2(230, 200));
        pad.Add(canvas, "SKIP", KeyCode.Space, new Vector2(0.9f, 0.62f), new Vector2(180, 110));
        pad.Add(canvas, "EXIT", KeyCode.Escape, new Vector2(0.95f, 0.07f), new Vector2(150, 100));
        ArcadeHud.Exit(s, canvas);
    }

    private static void Backdrop(Scene s, Transform cam)
    {
        // The sky sprite is 0.75 units wide (8 pixels at 128 / 12 per unit), so a scale of 40 /
        // 0.75, about 53, makes it 40 units wide. It is the camera's child and never shifts in the
        // view.
        var sky = ArcadeArt.Place(s, "Sky", VizuvArt.Sky("#f7a8a0", "#ffe2b8"), Vector2.Zero, -40, cam, new Vector2(40f / (8f / (128f / 12f)), 1f));
        sky.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        // From far to near the follow share falls (0.85, 0.65, 0.4) while the sorting order rises,
        // so nearer strips slide past faster and cover the farther ones.
        Layer(s, cam, VizuvArt.Hills(1, "#d88aa0", 60, 1f), 0.85f, Walkway + 0.6f, -30);
        Layer(s, cam, VizuvArt.Hills(3, "#a86a90", 50, 0.8f), 0.65f, Walkway - 0.4f, -25);
        Layer(s, cam, VizuvArt.Trees("#6a4670"), 0.4f, Walkway - 0.9f, -20);
    }

    /// <summary>A repeating silhouette strip that slides with the camera by a share of its movement (far layers move least).</summary>
    private static void Layer(Scene s, Transform cam, Sprite strip, float follow, float y, int order)
    {
        // 256 pixels at 8 per unit give 32 units; placing the copies exactly that far apart leaves
        // no gap between them.
        float w = strip.Width / strip.PixelsPerUnit;
        var holder = s.CreateObject("Layer");
        holder.AddComponent(new Parallax { Camera = cam, Follow = follow, Y = y });
        for (int i = -1; i <= 3; i++) ArcadeArt.Place(s, "Strip", strip, new Vector2(i * w, 0f), order, holder.Transform);
    }

    private static void Road(Scene s)
    {
        var ground = VizuvArt.Ground();
        // Tiles are 4 units wide, like the step, and the last one lies at x = 322. With tiles
        // centred on their position the surface is at Walkway - 0.95, level with the bottom of her
        // 1.9-high collider.
        for (float x = -10f; x < 326f; x += 4f) ArcadeArt.Place(s, "Road", ground, new Vector2(x, Walkway - 2.95f), 5);
        // Across the gap, the ledge where Steven waits.
        for (float x = 330f; x < 352f; x += 4f) ArcadeArt.Place(s, "Ledge", ground, new Vector2(x, Walkway - 2.95f), 5);
    }

    private static void Lamp(Scene s, Sprite post, Sprite glow, AudioClip chime, float x)
    {
        var lamp = s.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(x, Walkway + 2f, 0f);
        lamp.AddComponent(new SpriteRenderer { Sprite = post, SortingOrder = 7 });
        // The clips below reach this child by the name "Glow". The 9.6-unit picture is squeezed to
        // about 5.5 so that the cone fits between lamp head and ground.
        var g = ArcadeArt.Place(s, "Glow", glow, new Vector2(0f, -0.2f), 8, lamp.Transform, new Vector2(1f, 0.57f));
        g.Color = new Color(1f, 1f, 1f, 0f);
        var ctrl = new AnimatorController { DefaultState = "Off" }.AddBool("Light");
        ctrl.AddState("Off", new AnimationClip("Off").Member("Glow", static (SpriteRenderer c, Color v) => c.Color = v, Key(0f, new Color(1f, 1f, 1f, 0f))));
        // The glow jumps to 20 per cent and reaches full strength in 0.35 seconds; looping would
        // make it flare up again and again.
        ctrl.AddState("On", new AnimationClip("On").Member("Glow", static (SpriteRenderer c, Color v) => c.Color = v, Key(0f, new Color(1f, 1f, 1f, 0.2f)), Key(0.35f, Color.White)), loop: false);
        ctrl.AddTransition("Off", "On").WhenTrue("Light");
        ctrl.AddTransition("On", "Off").WhenFalse("Light");
        var anim = lamp.AddComponent(new Animator { Controller = ctrl });
        lamp.AddComponent(new LampChime { Lamp = anim, Sound = ArcadeAudio.Effect(lamp, chime, 0.5f) });
        // The area stands apart from the lamp, which is 2 units higher, so that it is centred on
        // the walker. It reaches 2.5 units to each side, and with lamps at least 25 apart no two
        // areas overlap.
        var area = s.CreateObject("LightArea");
        area.Transform.Position = new Vector3(x, Walkway, 0f);
        area.AddComponent(new BoxCollider2D { Size = new Vector2(5f, 4f), IsTrigger = true });
        area.AddComponent(new LightArea { Light_Animator = anim });
    }

    /// <summary>The play view's fade (bool "Fade"); it lives under the play camera, so a cutscene's own camera shows without it.</summary>
    private static Animator FadeAnimator(Scene s, GameObject camera)
    {
        var c = s.CreateObject("FadeCanvas", camera);
        c.AddComponent(new Canvas { SortOrder = 5 });
        // The image and its animator share this object because the clips use the empty path, which
        // means the animator's own object.
        var o = s.CreateObject("Fade", c);
        o.AddComponent(UiRect.Fill());
        o.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = false });
        // Clear and Unfade both end transparent, but only Clear starts that way; starting in
        // Unfade would open the scene with a flash of black. Unfade begins at full black, so
        // "Fade" needs to stay true for the 1.6 seconds of Black, or the picture jumps.
        var ctrl = new AnimatorController { DefaultState = "Clear" }.AddBool("Fade");
        ctrl.AddState("Clear", new AnimationClip("Clear").Member("", static (Image c, Color v) => c.Color = v, Key(0f, new Color(0, 0, 0, 0))), loop: false);
        ctrl.AddState("Black", new AnimationClip("Black").Member("", static (Image c, Color v) => c.Color = v, Key(0f, new Color(0, 0, 0, 0)), Key(1.6f, Color.Black)), loop: false);
        ctrl.AddState("Unfade", new AnimationClip("Unfade").Member("", static (Image c, Color v) => c.Color = v, Key(0f, Color.Black), Key(1.2f, new Color(0, 0, 0, 0))), loop: false);
        ctrl.AddTransition("Clear", "Black").WhenTrue("Fade");
        ctrl.AddTransition("Unfade", "Black").WhenTrue("Fade");
        ctrl.AddTransition("Black", "Unfade").WhenFalse("Fade");
        return o.AddComponent(new Animator { Controller = ctrl });
    }

    /// <summary>A cutscene set far from the road: its own camera (on only while its state plays) with its captions beneath it.</summary>
    private static (GameObject set, GameObject cam, GameObject canvas) Set(Scene s, string name, Vector3 at, string camName, Color clear)
    {
        // The animator is later added to this object, so clip paths start below it, as in
        // "DeadCam/Canvas/Cover".
        var set = s.CreateObject(name);
        set.Transform.Position = at;
        var cam = s.CreateObject(camName, set);
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5f, ClearColor = clear, Depth = 1f });
        // The camera is off until a clip switches it on, and the canvas beneath it goes on and off
        // with it.
        cam.SetActive(false);
        var canvas = s.CreateObject("Canvas", cam);
        canvas.AddComponent(new Canvas { SortOrder = 3 });
        var cover = s.CreateObject("Cover", canvas);
        cover.AddComponent(UiRect.Fill());
        // Black from the start, so the view opens dark and the clip clears it.
        cover.AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        return (set, cam, canvas);
    }

    /// <summary>
    /// Captions start transparent; Lines fades them in and finds them by this name, so both must
    /// use the same one.
    /// </summary>
    private static Text Caption(Scene s, GameObject canvas, string name, string text, float y) =>
        ArcadeHud.Label(s, canvas, name, text, 48f, new Vector2(0.5f, y), Vector2.Zero, new Color(1f, 0.94f, 0.9f, 0f), box: new Vector2(1700, 90));

    private static AnimationClip Lines(AnimationClip clip, string camName, params (string name, float from, float to)[] lines)
    {
        var c = new Color(1f, 0.94f, 0.9f, 0f);
        // Each line takes 2 seconds to appear and 2 to go: from 3 to 13 it is full between 5 and
        // 11. A span under 4 seconds would put the keys out of order.
        foreach (var (name, from, to) in lines)
            clip.Member($"{camName}/Canvas/{name}", static (Text c, Color v) => c.Color = v,
                Key(0f, c), Key(from, c), Key(from + 2f, c.WithAlpha(1f)), Key(to - 2f, c.WithAlpha(1f)), Key(to, c));
        return clip;
    }

    /// <summary>Sixty seconds in the dark: Vizuv falls slowly among petals while the lines come and go, then wakes.</summary>
    private static Animator DeathCutscene(Scene s)
    {
        var (set, cam, canvas) = Set(s, "Dead_CutScene", new Vector3(2000f, 0f, 0f), "DeadCam", ArcadeArt.Hex("#0a0a1a"));
        ArcadeArt.Place(s, "Deep", VizuvArt.Sky("#05050f", "#1a1a3a"), Vector2.Zero, -10, set.Transform, new Vector2(40f / (8f / (128f / 12f)), 1f));
        var fall = ArcadeArt.Place(s, "Falling", VizuvArt.Vizuv()[0], new Vector2(0f, 3f), 0, set.Transform, new Vector2(1.6f, 1.6f));
        fall.Color = new Color(0.8f, 0.8f, 1f, 0.9f);
        var petal = VizuvArt.Star();
        // The clip below moves the petals by the names Petal0 to Petal13, so both loops need the
        // same count and the same start positions.
        for (int i = 0; i < 14; i++)
            ArcadeArt.Place(s, "Petal" + i, petal, new Vector2(-8f + i * 1.2f, PetalY(i)), 1, set.Transform, new Vector2(0.45f, 0.45f)).Color = new Color(1f, 1f, 1f, 0.6f);
        Caption(s, canvas, "L1", "She ran to the edge after him.", 0.78f);
        Caption(s, canvas, "L2", "The road ended where she did not look.", 0.78f);
        Caption(s, canvas, "L3", "For a long time there was nothing at all.", 0.78f);
        Caption(s, canvas, "L4", "Then, one by one, the lamps she had passed remembered her.", 0.78f);
        Caption(s, canvas, "L5", "And she woke, cold, on the road home.", 0.78f);
        // The camera goes off at DeadedVizuv.CutSceneSeconds, while the cover, petals and captions
        // are timed by hand to fit 60 seconds; change them together.
        var clip = new AnimationClip("Dead_true")
            .Active("DeadCam", Key(0f, true), Key(DeadedVizuv.CutSceneSeconds, false))
            .Member("DeadCam/Canvas/Cover", static (Image c, Color v) => c.Color = v, Key(0f, Color.Black), Key(2.5f, Color.Clear), Key(57.5f, Color.Clear), Key(60f, Color.Black))
            .LocalPosition("Falling", Key(0f, new Vector3(0f, 3.5f, 0f)), Key(58f, new Vector3(0f, -2.5f, 0f)))
            .LocalEuler("Falling", Key(0f, Vector3.Zero), Key(58f, new Vector3(0f, 0f, 300f)));
        // Petals sink 14 to 17 units and drift -2, 0 or 2 sideways. Petal 2 goes from (-5.6, 1.8)
        // to (-3.6, -14.2).
        for (int i = 0; i < 14; i++)
            clip.LocalPosition("Petal" + i, Key(0f, new Vector3(-8f + i * 1.2f, PetalY(i), 0f)), Key(60f, new Vector3(-8f + i * 1.2f + (i % 3 - 1) * 2f, PetalY(i) - 14f - i % 4, 0f)));
        Lines(clip, "DeadCam", ("L1", 3f, 13f), ("L2", 14f, 24f), ("L3", 26f, 36f), ("L4", 38f, 48f), ("L5", 49f, 59f));
        // There are no bools or transitions, so the animator rests in Idle until a state is played
        // by name; renaming a state breaks whoever plays it. Dead_over turns the camera off
        // without waiting for the long clip to finish.
        var ctrl = new AnimatorController { DefaultState = "Idle" };
        ctrl.AddState("Idle", new AnimationClip("Idle").Active("DeadCam", Key(0f, false)));
        ctrl.AddState("Dead_true", clip, loop: false);
        ctrl.AddState("Dead_over", new AnimationClip("Dead_over").Active("DeadCam", Key(0f, false)));
        _ = cam;
        return set.AddComponent(new Animator { Controller = ctrl });
    }

    /// <summary>
    /// Scatters the heights between 0 and 9 without a random source, so the placing and the clip
    /// get the same value. Petals 0, 1 and 2 start at 9, 5.4 and 1.8; the pattern repeats after 11.
    /// </summary>
    private static float PetalY(int i) => 9f - (i * 37 % 11) * 0.9f;

    /// <summary>The end: Vizuv under the first lamp at daybreak, alone, while two lines say goodbye.</summary>
    private static Animator EndCutscene(Scene s)
    {
        var (set, cam, canvas) = Set(s, "EndVizuvCutScene", new Vector3(3000f, 0f, 0f), "EndCam", ArcadeArt.Hex("#ffd8b0"));
        ArcadeArt.Place(s, "Dawn", VizuvArt.Sky("#a8b8e0", "#ffe8c8"), Vector2.Zero, -10, set.Transform, new Vector2(40f / (8f / (128f / 12f)), 1f));
        ArcadeArt.Place(s, "Hills", VizuvArt.Hills(5, "#9a7aa0", 60, 1f), new Vector2(0f, -2f), -8, set.Transform);
        for (float x = -12f; x <= 12f; x += 4f) ArcadeArt.Place(s, "Road", VizuvArt.Ground(), new Vector2(x, -4f), -6, set.Transform);
        ArcadeArt.Place(s, "Lamp", VizuvArt.LampPost(), new Vector2(1.5f, -0.3f), -5, set.Transform);
        ArcadeArt.Place(s, "Home", VizuvArt.Vizuv()[0], new Vector2(-6f, -1.5f), -4, set.Transform);
        Caption(s, canvas, "E1", "She walked home alone.", 0.2f);
        Caption(s, canvas, "E2", "The lamps stayed lit for her, all the way.", 0.2f);
        // She walks 7 units in 12 seconds and stops half a unit before the lamp at 1.5. The clip
        // never turns EndCam off, so the view stays on the black cover after 21 seconds.
        var clip = new AnimationClip("EndVizuv_true")
            .Active("EndCam", Key(0f, true))
            .Member("EndCam/Canvas/Cover", static (Image c, Color v) => c.Color = v, Key(0f, Color.Black), Key(2.5f, Color.Clear), Key(19f, Color.Clear), Key(21f, Color.Black))
            .LocalPosition("Home", Key(0f, new Vector3(-6f, -1.5f, 0f)), Key(12f, new Vector3(1f, -1.5f, 0f)))
            .LocalPosition("EndCam", Key(0f, new Vector3(-1f, 0f, -10f)), Key(21f, new Vector3(1f, 0.4f, -10f)));
        Lines(clip, "EndCam", ("E1", 2f, 10f), ("E2", 11f, 20f));
        var ctrl = new AnimatorController { DefaultState = "Idle" };
        ctrl.AddState("Idle", new AnimationClip("Idle").Active("EndCam", Key(0f, false)));
        ctrl.AddState("EndVizuv_true", clip, loop: false);
        _ = cam;
        return set.AddComponent(new Animator { Controller = ctrl });
    }
}

/// <summary>Slides a backdrop layer with the camera by a share of its movement.</summary>
public sealed class Parallax : Component
{
    public Transform? Camera;
    public float Follow = 0.5f;
    public float Y;

    protected override void LateUpdate()
    {
        if (Camera == null || Camera.GameObject.IsDestroyed) return;
        // Worked out afresh from the camera rather than added up, so no error builds up. At Follow
        // 0.85 a camera move of 10 shifts the layer 8.5, and it slides 1.5 across the view.
        Transform.Position = new Vector3(Camera.Position.X * Follow, Y, 0f);
    }
}

/// <summary>A walker's two pictures (standing, mid-stride while the animator's bool says it moves), faster when running, with steps.</summary>
public sealed class WalkerLook : Component
{
    public SpriteRenderer? Picture;
    public Sprite? Stand, Walk;
    /// <summary>
    /// Moving and Fast name bools on the animator and must match its controller. Without Fast the
    /// walker has one pace, and without Step it makes no sound; Steven uses neither.
    /// </summary>
    public string Moving = "Walk";
    public string? Fast;
    public AudioSource? Step;
    private Animator? _anim;
    private float _t;

    /// <summary>
    /// The animator must sit on the same object; if there is none, Update leaves the picture alone.
    /// </summary>
    protected override void Start() => _anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (Picture == null || _anim == null) return;
        // Resetting the clock makes each new walk begin with the stride picture.
        if (!_anim.GetBool(Moving)) { Picture.Sprite = Stand; _t = 0f; return; }
        // Running speeds up the clock itself, so pictures and steps quicken together.
        float rate = Fast != null && _anim.GetBool(Fast) ? 1.7f : 1f;
        float before = _t;
        _t += Time.DeltaTime * rate;
        // The picture changes every 0.16 seconds of the clock: 0.10 shows Walk, 0.20 Stand, 0.35
        // Walk again.
        Picture.Sprite = (int)(_t / 0.16f) % 2 == 0 ? Walk : Stand;
        // A step sounds when the clock passes a multiple of 0.32, once per pair of pictures; going
        // from 0.31 to 0.33 plays one. At the running rate that is about every 0.19 seconds.
        if ((int)(before / 0.32f) != (int)(_t / 0.32f)) Step?.Play();
    }
}

/// <summary>A lamp rings softly as it lights.</summary>
public sealed class LampChime : Component
{
    public Animator? Lamp;
    public AudioSource? Sound;
    /// <summary>
    /// Last frame's state, so that the chime plays once when the bool turns true and not in every
    /// lit frame.
    /// </summary>
    private bool _was;

    protected override void Update()
    {
        if (Lamp == null) return;
        bool lit = Lamp.GetBool("Light");
        if (lit && !_was) Sound?.Play();
        _was = lit;
    }
}

/// <summary>Keeps Vizuv on the road: forward to the broken end before the fall, back home to the end after it.</summary>
public sealed class VizuvBounds : Component
{
    public Transform? Walker;
    public GameObject? Death;

    /// <summary>
    /// A missing Death counts as destroyed. The range is 26 to 324 before the fall and starts at 4
    /// after it; both ends leave room to walk right into the volumes at 322 and 8.
    /// </summary>
    public float Min => Death is { IsDestroyed: false } ? VizuvScene.StartX - 4f : VizuvScene.EndX - 4f;
    public float Max => Death is { IsDestroyed: false } ? VizuvScene.DeathX + 2f : DeadedVizuv.ReturnPoint.X + 4f;

    /// <summary>
    /// Runs after Vizuv's Update, so a step too far is pulled back within the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Walker == null || Walker.GameObject.IsDestroyed || !Walker.GameObject.ActiveInHierarchy) return;
        var p = Walker.Position;
        // Math.Clamp throws if Min is greater than Max, so ReturnPoint has to stay to the right of
        // EndX - 8.
        float x = Math.Clamp(p.X, Min, Max);
        if (x != p.X) Walker.Position = p with { X = x };
    }
}

/// <summary>The goal line: after Steven before the fall, home after it.</summary>
public sealed class VizuvGoal : Component
{
    public Text? Line;
    public GameObject? Death;
    public GameObject? Walker;

    protected override void Update()
    {
        if (Line == null) return;
        // Only while she walks: the cutscenes show nothing of the road's words.
        Line.Enabled = Walker is { IsDestroyed: false, ActiveInHierarchy: true };
        // The text follows the same test as VizuvBounds, so the goal and the limits change
        // together.
        Line.Value = Death is { IsDestroyed: false } ? "VIZUV  -  follow Steven  >" : "VIZUV  -  go home  <";
    }
}
