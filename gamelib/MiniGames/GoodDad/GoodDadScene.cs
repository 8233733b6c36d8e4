/*
 * Assembles a playable night scene in code: Register files Build under the scene's name, and Build
 * sets the look, calls the private builders and joins their results. Order matters, because
 * builders hand on objects that later ones need: the stalker looks up a child of the player, and
 * the key manager receives the gate's animator. The rules of play live in the components wired
 * here, not in this class, which keeps no changing state of its own. Animator clips reach their
 * targets by child name, so the names given to objects are part of the wiring.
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
/// Ziza Zez ("GoodDad"): a night field walled by hedges, dead trees, a fenced yard with a house at
/// its north end, drawn in a late-nineties console look (low resolution, wobbling vertices, few
/// colours, short fog). The player starts in the south; crossing the storm line leads them to a
/// spot where the storm breaks and the stalker and the ten keys appear; the last key opens the
/// yard's gate; the house's door is the end.
/// </summary>
public static class GoodDadScene
{
    public const string Name = PlayerLife.SceneName;

    /// <summary>
    /// Half the field's width, measured to the middle of the hedges. Ground, hedges and the storm
    /// trigger are sized from it, while trees, keys and markers have fixed places and would not
    /// follow a change.
    /// </summary>
    public const float Half = 36f;
    /// <summary>
    /// FeetToOrigin is declared further down but is a constant, so it has its value when these
    /// fields are set; as a static readonly field it would still be 0 here.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0f, FeetToOrigin, -27f);
    public static readonly Vector3 StormSpot = new(0f, FeetToOrigin, -8f);
    public static readonly Vector3 FenceView = new(0f, FeetToOrigin, 11f);

    /// <summary>The yard's fence: x from -YardHalfWidth to +YardHalfWidth, z from YardSouth to YardNorth; the gate in the middle of the south side.</summary>
    public const float YardHalfWidth = 10f, YardSouth = 18f, YardNorth = 33f, GateHalf = 2f, FenceHeight = 2.2f;

    /// <summary>The middle of the end volume, a few steps before the house's door.</summary>
    public const float EndZ = YardNorth - 7.5f;

    /// <summary>The player's body: a capsule whose origin stands this high above the ground, with the eyes above it.</summary>
    public const float FeetToOrigin = 0.92f, EyeAbove = 0.68f;

    /// <summary>Where the stalker pops up, seen from the player's body.</summary>
    public static readonly Vector3 PopUpOffset = new(0.3f, 0f, 7f);

    /// <summary>The keys, on the ground of the field (x, z).</summary>
    public static readonly Vector2[] KeySpots =
    [
        new(-24f, -26f), new(24f, -24f), new(-30f, -4f), new(30f, -7f), new(-17f, 8f),
        new(18f, 5f), new(-30f, 25f), new(29f, 27f), new(-12f, -19f), new(12f, -1f),
    ];

    /// <summary>The night's fog, which is also the colour of the sky.</summary>
    public static readonly Color NightFog = new(0.1f, 0.11f, 0.15f);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var look = scene.GetSystem<RenderSettings>();
        look.Ambient = new Color(0.34f, 0.34f, 0.42f);
        look.Fog = FogMode.Linear;
        look.FogColor = NightFog;
        // Fog is complete at 24 m, the camera's far plane lies at 40 m and its clear colour is the
        // same NightFog, so fogged things have faded into the sky before they are cut off.
        look.FogStart = 3f;
        look.FogEnd = 24f;
        look.Pixelated = true;
        look.PixelHeight = 240;
        look.Retro = new RetroLook { VertexSnap = 160, ColorLevels = 24, Dither = true };

        var art = new GoodDadArt();
        scene.CreateObject("TimeScaleReset").AddComponent<TimeScaleReset>();
        BuildField(scene, art);
        var gateAnimator = BuildYard(scene, art);

        var player = BuildPlayer(scene, out var view, out var controller, out var body, out var playerAnimator);
        var (slider, keysText, veil) = BuildHud(scene);
        var life = view.AddComponent(new PlayerLife { healthSlider = slider, Player_Animator = playerAnimator, Player_Options = controller });
        var beat = Source(scene, player, "Heartbeat", GoodDadSounds.Heartbeat(), 0.8f);
        player.AddComponent(new Heartbeat { Life = life, LifeSlider = slider, Beat = beat, Veil = veil });
        var whine = Source(scene, slider.GameObject, "Whine", GoodDadSounds.LifeWhine(), 0.22f, loop: true);
        slider.GameObject.AddComponent(new LifeSliderSound { LifeSlider = slider, Whine = whine });

        var stalker = BuildStalker(scene, art, player);
        // BuildKeys gives the keys their manager, but the manager's own references come from the
        // yard, the player, the HUD and the stalker, so they are filled in here, once all of those
        // exist.
        var keys = BuildKeys(scene, art, keysText, out var manager);
        manager.Player_Rigidbody = body;
        manager.Player_Options = controller;
        manager.Fence_Animator = gateAnimator;
        manager.KeysText = keysText;
        manager.BlackBoy = stalker;
        manager.Player = player;
        manager.Player_Target = Marker(scene, "FenceViewpoint", FenceView, 0f);

        var (stormAnimator, stormSound) = BuildStorm(scene, art, player, view.GetComponent<Camera>()!);
        var stormTrigger = scene.CreateObject("StormTrigger");
        // The trigger is 72 m wide, reaching into the hedges on both sides, and covers z from -16
        // to -14, so nobody can walk north from the start at z = -27 without crossing it.
        stormTrigger.Transform.Position = new Vector3(0f, 1.5f, -15f);
        stormTrigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * Half, 3f, 2f) });
        stormTrigger.AddComponent(new StormCutscene
        {
            BlackBoy_Ai = stalker, Keys = keys, Player_Movement = controller, Player_Rigidbody = body, Player_Life = life,
            PlayerTarget = Marker(scene, "StormSpot", StormSpot, 0f), Player = player,
            Storm_Animator = stormAnimator, Player_Animator = playerAnimator, Storm_Sound_Player = stormSound,
        });

        // The end volume borrows the loading screen that comes with this exit, so the exit must be
        // made first.
        var exit = MenusPrefabs.AddMinigameExit(scene);
        var end = scene.CreateObject("EndVolume");
        // Covers z from 24.3 to 26.7, about 2.5 m short of the door's face at 29.2. The house is
        // one solid block that cannot be entered, so the end has to be met in front of it.
        end.Transform.Position = new Vector3(0f, 1.5f, EndZ);
        end.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 3f, 2.4f) });
        var endSound = Source(scene, end, "EndSound", GoodDadSounds.Ending(), 0.9f);
        end.AddComponent(new GoodDadEnd
        {
            LoadingScreen = exit.LoadingScreen, Player_Options = controller, Player_Life = life,
            Player_Animator = playerAnimator, End_Sound_Play = endSound,
        });
    }

    // ---- the field ----

    private static void BuildField(Scene scene, GoodDadArt art)
    {
        var field = scene.CreateObject("Field");
        var ground = scene.CreateObject("Ground", field);
        ground.AddComponent(new MeshRenderer(MeshBuilder.Plane(2f * Half + 8f, 2f * Half + 8f, 0.25f), art.Grass, isStatic: true));
        var slab = scene.CreateObject("GroundSlab", field);
        // The drawn plane is given no collider; this slab carries the weight. A centre at -0.5 and
        // a thickness of 1 put its top at y = 0, level with the grass.
        slab.Transform.Position = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent(new BoxCollider { Size = new Vector3(2f * Half + 8f, 1f, 2f * Half + 8f) });

        // Hedges all round, too tall to see over.
        const float h = 4.5f;
        // The north and south hedges are 2 m longer than the field, which closes the corners where
        // the east and west ones stop.
        Wall(scene, field, "HedgeN", new Vector3(0f, h / 2f, Half), new Vector3(2f * Half + 2f, h, 1.6f), art.Hedge);
        Wall(scene, field, "HedgeS", new Vector3(0f, h / 2f, -Half), new Vector3(2f * Half + 2f, h, 1.6f), art.Hedge);
        Wall(scene, field, "HedgeE", new Vector3(Half, h / 2f, 0f), new Vector3(1.6f, h, 2f * Half), art.Hedge);
        Wall(scene, field, "HedgeW", new Vector3(-Half, h / 2f, 0f), new Vector3(1.6f, h, 2f * Half), art.Hedge);

        // Dead trees, set about the field; never on a key, the storm's path or the gate's approach.
        Vector2[] trees =
        [
            new(-3.5f, -21f), new(5f, -19.5f), new(-9f, -24f), new(-20f, -12f), new(21f, -14f), new(-27f, -30f), new(27f, -31f),
            new(-6f, 2f), new(6f, -5f), new(-24f, 14f), new(24f, 16f), new(-14f, 27f), new(14f, 29f),
            new(-31f, 10f), new(31f, 18f), new(-4f, -31f), new(16f, -29f), new(-21f, 1f), new(25f, -2f),
        ];
        for (int i = 0; i < trees.Length; i++)
        {
            var t = scene.CreateObject("DeadTree" + i, field);
            t.Transform.Position = new Vector3(trees[i].X, 0f, trees[i].Y);
            // The index varies a tree in three ways: branch seed, yaw and height. As i * 37 % 5
            // runs 0, 2, 4, 1, 3, the heights cycle through 4.5, 5.7, 6.9, 5.1 and 6.3.
            t.Transform.Rotation = MathX.Euler(0f, i * 47f, 0f);
            float height = 4.5f + (i * 37 % 5) * 0.6f;
            t.AddComponent(new MeshRenderer(art.Tree(i, height), art.Bark, isStatic: true));
            var trunk = scene.CreateObject("Trunk", t);
            // Centred at 0.4 of the height and 0.8 of it tall, the capsule starts at the ground;
            // the branches have no collider.
            trunk.Transform.LocalPosition = new Vector3(0f, height * 0.4f, 0f);
            trunk.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = height * 0.8f });
        }

        // Old lamp posts: one where the player starts, one by the yard's gate.
        LampPost(scene, field, art, "StartLamp", new Vector3(2.6f, 0f, -23.5f));
        LampPost(scene, field, art, "GateLamp", new Vector3(3.2f, 0f, YardSouth - 2.5f));

        // A moon low in the sky, and its cold light over everything.
        var moon = scene.CreateObject("Moon", field);
        moon.Transform.Position = new Vector3(-22f, 18f, 40f);
        moon.AddComponent(new MeshRenderer(MeshBuilder.Sphere(2.2f, 8, 5), art.Moon));
        var moonLight = scene.CreateObject("MoonLight", field);
        moonLight.Transform.Position = new Vector3(-10f, 30f, 10f);
        // A point light, not a directional one, so its range matters: 90 still covers the field's
        // farthest corner, about 72 m away.
        moonLight.AddComponent(new Light(LightType.Point, new Color(0.55f, 0.6f, 0.85f), 1.1f, 90f));

        var wind = Source(scene, field, "NightWind", GoodDadSounds.NightWind(), 0.35f, loop: true);
        wind.PlayOnAwake = true;
    }

    // ---- the yard ----

    private static Animator BuildYard(Scene scene, GoodDadArt art)
    {
        var yard = scene.CreateObject("Yard");
        float w = YardHalfWidth, s = YardSouth, n = YardNorth;
        // Fence sides (posts and planks drawn, one solid collider each).
        FenceRun(scene, yard, art, "FenceN", new Vector3(-w, 0f, n), new Vector3(w, 0f, n));
        FenceRun(scene, yard, art, "FenceE", new Vector3(w, 0f, s), new Vector3(w, 0f, n));
        FenceRun(scene, yard, art, "FenceW", new Vector3(-w, 0f, s), new Vector3(-w, 0f, n));
        // The south side is two runs, leaving a gap of 2 * GateHalf = 4 m that the leaf fills.
        FenceRun(scene, yard, art, "FenceSW", new Vector3(-w, 0f, s), new Vector3(-GateHalf, 0f, s));
        FenceRun(scene, yard, art, "FenceSE", new Vector3(GateHalf, 0f, s), new Vector3(w, 0f, s));

        // The gate: a leaf hinged at its west post, swung open by the animator's "Open".
        var hinge = scene.CreateObject("Gate", yard);
        hinge.Transform.Position = new Vector3(-GateHalf, 0f, s);
        var leaf = scene.CreateObject("Leaf", hinge);
        // The leaf's mesh is centred on x = 0, so it is pushed GateHalf along from the hinge. Its
        // west edge then lies on the hinge, and turning the hinge swings it like a door, with the
        // collider below following as its child.
        leaf.Transform.LocalPosition = new Vector3(GateHalf, 0f, 0f);
        leaf.AddComponent(new MeshRenderer(art.GateLeaf(2f * GateHalf, FenceHeight), art.Iron));
        var leafBlock = scene.CreateObject("LeafCollider", leaf);
        leafBlock.Transform.LocalPosition = new Vector3(0f, FenceHeight / 2f, 0f);
        leafBlock.AddComponent(new BoxCollider { Size = new Vector3(2f * GateHalf, FenceHeight, 0.25f) });
        var ctrl = new AnimatorController { DefaultState = "Shut" };
        ctrl.AddBool("Open");
        ctrl.AddState("Shut", new AnimationClip("Shut").LocalEuler("", Key(0f, Vector3.Zero)));
        // The gate gives 8 degrees in the first 0.6 s, then swings to 105 by 3.5 s. The clip does
        // not loop and no transition leads back to Shut, so clearing "Open" later does not close
        // it.
        ctrl.AddState("Opening", new AnimationClip("Opening").LocalEuler("", Key(0f, Vector3.Zero), Key(0.6f, new Vector3(0f, -8f, 0f)), Key(3.5f, new Vector3(0f, -105f, 0f))), loop: false);
        ctrl.AddTransition("Shut", "Opening").WhenTrue("Open");
        var animator = hinge.AddComponent(new Animator { Controller = ctrl });
        var creak = Source(scene, hinge, "Creak", GoodDadSounds.GateCreak(), 0.9f);
        hinge.AddComponent(new FenceCreak { Gate = animator, Creak = creak });

        // The house at the back of the yard; its door is the way home.
        var house = scene.CreateObject("House", yard);
        house.Transform.Position = new Vector3(0f, 0f, n - 1.5f);
        house.AddComponent(new MeshRenderer(art.HouseWalls(), art.Boards, isStatic: true));
        var roof = scene.CreateObject("Roof", house);
        roof.AddComponent(new MeshRenderer(art.HouseRoof(), art.Roof, isStatic: true));
        var door = scene.CreateObject("Door", house);
        door.Transform.LocalPosition = new Vector3(0f, 1.05f, -2.26f);
        door.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(1.1f, 2.1f, 0.08f)), art.DoorWarm));
        var porch = scene.CreateObject("PorchLight", house);
        porch.Transform.LocalPosition = new Vector3(0f, 2.6f, -3f);
        porch.AddComponent(new Light(LightType.Point, new Color(1f, 0.72f, 0.4f), 1.2f, 7f));
        var houseBlock = scene.CreateObject("HouseCollider", house);
        houseBlock.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        houseBlock.AddComponent(new BoxCollider { Size = new Vector3(6f, 3.2f, 4.5f) });
        return animator;
    }

    /// <summary>
    /// Both ends are world positions and the mesh is drawn straight at them, so its object must
    /// stay at the origin; only the collider is moved, to the middle of the run.
    /// </summary>
    private static void FenceRun(Scene scene, GameObject parent, GoodDadArt art, string name, Vector3 from, Vector3 to)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new MeshRenderer(art.Fence(from, to, FenceHeight), art.Planks, isStatic: true));
        var block = scene.CreateObject(name + "Collider", o);
        var mid = (from + to) * 0.5f;
        block.Transform.Position = mid + new Vector3(0f, FenceHeight / 2f, 0f);
        var d = to - from;
        // Along its thin side the run has no length, so that side is raised to 0.3: the east fence
        // becomes a box 0.3 by 15 m. A diagonal run would block its whole bounding rectangle
        // instead.
        block.AddComponent(new BoxCollider { Size = new Vector3(MathF.Max(MathF.Abs(d.X), 0.3f), FenceHeight, MathF.Max(MathF.Abs(d.Z), 0.3f)) });
    }

    // ---- the player ----

    private static GameObject BuildPlayer(Scene scene, out GameObject view, out PSXPlayerController controller, out Rigidbody body, out Animator animator)
    {
        var player = scene.CreateObject("Player");
        player.Tag = PSXKey.PlayerTag;
        player.Transform.Position = PlayerStart;
        // The capsule is centred on the object and reaches 0.9 m down, against an origin height of
        // 0.92, so it starts 0.02 m clear of the ground.
        player.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.35f, Center = Vector3.Zero, StepOffset = 0.3f });
        body = player.AddComponent(new Rigidbody());
        controller = player.AddComponent(new PSXPlayerController());

        view = scene.CreateObject("View", player);
        // Puts the eyes 0.92 + 0.68 = 1.6 m above the ground. The clips below key the view from
        // this same rest height, so that they begin without a jump.
        view.Transform.LocalPosition = new Vector3(0f, EyeAbove, 0f);
        view.AddComponent(new Camera { FieldOfView = 62f, Near = 0.1f, Far = 40f, ClearColor = NightFog });
        view.AddComponent<AudioListener>();

        var popUp = scene.CreateObject("PlayerPosition", player);
        // A child of the player, so the pop-up spot moves and turns with the body; BuildStalker
        // finds it by this name.
        popUp.Transform.LocalPosition = PopUpOffset;

        // Both captions must sit under the player with the names the clips use, since the clips
        // show and hide them by name; the returned objects are not needed here.
        DeathVeil(scene, player);
        EndCaption(scene, player);

        // The player's own animator: a start at the storm, the fall at death, the look up at the end.
        var ctrl = new AnimatorController { DefaultState = "Walking" };
        ctrl.AddBool("Death");
        ctrl.AddState("Walking", new AnimationClip("Walking").Active("DeathVeil", Key(0f, false)).Active("EndCaption", Key(0f, false)));
        // No transition leads to this state or to End_PSX_Player, so they have to be played by
        // name. The last keys bring the view back to its resting pose, leaving the camera straight
        // when the clip is over.
        ctrl.AddState("ScaryJumpscare_PSX_Player", new AnimationClip("ScaryJumpscare_PSX_Player")
            .LocalEuler("View", Key(0f, Vector3.Zero), Key(0.08f, new Vector3(-9f, 0f, 5f)), Key(0.3f, new Vector3(-4f, 2f, -3f)), Key(1.2f, Vector3.Zero))
            .LocalPosition("View", Key(0f, new Vector3(0f, EyeAbove, 0f)), Key(0.08f, new Vector3(0f, EyeAbove - 0.06f, -0.12f)), Key(1.2f, new Vector3(0f, EyeAbove, 0f))), loop: false);
        // The view sinks from 0.68 above the origin to 0.62 below it, which leaves the eyes 0.3 m
        // off the ground and rolled to the side. The veil comes up at 1.2 s, just before the fall
        // ends at 1.4.
        ctrl.AddState("Death", new AnimationClip("Death")
            .LocalEuler("View", Key(0f, Vector3.Zero), Key(1.4f, new Vector3(-20f, 0f, 75f)))
            .LocalPosition("View", Key(0f, new Vector3(0f, EyeAbove, 0f)), Key(1.4f, new Vector3(0f, -0.62f, 0.2f)))
            .Active("DeathVeil", Key(0f, false), Key(1.2f, true)), loop: false);
        // Taken from any state, so that death can cut into the storm's start as well as into
        // walking.
        ctrl.AddAnyStateTransition("Death").WhenTrue("Death");
        // The view rests for 2 s, then tilts up by 32 degrees until 9 s and creeps to 38 by 21 s;
        // the caption appears at 6 s, during the tilt.
        ctrl.AddState("End_PSX_Player", new AnimationClip("End_PSX_Player")
            .LocalEuler("View", Key(0f, Vector3.Zero), Key(2f, Vector3.Zero), Key(9f, new Vector3(-32f, 0f, 0f)), Key(21f, new Vector3(-38f, 0f, 0f)))
            .Active("EndCaption", Key(0f, false), Key(6f, true)), loop: false);
        animator = player.AddComponent(new Animator { Controller = ctrl });
        return player;
    }

    private static GameObject DeathVeil(Scene scene, GameObject player)
    {
        var veil = MenuUi.Canvas(scene, "DeathVeil", 300, player);
        MenuUi.Fill(scene, "Red", veil, new Color(0.25f, 0f, 0f, 0.6f), blocks: false);
        MenuUi.Label(scene, veil, "Text", "YOU LOOKED TOO LONG", MenuUi.Centred(0.5f, 0.45f, 1600, 140), 96f, TextAnchor.MiddleCenter, new Color(0.9f, 0.15f, 0.1f), shadow: true);
        veil.SetActive(false);
        return veil;
    }

    private static GameObject EndCaption(Scene scene, GameObject player)
    {
        var c = MenuUi.Canvas(scene, "EndCaption", 300, player);
        MenuUi.Label(scene, c, "Text", "The storm passes. The porch light is on.", MenuUi.Centred(0.5f, 0.78f, 1600, 80), 54f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        c.SetActive(false);
        return c;
    }

    // ---- the interface ----

    private static (Slider life, Text keys, Image gaze) BuildHud(Scene scene)
    {
        var canvas = MenuUi.Canvas(scene, "Hud", 100);
        // The red of his gaze goes under the bar and the count.
        var gaze = MenuUi.Fill(scene, "Gaze", canvas, new Color(0.6f, 0f, 0f, 0f), blocks: false);
        MenuUi.Label(scene, canvas, "LifeLabel", "LIFE", MenuUi.At(60, 40, 200, 50), 40f, TextAnchor.MiddleLeft, new Color(0.85f, 0.8f, 0.7f), shadow: true);
        var slider = MenuUi.Slider(scene, canvas, "LifeSlider", MenuUi.At(60, 92, 460, 34), 0f, 1f, 0f);
        // Life is a fraction from 0 to 1 and starts full. The bar only displays it, so it takes no
        // input and its handle is made clear.
        slider.Value = 1f;
        slider.Interactable = false;
        slider.FillColor = new Color(0.75f, 0.08f, 0.06f);
        slider.HandleColor = Color.Clear;
        slider.TrackColor = new Color(0.15f, 0.05f, 0.05f, 0.85f);
        // The first count comes from KeySpots, the list that BuildKeys also walks, so adding a
        // spot changes both.
        var keys = MenuUi.Label(scene, canvas, "KeysText", PSXKeyManager.KeysLeftText(KeySpots.Length),
            UiRect.Anchored(new Vector2(1, 0), new Vector2(-60, 40), new Vector2(700, 70), new Vector2(1, 0)), 52f, TextAnchor.MiddleRight, new Color(0.95f, 0.82f, 0.35f), shadow: true);
        MenuUi.Label(scene, canvas, "Hint", "W S walk   A D turn   Esc leave   don't look at him",
            UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1700, 50), new Vector2(0.5f, 1)), 32f, TextAnchor.MiddleCenter, new Color(0.7f, 0.68f, 0.62f, 0.8f));
        return (slider, keys, gaze);
    }

    // ---- the stalker, the keys and the storm ----

    private static GameObject BuildStalker(Scene scene, GoodDadArt art, GameObject player)
    {
        var boy = scene.CreateObject("BlackBoy");
        boy.Tag = PlayerLife.StalkerTag;
        // The origin stands as high as the player's, so a spot level with the player's body, such
        // as PopUpOffset with its y of 0, puts his feet on the ground. The box is 1.84 tall, twice
        // FeetToOrigin, and so starts at the ground too.
        boy.Transform.Position = new Vector3(0f, FeetToOrigin, 6f);
        boy.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.84f, 0.5f) });
        var figure = scene.CreateObject("Figure", boy);
        // Lowered by the origin's height, because the mesh has its feet at y = 0.
        figure.Transform.LocalPosition = new Vector3(0f, -FeetToOrigin, 0f);
        figure.AddComponent(new MeshRenderer(art.StalkerBody(), art.Shadow));
        var eyes = scene.CreateObject("Eyes", figure);
        eyes.AddComponent(new MeshRenderer(art.StalkerEyes(), art.Eyes) { ReceivesLight = false });
        var scare = Source(scene, boy, "Jumpscare", null, 1f);
        // The pop-up marker is looked up by name and the result is used unchecked, so BuildPlayer
        // must have run before or this line throws. The source starts without a clip; BlackBoyAI
        // is given the sound separately.
        boy.AddComponent(new BlackBoyAI { PlayerPosition = player.Transform.Find("PlayerPosition")!.GameObject, Jumpscare = scare, JumpscareSound = GoodDadSounds.Scare() });
        boy.AddComponent(new BlackBoyLookAt { Player_Transform = player.Transform });
        return boy;
    }

    private static GameObject BuildKeys(Scene scene, GoodDadArt art, Text keysText, out PSXKeyManager manager)
    {
        var managerObj = scene.CreateObject("KeyManager");
        manager = managerObj.AddComponent(new PSXKeyManager());
        // One chime serves all the keys and sits outside the Keys object, so hiding a key or the
        // whole group does not switch off the sound's object.
        var chime = Source(scene, scene.CreateObject("KeyChime"), "Chime", GoodDadSounds.KeyChime(), 0.8f);
        var keys = scene.CreateObject("Keys");
        var mesh = art.KeyMesh();
        for (int i = 0; i < KeySpots.Length; i++)
        {
            var k = scene.CreateObject("Key" + i, keys);
            // The spot's Y is the world's z. At 0.75 up and 1.8 tall, the trigger reaches from
            // just under the ground to 1.65, where a walking player's body meets it.
            k.Transform.Position = new Vector3(KeySpots[i].X, 0.75f, KeySpots[i].Y);
            k.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 1.8f, 1.2f) });
            k.AddComponent(new PSXKey { KeyManager = manager, KeyText = keysText, PickupSound = chime });
            var shape = scene.CreateObject("Shape", k);
            shape.AddComponent(new MeshRenderer(mesh, art.Gold));
            shape.AddComponent<KeySpin>();
            var glow = scene.CreateObject("Glow", k);
            glow.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            glow.AddComponent(new Light(LightType.Point, new Color(1f, 0.8f, 0.35f), 0.9f, 3.2f));
        }
        return keys;
    }

    private static (Animator animator, AudioSource sound) BuildStorm(Scene scene, GoodDadArt art, GameObject player, Camera sky)
    {
        var storm = scene.CreateObject("Storm");
        var rain = scene.CreateObject("Rain", storm);
        rain.AddComponent(new MeshRenderer(art.RainStreaks(), art.Rain) { ReceivesLight = false });
        // The height is the distance between the mesh's two stacked copies, so a shift of that
        // much lands one copy where the other was and the wrap does not show.
        rain.AddComponent(new RainFall { Around = player.Transform, Height = GoodDadArt.RainHeight });
        rain.SetActive(false);
        var lightning = scene.CreateObject("Lightning", storm);
        lightning.Transform.Position = new Vector3(10f, 28f, 0f);
        // The flash starts at intensity 0 and the thunder source without a clip; StormLightning
        // receives both, with three thunder sounds to use.
        var flash = lightning.AddComponent(new Light(LightType.Point, new Color(0.8f, 0.85f, 1f), 0f, 120f));
        var thunder = Source(scene, lightning, "Thunder", null, 1f);
        lightning.AddComponent(new StormLightning { Flash = flash, Thunder = thunder, Thunders = [GoodDadSounds.Thunder(1), GoodDadSounds.Thunder(2), GoodDadSounds.Thunder(3)], Sky = sky });
        lightning.SetActive(false);

        var ctrl = new AnimatorController { DefaultState = "Calm" };
        ctrl.AddState("Calm", new AnimationClip("Calm").Active("Rain", Key(0f, false)).Active("Lightning", Key(0f, false)));
        // No transition leads here from Calm, so this state has to be played by name. Its clip
        // switches on the children called Rain and Lightning, which start inactive.
        ctrl.AddState("Storm_True", new AnimationClip("Storm_True").Active("Rain", Key(0f, true)).Active("Lightning", Key(0f, true)));
        var animator = storm.AddComponent(new Animator { Controller = ctrl });
        var sound = Source(scene, storm, "StormSound", GoodDadSounds.StormLoop(), 0.7f, loop: true);
        return (animator, sound);
    }

    // ---- helpers ----

    private static void Wall(Scene scene, GameObject parent, string name, Vector3 centre, Vector3 size, Material mat)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = centre;
        o.AddComponent(new MeshRenderer(MeshBuilder.Box(size, 0.5f), mat, isStatic: true));
        o.AddComponent(new BoxCollider { Size = size });
    }

    private static void LampPost(Scene scene, GameObject parent, GoodDadArt art, string name, Vector3 foot)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = foot;
        o.AddComponent(new MeshRenderer(art.LampPost(), art.Iron, isStatic: true));
        var head = scene.CreateObject("Head", o);
        // The head hangs just under the end of the arm, and the light sits a little lower still,
        // at 2.8, outside the head's box, which ends at 2.94.
        head.Transform.LocalPosition = new Vector3(-0.5f, 3.05f, 0f);
        head.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.3f, 0.22f, 0.3f)), art.LampGlass, isStatic: true));
        var light = scene.CreateObject("Light", o);
        light.Transform.LocalPosition = new Vector3(-0.5f, 2.8f, 0f);
        light.AddComponent(new Light(LightType.Point, new Color(1f, 0.75f, 0.45f), 1.7f, 11f));
        var pole = scene.CreateObject("Pole", o);
        pole.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        // Wider than the drawn post, 0.12 against 0.07, and only round the pole; the arm overhead
        // blocks nothing.
        pole.AddComponent(new CapsuleCollider { Radius = 0.12f, Height = 3.2f });
    }

    private static GameObject Marker(Scene scene, string name, Vector3 at, float yaw)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        return o;
    }

    private static AudioSource Source(Scene scene, GameObject parent, string name, AudioClip? clip, float volume, bool loop = false)
    {
        // With a spatial blend of 0 the sound is equally loud wherever the listener stands, so the
        // parent only groups the source and does not place it. A null clip is accepted, for
        // sources whose component holds the sounds itself.
        var o = scene.CreateObject(name, parent);
        return o.AddComponent(new AudioSource { Clip = clip, Volume = volume, Loop = loop, SpatialBlend = 0f });
    }
}
