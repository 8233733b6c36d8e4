/*
 * Builds the night scene's materials once, in the constructor, and its shapes on demand, each
 * shape method filling a fresh MeshBuilder and returning a new mesh. The meshes carry no material
 * or scene position; the caller pairs them and must respect the local origin that each shape is
 * drawn round. Variation comes from fixed seeds and index arithmetic rather than chance, so the
 * same arguments give the same shape.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// Ziza Zez's meshes and materials, made in code: few polygons and small textures sampled without
/// smoothing, as the old consoles drew them.
/// </summary>
public sealed class GoodDadArt
{
    /// <summary>
    /// The distance between the two stacked copies of the rain mesh; RainFall is given the same
    /// constant, so fall and mesh change together.
    /// </summary>
    public const float RainHeight = 10f;

    public readonly Material Grass, Hedge, Bark, Planks, Iron, Boards, Roof, DoorWarm, LampGlass, Moon, Shadow, Eyes, Gold, Rain;

    public GoodDadArt()
    {
        Grass = Textured("grass", TextureGen.Noise(32, 5, new Color(0.12f, 0.16f, 0.08f), new Color(0.28f, 0.3f, 0.14f), 6), 1f);
        Hedge = Textured("hedge", TextureGen.Noise(32, 6, new Color(0.03f, 0.08f, 0.04f), new Color(0.12f, 0.22f, 0.1f), 10), 1f);
        Bark = Textured("bark", TextureGen.Noise(16, 7, new Color(0.12f, 0.1f, 0.09f), new Color(0.3f, 0.26f, 0.22f), 4), 1f);
        Planks = Textured("planks", TextureGen.WoodPlanks(32, 8, 4, new Color(0.42f, 0.33f, 0.24f)), 1f);
        Boards = Textured("boards", TextureGen.WoodPlanks(32, 9, 6, new Color(0.5f, 0.46f, 0.4f)), 1f);
        Roof = Textured("roof", TextureGen.Noise(16, 10, new Color(0.1f, 0.06f, 0.06f), new Color(0.25f, 0.14f, 0.12f), 4), 1f);
        // The slopes are single sheets, so both faces are drawn to keep the eaves visible from
        // beneath.
        Roof.DoubleSided = true;
        Iron = new Material(new Color(0.2f, 0.2f, 0.22f), null, "iron") { DoubleSided = true };
        DoorWarm = new Material(new Color(0.35f, 0.2f, 0.1f), null, "door") { Emission = new Color(0.12f, 0.06f, 0.02f) };
        LampGlass = new Material(new Color(1f, 0.85f, 0.55f), null, "lamp glass") { Unlit = true };
        Moon = new Material(new Color(0.85f, 0.88f, 0.95f), null, "moon") { Unlit = true };
        Shadow = new Material(new Color(0.015f, 0.012f, 0.015f), null, "stalker");
        Eyes = new Material(Color.White, null, "eyes") { Unlit = true };
        Gold = new Material(new Color(1f, 0.78f, 0.25f), null, "gold") { Emission = new Color(0.35f, 0.24f, 0.05f) };
        Rain = new Material(new Color(0.6f, 0.65f, 0.8f, 0.35f), null, "rain") { Unlit = true, Transparent = true, DoubleSided = true };
    }

    private static Material Textured(string name, Texture2D tex, float tiling)
    {
        tex.PointFilter = true;
        return new Material(Color.White, tex, name) { Tiling = new Vector2(tiling, tiling) };
    }

    /// <summary>A dead tree: a leaning trunk of few sides and a handful of bare branches.</summary>
    public Mesh Tree(int seed, float height)
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cylinder(0.3f, height, 6), Matrix4x4.CreateTranslation(0f, height / 2f, 0f));
        for (int i = 0; i < 4; i++)
        {
            float y = height * (0.5f + 0.12f * i), len = 1.6f - 0.25f * i;
            // The yaw is whole-number arithmetic on the seed, wrapped to 0..359 degrees before it
            // becomes radians: seed 1 and branch 1 give (71 + 97) % 360 = 168. Branches climb from
            // 0.5 to 0.86 of the height while they shorten from 1.6 to 0.85 and lean from 35 to 65
            // degrees off upright.
            float yaw = (seed * 71 + i * 97) % 360 * MathX.Deg2Rad, tilt = (35f + 10f * i) * MathX.Deg2Rad;
            // Read left to right: the box is lifted by half its length so that its foot sits on
            // the origin, then leaned, turned about the trunk and only then raised. Raising it
            // before the lean would swing its foot away from the trunk.
            var place = Matrix4x4.CreateTranslation(0f, len / 2f, 0f) * Matrix4x4.CreateRotationZ(tilt) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(0f, y, 0f);
            b.AddMesh(MeshBuilder.Box(new Vector3(0.14f, len, 0.14f)), place);
        }
        return b.ToMesh("tree");
    }

    /// <summary>A wooden fence from one point to another: posts every two metres, two rails and upright planks.</summary>
    public Mesh Fence(Vector3 from, Vector3 to, float height)
    {
        var b = new MeshBuilder();
        Vector3 d = to - from;
        float len = d.Length();
        // The two ends must differ, since a zero length would divide by zero here.
        Vector3 along = d / len;
        // Counts gaps, and the loop sets one post more: 15 m gives 7.5, rounded to the even 8, so
        // nine posts stand 1.875 m apart. A very short run still gets a post at both ends.
        int posts = Math.Max(1, (int)MathF.Round(len / 2f));
        for (int i = 0; i <= posts; i++)
        {
            Vector3 p = from + along * (len * i / posts);
            b.AddBox(p + new Vector3(0f, height * 0.55f, 0f), new Vector3(0.2f, height * 1.1f, 0.2f));
        }
        Vector3 mid = (from + to) * 0.5f;
        // The boxes are not rotated, only swapped between two axes, so a fence must run along x or
        // z; a diagonal run would get rails that miss its posts.
        bool alongX = MathF.Abs(along.X) > MathF.Abs(along.Z);
        Vector3 rail(float w, float t) => alongX ? new Vector3(w, t, 0.08f) : new Vector3(0.08f, t, w);
        b.AddBox(mid + new Vector3(0f, height * 0.3f, 0f), rail(len, 0.12f));
        b.AddBox(mid + new Vector3(0f, height * 0.8f, 0f), rail(len, 0.12f));
        // The fraction is cut off and the remainder spread evenly: 15 m gives 46 planks about
        // 0.326 m apart. A run under 0.32 m gets none, and the division by planks in the loop is
        // then not reached.
        int planks = (int)(len / 0.32f);
        for (int i = 0; i < planks; i++)
        {
            Vector3 p = from + along * ((i + 0.5f) * len / planks);
            // Heights cycle through 0.92, 0.96 and 1 times the full height, for an uneven top
            // edge.
            float h = height * (0.92f + 0.08f * ((i * 7) % 3) / 2f);
            b.AddBox(p + new Vector3(0f, h / 2f, 0f) + (alongX ? new Vector3(0f, 0f, 0.06f) : new Vector3(0.06f, 0f, 0f)), alongX ? new Vector3(0.22f, h, 0.04f) : new Vector3(0.04f, h, 0.22f));
        }
        return b.ToMesh("fence");
    }

    /// <summary>An iron lamp post, 3.2 m, its arm reaching half a metre towards -x.</summary>
    public Mesh LampPost()
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cylinder(0.07f, 3.2f, 6), Matrix4x4.CreateTranslation(0f, 1.6f, 0f));
        b.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        b.AddBox(new Vector3(-0.28f, 3.2f, 0f), new Vector3(0.6f, 0.06f, 0.06f));
        return b.ToMesh("lamp post");
    }

    /// <summary>The gate's leaf, from its hinge at x = -width/2 to x = +width/2 (bars in a frame).</summary>
    public Mesh GateLeaf(float width, float height)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(width, 0.1f, 0.08f));
        b.AddBox(new Vector3(0f, height - 0.1f, 0f), new Vector3(width, 0.1f, 0.08f));
        b.AddBox(new Vector3(0f, height * 0.55f, 0f), new Vector3(width, 0.08f, 0.08f));
        int bars = 11;
        for (int i = 0; i <= bars; i++)
            b.AddBox(new Vector3(-width / 2f + width * i / bars, height / 2f, 0f), new Vector3(0.06f, height, 0.06f));
        return b.ToMesh("gate");
    }

    /// <summary>The house: walls of a 6 x 4.5 m box, 3.2 m tall, its door on the south face.</summary>
    public Mesh HouseWalls()
    {
        var b = new MeshBuilder();
        // Added before the vertex colour changes, so that the dark tint falls on the windows
        // alone.
        b.AddBox(new Vector3(0f, 1.6f, 0f), new Vector3(6f, 3.2f, 4.5f), 0.5f);
        // Two dark windows either side of the door.
        b.VertexColor = new Color(0.05f, 0.05f, 0.07f);
        b.AddBox(new Vector3(-1.9f, 1.8f, -2.26f), new Vector3(1f, 0.9f, 0.04f));
        b.AddBox(new Vector3(1.9f, 1.8f, -2.26f), new Vector3(1f, 0.9f, 0.04f));
        return b.ToMesh("house");
    }

    /// <summary>A pitched roof over the house.</summary>
    public Mesh HouseRoof()
    {
        var b = new MeshBuilder();
        const float w = 3.4f, rise = 1.6f, depth = 5.1f, y = 3.2f;
        // Each slope is a rectangle placed by its middle point: 3.4 across and 1.6 up give a sheet
        // about 3.76 long. The 3.4 overhangs the 3 m half-width of the walls by 0.4, and the depth
        // passes each gable by 0.3.
        float slope = MathF.Sqrt(w * w + rise * rise);
        var nl = Vector3.Normalize(new Vector3(-rise, w, 0f));
        var nr = Vector3.Normalize(new Vector3(rise, w, 0f));
        b.AddFace(new Vector3(-w / 2f, y + rise / 2f, 0f), nl, Vector3.UnitZ, slope, depth, 0.5f);
        b.AddFace(new Vector3(w / 2f, y + rise / 2f, 0f), nr, Vector3.UnitZ, slope, depth, 0.5f);
        // Gable ends.
        foreach (float z in new[] { -depth / 2f + 0.3f, depth / 2f - 0.3f })
        {
            var n = z < 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int a = b.AddVertex(new Vector3(-3f, y, z), n, new Vector2(0f, 1f));
            int c = b.AddVertex(new Vector3(3f, y, z), n, new Vector2(1f, 1f));
            int t = b.AddVertex(new Vector3(0f, y + rise, z), n, new Vector2(0.5f, 0f));
            // The corner order is swapped with the facing, so that the winding agrees with the
            // normal at both ends.
            if (z < 0) b.AddTriangle(a, t, c); else b.AddTriangle(a, c, t);
        }
        return b.ToMesh("roof");
    }

    /// <summary>The stalker: a thin black figure, feet at 0, head at 1.9, long arms.</summary>
    public Mesh StalkerBody()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-0.13f, 0.45f, 0f), new Vector3(0.14f, 0.9f, 0.16f));
        b.AddBox(new Vector3(0.13f, 0.45f, 0f), new Vector3(0.14f, 0.9f, 0.16f));
        b.AddBox(new Vector3(0f, 1.22f, 0f), new Vector3(0.46f, 0.66f, 0.24f));
        b.AddBox(new Vector3(-0.3f, 1.0f, 0.02f), new Vector3(0.1f, 0.95f, 0.1f));
        b.AddBox(new Vector3(0.3f, 1.0f, 0.02f), new Vector3(0.1f, 0.95f, 0.1f));
        b.AddBox(new Vector3(0f, 1.6f, 0f), new Vector3(0.1f, 0.14f, 0.1f));
        // Scaled before it is moved; the other order would stretch the head's height above the
        // ground as well.
        b.AddMesh(MeshBuilder.Sphere(0.19f, 6, 4), Matrix4x4.CreateScale(1f, 1.15f, 1f) * Matrix4x4.CreateTranslation(0f, 1.76f, 0f));
        return b.ToMesh("stalker");
    }

    /// <summary>Two white eyes and a thin grin on the front of the head.</summary>
    public Mesh StalkerEyes()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-0.07f, 1.8f, 0.18f), new Vector3(0.07f, 0.05f, 0.02f));
        b.AddBox(new Vector3(0.07f, 1.8f, 0.18f), new Vector3(0.07f, 0.05f, 0.02f));
        b.AddBox(new Vector3(0f, 1.68f, 0.175f), new Vector3(0.18f, 0.02f, 0.02f));
        return b.ToMesh("eyes");
    }

    /// <summary>An old key: a ring, a shaft and two teeth, 0.5 m long (big enough to see in the dark).</summary>
    public Mesh KeyMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.2f, 0f), new Vector3(0.28f, 0.05f, 0.05f));
        b.AddBox(new Vector3(0f, 0.42f, 0f), new Vector3(0.28f, 0.05f, 0.05f));
        b.AddBox(new Vector3(-0.12f, 0.31f, 0f), new Vector3(0.05f, 0.22f, 0.05f));
        b.AddBox(new Vector3(0.12f, 0.31f, 0f), new Vector3(0.05f, 0.22f, 0.05f));
        b.AddBox(new Vector3(0f, -0.06f, 0f), new Vector3(0.05f, 0.48f, 0.05f));
        b.AddBox(new Vector3(0.06f, -0.22f, 0f), new Vector3(0.09f, 0.05f, 0.05f));
        b.AddBox(new Vector3(0.06f, -0.12f, 0f), new Vector3(0.07f, 0.05f, 0.05f));
        return b.ToMesh("key");
    }

    /// <summary>Rain: thin streaks scattered through a box round the origin, twice stacked so the fall wraps.</summary>
    public Mesh RainStreaks()
    {
        var b = new MeshBuilder();
        // The seed is fixed, so the streaks fall in the same pattern for each mesh built.
        var rand = new Rand(77);
        for (int i = 0; i < 420; i++)
        {
            float x = rand.Range(-11f, 11f), z = rand.Range(-11f, 11f), y = rand.Range(-1f, RainHeight);
            // Each streak faces along the line from the centre, broadside to a viewer standing
            // there; the added 0.01 keeps a streak at x = z = 0 from normalizing a zero vector.
            for (int copy = 0; copy < 2; copy++)
                b.AddFace(new Vector3(x, y + copy * RainHeight, z), Vector3.Normalize(new Vector3(x, 0f, z) + new Vector3(0.01f, 0f, 0.01f)), Vector3.UnitY, 0.025f, 0.7f);
        }
        return b.ToMesh("rain");
    }
}
