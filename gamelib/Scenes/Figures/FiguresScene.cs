using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// "Figures", for reviewing the art (not for players; `--scene Figures`): every figure of the kit in
/// a row under even light. They turn on the spot, then walk to and fro, then lunge into their
/// jumpscare at a camera of their own; then it all begins again. The last in the row is a plain
/// figure with a talking face, mouthing a tone and blinking.
/// </summary>
public static class FiguresScene
{
    public const string Name = "Figures";

    /// <summary>Seconds each part of the show lasts: turning, walking, the jumpscare.</summary>
    public const float TurnSeconds = 6f, WalkSeconds = 8f, ScareSeconds = 5f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var settings = scene.GetSystem<RenderSettings>();
        settings.Ambient = new Color(0.3f, 0.3f, 0.32f);
        settings.Fog = FogMode.None;

        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 2f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 0.1f, 16f) });
        floor.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(20f, 0.1f, 16f)), new Material(new Color(0.32f, 0.31f, 0.3f), TextureGen.Concrete(128, 3, new Color(0.5f, 0.5f, 0.5f))) { Tiling = new Vector2(6, 6) }));
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 3f, 7f);
        wall.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(20f, 6f, 0.2f)), new Material(new Color(0.42f, 0.42f, 0.44f))));
        for (int i = 0; i < 4; i++)
        {
            var l = scene.CreateObject("Lamp" + i);
            l.Transform.Position = new Vector3(-6f + i * 4f, 4.5f, -1.5f + (i % 2) * 3f);
            l.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.97f, 0.92f), Intensity = 0.9f, Range = 12f });
        }

        var cam = scene.CreateObject("Camera");
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 1.45f, -4.6f), MathX.Euler(-2f, 0f, 0f));
        cam.AddComponent(new Camera { FieldOfView = 55f, Near = 0.05f, Far = 60f, ClearColor = new Color(0.05f, 0.05f, 0.06f) });

        var show = scene.CreateObject("Show").AddComponent<FiguresShow>();
        float x = -2.6f;
        foreach (var look in new[] { StalkerFigures.RoroLook, StalkerFigures.DuzazuLook })
        {
            var root = scene.CreateObject(look.Name);
            root.Transform.SetPositionAndRotation(new Vector3(x, 0, 1f), MathX.Euler(0, 180f, 0));
            var (_, motion, jumpCam) = StalkerFigures.Place(root, look, 1);
            show.Add(root.Transform, motion, jumpCam.Transform);
            x += 2.6f;
        }
        var talker = TalkerFigure.Place(scene, new Vector3(x, 0, 1f), 180f, out var face, out var talkMotion);
        face.Mouth = 0f;
        show.Talker = face;
        show.Add(talker.Transform, talkMotion, null);
    }
}

