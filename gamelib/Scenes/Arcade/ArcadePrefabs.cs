using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// The arcade's pieces: the cabinets with their marquees, screens, previews and own cameras, the
/// cartridges, the money screen, the prize machine with its five prizes, and the tape recorder.
/// Each faces +Z from its own object (its back goes against a wall).
/// </summary>
public static class ArcadePrefabs
{
    public const float CabinetWidth = 0.8f, CabinetDepth = 0.75f, CabinetHeight = 1.9f;

    private static readonly Color Shell = new(0.07f, 0.07f, 0.09f);
    private static readonly Color DeadGlass = new(0.03f, 0.035f, 0.04f);

    /// <summary>
    /// A cabinet that opens <paramref name="sceneName"/>: child 0 its screen, then the body, the
    /// marquee with the game's title, the lit parts (a light and the marquee's glow), the cabinet's
    /// own camera before the screen with its menu prompt, and the preview far below the building.
    /// </summary>
    public static ArcadeSystem Cabinet(Scene scene, string name, string sceneName, string title, Color accent, int index,
        Vector3 position, float yaw, GameObject? mainCamera, Transform? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        const float w = CabinetWidth, d = CabinetDepth, h = CabinetHeight;

        // Child 0: the screen, set into the front and tilted back a little, facing the player.
        var screen = scene.CreateObject("Screen", root);
        screen.Transform.LocalPosition = new Vector3(0f, 1.32f, d * 0.5f - 0.12f);
        screen.Transform.LocalRotation = MathX.Euler(-12f, 180f, 0f);
        var off = new Material(DeadGlass, null, name + "-off") { Unlit = true };
        screen.AddComponent(new MeshRenderer(MeshBuilder.Quad(0.56f, 0.42f), off));

        var body = new MeshBuilder();
        body.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(w, 0.9f, d));                        // base
        body.AddBox(new Vector3(0f, 0.95f, 0.12f), new Vector3(w, 0.1f, d + 0.24f - 0.1f));     // control deck
        body.AddBox(new Vector3(0f, 1.35f, -0.1f), new Vector3(w, 0.8f, d - 0.2f));             // screen housing
        body.AddBox(new Vector3(-w * 0.5f + 0.02f, h * 0.5f, 0.02f), new Vector3(0.04f, h, d + 0.04f)); // side panels
        body.AddBox(new Vector3(w * 0.5f - 0.02f, h * 0.5f, 0.02f), new Vector3(0.04f, h, d + 0.04f));
        body.AddBox(new Vector3(0f, h - 0.06f, 0f), new Vector3(w, 0.12f, d));                  // top
        var bodyObj = scene.CreateObject("Body", root);
        bodyObj.AddComponent(new MeshRenderer(body.ToMesh(name + "-body"), new Material(Shell)));
        // Side art in the game's colour and a strip of it under the deck.
        var trim = new MeshBuilder();
        trim.AddBox(new Vector3(-w * 0.5f, 0.9f, 0f), new Vector3(0.005f, 1.2f, d * 0.7f));
        trim.AddBox(new Vector3(w * 0.5f, 0.9f, 0f), new Vector3(0.005f, 1.2f, d * 0.7f));
        trim.AddBox(new Vector3(0f, 0.88f, d * 0.5f + 0.003f), new Vector3(w - 0.1f, 0.04f, 0.005f));
        var trimObj = scene.CreateObject("Trim", root);
        trimObj.AddComponent(new MeshRenderer(trim.ToMesh(name + "-trim"), new Material(accent * 0.6f) { Emission = accent * 0.08f }));
        // Buttons and a stick on the deck.
        var deck = scene.CreateObject("Controls", root);
        deck.Transform.LocalPosition = new Vector3(0f, 1.01f, 0.42f);
        deck.AddComponent(new MeshRenderer(Stick(), new Material(new Color(0.6f, 0.1f, 0.1f))));

