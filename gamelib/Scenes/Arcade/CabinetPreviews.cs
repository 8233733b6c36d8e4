using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// The moving pictures on the live cabinets' screens: for each game a small scene of flat shapes,
/// built far below the building and filmed by an orthographic camera into a render texture that
/// the screen's material shows. The camera runs only while its cabinet is live and the player is
/// near enough to see the screen (or in front of it).
/// </summary>
public static class CabinetPreviews
{
    public const int Width = 160, Height = 120;

    /// <summary>Where the first preview scene stands; the others follow along x.</summary>
    public static readonly Vector3 Origin = new(0f, -60f, 0f);
    public const float Spacing = 8f;

    /// <summary>Half the filmed height (the width is 4:3 of it); the shapes stand this far before the camera.</summary>
    public const float HalfHeight = 0.75f, Distance = 1.5f;

    /// <summary>Builds the preview of a game and returns its picture.</summary>
    public static RenderTexture Build(Scene scene, string sceneName, int index, ArcadeSystem cabinet, Transform? parent = null)
    {
        var target = new RenderTexture(Width, Height) { Name = "preview-" + sceneName, PointFilter = true };
        var root = scene.CreateObject("Preview_" + sceneName, parent);
        root.Transform.Position = Origin + new Vector3(index * Spacing, 0f, 0f);
        var camObj = scene.CreateObject("PreviewCamera", root);
        var cam = camObj.AddComponent(new Camera { Orthographic = true, OrthographicSize = HalfHeight, Near = 0.1f, Far = 3f, RenderTarget = target, Depth = -10f });
        var stage = scene.CreateObject("Shapes", root);
        stage.Transform.LocalPosition = new Vector3(0f, 0f, Distance);
        var preview = root.AddComponent(new CabinetPreview { Cabinet = cabinet, Camera = cam, Game = sceneName });
        switch (sceneName)
        {
            case MinigameScenes.ZozudOzeded: Flappy(scene, stage, preview, cam); break;
            case MinigameScenes.ZirovOre: Catcher(scene, stage, preview, cam); break;
            case MinigameScenes.Vizuv: Walk(scene, stage, preview, cam); break;
            case MinigameScenes.VuvI: Shooter(scene, stage, preview, cam); break;
            default: Chase(scene, stage, preview, cam); break;
        }
        return target;
    }

