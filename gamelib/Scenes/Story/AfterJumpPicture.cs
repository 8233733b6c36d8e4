using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// The picture after a catch, rendered from a small 3D set rather than painted: the end of a
/// corridor of the building, the stalker that caught the player lit from below by the dropped
/// flashlight's red-tinted glow, seen close, at arm's length or down the corridor (by the picture
/// the aftermath screen chose). Over it: film grain, a vignette and a red flash that fades. The
/// camera fills the window at any aspect, so nothing is boxed.
/// </summary>
public static class AfterJumpPicture
{
    /// <summary>The camera's place and aim for each of the aftermath's pictures (by name).</summary>
    public static readonly Dictionary<string, (Vector3 eye, Vector3 target, float fov)> Shots = new(StringComparer.Ordinal)
    {
        // The figure leans in: its face is about (0, 2.0, 0.45).
        ["face"] = (new Vector3(0.06f, 1.82f, 1.3f), new Vector3(0f, 1.98f, 0.45f), 50f),
        ["hand"] = (new Vector3(-0.35f, 1.5f, 2.7f), new Vector3(0.1f, 1.75f, 0.5f), 55f),
        ["corridor"] = (new Vector3(0.4f, 1.55f, 7.5f), new Vector3(0f, 1.45f, 0.3f), 45f),
    };

    /// <summary>Builds the set, the figure, the light from below and the overlays; <paramref name="chosen"/> is the image whose sprite the aftermath picks.</summary>
    public static void Build(Scene s, GameObject canvas, Image chosen)
    {
        var look = s.GetSystem<RenderSettings>();
        look.Ambient = new Color(0.02f, 0.015f, 0.015f);
        look.Fog = FogMode.Linear;
        look.FogColor = new Color(0.01f, 0.005f, 0.005f);
        look.FogStart = 3f;
        look.FogEnd = 16f;
        Set(s);
        Figure(s);
        // The light from below: the flashlight lying on the floor in front of the figure, and a faint lamp far behind.
        var glow = s.CreateObject("GlowFromBelow");
        glow.Transform.Position = new Vector3(0.1f, 0.3f, 0.95f);
        glow.AddComponent(new Light(LightType.Point, new Color(1f, 0.42f, 0.28f), 3.6f, 3.4f));
        var far = s.CreateObject("FarLamp");
        far.Transform.Position = new Vector3(0f, 3.1f, -6f);
        far.AddComponent(new Light(LightType.Point, new Color(0.6f, 0.7f, 0.9f), 0.6f, 6f));

        // The aftermath's own picture stays chosen (and named) but is not drawn: the 3D view is the picture.
        chosen.Color = new Color(1f, 1f, 1f, 0f);
        var grain = Overlay(s, canvas, "Grain", new Color(1f, 1f, 1f, 0.16f));
        var vignette = Overlay(s, canvas, "Vignette", Color.White);
        vignette.Sprite = new Sprite(Vignette());
        var flash = Overlay(s, canvas, "RedFlash", new Color(0.8f, 0.02f, 0.02f, 0.85f));
        var cam = s.FindFirst<Camera>()!;
        cam.Near = 0.05f;
        cam.Far = 40f;
        s.CreateObject("AfterJumpView").AddComponent(new AfterJumpView { Camera = cam, Chosen = chosen, Grain = grain, Flash = flash, GrainFrames = GrainFrames() });
    }

    private static Image Overlay(Scene s, GameObject canvas, string name, Color colour)
    {
        var o = s.CreateObject(name, canvas);
        o.AddComponent(UiRect.Fill());
        return o.AddComponent(new Image { Color = colour, RaycastTarget = false });
    }

