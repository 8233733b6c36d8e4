using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>
/// What the cutscenes show: a camera flown along a path of keys (position and turn), with the
/// characters and lights of the scene, all as animator data on one content object.
/// </summary>
public static class StoryContent
{
    /// <summary>One key of a camera path: where it stands, where it looks (pitch, yaw, roll in degrees).</summary>
    public readonly record struct Shot(float At, Vector3 Position, Vector3 Euler);

    /// <summary>The content object: a camera with its own ears, flown by the clip "Play", and the cutscene's subtitles.</summary>
    public static GameObject Content(Scene scene, string name, GameObject parent, Shot[] path, StorySounds.Cue[] cues, Action<AnimationClip>? more = null, float fov = 55f)
    {
        var root = scene.CreateObject(name, parent);
        // The content stands at the world's origin, so its keys are places in the building.
        root.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var cam = scene.CreateObject("Camera", root);
        cam.AddComponent(new Camera { FieldOfView = fov, Near = 0.05f, Far = 60f, ClearColor = MainSceneBuilder.FogColor, Depth = 1f });
        cam.AddComponent<AudioListener>();
        var clip = new AnimationClip("Play")
            .LocalPosition("Camera", path.Select(s => Key(s.At, s.Position)).ToArray())
            .LocalEuler("Camera", path.Select(s => Key(s.At, s.Euler)).ToArray());
        more?.Invoke(clip);
        var ctrl = new AnimatorController { DefaultState = "Play" };
        ctrl.AddState("Play", clip, loop: false);
        root.AddComponent(new Animator { Controller = ctrl });
        var subs = root.AddComponent(new CutsceneSubtitles());
        foreach (var c in cues) subs.Cues.Add(new CutsceneSubtitles.Cue(c.At, c.Line));
        if (path.Length > 0) cam.Transform.SetPositionAndRotation(path[0].Position, MathX.Euler(path[0].Euler.X, path[0].Euler.Y, path[0].Euler.Z));
        return root;
    }

