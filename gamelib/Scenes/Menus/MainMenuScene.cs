/*
 * Builds the main menu scene wholly in code. Register stores Build under Name, and Build lays the
 * night backdrop, the fader and the loading screen before the menu canvas, because the manager
 * needs the loading screen and the buttons need the manager. The prompt and the menu content each
 * get an Animator, and PressAnyKey receives both. Music and concrete textures sit in lazy static
 * fields, so Prepare can make them early and later builds reuse them. MenuCameraDrift and
 * WindowFlicker then animate the backdrop on unscaled time, each working from values it reads in
 * Start.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// The "MainMenu" scene: the building at night behind the menu, a low drone, the prompt, the
/// menu's buttons, the settings screen, the fader and the loading screen.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>The outside link the menu offers (scene data).</summary>
    public const string Link = "https://example.com/duskhall";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        Backdrop(scene);
        // Starts at full black and clears over FadeSeconds (0.8 s) of real time, through the
        // fader's default state "1to0".
        MenusPrefabs.AddFader(scene, startCovered: true);
        var loading = MenusPrefabs.AddLoadingScreen(scene);

        var managerObj = scene.CreateObject("MenuManager");
        var music = managerObj.AddComponent(new AudioSource
        {
            Clip = MenuMusic(),
            Loop = true,
            PlayOnAwake = true,
            Group = AudioGroup.Music,
            Volume = 0.7f,
        });
        _ = music;
        // Made before the buttons, since their click handlers are bound to this instance's
        // methods.
        var manager = managerObj.AddComponent(new MenuManager { LoadingScreen = loading });
        managerObj.AddComponent(new FrameRateManager());

        var canvas = MenuUi.Canvas(scene, "MenuCanvas", 100);
        // A shade behind the menu that thins out smoothly towards the building (one gradient, no bands).
        var shade = MenuUi.Node(scene, "Shade", canvas, new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = Vector2.Zero, Position = Vector2.Zero, Size = new Vector2(1060f, 0) });
        // Not a raycast target, so this wide picture does not take the pointer from the buttons
        // lying over it.
        shade.AddComponent(new Image { Sprite = new Sprite(ShadeGradient()), Color = Color.White, RaycastTarget = false });
        MenuUi.Label(scene, canvas, "Title", "DUSKHALL", MenuUi.At(120, 150, 900, 150), 132f, TextAnchor.MiddleLeft, MenuUi.Ink, shadow: true);
        MenuUi.Fill(scene, "TitleLine", canvas, MenuUi.Blood, MenuUi.At(126, 300, 420, 5), blocks: false);
        MenuUi.Label(scene, canvas, "Tagline", "Nobody leaves after dark.", MenuUi.At(126, 318, 800, 60), 38f, TextAnchor.MiddleLeft, MenuUi.Dim);

        // The prompt.
        var prompt = MenuUi.Node(scene, "Prompt", canvas, UiRect.Anchored(new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(900, 80), new Vector2(0.5f, 1f)));
        prompt.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksRaycasts = false });
        MenuUi.Label(scene, prompt, "Text", "Press any key", UiRect.Fill(), 46f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        var promptAnim = prompt.AddComponent(new Animator { Controller = PromptController() });

        // The menu content, brought in by the first key.
        var content = MenuUi.Node(scene, "MenuContent", canvas, UiRect.Fill());
        content.AddComponent(new CanvasGroup { Alpha = 0f });
        // A child of its own, so the animation can switch the buttons off while the object holding
        // the Animator stays active. The name must match the "Buttons" track in ContentController.
        var buttons = MenuUi.Node(scene, "Buttons", content, UiRect.Fill());
        (string name, string label, Action click)[] entries =
        [
            ("NewGame", "New game", manager.newGame),
            ("Continue", "Continue", manager.Continue),
            ("Settings", "Settings", () => { }),
            ("Credits", "Credits", manager.Credits),
            ("Quit", "Quit", manager.Quit),
        ];
        var made = new List<Button>();
        for (int i = 0; i < entries.Length; i++)
            made.Add(MenuUi.Button(scene, buttons, entries[i].name, entries[i].label, MenuUi.At(120, 440 + i * 98, 500, 80), entries[i].click, 40f, TextAnchor.MiddleLeft));
        // Five entries put this at 440 + 490 + 24 = 954, ending at 1012, inside the canvas's
        // reference height of 1080. A sixth entry would push it past the bottom.
        var link = MenuUi.Button(scene, buttons, "Link", "Visit the makers", MenuUi.At(120, 440 + entries.Length * 98 + 24, 320, 58), () => manager.OpenLink(Link), 28f, TextAnchor.MiddleLeft);
        made.Add(link);
        // Links the buttons in a ring. With six of them, up from the first gives (0 + 5) % 6 = 5,
        // the link, and down from the link gives 0. Adding Count keeps the index from going
        // negative, as % keeps the sign in C#.
        for (int i = 0; i < made.Count; i++)
        {
            made[i].Navigation = NavigationMode.Explicit;
            made[i].SelectOnUp = made[(i + made.Count - 1) % made.Count];
            made[i].SelectOnDown = made[(i + 1) % made.Count];
        }
        var keysHint = MenuUi.Label(scene, buttons, "Keys", "Arrows or stick to choose  ·  Enter to confirm",
            UiRect.Anchored(new Vector2(1, 1), new Vector2(-60, -40), new Vector2(900, 50), new Vector2(1, 1)), 28f, TextAnchor.MiddleRight, MenuUi.Dim);
        // Keeps the still invisible buttons out of reach until the "In" state switches this object
        // on.
        buttons.SetActive(false);
        var contentAnim = content.AddComponent(new Animator { Controller = ContentController() });
        canvas.GetComponent<Canvas>()!.FirstSelected = made[0];

        var options = MenusPrefabs.AddOptionsScreen(scene);
        // Index 2 is the Settings entry. Its action in the table is empty because the options
        // screen did not exist yet, so Open is attached here. Reordering the entries means
        // changing these indexes too.
        options.ReturnFocus = made[2];
        options.Covers.Add(keysHint.GameObject);
        made[2].OnClick.AddListener(options.Open);

        var press = scene.CreateObject("PressAnyKey").AddComponent(new PressAnyKey { AnyKey_Animator = promptAnim, MenuContent_Animator = contentAnim });
        // The pattern fails both when no LaunchOptions is registered and when SkipIntro is false,
        // so sus keeps its starting value in either case.
        if (scene.World.Services.Get<LaunchOptions>() is { SkipIntro: true }) press.sus = 1;
    }

    private static AnimatorController PromptController()
    {
        Action<CanvasGroup, float> a = static (g, v) => g.Alpha = v;
        var c = new AnimatorController { DefaultState = "Hidden" };
        c.AddBool("Anykey");
        c.AddState("Hidden", new AnimationClip("Hidden").Member("", a, AnimationClip.Key(0f, 0f)));
        // One breath lasts 2.4 s. The first and last keys are both 0.25, so the loop closes
        // without a jump.
        c.AddState("Pulse", new AnimationClip("Pulse", loop: true).Member("", a,
            AnimationClip.Key(0f, 0.25f), AnimationClip.Key(1.2f, 1f), AnimationClip.Key(2.4f, 0.25f)));
        // The clip cannot know where the pulse stood, so it starts at 0.6, near the middle of the
        // 0.25 to 1 range.
        c.AddState("Gone", new AnimationClip("Gone").Member("", a, AnimationClip.Key(0f, 0.6f), AnimationClip.Key(0.3f, 0f)));
        c.AddTransition("Hidden", "Pulse").WhenTrue("Anykey");
        c.AddTransition("Pulse", "Gone").WhenFalse("Anykey");
        c.AddTransition("Hidden", "Gone").WhenFalse("Anykey");
        return c;
    }

    /// <summary>
    /// "Out" holds the content clear with its buttons off. "In" turns the buttons on at its first
    /// key, so they already work during the 0.7 s fade. No transition leads back, so the menu stays
    /// once shown.
    /// </summary>
    private static AnimatorController ContentController()
    {
        Action<CanvasGroup, float> a = static (g, v) => g.Alpha = v;
        var c = new AnimatorController { DefaultState = "Out" };
        c.AddBool("Menu");
        c.AddState("Out", new AnimationClip("Out").Member("", a, AnimationClip.Key(0f, 0f)).Active("Buttons", AnimationClip.Key(0f, false)));
        c.AddState("In", new AnimationClip("In").Member("", a, AnimationClip.Key(0f, 0f), AnimationClip.Key(0.7f, 1f)).Active("Buttons", AnimationClip.Key(0f, true)));
        c.AddTransition("Out", "In").WhenTrue("Menu");
        return c;
    }

    /// <summary>
    /// Lazy's default mode runs the factory once even if two threads ask together, the second
    /// waiting for the first. If the factory throws, later reads of Value throw the same exception
    /// again.
    /// </summary>
    private static readonly Lazy<AudioClip> MusicClip = new(() => Duskhall.Engine.Content.MadeContent.Sound("menu music", () => SoundSynth.Drone(12f, 49f, 7)));

    /// <summary>The menu's music, made once per run.</summary>
    internal static AudioClip Music => MusicClip.Value;

    private static AudioClip MenuMusic() => Music;

    /// <summary>
    /// Shared by all builds of the scene, while the materials around them are new each time. Tint
    /// or tile the material, because a change to the pixels would carry over into later builds.
    /// </summary>
    private static readonly Lazy<Texture2D> GroundTexture = new(() => TextureGen.Concrete(128, 31, new Color(0.16f, 0.17f, 0.16f)));
    private static readonly Lazy<Texture2D> FacadeTexture = new(() => TextureGen.Concrete(256, 5, new Color(0.42f, 0.4f, 0.37f)));

    /// <summary>Makes the menu's music and pictures (once per run) ahead of its first build, while the window opens.</summary>
    internal static void Prepare()
    {
        // Reading Value is what does the work. Without this call the same cost falls on the first
        // Build instead.
        _ = GroundTexture.Value;
        _ = FacadeTexture.Value;
        _ = MusicClip.Value;
    }

    // ---- the building at night ----

    private static void Backdrop(Scene scene)
    {
        var rs = scene.GetSystem<RenderSettings>();
        rs.Ambient = new Color(0.035f, 0.04f, 0.06f);
        rs.Fog = FogMode.Linear;
        rs.FogColor = new Color(0.012f, 0.016f, 0.028f);
        // Fog grows evenly between these distances: the front wall, 32 units straight ahead of the
        // camera, is (32 - 8) / 62, about 39 percent fogged.
        rs.FogStart = 8f;
        rs.FogEnd = 70f;

        var camObj = scene.CreateObject("MenuCamera");
        camObj.Transform.Position = new Vector3(-9f, 1.7f, -6f);
        // Clearing to the fog colour lets distant ground melt into the sky. Far lies beyond
        // FogEnd, so geometry is fully fogged before it is cut off.
        var cam = camObj.AddComponent(new Camera { FieldOfView = 55f, Far = 90f, ClearColor = rs.FogColor });
        _ = cam;
        camObj.AddComponent(new MenuCameraDrift { Target = new Vector3(4f, 5.5f, 26f) });

        var root = scene.CreateObject("Building");
        var ground = new Material(Color.White, GroundTexture.Value, "ground") { Tiling = new Vector2(8, 8) };
        Static(scene, root, "Ground", MeshBuilder.Plane(160, 160), ground, new Vector3(0, 0, 30));

        var facade = new Material(Color.White, FacadeTexture.Value, "facade") { Tiling = new Vector2(3, 1.5f) };
        var trim = new Material(new Color(0.2f, 0.19f, 0.18f), null, "trim");
        // Width, height, depth and the z of the front wall. The building spans x -17 to 17 and z
        // 26 to 40, and everything fixed to the front is placed from Z.
        const float W = 34f, H = 12f, D = 14f, Z = 26f;
        Static(scene, root, "Block", MeshBuilder.Box(new Vector3(W, H, D), 4f), facade, new Vector3(0, H / 2, Z + D / 2));
        Static(scene, root, "Parapet", MeshBuilder.Box(new Vector3(W + 0.6f, 0.6f, D + 0.6f)), trim, new Vector3(0, H + 0.3f, Z + D / 2));
        Static(scene, root, "Tower", MeshBuilder.Box(new Vector3(7f, 5f, 7f), 2f), facade, new Vector3(-6f, H + 2.5f, Z + 4f));
        Static(scene, root, "Ledge1", MeshBuilder.Box(new Vector3(W + 0.3f, 0.25f, 0.5f)), trim, new Vector3(0, 4f, Z - 0.1f));
        Static(scene, root, "Ledge2", MeshBuilder.Box(new Vector3(W + 0.3f, 0.25f, 0.5f)), trim, new Vector3(0, 8f, Z - 0.1f));

        var dark = new Material(new Color(0.03f, 0.035f, 0.045f), null, "dark glass");
        var warm = new Material(new Color(1f, 0.72f, 0.38f), null, "lit window") { Unlit = true };
        var cold = new Material(new Color(0.55f, 0.7f, 0.85f), null, "cold window") { Unlit = true };
        // The fixed seed gives the same building on every build. Windows and trees draw from this
        // one sequence, so an extra draw among the windows also moves the trees.
        var rand = new Random(1987);
        // Panes are gathered by material into three meshes, which needs three renderers instead of
        // one per window.
        var glassDark = new MeshBuilder();
        var glassWarm = new MeshBuilder();
        var glassCold = new MeshBuilder();
        for (int floor = 0; floor < 3; floor++)
            for (int i = 0; i < 10; i++)
            {
                // Columns run from -14.8 to 14.9 in steps of 3.3. The doors use column 4.5, x =
                // 0.05, midway between the two skipped below.
                float x = -W / 2 + 2.2f + i * 3.3f;
                if (floor == 0 && (i == 4 || i == 5)) continue; // the entrance
                float y = 1.9f + floor * 4f;
                // Sits 0.02 in front of the wall, as two surfaces at the same depth would flicker
                // against each other.
                var at = new Vector3(x, y, Z - 0.02f);
                int roll = rand.Next(100);
                // Rolls 0 to 23 are warm, 24 to 28 cold and the other 71 dark, so a roll of 26
                // gives a cold pane.
                var into = roll < 24 ? glassWarm : roll < 29 ? glassCold : glassDark;
                into.AddFace(at, -Vector3.UnitZ, Vector3.UnitY, 1.5f, 2.1f);
            }
        // Basement slits at the foot of the wall.
        for (int i = 0; i < 10; i++) glassDark.AddFace(new Vector3(-W / 2 + 2.2f + i * 3.3f, 0.3f, Z - 0.02f), -Vector3.UnitZ, Vector3.UnitY, 1.2f, 0.35f);
        // The faces already hold their final positions, so the three objects stay at the origin.
        Static(scene, root, "DarkWindows", glassDark.ToMesh("dark windows"), dark, Vector3.Zero);
        Static(scene, root, "WarmWindows", glassWarm.ToMesh("warm windows"), warm, Vector3.Zero);
        Static(scene, root, "ColdWindows", glassCold.ToMesh("cold windows"), cold, Vector3.Zero);

        // One window on the top floor that will not keep still.
        var flicker = scene.CreateObject("FlickerWindow", root);
        // Column 7 of the top floor, at x 8.3 and y 9.9. It lies 0.01 in front of the ordinary
        // pane there and hides it.
        flicker.Transform.Position = new Vector3(-W / 2 + 2.2f + 7 * 3.3f, 1.9f + 2 * 4f, Z - 0.03f);
        // Needs its own material because WindowFlicker rewrites the colour; sharing "warm" would
        // make every warm window stutter.
        var fmat = new Material(new Color(0.9f, 0.85f, 0.7f), null, "flicker") { Unlit = true };
        var fb = new MeshBuilder();
        fb.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1.5f, 2.1f);
        flicker.AddComponent(new MeshRenderer(fb.ToMesh("flicker window"), fmat));
        var flightObj = scene.CreateObject("FlickerLight", root);
        flightObj.Transform.Position = flicker.Transform.Position + new Vector3(0, 0, -1.5f);
        var flight = flightObj.AddComponent(new Light(LightType.Point, new Color(0.9f, 0.85f, 0.7f), 1.2f, 7f));
        flicker.AddComponent(new WindowFlicker { Window = fmat, Lamp = flight, Seed = 3 });

        // The entrance: doors, a lamp over them and its pool on the steps.
        var door = new Material(new Color(0.12f, 0.08f, 0.06f), null, "door");
        Static(scene, root, "Doors", MeshBuilder.Box(new Vector3(3.2f, 3f, 0.2f)), door, new Vector3(-W / 2 + 2.2f + 4.5f * 3.3f, 1.5f, Z - 0.05f));
        Static(scene, root, "Step", MeshBuilder.Box(new Vector3(6f, 0.25f, 2f)), trim, new Vector3(-W / 2 + 2.2f + 4.5f * 3.3f, 0.125f, Z - 1f));
        var lampObj = scene.CreateObject("DoorLamp", root);
        lampObj.Transform.Position = new Vector3(-W / 2 + 2.2f + 4.5f * 3.3f, 3.5f, Z - 0.8f);
        lampObj.AddComponent(new Light(LightType.Point, new Color(1f, 0.75f, 0.45f), 2.2f, 9f));
        Static(scene, root, "DoorLampGlass", MeshBuilder.Box(new Vector3(0.4f, 0.25f, 0.25f)), warm, lampObj.Transform.Position);

        // A street lamp near the camera, cold and humming.
        var pole = new Material(new Color(0.08f, 0.08f, 0.09f), null, "pole");
        Static(scene, root, "LampPost", MeshBuilder.Cylinder(0.09f, 5f), pole, new Vector3(-4f, 2.5f, 8f));
        // Shares the cold windows' material, so a change of that colour shows here too.
        Static(scene, root, "LampHead", MeshBuilder.Box(new Vector3(0.7f, 0.15f, 0.35f)), cold, new Vector3(-3.7f, 5f, 8f));
        var streetObj = scene.CreateObject("StreetLight", root);
        streetObj.Transform.Position = new Vector3(-3.7f, 4.8f, 8f);
        streetObj.AddComponent(new Light(LightType.Point, new Color(0.55f, 0.68f, 0.95f), 1.6f, 12f));

        // Bare trees as dark posts in the fog.
        var bark = new Material(new Color(0.05f, 0.045f, 0.04f), null, "bark");
        for (int i = 0; i < 7; i++)
        {
            // The random part is below 3 against a step of 9, so neighbouring trunks stay at least
            // 6 apart. Their z of 14 to 20 keeps them in front of the wall.
            float x = -26f + i * 9f + (float)rand.NextDouble() * 3f;
            float z = 14f + (float)rand.NextDouble() * 6f;
            float h = 6f + (float)rand.NextDouble() * 4f;
            Static(scene, root, $"Tree{i}", MeshBuilder.Cylinder(0.18f, h, 8), bark, new Vector3(x, h / 2, z));
        }
    }

    /// <summary>Black, its opacity falling from 0.6 at the left edge to nothing at the right, eased so no edge shows.</summary>
    private static Texture2D ShadeGradient()
    {
        // Without repeat, filtering at the clear right edge cannot pick up the dark left one.
        var t = new Texture2D(256, 4) { Name = "menu-shade", Repeat = false };
        for (int x = 0; x < 256; x++)
        {
            // k stays 1 over the left 62 percent, then falls to 0. The smoothstep below softens
            // both ends: u = 0.81 gives k = 0.5 and an opacity of 0.3.
            float u = x / 255f, k = u < 0.62f ? 1f : 1f - (u - 0.62f) / 0.38f;
            float a = 0.6f * k * k * (3f - 2f * k);
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
        }
        t.MarkChanged();
        return t;
    }

    private static void Static(Scene scene, GameObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer(mesh, mat, isStatic: true));
    }
}

/// <summary>The menu camera's slow sway in front of the building.</summary>
public sealed class MenuCameraDrift : Component
{
    public Vector3 Target;
    public float Amplitude = 1.2f;
    /// <summary>
    /// Seconds for one sideways sway. It must not be zero, or the division makes the position NaN.
    /// </summary>
    public float Period = 40f;
    private Vector3 _origin;

    /// <summary>
    /// Each frame offsets this starting point, not the last position, so errors cannot add up. The
    /// camera must be placed before Start runs.
    /// </summary>
    protected override void Start() => _origin = Transform.Position;

    protected override void Update()
    {
        float t = Time.UnscaledTime * MathF.Tau / Period;
        // The factors 1, 0.7 and 0.5 give the axes different periods, so the whole path repeats
        // only after ten sways, 400 s by default.
        Transform.Position = _origin + new Vector3(MathF.Sin(t) * Amplitude, MathF.Sin(t * 0.7f) * 0.15f, MathF.Cos(t * 0.5f) * 0.6f);
        Transform.LookAt(Target);
    }
}

/// <summary>A window whose light stutters now and then.</summary>
public sealed class WindowFlicker : Component
{
    public Material? Window;
    public Light? Lamp;
    public int Seed = 1;
    private Color _on;
    private float _intensity;

    protected override void Start()
    {
        // Update scales these stored values. Scaling the current ones would darken the window a
        // little more with each stutter until it stayed black.
        if (Window != null) _on = Window.Color;
        if (Lamp != null) _intensity = Lamp.Intensity;
    }

    protected override void Update()
    {
        float t = Time.UnscaledTime;
        float n = TextureGen.ValueNoise(Seed, t * 6f, 0.5f, 1 << 16);
        // Most of the noise range leaves the light full; dips give 35 or 5 percent. With n = 0.3 a
        // lamp of 1.2 drops to 0.42.
        float level = n > 0.32f ? 1f : n > 0.24f ? 0.35f : 0.05f;
        if (Window != null) Window.Color = _on * level;
        if (Lamp != null) Lamp.Intensity = _intensity * level;
    }
}