    private static Transform Shape(Scene scene, GameObject parent, string name, Vector2 at, Vector2 size, Color colour, float depth = 0f)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at.X, at.Y, depth);
        o.AddComponent(new MeshRenderer(MeshBuilder.Quad(size.X, size.Y), new Material(colour) { Unlit = true }));
        return o.Transform;
    }

    private static void Flappy(Scene s, GameObject stage, CabinetPreview p, Camera cam)
    {
        cam.ClearColor = new Color(0.35f, 0.62f, 0.85f);
        Shape(s, stage, "Ground", new(0f, -0.68f), new(2.2f, 0.16f), new Color(0.45f, 0.32f, 0.15f), 0.05f);
        for (int i = 0; i < 3; i++)
        {
            float gap = (i % 2 == 0 ? 0.15f : -0.2f);
            p.Scrolling.Add(Shape(s, stage, "PipeTop" + i, new(i * 0.9f, gap + 0.75f), new(0.22f, 0.9f), new Color(0.2f, 0.7f, 0.25f), 0.1f));
            p.Scrolling.Add(Shape(s, stage, "PipeLow" + i, new(i * 0.9f, gap - 0.75f), new(0.22f, 0.9f), new Color(0.2f, 0.7f, 0.25f), 0.1f));
        }
        var burger = Shape(s, stage, "Burger", new(-0.5f, 0f), new(0.2f, 0.16f), new Color(0.8f, 0.5f, 0.15f));
        Shape(s, burger.GameObject, "Lettuce", new(0f, 0f), new(0.22f, 0.04f), new Color(0.3f, 0.85f, 0.2f), -0.01f);
        p.Bobbing.Add(burger);
        p.Wrap = 1.35f;
        p.ScrollSpeed = 0.6f;
    }

    private static void Catcher(Scene s, GameObject stage, CabinetPreview p, Camera cam)
    {
        cam.ClearColor = new Color(0.08f, 0.05f, 0.15f);
        var catcher = Shape(s, stage, "Catcher", new(0f, -0.6f), new(0.32f, 0.1f), new Color(0.95f, 0.8f, 0.2f));
        p.Swaying.Add(catcher);
        for (int i = 0; i < 4; i++)
            p.Falling.Add(Shape(s, stage, "Item" + i, new(-0.75f + i * 0.5f, 0.8f - i * 0.4f), new(0.1f, 0.1f), i % 2 == 0 ? new Color(0.9f, 0.3f, 0.2f) : new Color(0.3f, 0.9f, 0.9f)));
        p.Wrap = 0.8f;
        p.ScrollSpeed = 0.7f;
    }

    private static void Walk(Scene s, GameObject stage, CabinetPreview p, Camera cam)
    {
        cam.ClearColor = new Color(0.12f, 0.14f, 0.32f);
        Shape(s, stage, "Moon", new(0.65f, 0.5f), new(0.16f, 0.16f), new Color(0.9f, 0.9f, 0.75f), 0.2f);
        Shape(s, stage, "Ground", new(0f, -0.62f), new(2.2f, 0.26f), new Color(0.12f, 0.2f, 0.1f), 0.05f);
        for (int i = 0; i < 3; i++)
        {
            var lamp = Shape(s, stage, "Lamp" + i, new(-0.7f + i * 0.9f, -0.2f), new(0.03f, 0.6f), new Color(0.3f, 0.3f, 0.3f), 0.1f);
            p.Scrolling.Add(lamp);
            p.Blinking.Add(Shape(s, lamp.GameObject, "Glow", new(0f, 0.32f), new(0.1f, 0.08f), new Color(1f, 0.85f, 0.4f), -0.01f));
        }
        var girl = Shape(s, stage, "Vizuv", new(-0.2f, -0.36f), new(0.1f, 0.26f), new Color(0.85f, 0.3f, 0.5f));
        Shape(s, girl.GameObject, "Head", new(0f, 0.17f), new(0.09f, 0.09f), new Color(0.95f, 0.8f, 0.7f), -0.01f);
        p.Bobbing.Add(girl);
        p.BobHeight = 0.02f;
        p.Wrap = 1.35f;
        p.ScrollSpeed = 0.3f;
    }

    private static void Shooter(Scene s, GameObject stage, CabinetPreview p, Camera cam)
    {
        cam.ClearColor = new Color(0.05f, 0.03f, 0.14f);
        for (int i = 0; i < 8; i++)
            p.Scrolling.Add(Shape(s, stage, "Star" + i, new(-1f + i * 0.29f, ((i * 37) % 13 - 6) * 0.1f), new(0.02f, 0.02f), Color.White, 0.2f));
        var ship = Shape(s, stage, "Ship", new(-0.75f, 0f), new(0.2f, 0.1f), new Color(0.4f, 0.8f, 1f));
        p.Bobbing.Add(ship);
        p.BobHeight = 0.35f;
        var boss = Shape(s, stage, "Boss", new(0.7f, 0f), new(0.4f, 0.55f), new Color(0.8f, 0.1f, 0.15f));
        Shape(s, boss.GameObject, "Eye", new(-0.08f, 0.08f), new(0.1f, 0.1f), new Color(1f, 0.9f, 0.2f), -0.01f);
        p.Swaying.Add(boss);
        p.SwayWidth = 0.05f;
        for (int i = 0; i < 3; i++)
            p.Shots.Add(Shape(s, stage, "Shot" + i, new(-0.6f + i * 0.4f, 0f), new(0.08f, 0.02f), new Color(1f, 1f, 0.5f), -0.02f));
        p.Ship = ship;
        p.Wrap = 1.1f;
        p.ScrollSpeed = 0.25f;
    }

    private static void Chase(Scene s, GameObject stage, CabinetPreview p, Camera cam)
    {
        cam.ClearColor = new Color(0.12f, 0.02f, 0.02f);
        // Frames of a corridor rushing past, and far down it a figure coming closer.
        for (int i = 0; i < 5; i++)
        {
            var frame = s.CreateObject("Frame" + i, stage);
            frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
            Shape(s, frame, "Left", new(-0.5f, 0f), new(0.05f, 1f), new Color(0.5f, 0.08f, 0.05f));
            Shape(s, frame, "Right", new(0.5f, 0f), new(0.05f, 1f), new Color(0.5f, 0.08f, 0.05f));
            Shape(s, frame, "Top", new(0f, 0.5f), new(1.05f, 0.05f), new Color(0.4f, 0.06f, 0.04f));
            Shape(s, frame, "Floor", new(0f, -0.5f), new(1.05f, 0.05f), new Color(0.25f, 0.2f, 0.18f));
            p.Receding.Add(frame.Transform);
        }
        var figure = Shape(s, stage, "Figure", new(0f, -0.05f), new(0.06f, 0.16f), new Color(0.85f, 0.85f, 0.8f), 0.25f);
        Shape(s, figure.GameObject, "EyeL", new(-0.012f, 0.05f), new(0.012f, 0.012f), new Color(1f, 0.1f, 0.05f), -0.01f);
        Shape(s, figure.GameObject, "EyeR", new(0.012f, 0.05f), new(0.012f, 0.012f), new Color(1f, 0.1f, 0.05f), -0.01f);
        p.Figure = figure;
    }
}