    private static Sprite[] GrainFrames()
    {
        var frames = new Sprite[4];
        for (int f = 0; f < frames.Length; f++)
        {
            var t = new Texture2D(480, 270) { Name = "grain" + f, Repeat = false };
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    float k = TextureGen.Hash(97 + f, x, y);
                    t.SetPixel(x, y, new Color(k, k, k, MathF.Abs(k - 0.5f) * 2f));
                }
            t.MarkChanged();
            frames[f] = new Sprite(t);
        }
        return frames;
    }

    /// <summary>Dark corners: clear in the middle, black toward the edges (stretched to the window, it stays round enough).</summary>
    private static Texture2D Vignette()
    {
        var t = new Texture2D(256, 256) { Name = "vignette", Repeat = false };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float u = x / 127.5f - 1f, v = y / 127.5f - 1f;
                float r = MathF.Sqrt(u * u + v * v) / 1.414f;
                float a = Math.Clamp((r - 0.35f) / 0.6f, 0f, 1f);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a * a * 0.95f));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>The end of a corridor: tiled floor, banded walls, a ceiling and a dark doorway behind the figure.</summary>
    private static void Set(Scene s)
    {
        var pal = new BuildingPalette();
        var corridor = pal.For(FloorStyle.Corridor);
        void Face(string name, Material m, Vector3 c, Vector3 n, Vector3 up, float w, float h)
        {
            var b = new MeshBuilder();
            b.AddFace(c, n, up, w, h);
            s.CreateObject(name).AddComponent(new MeshRenderer(b.ToMesh(name), m, isStatic: true));
        }
        const float half = 1.5f, length = 12f, ceiling = 3.5f;
        Face("Floor", corridor.Floor, new Vector3(0, 0, 0), Vector3.UnitY, -Vector3.UnitZ, 2 * half, length);
        Face("Ceiling", corridor.Ceiling, new Vector3(0, ceiling, 0), -Vector3.UnitY, Vector3.UnitZ, 2 * half, length);
        foreach (var side in new[] { -1f, 1f })
        {
            var n = new Vector3(-side, 0, 0);
            Face("Lower" + side, corridor.Lower, new Vector3(side * half, 0.5f, 0), n, Vector3.UnitY, length, 1f);
            Face("Upper" + side, corridor.Upper, new Vector3(side * half, 1f + (ceiling - 1f) / 2, 0), n, Vector3.UnitY, length, ceiling - 1f);
        }
        Face("EndWall", corridor.Upper, new Vector3(0, ceiling / 2, -length / 2), Vector3.UnitZ, Vector3.UnitY, 2 * half, ceiling);
        Face("Doorway", new Material(new Color(0.01f, 0.01f, 0.01f), null, "doorway dark"), new Vector3(0, 1.15f, -length / 2 + 0.01f), Vector3.UnitZ, Vector3.UnitY, 1.2f, 2.3f);
        // The flashlight on the floor where the player dropped it.
        var torch = new MeshBuilder();
        torch.AddMesh(MeshBuilder.Cylinder(0.03f, 0.22f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0.15f, 0.03f, 1.0f));
        s.CreateObject("DroppedLight").AddComponent(new MeshRenderer(torch.ToMesh("dropped-light"), new Material(new Color(0.1f, 0.1f, 0.1f)), isStatic: true));
    }

    /// <summary>The figure: gaunt, leaning in, long arms, sunken sockets with glowing eyes and bared teeth.</summary>
    private static void Figure(Scene s)
    {
        var skinC = new Color(0.52f, 0.47f, 0.42f);
        var skin = new Material(skinC, TextureGen.Noise(64, 4, skinC * 0.55f, skinC, 6), "after skin");
        var cloth = new Material(new Color(0.2f, 0.16f, 0.13f), TextureGen.Concrete(64, 8, new Color(0.2f, 0.16f, 0.13f)), "after cloth");
        var eye = new Material(new Color(1f, 0.2f, 0.08f), null, "after eyes") { Emission = new Color(1.6f, 0.3f, 0.1f) };
        var dark = new Material(new Color(0.03f, 0.02f, 0.02f), null, "after sockets");
        var teethM = new Material(new Color(0.82f, 0.76f, 0.6f), null, "after teeth") { Emission = new Color(0.1f, 0.08f, 0.06f) };
        var root = s.CreateObject("CaughtBy");
        root.Transform.Rotation = MathX.Euler(12f, 0f, 0f);
        void Part(string name, Mesh mesh, Material m, Vector3 at, Vector3? euler = null)
        {
            var o = s.CreateObject(name, root);
            o.Transform.LocalPosition = at;
            if (euler is { } e) o.Transform.LocalRotation = MathX.Euler(e);
            o.AddComponent(new MeshRenderer(mesh, m));
        }
        Part("LegL", MeshBuilder.Capsule(0.11f, 1.1f, 10, 4), cloth, new Vector3(-0.17f, 0.55f, 0));
        Part("LegR", MeshBuilder.Capsule(0.11f, 1.1f, 10, 4), cloth, new Vector3(0.17f, 0.55f, 0));
        Part("Torso", MeshBuilder.Capsule(0.27f, 0.95f, 12, 4), cloth, new Vector3(0, 1.45f, 0));
        Part("ArmL", MeshBuilder.Capsule(0.07f, 1.05f, 8, 4), skin, new Vector3(-0.45f, 1.5f, 0.25f), new Vector3(-50f, 0, -10f));
        Part("ArmR", MeshBuilder.Capsule(0.07f, 1.05f, 8, 4), skin, new Vector3(0.42f, 1.75f, 0.35f), new Vector3(-95f, 0, 8f));
        Part("HandR", MeshBuilder.Sphere(0.08f, 10, 6), skin, new Vector3(0.45f, 1.85f, 0.85f));
        Part("Head", MeshBuilder.Sphere(0.2f, 16, 10), skin, new Vector3(0, 2.08f, 0));
        Part("Jaw", MeshBuilder.Box(new Vector3(0.22f, 0.08f, 0.2f)), skin, new Vector3(0, 1.93f, 0.05f));
        Part("SocketL", MeshBuilder.Sphere(0.055f, 10, 6), dark, new Vector3(-0.075f, 2.115f, 0.145f));
        Part("SocketR", MeshBuilder.Sphere(0.055f, 10, 6), dark, new Vector3(0.075f, 2.115f, 0.145f));
        Part("EyeL", MeshBuilder.Sphere(0.024f, 8, 4), eye, new Vector3(-0.075f, 2.115f, 0.178f));
        Part("EyeR", MeshBuilder.Sphere(0.024f, 8, 4), eye, new Vector3(0.075f, 2.115f, 0.178f));
        Part("Mouth", MeshBuilder.Box(new Vector3(0.15f, 0.09f, 0.06f)), new Material(new Color(0.12f, 0.01f, 0.01f), null, "after mouth"), new Vector3(0f, 1.995f, 0.16f));
        var teeth = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            float x = -0.063f + i * 0.021f, len = 0.028f + 0.012f * ((i * 5) % 3);
            teeth.AddBox(new Vector3(x, -0.045f - len / 2f, 0.19f), new Vector3(0.012f, len, 0.01f));
            teeth.AddBox(new Vector3(x + 0.01f, -0.125f + len / 2f, 0.188f), new Vector3(0.011f, len * 0.8f, 0.01f));
        }
        Part("Teeth", teeth.ToMesh("after teeth"), teethM, new Vector3(0, 2.08f, 0));
    }
}