/// <summary>An ordinary person of the kit with lids and a talking face: the stand-in the review scene shows.</summary>
public static class TalkerFigure
{
    private static readonly Lazy<FigureModel> Model = new(() =>
    {
        var skin = new Color(0.78f, 0.62f, 0.52f);
        var h = new Humanoid(new HumanoidProportions(), skin);
        var c = h.HeadCentre;
        // Hair, a shirt and trousers.
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, 0.04f, -0.02f), new Vector3(0.085f, 0.1f, 0.11f), Humanoid.Head, 0.02f) with { Color = new Color(0.2f, 0.13f, 0.08f) });
        h.Add(SdfShape.Ellipsoid(h.Pos(Humanoid.Chest) + new Vector3(0, 0.03f, 0), new Vector3(0.17f, 0.22f, 0.12f), Humanoid.Chest, 0.04f) with { Color = new Color(0.25f, 0.32f, 0.45f) });
        h.Add(SdfShape.Cone(h.Pos(Humanoid.Hips) + new Vector3(0, 0.04f, 0), 0.13f, h.Pos(Humanoid.Chest), 0.12f, Humanoid.Spine, 0.05f) with { Color = new Color(0.25f, 0.32f, 0.45f) });
        for (int s = 0; s < 2; s++)
        {
            int th = s == 0 ? Humanoid.ThighL : Humanoid.ThighR;
            h.Add(SdfShape.Cone(h.Pos(th), 0.088f, h.Pos(th + 2) + new Vector3(0, 0.03f, 0), 0.055f, th, 0.03f) with { Color = new Color(0.22f, 0.2f, 0.18f) });
        }
        var model = h.Model("Talker");
        Face.Add(h, model, new FaceStyle { Skin = skin, Lids = true, Seed = 5 });
        return model;
    });

    /// <summary>Places the figure with its walking code and a talking face bound to its jaw, lips and lids.</summary>
    public static GameObject Place(Scene scene, Vector3 at, float yaw, out TalkingFace face, out FigureMotion motion)
    {
        var root = scene.CreateObject("Talker");
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        var figure = Figure.Build(root, Model.Value, new Material(Color.White, FigureTextures.Grime(128, 5, 0.1f, new Color(0.6f, 0.5f, 0.45f), new Color(0.7f, 0.5f, 0.55f)), "talker skin"),
            FigureTextures.Relief(128, 6));
        figure.Skin.Specular = 0.12f;
        figure.Skin.ReliefStrength = 0.4f;
        motion = root.AddComponent(new FigureMotion { GroundMask = 1, Stoop = 2f, TwitchEvery = 0f, JumpscareState = null, ScareCamera = null }.Bind(figure));
        face = root.AddComponent(new TalkingFace { Voice = root.AddComponent(new AudioSource()) }.Bind(figure));
        return root;
    }
}

/// <summary>Runs the review: turning, walking, the jumpscare, over and over.</summary>
public sealed class FiguresShow : Component
{
    private readonly List<(Transform root, FigureMotion motion, Transform? cam, Vector3 home)> _figures = new();
    public TalkingFace? Talker;
    private float _t;
    private Transform? _reviewCam;

    public void Add(Transform root, FigureMotion motion, Transform? jumpCam) => _figures.Add((root, motion, jumpCam, root.Position));

    /// <summary>Which part of the show is on: 0 turning, 1 walking, 2 the jumpscare.</summary>
    public int Phase { get; private set; }

    /// <summary>Time into the current loop of the show.</summary>
    public float Time01 => _t;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _t += dt;
        float loop = FiguresScene.TurnSeconds + FiguresScene.WalkSeconds + FiguresScene.ScareSeconds;
        if (_t >= loop) _t -= loop;
        int phase = _t < FiguresScene.TurnSeconds ? 0 : _t < FiguresScene.TurnSeconds + FiguresScene.WalkSeconds ? 1 : 2;
        if (phase != Phase && Phase == 2) foreach (var f in _figures) f.motion.EndJumpscare();
        Phase = phase;
        if (Talker != null) Talker.Mouth = 0.5f + 0.5f * MathF.Sin(_t * 9f) * MathF.Sin(_t * 2.3f);
        foreach (var (root, motion, cam, home) in _figures)
        {
            switch (phase)
            {
                case 0:
                    root.SetPositionAndRotation(home, MathX.Euler(0, 180f + _t * 60f, 0));
                    break;
                case 1:
                {
                    // To and fro along the row's depth, turning at each end.
                    float w = _t - FiguresScene.TurnSeconds;
                    float lap = FiguresScene.WalkSeconds / 2f;
                    bool back = w >= lap;
                    float u = (back ? w - lap : w) / lap;
                    float z = back ? 3.2f * (1f - u) : 3.2f * u;
                    root.SetPositionAndRotation(home + new Vector3(0, 0, -z), MathX.Euler(0, back ? 0f : 180f, 0));
                    break;
                }
                default:
                    root.SetPositionAndRotation(home + new Vector3(0, 0, -0.4f), MathX.Euler(0, 180f, 0));
                    if (cam != null && !motion.InJumpscare) motion.BeginJumpscare(cam);
                    break;
            }
        }
        _reviewCam ??= Scene.Find("Camera")?.Transform;
    }
}
