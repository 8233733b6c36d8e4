using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// The interactables' shapes, made in code: a key with its bow and tag, the save console, the
/// generator, the fuse and its box, the lever, the keypad's plate and the elevator car. Each is a
/// mesh with vertex colours over one shared material (or a few parts where a lit screen or a
/// written tag needs its own), so the prefabs keep their objects and colliders and change only looks.
/// </summary>
public static class InteractableLooks
{
    /// <summary>Untextured, tinted by vertex colour.</summary>
    public static readonly Material Painted = new(Color.White, null, "interactable painted");
    /// <summary>The same, but glowing a little so a small thing is found in the dark.</summary>
    public static readonly Material Brass = new(Color.White, null, "interactable brass") { Emission = new Color(0.12f, 0.09f, 0.03f) };

    private static PropMaterials? _props;
    private static PropMaterials Props => _props ??= new PropMaterials();

    /// <summary>The lit signs (screens, buttons) and labels (dials, keys) atlases shared with the building's props.</summary>
    public static Material Signs => Props.Signs;
    public static Material Labels => Props.Labels;

    private static void Box(MeshBuilder b, Vector3 c, Vector3 size, Color tint)
    {
        b.VertexColor = tint;
        b.AddBox(c, size);
        b.VertexColor = Color.White;
    }

    private static void Turned(MeshBuilder b, Vector3 c, Vector3 size, Vector3 degrees, Color tint)
    {
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateFromQuaternion(MathX.Euler(degrees)) * Matrix4x4.CreateTranslation(c) * saved;
        Box(b, Vector3.Zero, size, tint);
        b.Transform = saved;
    }

    private static readonly Mesh Unit = MeshBuilder.Cylinder(1f, 1f, 12);

    /// <summary>A cylinder of a radius and length along an axis (0 X, 1 Y, 2 Z) about a centre.</summary>
    private static void Cyl(MeshBuilder b, Vector3 c, float r, float length, int axis, Color tint)
    {
        var turn = axis switch { 0 => Matrix4x4.CreateRotationZ(MathF.PI / 2), 2 => Matrix4x4.CreateRotationX(MathF.PI / 2), _ => Matrix4x4.Identity };
        b.VertexColor = tint;
        b.AddMesh(Unit, Matrix4x4.CreateScale(r, length, r) * turn * Matrix4x4.CreateTranslation(c));
        b.VertexColor = Color.White;
    }

    private static void Picture(MeshBuilder b, Vector3 c, float w, float h, Vector4 uv)
    {
        // Seen from its front, +X lies to the viewer's left: the picture's left edge is at +X.
        int a = b.AddVertex(c + new Vector3(-w / 2, -h / 2, 0), Vector3.UnitZ, new Vector2(uv.Z, uv.W));
        int d = b.AddVertex(c + new Vector3(w / 2, -h / 2, 0), Vector3.UnitZ, new Vector2(uv.X, uv.W));
        int e = b.AddVertex(c + new Vector3(w / 2, h / 2, 0), Vector3.UnitZ, new Vector2(uv.X, uv.Y));
        int f = b.AddVertex(c + new Vector3(-w / 2, h / 2, 0), Vector3.UnitZ, new Vector2(uv.Z, uv.Y));
        // Wound as the builder's own faces are (their front is clockwise in these axes).
        b.AddTriangle(a, e, d);
        b.AddTriangle(a, f, e);
    }

    // ------------------------------------------------------------ key

    private static readonly Color BrassTint = new(0.85f, 0.66f, 0.28f);