        // The marquee: the title on a light box above the screen, dim until the cabinet is live.
        var marqueeTex = Marquee(title, accent);
        var marquee = scene.CreateObject("Marquee", root);
        marquee.Transform.PlaceLocal(new Vector3(0f, h - 0.2f, d * 0.5f - 0.06f), MathX.Euler(0f, 180f, 0f));
        marquee.AddComponent(new MeshRenderer(MeshBuilder.Quad(w - 0.12f, 0.2f), new Material(new Color(0.25f, 0.25f, 0.25f), marqueeTex, name + "-marquee")));
        var lit = scene.CreateObject("Lit", root);
        var glow = scene.CreateObject("MarqueeGlow", lit);
        glow.Transform.PlaceLocal(new Vector3(0f, h - 0.2f, d * 0.5f - 0.055f), MathX.Euler(0f, 180f, 0f));
        glow.AddComponent(new MeshRenderer(MeshBuilder.Quad(w - 0.12f, 0.2f), new Material(Color.White, marqueeTex, name + "-marquee-lit") { Unlit = true }));
        var lamp = scene.CreateObject("Glow", lit);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.4f, d * 0.5f + 0.5f);
        lamp.AddComponent(new Light(LightType.Point, Color.Lerp(accent, Color.White, 0.35f), 1.4f, 4f));
        lit.SetActive(false);

        // The body is what the player looks at and bumps into.
        root.AddComponent(new BoxCollider { Center = new Vector3(0f, h * 0.5f, 0f), Size = new Vector3(w, h, d) });
        var audio = root.AddComponent(InteractablePrefabs.Source3D(null, 10f));
        audio.Loop = false;

        // The cabinet's own view: straight at the screen, the screen filling it.
        var camObj = scene.CreateObject("ArcadeCamera", root);
        // Square on to the screen, so the picture is not skewed.
        var screenTurn = screen.Transform.LocalRotation;
        camObj.Transform.PlaceLocal(screen.Transform.LocalPosition - Vector3.Transform(Vector3.UnitZ, screenTurn) * 0.4f, screenTurn);
        camObj.AddComponent(new Camera { FieldOfView = 58f, Near = 0.02f, Far = 20f, ClearColor = MainSceneBuilder.FogColor, Depth = 1f });
        // The player hears from the cabinet while its view is up (the player's camera, with its listener, is off).
        camObj.AddComponent<AudioListener>();
        camObj.SetActive(false);

        var prompt = MenuUi.Canvas(scene, "CabinetPrompt", 300, root);
        MenuUi.Label(scene, prompt, "Title", title.ToUpperInvariant(), MenuUi.Centred(0.5f, 0.08f, 1400, 90), 64f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        MenuUi.Label(scene, prompt, "Keys", "E  play          Q  back", MenuUi.Centred(0.5f, 0.92f, 1400, 70), 42f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        prompt.SetActive(false);

        root.AddComponent(new OutlineHighlight());
        var cabinet = root.AddComponent(new ArcadeSystem
        {
            ArcadeCamera = camObj,
            MainCamera = mainCamera,
            Off = off,
            MinigameSceneName = sceneName,
            offintract = ArcadeSounds.DeadCabinet,
            OnSound = ArcadeSounds.Hum,
            audio_ = audio,
            LitWhenOn = lit,
            MenuPrompt = prompt,
        });
        var picture = CabinetPreviews.Build(scene, sceneName, index, cabinet, parent);
        cabinet.OnGamePreview = new Material(Color.White, null, name + "-preview") { Unlit = true, LiveTexture = picture };
        return cabinet;
    }

    private static Mesh Stick()
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(-0.15f, 0.05f, 0f), new Vector3(0.025f, 0.1f, 0.025f));
        mb.AddBox(new Vector3(-0.15f, 0.11f, 0f), new Vector3(0.05f, 0.05f, 0.05f));
        for (int i = 0; i < 3; i++) mb.AddBox(new Vector3(0.02f + i * 0.08f, 0.01f, 0f), new Vector3(0.05f, 0.02f, 0.05f));
        return mb.ToMesh("cabinet-controls");
    }

    /// <summary>The title in the game's colour on a dark band, for the marquee.</summary>
    private static Texture2D Marquee(string title, Color accent)
    {
        int scale = 4;
        int tw = PixelFont.Measure(title.ToUpperInvariant(), scale);
        var tex = new Texture2D(Math.Clamp(tw + 24, 128, 1024), 48) { Repeat = false, Name = "marquee-" + title };
        tex.Fill(new Color(0.05f, 0.03f, 0.08f));
        for (int x = 0; x < tex.Width; x++) { tex.SetPixel(x, 2, accent); tex.SetPixel(x, 45, accent); }
        PixelFont.Write(tex, (tex.Width - tw) / 2, (48 - PixelFont.GlyphHeight * scale) / 2, title.ToUpperInvariant(), Color.Lerp(accent, Color.White, 0.2f), scale);
        return tex;
    }

    /// <summary>A cartridge lying where it is put, powering <paramref name="cabinet"/>; its label is the game's colour.</summary>
    public static MinigamesClips Cartridge(Scene scene, string name, ArcadeSystem? cabinet, Color accent, Vector3 position, float yaw, GameObject? tmp, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, 0.012f, 0f), new Vector3(0.12f, 0.024f, 0.1f));
        o.AddComponent(new MeshRenderer(mb.ToMesh(name), new Material(new Color(0.25f, 0.25f, 0.27f))));
        var label = scene.CreateObject("Label", o);
        label.Transform.LocalPosition = new Vector3(0f, 0.0245f, 0.005f);
        label.AddComponent(new MeshRenderer(MeshBuilder.Plane(0.09f, 0.06f), new Material(accent) { Emission = accent * 0.35f }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.05f, 0f), Size = new Vector3(0.26f, 0.12f, 0.22f) });
        o.AddComponent(InteractablePrefabs.Source3D(ArcadeSounds.Cartridge, 8f));
        o.AddComponent(new OutlineHighlight());
        return o.AddComponent(new MinigamesClips { arcade = cabinet, tmp = tmp });
    }

    /// <summary>
    /// The money screen on a wall: a dark panel whose picture shows the money, with the keeper of the
    /// money and its companion on it. Returns the keeper.
    /// </summary>
    public static ArcadeScreenManager MoneyScreen(Scene scene, string name, Vector3 position, float yaw, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var frame = new MeshBuilder();
        frame.AddBox(new Vector3(0f, 0f, -0.03f), new Vector3(1.5f, 0.62f, 0.06f));
        o.AddComponent(new MeshRenderer(frame.ToMesh(name + "-frame"), new Material(Shell)));
        var tex = new Texture2D(MoneyDisplay.Width, MoneyDisplay.Height) { Repeat = false, PointFilter = true, Name = name + "-picture" };
        var face = scene.CreateObject("Face", o);
        face.Transform.PlaceLocal(new Vector3(0f, 0f, 0.002f), MathX.Euler(0f, 180f, 0f));
        face.AddComponent(new MeshRenderer(MeshBuilder.Quad(1.4f, 0.52f), new Material(Color.White, tex, name + "-face") { Unlit = true }));
        var glow = scene.CreateObject("Glow", o);
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        glow.AddComponent(new Light(LightType.Point, new Color(0.3f, 0.9f, 0.5f), 0.5f, 2.5f));
        var textObj = scene.CreateObject("ScoreText", o);
        var text = textObj.AddComponent(new Text { Value = "" });
        var error = o.AddComponent(InteractablePrefabs.Source3D(InteractSounds.Error, 12f));
        var keeper = o.AddComponent(new ArcadeScreenManager { ScoreText = text, Error = error });
        o.AddComponent(new MosabeqeManager());
        o.AddComponent(new MoneyDisplay { Source = text, Picture = tex });
        return keeper;
    }

    /// <summary>
    /// The prize machine: a glass-fronted box with a drum inside, a hatch at the bottom that slides
    /// up when a prize drops, a coin sign with the price and the button. The prizes are inactive
    /// templates under the machine; their copies land in the tray behind the hatch. Returns the button.
    /// </summary>
    public static ButtonPressed PrizeMachine(Scene scene, string name, int price, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var shell = new MeshBuilder();
        // The base, around a recess at the front where the prizes drop (behind the hatch).
        foreach (var (c, sz) in BaseParts) shell.AddBox(c, sz);
        shell.AddBox(new Vector3(-0.58f, 1.25f, 0f), new Vector3(0.04f, 1.1f, 0.8f)); // glass case's posts
        shell.AddBox(new Vector3(0.58f, 1.25f, 0f), new Vector3(0.04f, 1.1f, 0.8f));
        shell.AddBox(new Vector3(0f, 1.25f, -0.38f), new Vector3(1.2f, 1.1f, 0.04f));
        shell.AddBox(new Vector3(0f, 1.88f, 0f), new Vector3(1.24f, 0.16f, 0.84f));   // roof
        root.AddComponent(new MeshRenderer(shell.ToMesh(name + "-shell"), new Material(new Color(0.45f, 0.08f, 0.1f))));
        root.AddComponent(new BoxCollider { Center = new Vector3(0f, 1.33f, 0f), Size = new Vector3(1.2f, 1.26f, 0.8f) });
        foreach (var (c, sz) in BaseParts) root.AddComponent(new BoxCollider { Center = c, Size = sz });
        var glass = scene.CreateObject("Glass", root);
        glass.Layer = BuildingLegend.SeeThroughLayer;
        glass.Transform.PlaceLocal(new Vector3(0f, 1.25f, 0.39f), MathX.Euler(0f, 180f, 0f));
        glass.AddComponent(new MeshRenderer(MeshBuilder.Quad(1.12f, 1.08f), new Material(new Color(0.6f, 0.75f, 0.8f, 0.18f)) { Transparent = true }));
        var drum = scene.CreateObject("Drum", root);
        drum.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var drumMesh = new MeshBuilder();
        for (int i = 0; i < 9; i++)
            drumMesh.AddBox(new Vector3(-0.36f + (i % 3) * 0.36f, -0.3f + (i / 3) * 0.25f, -0.1f + (i % 2) * 0.15f), new Vector3(0.16f, 0.16f, 0.16f));
        drum.AddComponent(new MeshRenderer(drumMesh.ToMesh(name + "-capsules"), new Material(new Color(0.9f, 0.75f, 0.3f)) { Emission = new Color(0.08f, 0.06f, 0.02f) }));
        var inside = scene.CreateObject("InsideLight", root);
        inside.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.2f);
        inside.AddComponent(new Light(LightType.Point, new Color(1f, 0.75f, 0.5f), 0.8f, 2.8f));

        var sign = scene.CreateObject("PriceSign", root);
        sign.Transform.PlaceLocal(new Vector3(0f, 1.88f, 0.425f), MathX.Euler(0f, 180f, 0f));
        var signTex = new Texture2D(160, 32) { Repeat = false, PointFilter = true, Name = name + "-sign" };
        signTex.Fill(new Color(0.1f, 0.02f, 0.02f));
        PixelFont.Write(signTex, 6, 9, "PRIZES " + ArcadeMoney.Format(price), new Color(1f, 0.85f, 0.3f), 2);
        sign.AddComponent(new MeshRenderer(MeshBuilder.Quad(1.1f, 0.15f), new Material(Color.White, signTex) { Unlit = true }));

        // The hatch slides down into the base when a prize has dropped.
        var hatch = scene.CreateObject("Hatch", root);
        hatch.Transform.LocalPosition = new Vector3(0f, 0.45f, 0.405f);
        hatch.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.02f)), new Material(new Color(0.2f, 0.2f, 0.22f))));
        var hc = new AnimatorController { DefaultState = "Shut" };
        hc.AddBool("isOpen");
        hc.AddState("Shut", new AnimationClip("Shut").LocalPosition("", AnimationClip.Key(0f, new Vector3(0f, 0.45f, 0.405f))));
        hc.AddState("Opening", new AnimationClip("Opening").LocalPosition("", AnimationClip.Key(0f, new Vector3(0f, 0.45f, 0.405f)), AnimationClip.Key(0.4f, new Vector3(0f, -0.06f, 0.405f))));
        hc.AddState("Closing", new AnimationClip("Closing").LocalPosition("", AnimationClip.Key(0f, new Vector3(0f, -0.06f, 0.405f)), AnimationClip.Key(0.4f, new Vector3(0f, 0.45f, 0.405f))));
        hc.AddTransition("Shut", "Opening").WhenTrue("isOpen");
        hc.AddTransition("Closing", "Opening").WhenTrue("isOpen");
        hc.AddTransition("Opening", "Closing").WhenFalse("isOpen");
        hc.AddTransition("Closing", "Shut").AfterExitTime();
        var doors = hatch.AddComponent(new Animator { Controller = hc });
        // The hatch's opening: the prizes' copies appear in the tray behind it.
        var tray = scene.CreateObject("Tray", root);
        tray.Transform.LocalPosition = new Vector3(0f, 0.22f, 0.28f);
        tray.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.48f, 0.02f, 0.2f)), new Material(new Color(0.1f, 0.1f, 0.1f))));

        // The button on a console at the right, pressed in while the machine works.
        var button = scene.CreateObject("PrizeButton", root);
        button.Transform.LocalPosition = new Vector3(0.42f, 0.8f, 0.42f);
        button.AddComponent(new MeshRenderer(MeshBuilder.Cylinder(0.06f, 0.05f, 20), new Material(new Color(0.95f, 0.2f, 0.15f)) { Emission = new Color(0.4f, 0.05f, 0.03f) }));
        button.AddComponent(new BoxCollider { Size = new Vector3(0.22f, 0.16f, 0.22f) });
        button.AddComponent(new OutlineHighlight());
        var bc = new AnimatorController { DefaultState = "Up" };
        bc.AddBool("Pressed");
        bc.AddState("Up", new AnimationClip("Up").LocalPosition("", AnimationClip.Key(0f, new Vector3(0.42f, 0.8f, 0.42f))));
        bc.AddState("Down", new AnimationClip("Down").LocalPosition("", AnimationClip.Key(0f, new Vector3(0.42f, 0.8f, 0.42f)), AnimationClip.Key(0.1f, new Vector3(0.42f, 0.775f, 0.42f))));
        bc.AddTransition("Up", "Down").WhenTrue("Pressed");
        bc.AddTransition("Down", "Up").WhenFalse("Pressed");
        var anim = button.AddComponent(new Animator { Controller = bc });
        var click = button.AddComponent(InteractablePrefabs.Source3D(ArcadeSounds.Button, 8f));

        AudioSource Sound(string n, AudioClip clip, Vector3 at)
        {
            var s = scene.CreateObject(n, root);
            s.Transform.LocalPosition = at;
            return s.AddComponent(InteractablePrefabs.Source3D(clip, 14f));
        }

        var templates = scene.CreateObject("PrizeTemplates", root);
        Transform Spawner(string n, float x)
        {
            var s = scene.CreateObject(n, root);
            s.Transform.LocalPosition = new Vector3(x, 0.235f, 0.28f);
            return s.Transform;
        }

        var b = button.AddComponent(new ButtonPressed
        {
            Error = Sound("ErrorSound", InteractSounds.Error, new Vector3(0.42f, 0.8f, 0.4f)),
            Close = Sound("HatchClose", ArcadeSounds.HatchClose, new Vector3(0f, 0.3f, 0.4f)),
            Open = Sound("HatchOpen", ArcadeSounds.HatchOpen, new Vector3(0f, 0.3f, 0.4f)),
            MovingInside = Sound("Motor", ArcadeSounds.Machine, new Vector3(0f, 1.2f, 0f)),
            anim = anim,
            audiosource = click,
            Doors = doors,
            Roro = PrizeFigures.Roro(scene, templates.Transform),
            Duzazu = PrizeFigures.Duzazu(scene, templates.Transform),
            Lucifer = PrizeFigures.Lucifer(scene, templates.Transform),
            Ticket = PrizeFigures.Ticket(scene, templates.Transform),
            Mystery = PrizeFigures.Mystery(scene, templates.Transform),
            RoroSpawner = Spawner("RoroSpawner", -0.15f),
            DuzazuSpawner = Spawner("DuzazuSpawner", -0.05f),
            LuciferSpawner = Spawner("LuciferSpawner", 0.05f),
            TicketSpawner = Spawner("TicketSpawner", 0f),
            MysterySpawner = Spawner("MysterySpawner", 0.15f),
            Price = price,
        });
        // The coin chime for a purchase rides on the button's click.
        b.audiosource!.Clip = ArcadeSounds.Coin;
        return b;
    }

    /// <summary>The prize machine's base: the back, the two sides of the prize recess and the floor under it.</summary>
    private static readonly (Vector3 centre, Vector3 size)[] BaseParts =
    [
        (new Vector3(0f, 0.35f, -0.13f), new Vector3(1.2f, 0.7f, 0.54f)),
        (new Vector3(-0.425f, 0.35f, 0.27f), new Vector3(0.35f, 0.7f, 0.26f)),
        (new Vector3(0.425f, 0.35f, 0.27f), new Vector3(0.35f, 0.7f, 0.26f)),
        (new Vector3(0f, 0.105f, 0.27f), new Vector3(0.5f, 0.21f, 0.26f)),
        (new Vector3(0f, 0.69f, 0.27f), new Vector3(0.5f, 0.02f, 0.26f)),
    ];

    /// <summary>A tape recorder on a table with its recording; using it plays the tape and ducks the ambience.</summary>
    public static TapeRecorder Tape(Scene scene, string name, AudioClip recording, Vector3 position, float yaw, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, 0.04f, 0f), new Vector3(0.3f, 0.08f, 0.16f));
        mb.AddBox(new Vector3(-0.07f, 0.085f, 0.02f), new Vector3(0.06f, 0.01f, 0.06f));
        mb.AddBox(new Vector3(0.07f, 0.085f, 0.02f), new Vector3(0.06f, 0.01f, 0.06f));
        o.AddComponent(new MeshRenderer(mb.ToMesh(name), new Material(new Color(0.18f, 0.16f, 0.14f))));
        var led = scene.CreateObject("Led", o);
        led.Transform.LocalPosition = new Vector3(0.12f, 0.06f, 0.081f);
        led.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.012f, 0.012f, 0.004f)), new Material(new Color(0.9f, 0.15f, 0.1f)) { Emission = new Color(0.8f, 0.1f, 0.05f) }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.06f, 0f), Size = new Vector3(0.36f, 0.14f, 0.24f) });
        var src = o.AddComponent(InteractablePrefabs.Source3D(recording, 14f));
        src.Group = AudioGroup.Voice;
        o.AddComponent(new OutlineHighlight());
        return o.AddComponent(new TapeRecorder { source = src });
    }
}