    /// <summary>A small shake laid over a stretch of a path (a hand-held camera, a moving car).</summary>
    public static IEnumerable<Shot> Shaken(Shot from, Shot to, float step, float amount, int seed)
    {
        var rng = new Random(seed);
        for (float t = from.At; t < to.At; t += step)
        {
            float k = (t - from.At) / (to.At - from.At);
            var p = Vector3.Lerp(from.Position, to.Position, k) + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0f) * amount * 0.05f;
            var e = Vector3.Lerp(from.Euler, to.Euler, k) + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * amount;
            yield return new Shot(t, p, e);
        }
        yield return to;
    }

    public static GameObject Part(Scene scene, GameObject parent, string name, Vector3 at, Mesh? mesh, Material? mat)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = at;
        if (mesh != null && mat != null) o.AddComponent(new MeshRenderer(mesh, mat));
        return o;
    }

    /// <summary>A point light standing at a place, lighting its own storey of the building only.</summary>
    public static GameObject Lamp(Scene scene, GameObject parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var o = Part(scene, parent, name, at, null, null);
        o.AddComponent(new Light(LightType.Point, color, intensity, range) { KeepsToStorey = true });
        return o;
    }

    // ------------------------------------------------------------ the outside at dusk

    /// <summary>
    /// The building's west front as the intro arrives at it: a brick face with its windows (a few
    /// still lit), the open doorway, a gravel yard, lamp posts and bare trees against the dusk.
    /// </summary>
    public static void Outside(Scene scene, GameObject parent, float wallX, float doorZ, float northZ, float southZ)
    {
        // The last of the dusk on the front: the face keeps a little of the sky's light of its own, as the
        // lamps inside the building are nearer to it than any light out here.
        var brick = new Material(Color.White, Bricks, "facade brick") { Emission = new Color(0.11f, 0.07f, 0.07f) };
        var stone = new Material(new Color(0.3f, 0.29f, 0.27f), TextureGen.Concrete(64, 18, new Color(0.3f, 0.29f, 0.27f)), "facade stone") { Emission = new Color(0.1f, 0.09f, 0.1f) };
        var gravel = new Material(new Color(0.14f, 0.13f, 0.12f), TextureGen.Noise(64, 19, new Color(0.08f, 0.08f, 0.07f), new Color(0.2f, 0.19f, 0.17f), 12), "yard gravel") { Emission = new Color(0.03f, 0.025f, 0.035f) };
        var dark = new Material(new Color(0.02f, 0.02f, 0.03f), null, "dark window");
        var lit = new Material(new Color(0.9f, 0.65f, 0.3f), null, "lit window") { Emission = new Color(0.9f, 0.6f, 0.25f) };
        var bark = new Material(new Color(0.07f, 0.06f, 0.05f), null, "bark");
        var lampGlass = new Material(new Color(0.2f, 0.15f, 0.1f), null, "lamp glass") { Emission = new Color(0.75f, 0.55f, 0.3f) };
        float top = BuildingPlan.StoreyHeight * 2f, x = wallX - 0.06f;
        var mb = new MeshBuilder();
        float half = Building.DoorWidth / 2f + 0.05f, doorTop = Building.DoorHeight + 0.05f;
        mb.AddBox(new Vector3(x, top / 2f - 0.5f, (northZ + doorZ + half) / 2f), new Vector3(0.1f, top + 1f, northZ - doorZ - half));
        mb.AddBox(new Vector3(x, top / 2f - 0.5f, (southZ + doorZ - half) / 2f), new Vector3(0.1f, top + 1f, doorZ - half - southZ));
        mb.AddBox(new Vector3(x, (doorTop + top) / 2f, doorZ), new Vector3(0.1f, top - doorTop, half * 2f));
        Part(scene, parent, "Facade", Vector3.Zero, mb.ToMesh("facade"), brick);
        var trim = new MeshBuilder();
        trim.AddBox(new Vector3(x - 0.15f, top + 0.2f, (northZ + southZ) / 2f), new Vector3(0.5f, 0.4f, northZ - southZ + 0.4f));
        trim.AddBox(new Vector3(x - 0.1f, doorTop + 0.15f, doorZ), new Vector3(0.3f, 0.3f, half * 2f + 0.5f));
        trim.AddBox(new Vector3(x - 0.6f, -0.05f, doorZ), new Vector3(1.2f, 0.2f, 2.4f));
        Part(scene, parent, "FacadeTrim", Vector3.Zero, trim.ToMesh("facade trim"), stone);
        var windows = new MeshBuilder();
        var glow = new MeshBuilder();
        int n = 0;
        for (float z = northZ - 3f; z > southZ + 2f; z -= 4f)
            for (int storey = 0; storey < 2; storey++)
            {
                if (storey == 0 && MathF.Abs(z - doorZ) < 3f) continue;
                var b = (n++ % 5 == 2) ? glow : windows;
                b.AddBox(new Vector3(x - 0.06f, storey * BuildingPlan.StoreyHeight + 1.6f, z), new Vector3(0.04f, 1.4f, 1.1f));
            }
        // Each window in a stone surround: a sill that stands out, a lintel, and a cross of glazing bars.
        var surrounds = new MeshBuilder();
        for (float z = northZ - 3f; z > southZ + 2f; z -= 4f)
            for (int storey = 0; storey < 2; storey++)
            {
                if (storey == 0 && MathF.Abs(z - doorZ) < 3f) continue;
                float cy = storey * BuildingPlan.StoreyHeight + 1.6f;
                surrounds.AddBox(new Vector3(x - 0.12f, cy - 0.76f, z), new Vector3(0.16f, 0.1f, 1.4f));
                surrounds.AddBox(new Vector3(x - 0.09f, cy + 0.77f, z), new Vector3(0.1f, 0.14f, 1.3f));
                surrounds.AddBox(new Vector3(x - 0.09f, cy, z), new Vector3(0.03f, 1.4f, 0.06f));
                surrounds.AddBox(new Vector3(x - 0.09f, cy + 0.2f, z), new Vector3(0.03f, 0.06f, 1.1f));
            }
        // A band of stone between the storeys, and the two lamp heads on their posts.
        surrounds.AddBox(new Vector3(x - 0.08f, BuildingPlan.StoreyHeight + 0.1f, (northZ + southZ) / 2f), new Vector3(0.12f, 0.16f, northZ - southZ));
        Part(scene, parent, "FacadeSurrounds", Vector3.Zero, surrounds.ToMesh("facade surrounds"), stone);
        Part(scene, parent, "FacadeWindows", Vector3.Zero, windows.ToMesh("facade windows"), dark);
        Part(scene, parent, "FacadeLitWindows", Vector3.Zero, glow.ToMesh("facade lit windows"), lit);
        Part(scene, parent, "Yard", new Vector3(x - 30f, -0.02f, (northZ + southZ) / 2f), MeshBuilder.Box(new Vector3(60f, 0.04f, northZ - southZ + 30f)), gravel);
        var trees = new MeshBuilder();
        var rng = new Random(23);
        for (int i = 0; i < 9; i++)
        {
            // In two stands either side of the way in, clear of the view onto the door.
            float tz = i % 2 == 0 ? doorZ + 14f + (float)rng.NextDouble() * 12f : doorZ - 10f - (float)rng.NextDouble() * 12f;
            float tx = x - 8f - (float)rng.NextDouble() * 24f;
            float h = 6f + (float)rng.NextDouble() * 3f;
            trees.AddMesh(MeshBuilder.Cylinder(0.18f, h, 6), Matrix4x4.CreateTranslation(tx, h / 2f, tz));
            for (int k = 0; k < 4; k++)
            {
                float a = k * 1.6f + i;
                trees.AddMesh(MeshBuilder.Cylinder(0.06f, 2.5f, 5), Matrix4x4.CreateRotationX(0.8f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(tx, h * (0.55f + 0.1f * k), tz));
            }
        }
        Part(scene, parent, "Trees", Vector3.Zero, trees.ToMesh("bare trees"), bark);
        foreach (float dz in new[] { -5f, 5f })
        {
            var post = Part(scene, parent, "LampPost", new Vector3(x - 6f, 1.6f, doorZ + dz), MeshBuilder.Cylinder(0.06f, 3.2f, 6), bark);
            _ = post;
            Part(scene, parent, "LampHead", new Vector3(x - 6f, 3.3f, doorZ + dz), MeshBuilder.Box(new Vector3(0.22f, 0.3f, 0.22f)), lampGlass);
            Lamp(scene, parent, "YardLamp", new Vector3(x - 6f, 3.3f, doorZ + dz), new Color(1f, 0.75f, 0.45f), 1.6f, 9f);
        }
        // The last of the sunset, low from the west, on the building's face.
        var dusk = Part(scene, parent, "SunsetGlow", new Vector3(x - 34f, 9f, doorZ), null, null);
        dusk.Transform.Rotation = MathX.Euler(12f, 90f, 0f);
        dusk.AddComponent(new Light(LightType.Spot, new Color(0.95f, 0.6f, 0.5f), 2.2f, 70f) { SpotAngle = 110f, InnerSpotAngle = 70f });
        Lamp(scene, parent, "DoorLamp", new Vector3(x - 0.8f, 2.8f, doorZ), new Color(1f, 0.8f, 0.55f), 1.2f, 6f);
    }

    /// <summary>Red brick in stretcher bond, a course of 8 cm with light mortar: one metre of wall a texture.</summary>
    private static readonly Lazy<Texture2D> BrickTexture = new(() =>
    {
        const int size = 128, courses = 12, across = 5;
        var t = new Texture2D(size, size) { Name = "facade bricks", Repeat = true };
        float courseH = size / (float)courses, brickW = size / (float)across;
        var mortar = new Color(0.3f, 0.29f, 0.27f);
        for (int y = 0; y < size; y++)
        {
            int row = (int)(y / courseH);
            float ly = y - row * courseH, shift = (row & 1) * brickW * 0.5f;
            for (int x = 0; x < size; x++)
            {
                float bx = (x + shift) % size;
                int col = (int)(bx / brickW);
                float lx = bx - col * brickW;
                if (ly < 1.2f || lx < 1.2f) { t.SetPixel(x, y, mortar); continue; }
                float k = 0.78f + 0.3f * TextureGen.Hash(41, col, row) + 0.12f * (TextureGen.Fractal(42, x / (float)size, y / (float)size, 16, 2) - 0.5f);
                t.SetPixel(x, y, new Color(0.32f * k, 0.18f * k, 0.14f * k));
            }
        }
        t.MarkChanged();
        return t;
    });

    private static Texture2D Bricks => BrickTexture.Value;

    // ------------------------------------------------------------ the elevator car

    /// <summary>Half the width of the car's doorway: how far each door slides to shut it.</summary>
    public static float OpeningHalf(float width) => width / 2f - 0.4f;

    public sealed record Car(GameObject Object, GameObject Cables, GameObject DoorLeft, GameObject DoorRight, GameObject Lamp);

    /// <summary>The old car in its shaft room: panelled walls, a lamp, a rail, sliding doors and the cables above.</summary>
    public static Car ElevatorCar(Scene scene, Transform parent, Vector3 floorCentre, float width, float depth, Vector3 doorSide)
    {
        var metal = new Material(new Color(0.36f, 0.35f, 0.33f), TextureGen.Concrete(64, 31, new Color(0.36f, 0.35f, 0.33f)), "car metal");
        var wood = new Material(new Color(0.3f, 0.2f, 0.13f), TextureGen.Noise(64, 32, new Color(0.22f, 0.14f, 0.09f), new Color(0.34f, 0.23f, 0.15f), 8), "car panels");
        var brass = new Material(new Color(0.7f, 0.55f, 0.25f), null, "car brass");
        var cableMat = new Material(new Color(0.08f, 0.08f, 0.08f), null, "cable");
        var car = scene.CreateObject("ElevatorObject", parent);
        car.Transform.Position = floorCentre;
        var yaw = MathF.Atan2(doorSide.X, doorSide.Z) * MathX.Rad2Deg;
        car.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        float h = 2.5f, hw = width / 2f, hd = depth / 2f;
        var walls = new MeshBuilder();
        walls.AddBox(new Vector3(0f, h / 2f, -hd), new Vector3(width, h, 0.05f));
        walls.AddBox(new Vector3(-hw, h / 2f, 0f), new Vector3(0.05f, h, depth));
        walls.AddBox(new Vector3(hw, h / 2f, 0f), new Vector3(0.05f, h, depth));
        walls.AddBox(new Vector3(0f, h, 0f), new Vector3(width, 0.05f, depth));
        walls.AddBox(new Vector3(-hw + 0.2f, h / 2f, hd), new Vector3(0.4f, h, 0.05f));
        walls.AddBox(new Vector3(hw - 0.2f, h / 2f, hd), new Vector3(0.4f, h, 0.05f));
        Part(scene, car, "Walls", car.Transform.Position, walls.ToMesh("car walls"), wood).Transform.LocalPosition = Vector3.Zero;
        var floor = Part(scene, car, "Floor", Vector3.Zero, MeshBuilder.Box(new Vector3(width, 0.04f, depth)), metal);
        floor.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var rail = new MeshBuilder();
        rail.AddBox(new Vector3(0f, 0.95f, -hd + 0.06f), new Vector3(width - 0.3f, 0.04f, 0.04f));
        rail.AddBox(new Vector3(-hw + 0.06f, 0.95f, 0f), new Vector3(0.04f, 0.04f, depth - 0.3f));
        rail.AddBox(new Vector3(hw - 0.06f, 0.95f, 0f), new Vector3(0.04f, 0.04f, depth - 0.3f));
        Part(scene, car, "Rail", Vector3.Zero, rail.ToMesh("car rail"), brass).Transform.LocalPosition = Vector3.Zero;
        var lampObj = Part(scene, car, "CarLamp", Vector3.Zero, MeshBuilder.Box(new Vector3(0.6f, 0.04f, 0.3f)), new Material(new Color(1f, 0.95f, 0.8f), null, "car lamp") { Emission = new Color(1f, 0.9f, 0.7f) });
        lampObj.Transform.LocalPosition = new Vector3(0f, h - 0.03f, 0f);
        lampObj.AddComponent(new Light(LightType.Point, new Color(1f, 0.9f, 0.75f), 1.1f, 4.5f) { KeepsToStorey = true });
        // The sliding doors stand open, each folded behind its side of the front.
        float half = OpeningHalf(width);
        var left = Part(scene, car, "CarDoorLeft", Vector3.Zero, MeshBuilder.Box(new Vector3(half + 0.05f, h, 0.04f)), metal);
        left.Transform.LocalPosition = new Vector3(-half * 1.5f, h / 2f, hd - 0.05f);
        var right = Part(scene, car, "CarDoorRight", Vector3.Zero, MeshBuilder.Box(new Vector3(half + 0.05f, h, 0.04f)), metal);
        right.Transform.LocalPosition = new Vector3(half * 1.5f, h / 2f, hd - 0.05f);
        var cables = scene.CreateObject("Cables", parent);
        var cm = new MeshBuilder();
        foreach (float cx in new[] { -0.15f, 0f, 0.15f })
            cm.AddMesh(MeshBuilder.Cylinder(0.02f, BuildingPlan.CeilingHeight - h, 5), Matrix4x4.CreateTranslation(cx, h + (BuildingPlan.CeilingHeight - h) / 2f, 0f));
        cables.Transform.SetPositionAndRotation(floorCentre, car.Transform.Rotation);
        cables.AddComponent(new MeshRenderer(cm.ToMesh("cables"), cableMat));
        return new Car(car, cables, left, right, lampObj);
    }

    // ------------------------------------------------------------ the player's screen

    /// <summary>The skip ring with "Hold to skip" and the cutscene's pause note, over everything but the fader.</summary>
    public static CutsceneControls Controls(Scene scene)
    {
        var canvas = MenuUi.Canvas(scene, "CutsceneHud", MenusPrefabs.FaderOrder - 10);
        var panel = MenuUi.Node(scene, "SkipHint", canvas, UiRect.Anchored(new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(360f, 80f), new Vector2(1f, 0f)));
        var ringBack = MenuUi.Node(scene, "RingBack", panel, UiRect.Anchored(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), new Vector2(1f, 0.5f)));
        ringBack.AddComponent(new Image { Sprite = Ring(64, 8), Color = new Color(1f, 1f, 1f, 0.25f), RaycastTarget = false });
        var ringObj = MenuUi.Node(scene, "Ring", panel, UiRect.Anchored(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), new Vector2(1f, 0.5f)));
        var ring = ringObj.AddComponent(new Image { Sprite = Ring(64, 8), Color = new Color(1f, 0.95f, 0.85f, 0.95f), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0f, RaycastTarget = false });
        MenuUi.Label(scene, panel, "Hint", "Hold to skip", UiRect.Anchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(270f, 60f), new Vector2(0f, 0.5f)), 34f, TextAnchor.MiddleRight, MenuUi.Ink, shadow: true);
        var paused = MenuUi.Node(scene, "CutscenePaused", canvas, UiRect.Fill());
        paused.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f), RaycastTarget = false });
        MenuUi.Label(scene, paused, "Title", "PAUSED", MenuUi.Centred(0.5f, 0.45f, 900f, 120f), 72f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        MenuUi.Label(scene, paused, "Note", "Press Esc to go on", MenuUi.Centred(0.5f, 0.55f, 900f, 80f), 36f, TextAnchor.MiddleCenter, MenuUi.Dim, shadow: true);
        paused.SetActive(false);
        panel.SetActive(false);
        return canvas.AddComponent(new CutsceneControls { Panel = panel, Ring = ring, PausedNote = paused });
    }

    /// <summary>The controls, shown for a while once the player can move.</summary>
    public static GameObject Tutorials(Scene scene)
    {
        var canvas = MenuUi.Canvas(scene, "Tutorials", 6);
        MenuUi.Label(scene, canvas, "Keys", "WASD move   Shift run   Ctrl crouch   F flashlight   E use   Esc pause",
            MenuUi.Centred(0.5f, 0.9f, 1700f, 70f), 32f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        canvas.AddComponent(new HideAfter { Seconds = 14f });
        return canvas;
    }

    private static Sprite? _ring;

    private static Sprite Ring(int size, int thickness)
    {
        if (_ring != null) return _ring;
        var t = new Texture2D(size, size) { Name = "skip ring" };
        float r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - size / 2f + 0.5f) * (x - size / 2f + 0.5f) + (y - size / 2f + 0.5f) * (y - size / 2f + 0.5f));
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f) * Math.Clamp(d - (r - thickness) + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.MarkChanged();
        return _ring = new Sprite(t) { Name = "skip ring" };
    }
}