    /// <summary>An old key lying flat along +X: a ring bow, the shank and the bit, about 9 cm long, centred.</summary>
    public static Mesh Key()
    {
        var b = new MeshBuilder();
        // The bow: a ring of eight short bars round a hole.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Turned(b, new Vector3(-0.03f + MathF.Cos(a) * 0.016f, 0f, MathF.Sin(a) * 0.016f), new Vector3(0.006f, 0.005f, 0.014f), new Vector3(0, -a * MathX.Rad2Deg, 0), BrassTint);
        }
        Cyl(b, new Vector3(0.015f, 0f, 0f), 0.0035f, 0.06f, 0, BrassTint);
        Box(b, new Vector3(0.04f, 0f, -0.008f), new Vector3(0.006f, 0.004f, 0.016f), BrassTint * 0.9f);
        Box(b, new Vector3(0.032f, 0f, -0.006f), new Vector3(0.006f, 0.004f, 0.012f), BrassTint * 0.9f);
        Cyl(b, new Vector3(-0.012f, 0f, 0f), 0.005f, 0.006f, 0, BrassTint * 1.05f);
        return b.ToMesh("key");
    }

    /// <summary>A paper tag on a string, written with the room the key opens; the tag lies by the bow.</summary>
    public static Texture2D TagTexture(string words)
    {
        var t = new Texture2D(176, 64) { Name = "key-tag", Repeat = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 176; x++)
            {
                float k = 0.88f + 0.08f * TextureGen.Hash(29, x / 2, y / 2);
                bool hole = (x - 14) * (x - 14) + (y - 32) * (y - 32) < 30;
                bool rim = (x - 14) * (x - 14) + (y - 32) * (y - 32) < 60;
                t.SetPixel(x, y, hole ? new Color(0.2f, 0.18f, 0.15f) : rim ? new Color(0.75f, 0.68f, 0.45f) : new Color(0.92f * k, 0.86f * k, 0.68f * k));
            }
        string text = words.Length > 11 ? words[..11] : words;
        int scale = 2;
        PixelFont.Write(t, 30, 32 - PixelFont.GlyphHeight * scale / 2, text, new Color(0.15f, 0.1f, 0.25f), scale, jitterSeed: 5);
        t.MarkChanged();
        return t;
    }

    public static Mesh Tag()
    {
        var b = new MeshBuilder();
        b.AddFace(new Vector3(-0.085f, 0.001f, 0.03f), Vector3.UnitY, Vector3.UnitZ, 0.077f, 0.028f);
        return b.ToMesh("key-tag");
    }

    /// <summary>The tag's string from the bow to the tag's hole.</summary>
    public static Mesh TagString()
    {
        var b = new MeshBuilder();
        Turned(b, new Vector3(-0.095f, 0f, 0.012f), new Vector3(0.05f, 0.0015f, 0.0015f), new Vector3(0, 40f, 0), new Color(0.7f, 0.65f, 0.55f));
        return b.ToMesh("key-string");
    }

    // ------------------------------------------------------------ save station

    /// <summary>
    /// The save console, its front +Z: a steel cabinet with a sloping desk, a screen recessed in the
    /// top, a row of switches and a big pull handle on its right side. Size 0.6 by 1.3 by 0.4.
    /// </summary>
    public static Mesh SaveConsole()
    {
        var b = new MeshBuilder();
        var steel = new Color(0.32f, 0.34f, 0.37f);
        Box(b, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.4f), steel);
        Box(b, new Vector3(0f, 0.04f, 0.01f), new Vector3(0.62f, 0.08f, 0.42f), steel * 0.5f);
        Turned(b, new Vector3(0f, 0.96f, 0.04f), new Vector3(0.6f, 0.05f, 0.36f), new Vector3(25f, 0, 0), steel * 1.1f);
        Box(b, new Vector3(0f, 1.12f, -0.12f), new Vector3(0.6f, 0.36f, 0.16f), steel * 0.9f);
        Box(b, new Vector3(0f, 1.12f, -0.035f), new Vector3(0.48f, 0.3f, 0.01f), new Color(0.05f, 0.05f, 0.05f));
        // Switches on the desk and a grille on the front.
        for (int i = 0; i < 4; i++)
        {
            Turned(b, new Vector3(-0.18f + i * 0.12f, 1.0f, 0.1f), new Vector3(0.03f, 0.05f, 0.03f), new Vector3(25f, 0, 0), i == 0 ? new Color(0.7f, 0.1f, 0.08f) : new Color(0.15f, 0.15f, 0.15f));
        }
        for (int i = 0; i < 6; i++) Box(b, new Vector3(0f, 0.25f + i * 0.06f, 0.201f), new Vector3(0.4f, 0.02f, 0.005f), steel * 0.55f);
        // The handle: a bracket and a grip on the right side.
        Box(b, new Vector3(0.31f, 0.75f, 0f), new Vector3(0.03f, 0.24f, 0.08f), new Color(0.2f, 0.2f, 0.2f));
        Cyl(b, new Vector3(0.36f, 0.85f, 0f), 0.015f, 0.1f, 0, new Color(0.6f, 0.6f, 0.62f));
        Cyl(b, new Vector3(0.41f, 0.85f, 0f), 0.025f, 0.12f, 2, new Color(0.7f, 0.12f, 0.08f));
        return b.ToMesh("save-console");
    }

    /// <summary>The console's lit screen (on the signs atlas), facing +Z, to sit in the recess.</summary>
    public static Mesh SaveScreen()
    {
        var b = new MeshBuilder();
        Picture(b, new Vector3(0f, 1.12f, -0.028f), 0.44f, 0.26f, PropMaterials.Cell(PropMaterials.SignScreen));
        return b.ToMesh("save-screen");
    }

    // ------------------------------------------------------------ generator

    /// <summary>
    /// The generator in its 1.1 by 0.9 by 0.7 box (centred, front +Z): a tubular frame, the engine
    /// block with cooling fins, the fuel tank on top with its cap, the pull-cord starter and the
    /// switch panel, and the open fuse box where the fuse goes (at 0, 0.5, 0.3 from the centre, above).
    /// </summary>
    public static Mesh Generator()
    {
        var b = new MeshBuilder();
        var frame = new Color(0.12f, 0.12f, 0.12f);
        var red = new Color(0.55f, 0.14f, 0.08f);
        var engine = new Color(0.3f, 0.31f, 0.32f);
        float hx = 0.53f, hy = 0.43f, hz = 0.33f;
        foreach (var x in new[] { -hx, hx })
            foreach (var z in new[] { -hz, hz })
                Cyl(b, new Vector3(x, 0f, z), 0.02f, 2 * hy, 1, frame);
        foreach (var y in new[] { -hy, hy })
            foreach (var z in new[] { -hz, hz })
                Cyl(b, new Vector3(0f, y, z), 0.02f, 2 * hx, 0, frame);
        // The engine block with fins, the alternator drum beside it.
        Box(b, new Vector3(-0.15f, -0.15f, 0f), new Vector3(0.45f, 0.4f, 0.45f), engine);
        for (int i = 0; i < 6; i++) Box(b, new Vector3(-0.15f, -0.02f + i * 0.035f - 0.1f, 0f), new Vector3(0.5f, 0.012f, 0.5f), engine * 0.8f);
        Cyl(b, new Vector3(0.3f, -0.18f, 0f), 0.17f, 0.32f, 0, red);
        Cyl(b, new Vector3(0.3f, -0.18f, 0f), 0.18f, 0.04f, 0, red * 0.6f);
        // The fuel tank on top and its cap.
        Box(b, new Vector3(0f, 0.28f, 0f), new Vector3(0.8f, 0.25f, 0.5f), red);
        Box(b, new Vector3(0f, 0.405f, 0f), new Vector3(0.7f, 0.02f, 0.42f), red * 0.8f);
        Cyl(b, new Vector3(-0.25f, 0.43f, 0.1f), 0.045f, 0.05f, 1, new Color(0.15f, 0.15f, 0.15f));
        // The pull-cord starter on the front of the block: a round cover and a T grip.
        Cyl(b, new Vector3(-0.15f, -0.15f, 0.25f), 0.14f, 0.06f, 2, new Color(0.2f, 0.2f, 0.2f));
        Cyl(b, new Vector3(-0.15f, -0.15f, 0.3f), 0.004f, 0.06f, 2, new Color(0.8f, 0.8f, 0.75f));
        Cyl(b, new Vector3(-0.15f, -0.15f, 0.335f), 0.012f, 0.1f, 0, new Color(0.1f, 0.1f, 0.1f));
        // The switch panel by the drum: a plate, a toggle and two sockets.
        Box(b, new Vector3(0.3f, 0.05f, 0.26f), new Vector3(0.3f, 0.16f, 0.04f), new Color(0.18f, 0.18f, 0.2f));
        Turned(b, new Vector3(0.22f, 0.07f, 0.29f), new Vector3(0.02f, 0.06f, 0.02f), new Vector3(30f, 0, 0), new Color(0.85f, 0.75f, 0.2f));
        Cyl(b, new Vector3(0.32f, 0.05f, 0.285f), 0.025f, 0.01f, 2, new Color(0.05f, 0.05f, 0.05f));
        Cyl(b, new Vector3(0.39f, 0.05f, 0.285f), 0.025f, 0.01f, 2, new Color(0.05f, 0.05f, 0.05f));
        // The fuse box: a small grey box with its lid hinged open, the holder inside.
        Box(b, new Vector3(0f, 0.5f, 0.3f - 0.04f), new Vector3(0.16f, 0.2f, 0.06f), new Color(0.42f, 0.44f, 0.45f));
        Box(b, new Vector3(0f, 0.5f, 0.3f - 0.005f), new Vector3(0.1f, 0.15f, 0.01f), new Color(0.08f, 0.08f, 0.08f));
        Turned(b, new Vector3(-0.1f, 0.5f, 0.3f + 0.02f), new Vector3(0.16f, 0.2f, 0.01f), new Vector3(0, -70f, 0), new Color(0.42f, 0.44f, 0.45f));
        Box(b, new Vector3(0f, 0.5f, 0.3f + 0.002f), new Vector3(0.05f, 0.01f, 0.01f), new Color(0.7f, 0.6f, 0.3f));
        return b.ToMesh("generator");
    }

    /// <summary>A cartridge fuse, upright: a glass body with its wire and two brass caps, 14 cm long.</summary>
    public static Mesh Fuse()
    {
        var b = new MeshBuilder();
        Cyl(b, Vector3.Zero, 0.03f, 0.1f, 1, new Color(0.75f, 0.85f, 0.8f));
        Cyl(b, Vector3.Zero, 0.004f, 0.1f, 1, new Color(0.4f, 0.35f, 0.3f));
        Cyl(b, new Vector3(0f, 0.06f, 0f), 0.04f, 0.025f, 1, BrassTint);
        Cyl(b, new Vector3(0f, -0.06f, 0f), 0.04f, 0.025f, 1, BrassTint);
        return b.ToMesh("fuse");
    }

    // ------------------------------------------------------------ lever

    /// <summary>The lever, turning about its own x axis at its pivot: a steel rod, a red grip and the pivot boss (0.45 m).</summary>
    public static Mesh Lever()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0f, 0.05f, 0f), 0.015f, 0.35f, 1, new Color(0.6f, 0.6f, 0.62f));
        Cyl(b, new Vector3(0f, 0.2f, 0f), 0.03f, 0.12f, 1, new Color(0.7f, 0.1f, 0.08f));
        Cyl(b, new Vector3(0f, -0.13f, 0f), 0.045f, 0.07f, 0, new Color(0.2f, 0.2f, 0.2f));
        return b.ToMesh("lever");
    }

    /// <summary>The lever's wall plate (0.3 by 0.6): a slotted plate with "ON" and "OFF" marks and a hazard band.</summary>
    public static Mesh LeverPlate()
    {
        var b = new MeshBuilder();
        Box(b, Vector3.Zero, new Vector3(0.3f, 0.6f, 0.04f), new Color(0.25f, 0.25f, 0.27f));
        Box(b, new Vector3(0f, -0.02f, 0.021f), new Vector3(0.05f, 0.4f, 0.004f), new Color(0.03f, 0.03f, 0.03f));
        Box(b, new Vector3(0f, 0.22f, 0.022f), new Vector3(0.12f, 0.03f, 0.004f), new Color(0.2f, 0.7f, 0.25f));
        Box(b, new Vector3(0f, -0.25f, 0.022f), new Vector3(0.12f, 0.03f, 0.004f), new Color(0.75f, 0.15f, 0.1f));
        foreach (var x in new[] { -0.12f, 0.12f })
            foreach (var y in new[] { -0.27f, 0.27f })
                Cyl(b, new Vector3(x, y, 0.022f), 0.012f, 0.006f, 2, new Color(0.5f, 0.5f, 0.5f));
        return b.ToMesh("lever-plate");
    }

    // ------------------------------------------------------------ keypad

    /// <summary>The keypad's plate (0.14 by 0.2 by 0.03): a steel plate with the keys' face (labels atlas) and a small screen on top.</summary>
    public static Mesh KeypadPlate()
    {
        var b = new MeshBuilder();
        Box(b, Vector3.Zero, new Vector3(0.14f, 0.2f, 0.03f), new Color(0.3f, 0.31f, 0.33f));
        Box(b, new Vector3(0f, 0.07f, 0.016f), new Vector3(0.1f, 0.03f, 0.004f), new Color(0.1f, 0.5f, 0.25f));
        return b.ToMesh("keypad-plate");
    }

    /// <summary>The keypad's keys (labels atlas) on the plate's face.</summary>
    public static Mesh KeypadKeys()
    {
        var b = new MeshBuilder();
        Picture(b, new Vector3(0f, -0.02f, 0.0155f), 0.11f, 0.13f, PropMaterials.Cell(PropMaterials.LabelKeys));
        return b.ToMesh("keypad-keys");
    }

    // ------------------------------------------------------------ elevator car

    /// <summary>
    /// The elevator car lining its shaft (origin on the car's floor in the middle, the doorway at +Z
    /// at <paramref name="depth"/>/2): panelled walls, a handrail, a lit ceiling panel and, inside
    /// beside the doorway, the car's own doors slid open and the button panel. The doorway sits
    /// <paramref name="doorX"/> across from the car's middle.
    /// </summary>
    public static Mesh ElevatorCar(float width, float depth, float height, float doorWidth, float doorHeight, float doorX = 0f)
    {
        var b = new MeshBuilder();
        var panel = new Color(0.45f, 0.38f, 0.3f);
        var steel = new Color(0.55f, 0.56f, 0.58f);
        float hw = width / 2, hd = depth / 2, t = 0.03f;
        Box(b, new Vector3(0f, 0.02f, 0f), new Vector3(width, 0.04f, depth), new Color(0.25f, 0.24f, 0.22f));
        Box(b, new Vector3(0f, height, 0f), new Vector3(width, 0.04f, depth), new Color(0.6f, 0.6f, 0.58f));
        Box(b, new Vector3(0f, height / 2, -hd + t / 2), new Vector3(width, height, t), panel);
        Box(b, new Vector3(-hw + t / 2, height / 2, 0f), new Vector3(t, height, depth), panel);
        Box(b, new Vector3(hw - t / 2, height / 2, 0f), new Vector3(t, height, depth), panel);
        // Panel seams and the handrail on three walls.
        for (float x = -hw + 0.8f; x < hw - 0.1f; x += 0.8f) Box(b, new Vector3(x, height / 2, -hd + t + 0.002f), new Vector3(0.02f, height, 0.004f), panel * 0.6f);
        Cyl(b, new Vector3(0f, 0.95f, -hd + 0.08f), 0.02f, width - 0.2f, 0, steel);
        Cyl(b, new Vector3(-hw + 0.08f, 0.95f, 0f), 0.02f, depth - 0.2f, 2, steel);
        Cyl(b, new Vector3(hw - 0.08f, 0.95f, 0f), 0.02f, depth - 0.2f, 2, steel);
        // The front wall round the doorway, and the car's doors slid open behind it.
        float l = doorX - doorWidth / 2, r = doorX + doorWidth / 2;
        Box(b, new Vector3((-hw + l) / 2, height / 2, hd - t / 2), new Vector3(l + hw, height, t), steel * 0.8f);
        Box(b, new Vector3((hw + r) / 2, height / 2, hd - t / 2), new Vector3(hw - r, height, t), steel * 0.8f);
        Box(b, new Vector3(doorX, (doorHeight + height) / 2, hd - t / 2), new Vector3(doorWidth, height - doorHeight, t), steel * 0.8f);
        Box(b, new Vector3(l - doorWidth / 4 + 0.05f, doorHeight / 2, hd - t - 0.03f), new Vector3(doorWidth / 2, doorHeight, 0.03f), steel);
        Box(b, new Vector3(r + doorWidth / 4 - 0.05f, doorHeight / 2, hd - t - 0.03f), new Vector3(doorWidth / 2, doorHeight, 0.03f), steel);
        // The button panel beside the doorway, inside.
        Box(b, new Vector3(PanelX(width, doorWidth, doorX), 1.25f, hd - t - 0.06f), new Vector3(0.2f, 0.45f, 0.02f), new Color(0.2f, 0.2f, 0.22f));
        return b.ToMesh("elevator-car");
    }

    /// <summary>The car's ceiling panel, lit (an unlit material), placed as in <see cref="ElevatorCar"/>.</summary>
    public static Mesh ElevatorCeilingLight(float height)
    {
        var b = new MeshBuilder();
        b.AddFace(new Vector3(0f, height - 0.025f, 0f), -Vector3.UnitY, Vector3.UnitZ, 1.2f, 1.2f);
        return b.ToMesh("elevator-ceiling-light");
    }

    public static readonly Material CarLamp = new(new Color(0.95f, 0.95f, 0.85f), null, "elevator lamp") { Unlit = true };

    /// <summary>The car's lit buttons (signs atlas), placed as in <see cref="ElevatorCar"/>.</summary>
    /// <summary>The button panel stands beside the doorway on whichever side has room.</summary>
    private static float PanelX(float width, float doorWidth, float doorX) =>
        doorX + doorWidth / 2 + 0.5f < width / 2 ? doorX + doorWidth / 2 + 0.35f : doorX - doorWidth / 2 - 0.35f;

    public static Mesh ElevatorButtons(float width, float depth, float doorWidth, float doorX = 0f)
    {
        var b = new MeshBuilder();
        float hd = depth / 2;
        var saved = b.Transform;
        // The buttons face into the car (-Z).
        b.Transform = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(PanelX(width, doorWidth, doorX), 1.25f, hd - 0.03f - 0.072f);
        Picture(b, Vector3.Zero, 0.14f, 0.38f, PropMaterials.Cell(PropMaterials.SignButtons));
        b.Transform = saved;
        return b.ToMesh("elevator-buttons");
    }
}