/// <summary>Draws the money screen's picture from its text whenever the text changes.</summary>
public sealed class MoneyDisplay : Component
{
    public const int Width = 192, Height = 72;
    public Text? Source;
    public Texture2D? Picture;
    private string? _drawn;

    protected override void LateUpdate()
    {
        if (Source == null || Picture == null || Source.Value == _drawn) return;
        _drawn = Source.Value;
        Picture.Fill(new Color(0.01f, 0.04f, 0.02f));
        for (int x = 0; x < Width; x += 2) Picture.SetPixel(x, 3, new Color(0.1f, 0.5f, 0.2f));
        PixelFont.Write(Picture, 8, 8, "MONEY", new Color(0.25f, 0.7f, 0.35f), 2);
        int scale = 4;
        int w = PixelFont.Measure(_drawn, scale);
        if (w > Width - 8) scale = 2;
        w = PixelFont.Measure(_drawn, scale);
        PixelFont.Write(Picture, Math.Max(2, Width - 8 - w), 30, _drawn, new Color(0.5f, 1f, 0.6f), scale);
    }
}

/// <summary>Placing a part inside its parent in one call.</summary>
internal static class ArcadePlacing
{
    public static void PlaceLocal(this Transform t, Vector3 localPosition, System.Numerics.Quaternion localRotation)
    {
        t.LocalPosition = localPosition;
        t.LocalRotation = localRotation;
    }
}
