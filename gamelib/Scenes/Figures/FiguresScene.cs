using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// "Figures", for reviewing the art (not for players; `--scene Figures`): every figure of the kit in
/// a row under even light. They turn on the spot, then walk to and fro, then lunge into their
/// jumpscare at a camera of their own; then it all begins again. After the stalkers come the
/// people with talking faces (Tom, Hum, Chris), mouthing and blinking; they have no jumpscare.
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
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, -6.6f), MathX.Euler(-2f, 0f, 0f));
        cam.AddComponent(new Camera { FieldOfView = 55f, Near = 0.05f, Far = 60f, ClearColor = new Color(0.05f, 0.05f, 0.06f) });

        var show = scene.CreateObject("Show").AddComponent<FiguresShow>();
        float x = -2f * Spacing;
        foreach (var look in new[] { StalkerFigures.RoroLook, StalkerFigures.DuzazuLook })
        {
            var root = scene.CreateObject(look.Name);
            root.Transform.SetPositionAndRotation(new Vector3(x, 0, 1f), MathX.Euler(0, 180f, 0));
            var (_, motion, jumpCam) = StalkerFigures.Place(root, look, 1);
            show.Add(root.Transform, motion, jumpCam.Transform);
            x += Spacing;
        }
        foreach (var model in People)
        {
            var root = scene.CreateObject(model.Name);
            root.Transform.SetPositionAndRotation(new Vector3(x, 0, 1f), MathX.Euler(0, 180f, 0));
            var figure = CharacterFigures.Place(root, model, 40 + model.Name.Length);
            var motion = root.AddComponent(new FigureMotion { GroundMask = 1, Stoop = 2f, TwitchEvery = 0f, ArmHang = model == CharacterFigures.HumModel ? 10f : 3f, JumpscareState = null, ScareCamera = null }.Bind(figure));
            var face = CharacterFigures.Talk(root, figure, model.Name.Length);
            face.Mouth = 0f;
            show.Talkers.Add(face);
            show.Add(root.Transform, motion, null);
            x += Spacing;
        }
    }

    /// <summary>Metres between neighbours in the row.</summary>
    public const float Spacing = 1.9f;

    /// <summary>The people after the stalkers in the row.</summary>
    public static IEnumerable<FigureModel> People => [CharacterFigures.TomModel, CharacterFigures.HumModel, CharacterFigures.ChrisModel];
}

/// <summary>Runs the review: turning, walking, the jumpscare, over and over.</summary>
public sealed class FiguresShow : Component
{
    private readonly List<(Transform root, FigureMotion motion, Transform? cam, Vector3 home)> _figures = new();
    public readonly List<TalkingFace> Talkers = new();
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
        for (int i = 0; i < Talkers.Count; i++) Talkers[i].Mouth = 0.5f + 0.5f * MathF.Sin(_t * 9f + i) * MathF.Sin(_t * 2.3f + i * 0.7f);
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