/// <summary>Moves a cabinet preview's shapes, and runs its camera only while the picture can be seen.</summary>
public sealed class CabinetPreview : Component
{
    public ArcadeSystem? Cabinet;
    public Camera? Camera;
    public string Game = "";

    /// <summary>The preview draws while the player's eye is within this distance of the cabinet.</summary>
    public float ViewDistance = 16f;

    public readonly List<Transform> Scrolling = new(), Bobbing = new(), Swaying = new(), Falling = new(), Blinking = new(), Shots = new(), Receding = new();
    public Transform? Ship, Figure;
    public float Wrap = 1.3f, ScrollSpeed = 0.5f, BobHeight = 0.2f, SwayWidth = 0.6f;

    private float _t;
    private readonly Dictionary<Transform, Vector3> _home = new();

    protected override void Start()
    {
        foreach (var list in new[] { Scrolling, Bobbing, Swaying, Falling, Blinking, Shots, Receding })
            foreach (var t in list) _home[t] = t.LocalPosition;
        if (Figure != null) _home[Figure] = Figure.LocalPosition;
    }

    /// <summary>Whether the picture is being drawn now.</summary>
    public bool Running => Camera is { Enabled: true };

    protected override void Update()
    {
        bool on = Cabinet is { isOn: true } && Seen();
        if (Camera != null && Camera.Enabled != on) Camera.Enabled = on;
        if (!on) return;
        _t += Time.DeltaTime;
        foreach (var t in Scrolling)
        {
            var h = _home[t];
            float x = h.X - _t * ScrollSpeed;
            x = (x + Wrap) % (2f * Wrap);
            if (x < 0f) x += 2f * Wrap;
            t.LocalPosition = h with { X = x - Wrap };
        }
        foreach (var t in Bobbing) t.LocalPosition = _home[t] with { Y = _home[t].Y + BobHeight * MathF.Sin(_t * 2.6f) };
        foreach (var t in Swaying) t.LocalPosition = _home[t] with { X = _home[t].X + SwayWidth * MathF.Sin(_t * 1.3f) };
        foreach (var t in Falling)
        {
            var h = _home[t];
            float y = h.Y - _t * ScrollSpeed;
            y = ((y + Wrap) % (2f * Wrap) + 2f * Wrap) % (2f * Wrap) - Wrap;
            t.LocalPosition = h with { Y = y };
        }
        for (int i = 0; i < Blinking.Count; i++)
            Blinking[i].GameObject.SetActive(MathF.Sin(_t * 3f + i * 2.1f) > -0.3f);
        for (int i = 0; i < Shots.Count; i++)
        {
            float from = Ship?.LocalPosition.X ?? -0.7f, phase = (_t * 1.2f + i / (float)Math.Max(1, Shots.Count)) % 1f;
            Shots[i].LocalPosition = new Vector3(from + 0.15f + phase * 1.2f, Ship?.LocalPosition.Y ?? 0f, _home[Shots[i]].Z);
        }
        for (int i = 0; i < Receding.Count; i++)
        {
            float phase = (_t * 0.35f + i / (float)Receding.Count) % 1f;
            float scale = 0.15f + phase * phase * 1.9f;
            Receding[i].LocalScale = new Vector3(scale, scale, 1f);
            Receding[i].LocalPosition = _home[Receding[i]] with { Z = 0.3f - phase * 0.25f };
        }
        if (Figure != null)
        {
            float phase = (_t * 0.12f) % 1f;
            float scale = 1f + phase * phase * 5f;
            Figure.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private bool Seen()
    {
        if (Cabinet == null) return false;
        if (Cabinet.MenuOn || Cabinet.State != ArcadeSystem.Phase.Idle) return true;
        var eye = Cabinet.MainCamera;
        return eye != null && eye.ActiveInHierarchy && Vector3.DistanceSquared(eye.Transform.Position, Cabinet.Transform.Position) < ViewDistance * ViewDistance;
    }
}