/// <summary>Aims the aftermath's camera for the chosen picture, cycles the grain and lets the red flash fade into a slow pulse.</summary>
public sealed class AfterJumpView : Component
{
    public Camera? Camera;
    public Image? Chosen;
    public Image? Grain;
    public Image? Flash;
    public Sprite[] GrainFrames = [];
    /// <summary>When the flash starts to fade: the scene's black cover is half gone by then.</summary>
    public float FlashAt = 0.6f;
    private float _t;
    private int _frame;
    private string? _aimedFor;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        string shot = Chosen?.Sprite?.Name is { } n && AfterJumpPicture.Shots.ContainsKey(n) ? n : "face";
        if (Camera != null && shot != _aimedFor)
        {
            var (eye, target, fov) = AfterJumpPicture.Shots[shot];
            var d = target - eye;
            Camera.Transform.Position = eye;
            Camera.Transform.Rotation = MathX.Euler(-MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0f);
            Camera.FieldOfView = fov;
            _aimedFor = shot;
        }
        if (Grain != null && GrainFrames.Length > 0) Grain.Sprite = GrainFrames[_frame++ % GrainFrames.Length];
        if (Flash != null)
        {
            // Red as the scene's cover lifts, flaring out within half a second after it, then a faint
            // pulse like a heartbeat.
            float after = MathF.Max(0f, _t - FlashAt);
            float a = 0.85f * MathF.Exp(-after * 4f) + 0.08f * MathF.Max(0f, MathF.Sin(after * 5.5f)) * MathF.Min(1f, after);
            Flash.Color = Flash.Color with { A = a };
        }
    }
}