/// <summary>Puts lights out while its object is active (a cutscene's own lamps stand in for them).</summary>
public sealed class LightsOutWhileActive : Component
{
    public List<Light> Lights = new();
    private readonly List<Light> _out = new();

    protected override void OnEnable()
    {
        foreach (var l in Lights)
            if (!l.IsDestroyed && l.Enabled) { l.Enabled = false; _out.Add(l); }
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        foreach (var l in _out) if (!l.IsDestroyed) l.Enabled = true;
        _out.Clear();
    }
}

/// <summary>Hides objects while its object is active (the player's hands during a cutscene seen from near them).</summary>
public sealed class HiddenWhileActive : Component
{
    public List<GameObject> Objects = new();
    private readonly List<GameObject> _hidden = new();

    protected override void OnEnable()
    {
        foreach (var o in Objects)
            if (GameObject.Alive(o) && o.ActiveSelf) { o.SetActive(false); _hidden.Add(o); }
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        foreach (var o in _hidden) if (GameObject.Alive(o)) o.SetActive(true);
        _hidden.Clear();
    }
}

/// <summary>Deactivates its object a while after it was last shown.</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 10f;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (_t >= Seconds) GameObject.SetActive(false);
    }
}

/// <summary>While its object is active the level is seen at dusk: a bluer, farther fog and a little more ambient light.</summary>
public sealed class DuskLook : Component
{
    public Color Fog = new(0.16f, 0.13f, 0.2f);
    public Color Ambient = new(0.2f, 0.17f, 0.24f);
    public float FogEnd = 75f;
    private (Color fog, Color ambient, float start, float end)? _kept;

    protected override void OnEnable()
    {
        var look = Scene.GetSystem<RenderSettings>();
        _kept ??= (look.FogColor, look.Ambient, look.FogStart, look.FogEnd);
        look.FogColor = Fog;
        look.Ambient = Ambient;
        look.FogStart = 12f;
        look.FogEnd = FogEnd;
        foreach (var c in GameObject.GetComponentsInChildren<Camera>()) c.ClearColor = Fog;
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        if (_kept is not { } k) return;
        var look = Scene.GetSystem<RenderSettings>();
        look.FogColor = k.fog;
        look.Ambient = k.ambient;
        look.FogStart = k.start;
        look.FogEnd = k.end;
        _kept = null;
    }
}
