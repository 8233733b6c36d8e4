/*
 * Turns a prop kind and a variant number into tinted boxes, cylinders and flat pictures.
 * PropKit.Build looks up the kind's measures in Shape, derives its random-looking choices from the
 * variant through H and Pick, and issues drawing calls in the prop's own coordinates. PropSink
 * receives those calls and passes each through With, which fetches the builder for the material,
 * sets tint and transform, adds the geometry and resets the builder. Placement is thus applied in
 * one spot, and the drawing code for a kind deals only with local coordinates: floor at zero,
 * front towards +Z.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>The furniture and clutter the building is dressed with.</summary>
public enum PropKind
{
    /// <summary>
    /// A new kind needs an arm in PropKit.Shape and a case in PropKit.Build. Without the arm, Shape
    /// throws as soon as Build asks for the size; with the arm but no case, the switch falls
    /// through and the prop is silently empty.
    /// </summary>
    Bookshelf, Table, Chair, Sofa, Armchair, Bed, Cot, Desk, FilingCabinet, Sideboard, Wardrobe, Lockers,
    Crate, CrateStack, Cardboard, Shelving, Barrel, Boiler, Pipes, Workbench, SeatRow,
    /// <summary>
    /// The kinds on this line are hung on a wall, as are Pipes above: Shape gives them OnWall and
    /// an Elevation, and Build draws them from the wall plane at z = 0 outwards, not centred on a
    /// footprint.
    /// </summary>
    NoticeBoard, Poster, Painting, Radiator, Extinguisher, ExitSign,
    /// <summary>
    /// Of these only BrokenTable is solid in Shape; the player walks through the rest.
    /// </summary>
    Litter, BrokenChair, BrokenTable, Bucket, Plant, Toys, Rug, Stain, Dust,
}

/// <summary>
/// What a kind of prop takes up: its footprint (width across its front, depth front to back, height),
/// whether the player bumps into it (a collider that also shapes the stalkers' walkable surface),
/// whether it blocks sight (tall pieces stand on the solid layer), and whether it hangs on a wall
/// (no footprint on the floor; placed with its back on the wall face).
/// </summary>
public readonly record struct PropShape(float Width, float Depth, float Height, bool Solid, bool Tall = false, bool OnWall = false, float Elevation = 0f);

/// <summary>
/// Writes one prop's triangles into the merged builders of its cell, through the prop's placement.
/// Coordinates are the prop's own: origin on the floor at the middle of its footprint, front +Z, up +Y.
/// </summary>
public sealed class PropSink(Func<Material, MeshBuilder> target, Matrix4x4 placement)
{
    /// <summary>
    /// One mesh shared by the round parts of all props. Post and Pipe scale X and Z by the radius
    /// and Y by the length, which relies on the mesh having unit radius and height, standing along
    /// Y and being centred on its origin.
    /// </summary>
    private static readonly Mesh Cylinder10 = MeshBuilder.Cylinder(1f, 1f, 10);

    /// <summary>
    /// The single route from a local part to a merged builder. The callback adds plain geometry,
    /// and the tint and transform set here beforehand are what colour and place it.
    /// </summary>
    private void With(Material m, Color tint, Matrix4x4 local, Action<MeshBuilder> add)
    {
        // The builder is chosen by material alone, so parts of different props that share a
        // material can end up in the same one.
        var b = target(m);
        b.VertexColor = tint;
        // System.Numerics multiplies row vectors, so the left matrix acts first: the part is
        // shaped and turned inside the prop, then the whole prop is moved into the building.
        // Swapping the factors would turn parts about the wrong point.
        b.Transform = local * placement;
        add(b);
        // The builder outlives this call and is shared, so transform and tint go back to neutral;
        // otherwise the next geometry added to it directly would inherit this part's place and
        // colour.
        b.Transform = Matrix4x4.Identity;
        b.VertexColor = Color.White;
    }

    /// <summary>
    /// The box is given by its centre, not its base: something standing on a surface at height y
    /// needs a centre at y plus half its own height, which is why the kinds below are full of
    /// halved sizes.
    /// </summary>
    public void Box(Material m, Vector3 center, Vector3 size, Color tint, float uv = 1f) =>
        With(m, tint, Matrix4x4.Identity, b => b.AddBox(center, size, uv));

    /// <summary>
    /// A book standing on a shelf: its spine (front), top and sides only; the back against the
    /// shelf's panel and the bottom on the board are never seen, so a shelf of books costs two
    /// thirds of boxes.
    /// </summary>
    public void Book(Material m, Vector3 center, Vector3 size, Color tint, float uv = 1f) =>
        With(m, tint, Matrix4x4.Identity, b =>
        {
            // Half extents, used to push each face out from the centre. Only four of a box's six
            // faces follow, so a book has to stand upright with its back to -Z; the leaning books
            // go through Tilted, which adds a whole box.
            Vector3 h = size * 0.5f;
            b.AddFace(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, uv);
            // The top face lies flat, so its second direction is +Z and its second measure is the
            // book's depth, not its height.
            b.AddFace(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, uv);
            // On the two side faces the width runs along the book's depth, hence size.Z comes
            // first.
            b.AddFace(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, uv);
            b.AddFace(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, uv);
        });

    /// <summary>A box turned by Euler angles (degrees) about its own centre: toppled and leaning things.</summary>
    public void Tilted(Material m, Vector3 center, Vector3 size, Vector3 degrees, Color tint) =>
        With(m, tint, Matrix4x4.CreateFromQuaternion(MathX.Euler(degrees)) * Matrix4x4.CreateTranslation(center), b => b.AddBox(Vector3.Zero, size));

    /// <summary>An upright cylinder standing on a base centre.</summary>
    public void Post(Material m, Vector3 baseCenter, float radius, float height, Color tint) =>
        With(m, tint, Matrix4x4.CreateScale(radius, height, radius) * Matrix4x4.CreateTranslation(baseCenter + new Vector3(0, height / 2, 0)),
            b => b.AddMesh(Cylinder10, Matrix4x4.Identity));

    /// <summary>A cylinder lying along the X (across) or Z (front) axis, centred.</summary>
    public void Pipe(Material m, Vector3 center, float radius, float length, bool alongX, Color tint)
    {
        // The shared cylinder stands along Y. A quarter turn about Z lays it along X, and a
        // quarter turn about X lays it along Z.
        var turn = alongX ? Matrix4x4.CreateRotationZ(MathF.PI / 2) : Matrix4x4.CreateRotationX(MathF.PI / 2);
        // Scaling comes before the turn, while the length is still along Y; after the turn it
        // would stretch the pipe across its axis. Unlike Post, the given point is the middle of
        // the cylinder, so nothing is lifted by half the length.
        With(m, tint, Matrix4x4.CreateScale(radius, length, radius) * turn * Matrix4x4.CreateTranslation(center), b => b.AddMesh(Cylinder10, Matrix4x4.Identity));
    }

    /// <summary>A flat picture facing +Z (or up, for floor decals) cut from an atlas cell.</summary>
    public void Picture(Material m, Vector3 center, float w, float h, Vector4 uv, Color tint, bool onFloor = false)
    {
        // The quad is built by hand because it needs a chosen rectangle of an atlas, not a tiled
        // face. It has one side only, so a picture has to sit slightly in front of the surface it
        // covers: callers leave a millimetre or a few, or the two would flicker.
        With(m, tint, Matrix4x4.Identity, b =>
        {
            // On the floor the picture faces up and its top edge points to -Z, the back of the
            // prop; on a wall its top edge points up.
            Vector3 normal = onFloor ? Vector3.UnitY : Vector3.UnitZ, right = Vector3.UnitX, up = onFloor ? -Vector3.UnitZ : Vector3.UnitY;
            // Half-width and half-height vectors: the four corners are the centre plus or minus
            // each.
            Vector3 r = right * (w / 2), u = up * (h / 2);
            // Seen from its front, +X lies to the viewer's left: the picture's left edge is at +X.
            int a = b.AddVertex(center - r - u, normal, new Vector2(uv.Z, uv.W));
            // The rectangle holds left and top in X and Y, right and bottom in Z and W. With the
            // full range (0, 0, 1, 1), this lower corner on the +X side gets (0, 1) and the lower
            // corner on the -X side gets (1, 1).
            int c1 = b.AddVertex(center + r - u, normal, new Vector2(uv.X, uv.W));
            int c2 = b.AddVertex(center + r + u, normal, new Vector2(uv.X, uv.Y));
            int d = b.AddVertex(center - r + u, normal, new Vector2(uv.Z, uv.Y));
            // Wound as the builder's own faces are (their front is clockwise in these axes).
            b.AddTriangle(a, c2, c1);
            // The second half shares the diagonal from a to c2 and runs the same way round as the
            // first; reversing one of them would make half the picture face backwards.
            b.AddTriangle(a, d, c2);
        });
    }
}

/// <summary>
/// The props made in code. Each kind has a shape (<see cref="Shape"/>) and a builder that varies
/// with the placement's variant: colours, heights, what stands on it, what is missing.
/// </summary>
public static class PropKit
{
    /// <summary>
    /// The measures here drive both the footprint and, for many kinds, the drawn size, since Build
    /// reads them back. Chair, Crate, CrateStack, Cardboard, Barrel, BrokenChair, BrokenTable,
    /// Bucket, Plant and Toys are drawn from literal numbers, so changing their row alone leaves
    /// the mesh as it was. Tall is set from CrateStack's 1.6 upwards; the filing cabinet at 1.32 is
    /// solid but does not block sight.
    /// </summary>
    public static PropShape Shape(PropKind kind) => kind switch
    {
        PropKind.Bookshelf => new(1.0f, 0.35f, 2.1f, true, Tall: true),
        PropKind.Table => new(1.4f, 0.8f, 0.76f, true),
        PropKind.Chair => new(0.46f, 0.46f, 0.92f, true),
        PropKind.Sofa => new(1.9f, 0.85f, 0.85f, true),
        PropKind.Armchair => new(0.9f, 0.85f, 0.9f, true),
        PropKind.Bed => new(1.0f, 2.0f, 0.9f, true),
        PropKind.Cot => new(0.7f, 1.3f, 1.0f, true),
        PropKind.Desk => new(1.3f, 0.7f, 0.76f, true),
        PropKind.FilingCabinet => new(0.5f, 0.6f, 1.32f, true),
        PropKind.Sideboard => new(1.4f, 0.45f, 0.85f, true),
        PropKind.Wardrobe => new(1.0f, 0.55f, 2.0f, true, Tall: true),
        PropKind.Lockers => new(1.2f, 0.5f, 1.9f, true, Tall: true),
        PropKind.Crate => new(0.8f, 0.8f, 0.8f, true),
        PropKind.CrateStack => new(1.0f, 0.9f, 1.6f, true, Tall: true),
        PropKind.Cardboard => new(0.7f, 0.6f, 0.9f, true),
        PropKind.Shelving => new(1.2f, 0.5f, 2.0f, true, Tall: true),
        PropKind.Barrel => new(0.6f, 0.6f, 0.9f, true),
        PropKind.Boiler => new(1.6f, 1.4f, 2.3f, true, Tall: true),
        PropKind.Pipes => new(2.0f, 0.3f, 0.6f, false, OnWall: true, Elevation: 2.5f),
        PropKind.Workbench => new(1.8f, 0.7f, 0.92f, true),
        PropKind.SeatRow => new(2.0f, 0.6f, 0.95f, true),
        PropKind.NoticeBoard => new(1.2f, 0.05f, 0.9f, false, OnWall: true, Elevation: 1.1f),
        PropKind.Poster => new(0.5f, 0.02f, 0.7f, false, OnWall: true, Elevation: 1.25f),
        PropKind.Painting => new(0.8f, 0.05f, 0.6f, false, OnWall: true, Elevation: 1.4f),
        PropKind.Radiator => new(1.0f, 0.12f, 0.6f, false, OnWall: true, Elevation: 0.12f),
        PropKind.Extinguisher => new(0.3f, 0.2f, 0.6f, false, OnWall: true, Elevation: 0.6f),
        PropKind.ExitSign => new(0.5f, 0.08f, 0.22f, false, OnWall: true, Elevation: 2.55f),
        PropKind.Litter => new(0.9f, 0.9f, 0.05f, false),
        PropKind.BrokenChair => new(0.9f, 0.7f, 0.4f, false),
        PropKind.BrokenTable => new(1.5f, 1.0f, 0.7f, true),
        PropKind.Bucket => new(0.5f, 0.4f, 1.3f, false),
        PropKind.Plant => new(0.4f, 0.4f, 1.1f, false),
        PropKind.Toys => new(0.8f, 0.8f, 0.3f, false),
        PropKind.Rug => new(2.0f, 1.4f, 0.01f, false),
        PropKind.Stain => new(1.3f, 1.3f, 0.01f, false),
        PropKind.Dust => new(1.6f, 1.6f, 0.01f, false),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a prop kind with no shape"),
    };

    /// <summary>
    /// Gives one roll for a variant and a salt, used as a number from 0 to 1. The salt names the
    /// decision, so two choices within a kind that should be independent need different salts.
    /// Kinds with repeated parts reserve a run of salts, such as 90 to 95 for the six sheets of
    /// litter. Changing a salt or this formula restyles the props already placed.
    /// </summary>
    private static float H(int variant, int salt) => TextureGen.Hash(variant * 31 + 7, salt, 3);

    private static Color Tint(float r, float g, float b, float k = 1f) => new(r * k, g * k, b * k);

    /// <summary>
    /// Pick scales its roll by the array's length, so the list can grow without other edits, but a
    /// new entry also shifts which tint existing variants get. The same holds for the three lists
    /// below.
    /// </summary>
    private static readonly Color[] WoodTints =
    [
        new(0.42f, 0.27f, 0.17f), new(0.55f, 0.38f, 0.24f), new(0.3f, 0.19f, 0.12f), new(0.62f, 0.5f, 0.36f), new(0.36f, 0.26f, 0.2f),
    ];
    private static readonly Color[] FabricTints =
    [
        new(0.45f, 0.16f, 0.14f), new(0.2f, 0.3f, 0.35f), new(0.38f, 0.36f, 0.22f), new(0.3f, 0.22f, 0.3f), new(0.5f, 0.45f, 0.38f),
    ];
    /// <summary>
    /// Also the source of the toy blocks' colours, which are brightened there.
    /// </summary>
    private static readonly Color[] BookTints =
    [
        new(0.5f, 0.1f, 0.08f), new(0.12f, 0.22f, 0.4f), new(0.15f, 0.32f, 0.18f), new(0.55f, 0.45f, 0.25f), new(0.3f, 0.15f, 0.3f),
        new(0.2f, 0.18f, 0.15f), new(0.6f, 0.55f, 0.45f), new(0.4f, 0.25f, 0.1f),
    ];
    /// <summary>
    /// Painted metal: cabinets, lockers and the cans on shelving, as well as the sideboard's vase.
    /// </summary>
    private static readonly Color[] PaintTints =
    [
        new(0.35f, 0.4f, 0.36f), new(0.5f, 0.5f, 0.48f), new(0.3f, 0.33f, 0.4f), new(0.45f, 0.38f, 0.3f),
    ];

    /// <summary>
    /// Maps a roll to an index. With five tints a roll of 0.5 gives 2.5, cut to index 2; a roll of
    /// exactly 1 would give 5, which the remainder wraps to 0 instead of running off the end. An
    /// empty set has no valid index and fails.
    /// </summary>
    private static Color Pick(Color[] set, int variant, int salt = 0) => set[(int)(H(variant, salt) * set.Length) % set.Length];

    /// <summary>Writes the prop of a kind, in its own coordinates, into the sink.</summary>
    public static void Build(PropKind kind, int variant, PropSink s, PropMaterials m)
    {
        // Read before the switch, so an unknown kind throws here with nothing written to the sink.
        var shape = Shape(kind);
        float w = shape.Width, d = shape.Depth, h = shape.Height;
        // Picked for every kind, though some ignore it. It uses salt 0, as do the default fabric
        // and paint picks, so a bed's wood and blanket, both from lists of five, take the same
        // index.
        var wood = Pick(WoodTints, variant);
        switch (kind)
        {
            // Width 1.0, depth 0.35, height 2.1: a back panel, two sides, six boards and five rows
            // of books, filled from left to right in local X.
            case PropKind.Bookshelf:
                {
                    s.Box(m.Wood, new Vector3(0, h / 2, -d / 2 + 0.01f), new Vector3(w, h, 0.02f), wood * 0.7f);
                    s.Box(m.Wood, new Vector3(-w / 2 + 0.02f, h / 2, 0), new Vector3(0.04f, h, d), wood);
                    s.Box(m.Wood, new Vector3(w / 2 - 0.02f, h / 2, 0), new Vector3(0.04f, h, d), wood);
                    int shelves = 5;
                    // With h = 2.1 the spacing is (2.1 - 0.1) / 5 = 0.4.
                    float gap = (h - 0.1f) / shelves;
                    // The bound is inclusive because five compartments need six boards, at heights
                    // 0.05 to 2.05.
                    for (int i = 0; i <= shelves; i++)
                        s.Box(m.Wood, new Vector3(0, 0.05f + i * gap, 0), new Vector3(w - 0.06f, 0.03f, d), wood);
                    for (int i = 0; i < shelves; i++)
                    {
                        // Filling starts just inside the side panel. The floor is the upper
                        // surface of the board: its centre at 0.05 plus half its 0.03 thickness
                        // gives 0.065.
                        float x = -w / 2 + 0.05f, floor = 0.065f + i * gap;
                        int book = 0;
                        // Each pass moves x to the right, whether it places a book or leaves a
                        // gap, so the loop ends.
                        while (x < w / 2 - 0.08f)
                        {
                            // One roll per book decides its height, its brightness, whether it is
                            // missing and whether it leans, so these go together: taller books are
                            // also brighter.
                            float r = H(variant * 13 + i, book);
                            // Widths run from 0.025 to 0.06. Heights are 0.6 to 0.9 of the
                            // spacing, so at most 0.36, which fits under the next board with its
                            // 0.37 of clear height.
                            float bw = 0.025f + 0.035f * H(variant + 5, book * 7 + i), bh = gap * (0.6f + 0.3f * r);
                            // The counter has to advance here too: it feeds the roll, and without
                            // it the same low roll would repeat and leave the rest of the shelf
                            // empty.
                            if (r < 0.07f) { x += 0.12f; book++; continue; } // a gap on the shelf
                            var tint = Pick(BookTints, variant * 17 + i * 5, book) * (0.8f + 0.3f * r);
                            // High rolls lean, but only with more than 0.2 left to the end of the
                            // shelf, because a tilted book reaches further sideways than its
                            // width.
                            if (r > 0.93f && x < w / 2 - 0.2f)
                                s.Tilted(m.Spines, new Vector3(x + bh * 0.35f, floor + bh * 0.42f, 0.02f), new Vector3(bw, bh, d * 0.8f), new Vector3(0, 0, -28f), tint);
                            else
                                s.Book(m.Spines, new Vector3(x + bw / 2, floor + bh / 2, 0.02f), new Vector3(bw, bh, d * 0.8f), tint, 1f / bh);
                            x += bw + 0.003f;
                            book++;
                        }
                    }
                    break;
                }
            case PropKind.Table:
                // The top is 0.05 thick and centred 0.025 below h, so its surface is exactly at h;
                // the paper and the cup-sized post below are set on that height.
                s.Box(m.Wood, new Vector3(0, h - 0.025f, 0), new Vector3(w, 0.05f, d), wood);
                foreach (var (x, z) in Corners(w / 2 - 0.06f, d / 2 - 0.06f)) s.Box(m.Wood, new Vector3(x, (h - 0.05f) / 2, z), new Vector3(0.06f, h - 0.05f, 0.06f), wood * 0.85f);
                if (H(variant, 1) > 0.4f) s.Box(m.Paper, new Vector3(-0.25f, h + 0.003f, 0.1f), new Vector3(0.3f, 0.006f, 0.22f), Color.White);
                if (H(variant, 2) > 0.5f) s.Post(m.Metal, new Vector3(0.35f, h, -0.1f), 0.04f, 0.1f, new Color(0.8f, 0.78f, 0.7f));
                break;
            case PropKind.Chair:
                Chair(s, m, wood, Vector3.Zero, 0f);
                break;
            case PropKind.Sofa or PropKind.Armchair:
                {
                    var fab = Pick(FabricTints, variant);
                    s.Box(m.Fabric, new Vector3(0, 0.22f, 0.05f), new Vector3(w - 0.3f, 0.3f, d - 0.15f), fab);
                    s.Box(m.Fabric, new Vector3(0, 0.5f, -d / 2 + 0.1f), new Vector3(w, 0.7f, 0.2f), fab * 0.9f);
                    s.Box(m.Fabric, new Vector3(-w / 2 + 0.08f, 0.33f, 0), new Vector3(0.16f, 0.5f, d), fab * 0.85f);
                    s.Box(m.Fabric, new Vector3(w / 2 - 0.08f, 0.33f, 0), new Vector3(0.16f, 0.5f, d), fab * 0.85f);
                    int cushions = kind == PropKind.Sofa ? 2 : 1;
                    // What is left between the arms, shared out: (1.9 - 0.34) / 2 = 0.78 for a
                    // sofa, 0.9 - 0.34 = 0.56 for an armchair. Each arm accounts for 0.17, its
                    // 0.16 width and a little clearance.
                    float cw = (w - 0.34f) / cushions;
                    for (int i = 0; i < cushions; i++)
                        s.Box(m.Fabric, new Vector3(-w / 2 + 0.17f + cw * (i + 0.5f), 0.42f, 0.08f), new Vector3(cw - 0.02f, 0.1f, d - 0.3f), fab * (1.05f - 0.1f * i));
                    // Salt 9 gives the loose cushion its own colour roll, so it can differ from
                    // the cover.
                    if (H(variant, 3) > 0.6f) s.Tilted(m.Fabric, new Vector3(w / 2 - 0.35f, 0.6f, -0.05f), new Vector3(0.35f, 0.35f, 0.1f), new Vector3(-20f, 15f, 10f), Pick(FabricTints, variant, 9));
                    break;
                }
            case PropKind.Bed:
                s.Box(m.Wood, new Vector3(0, 0.2f, 0), new Vector3(w, 0.15f, d), wood);
                s.Box(m.Wood, new Vector3(0, 0.45f, -d / 2 + 0.03f), new Vector3(w, h, 0.06f), wood * 0.9f);
                s.Box(m.Wood, new Vector3(0, 0.3f, d / 2 - 0.03f), new Vector3(w, 0.6f, 0.06f), wood * 0.9f);
                s.Box(m.Fabric, new Vector3(0, 0.35f, 0), new Vector3(w - 0.06f, 0.16f, d - 0.14f), new Color(0.8f, 0.78f, 0.72f));
                // The blanket covers the foot end and is rolled by -2 to 2 degrees depending on
                // the variant, so that beds do not look machine-made.
                s.Tilted(m.Fabric, new Vector3(0, 0.45f, 0.25f), new Vector3(w - 0.02f, 0.06f, d * 0.65f), new Vector3(2f, 0, H(variant, 4) * 4f - 2f), Pick(FabricTints, variant));
                s.Box(m.Fabric, new Vector3(0, 0.48f, -d / 2 + 0.25f), new Vector3(w * 0.6f, 0.1f, 0.3f), new Color(0.85f, 0.84f, 0.8f));
                foreach (var (x, z) in Corners(w / 2 - 0.04f, d / 2 - 0.04f)) s.Box(m.Wood, new Vector3(x, 0.07f, z), new Vector3(0.06f, 0.14f, 0.06f), wood * 0.8f);
                break;
            case PropKind.Cot:
                {
                    var paint = new Color(0.85f, 0.82f, 0.75f);
                    s.Box(m.Fabric, new Vector3(0, 0.35f, 0), new Vector3(w - 0.06f, 0.1f, d - 0.06f), new Color(0.7f, 0.75f, 0.8f));
                    foreach (var (x, z) in Corners(w / 2 - 0.025f, d / 2 - 0.025f)) s.Box(m.Metal, new Vector3(x, h / 2, z), new Vector3(0.05f, h, 0.05f), paint);
                    // Two rings of rails, one at 0.3 and one just under the top; the bars below
                    // run from the lower ring to the full height.
                    foreach (float y in new[] { 0.3f, h - 0.03f })
                    {
                        s.Box(m.Metal, new Vector3(-w / 2 + 0.025f, y, 0), new Vector3(0.04f, 0.04f, d), paint);
                        s.Box(m.Metal, new Vector3(w / 2 - 0.025f, y, 0), new Vector3(0.04f, 0.04f, d), paint);
                        s.Box(m.Metal, new Vector3(0, y, -d / 2 + 0.025f), new Vector3(w, 0.04f, 0.04f), paint);
                        s.Box(m.Metal, new Vector3(0, y, d / 2 - 0.025f), new Vector3(w, 0.04f, 0.04f), paint);
                    }
                    // Starts 0.12 from one end and steps 0.11, giving 11 bars along each long side
                    // of a 1.3 cot. The short ends have rails only.
                    for (float z = -d / 2 + 0.12f; z < d / 2 - 0.05f; z += 0.11f)
                        foreach (float x in new[] { -w / 2 + 0.025f, w / 2 - 0.025f })
                            s.Box(m.Metal, new Vector3(x, (0.3f + h) / 2, z), new Vector3(0.02f, h - 0.3f, 0.02f), paint);
                    // The mattress is centred at 0.35 and 0.1 thick, so the body stands on its
                    // surface at 0.4, and the head starts where the body ends, at 0.54.
                    s.Post(m.Fabric, new Vector3(0.1f, 0.4f, -0.3f), 0.08f, 0.14f, new Color(0.6f, 0.45f, 0.3f)); // a toy bear's body
                    s.Post(m.Fabric, new Vector3(0.1f, 0.54f, -0.3f), 0.06f, 0.1f, new Color(0.6f, 0.45f, 0.3f));
                    break;
                }
            case PropKind.Desk:
                s.Box(m.Wood, new Vector3(0, h - 0.025f, 0), new Vector3(w, 0.05f, d), wood);
                s.Box(m.Wood, new Vector3(w / 2 - 0.22f, (h - 0.05f) / 2, 0), new Vector3(0.42f, h - 0.05f, d - 0.04f), wood * 0.9f);
                // Drawer fronts are centred at 0.14, 0.36 and 0.58 and are 0.19 high, leaving 0.03
                // between them. They are on the +Z side, so that is where a chair belongs.
                for (int i = 0; i < 3; i++)
                {
                    s.Box(m.Wood, new Vector3(w / 2 - 0.22f, 0.14f + i * 0.22f, d / 2 - 0.01f), new Vector3(0.38f, 0.19f, 0.02f), wood * 1.05f);
                    s.Box(m.Metal, new Vector3(w / 2 - 0.22f, 0.18f + i * 0.22f, d / 2 + 0.01f), new Vector3(0.1f, 0.02f, 0.02f), new Color(0.7f, 0.6f, 0.35f));
                }
                s.Box(m.Wood, new Vector3(-w / 2 + 0.03f, (h - 0.05f) / 2, 0), new Vector3(0.05f, h - 0.05f, d - 0.04f), wood * 0.9f);
                s.Box(m.Wood, new Vector3(0, 0.45f, -d / 2 + 0.02f), new Vector3(w - 0.1f, 0.5f, 0.02f), wood * 0.8f);
                s.Box(m.Paper, new Vector3(-0.15f, h + 0.004f, 0.08f), new Vector3(0.3f, 0.008f, 0.22f), Color.White);
                s.Tilted(m.Paper, new Vector3(0.1f, h + 0.006f, 0.12f), new Vector3(0.22f, 0.004f, 0.3f), new Vector3(0, 25f + H(variant, 5) * 40f, 0), new Color(0.95f, 0.93f, 0.85f));
                // A desk gets either a lamp or a typewriter from one roll; both stand on the left
                // part of the top, opposite the drawers.
                if (H(variant, 6) > 0.35f)
                {
                    // A desk lamp: base, arm and shade.
                    s.Post(m.Metal, new Vector3(-w / 2 + 0.2f, h, -0.15f), 0.07f, 0.02f, new Color(0.2f, 0.3f, 0.22f));
                    s.Tilted(m.Metal, new Vector3(-w / 2 + 0.22f, h + 0.18f, -0.12f), new Vector3(0.02f, 0.35f, 0.02f), new Vector3(15f, 0, -8f), new Color(0.2f, 0.3f, 0.22f));
                    s.Tilted(m.Metal, new Vector3(-w / 2 + 0.26f, h + 0.34f, -0.02f), new Vector3(0.16f, 0.09f, 0.14f), new Vector3(30f, 0, 0), new Color(0.2f, 0.3f, 0.22f));
                }
                else
                {
                    // A typewriter.
                    s.Tilted(m.Metal, new Vector3(-0.35f, h + 0.06f, 0f), new Vector3(0.4f, 0.12f, 0.32f), new Vector3(8f, 0, 0), new Color(0.15f, 0.15f, 0.16f));
                    s.Pipe(m.Metal, new Vector3(-0.35f, h + 0.14f, -0.1f), 0.03f, 0.44f, true, PropMaterials.DarkTint);
                }
                break;
            case PropKind.FilingCabinet:
                {
                    var paint = Pick(PaintTints, variant);
                    s.Box(m.Metal, new Vector3(0, h / 2, 0), new Vector3(w, h, d), paint);
                    for (int i = 0; i < 4; i++)
                    {
                        float y = 0.17f + i * 0.32f;
                        // Rolls above 0.85 leave this drawer pulled out; each drawer has its own
                        // salt, so several can be open on one cabinet.
                        bool open = H(variant, 10 + i) > 0.85f;
                        // An open drawer is a box 0.3 deep whose centre is 0.15 out, so it starts
                        // at the cabinet's face and ends 0.3 in front. A closed one is just a 0.01
                        // front plate. Handle and label below use the same switch to stay on
                        // whichever face is foremost.
                        s.Box(m.Metal, new Vector3(0, y, d / 2 + (open ? 0.15f : 0.005f)), new Vector3(w - 0.04f, 0.29f, open ? 0.3f : 0.01f), paint * 1.1f);
                        s.Box(m.Metal, new Vector3(0, y + 0.06f, d / 2 + (open ? 0.31f : 0.02f)), new Vector3(0.14f, 0.025f, 0.025f), new Color(0.75f, 0.75f, 0.72f));
                        s.Picture(m.Paper, new Vector3(0, y + 0.1f, d / 2 + (open ? 0.302f : 0.012f)), 0.08f, 0.04f, new Vector4(0, 0, 1, 1), Color.White);
                        // The drawer is a closed box, so the papers are made to rise 0.005 above
                        // it: they reach y + 0.15 while the drawer ends at y + 0.145.
                        if (open) s.Box(m.Paper, new Vector3(0, y + 0.05f, d / 2 + 0.15f), new Vector3(w - 0.1f, 0.2f, 0.26f), new Color(0.85f, 0.8f, 0.6f));
                    }
                    break;
                }
            case PropKind.Sideboard:
                s.Box(m.Wood, new Vector3(0, h / 2 + 0.05f, 0), new Vector3(w, h - 0.1f, d), wood);
                s.Box(m.Wood, new Vector3(0, h - 0.02f, 0.01f), new Vector3(w + 0.04f, 0.04f, d + 0.04f), wood * 0.8f);
                for (int i = 0; i < 3; i++) s.Box(m.Wood, new Vector3(-w / 3 + i * w / 3, h / 2, d / 2 + 0.005f), new Vector3(w / 3 - 0.05f, h - 0.25f, 0.01f), wood * 1.1f);
                foreach (var (x, z) in Corners(w / 2 - 0.05f, d / 2 - 0.05f)) s.Box(m.Wood, new Vector3(x, 0.03f, z), new Vector3(0.05f, 0.06f, 0.05f), wood * 0.7f);
                if (H(variant, 7) > 0.3f) s.Post(m.Metal, new Vector3(-w / 3, h, 0), 0.08f, 0.25f, Pick(PaintTints, variant, 2)); // a vase
                if (H(variant, 8) > 0.4f) { s.Box(m.Wood, new Vector3(w / 4, h + 0.14f, -0.05f), new Vector3(0.25f, 0.28f, 0.02f), wood * 0.6f); s.Picture(m.Posters, new Vector3(w / 4, h + 0.14f, -0.038f), 0.2f, 0.22f, PropMaterials.Cell(3), new Color(0.8f, 0.8f, 0.8f)); }
                break;
            case PropKind.Wardrobe:
                s.Box(m.Wood, new Vector3(0, h / 2, 0), new Vector3(w, h, d), wood);
                s.Box(m.Wood, new Vector3(0, h + 0.03f, 0), new Vector3(w + 0.06f, 0.06f, d + 0.04f), wood * 0.75f);
                s.Box(m.Wood, new Vector3(-w / 4, h / 2, d / 2 + 0.01f), new Vector3(w / 2 - 0.04f, h - 0.12f, 0.02f), wood * 1.08f);
                s.Box(m.Wood, new Vector3(w / 4, h / 2, d / 2 + 0.01f), new Vector3(w / 2 - 0.04f, h - 0.12f, 0.02f), wood * 1.08f);
                s.Post(m.Metal, new Vector3(-0.05f, h / 2, d / 2 + 0.03f), 0.012f, 0.1f, new Color(0.7f, 0.6f, 0.35f));
                s.Post(m.Metal, new Vector3(0.05f, h / 2, d / 2 + 0.03f), 0.012f, 0.1f, new Color(0.7f, 0.6f, 0.35f));
                break;
            case PropKind.Lockers:
                {
                    var paint = Pick(PaintTints, variant);
                    s.Box(m.Metal, new Vector3(0, h / 2, 0), new Vector3(w, h, d), paint * 0.8f);
                    for (int i = 0; i < 3; i++)
                    {
                        float x = -w / 3 + i * w / 3;
                        bool ajar = H(variant, 20 + i) > 0.8f;
                        // An ajar door is shifted sideways and forwards because Tilted turns a box
                        // about its centre, not about a hinge. The louvres that follow are drawn
                        // only for shut doors, as they lie in the shut door's plane.
                        if (ajar) s.Tilted(m.Metal, new Vector3(x + 0.12f, h / 2 + 0.02f, d / 2 + 0.15f), new Vector3(w / 3 - 0.03f, h - 0.1f, 0.02f), new Vector3(0, -70f, 0), paint);
                        else s.Box(m.Metal, new Vector3(x, h / 2 + 0.02f, d / 2 + 0.01f), new Vector3(w / 3 - 0.03f, h - 0.1f, 0.02f), paint);
                        if (!ajar) for (int k = 0; k < 4; k++) s.Box(m.Metal, new Vector3(x, h - 0.2f - k * 0.04f, d / 2 + 0.021f), new Vector3(0.2f, 0.015f, 0.002f), PropMaterials.DarkTint);
                    }
                    break;
                }
            case PropKind.Crate:
                Crate(s, m, new Vector3(0, 0, 0), 0.8f, wood, 0f);
                break;
            case PropKind.CrateStack:
                Crate(s, m, new Vector3(-0.05f, 0, 0), 0.8f, wood, 0f);
                // The upper crate rests on the lower one's 0.8 top and is 0.75 high, ending at
                // 1.55, within the 1.6 of the shape. It has its own wood roll and is turned 6 to
                // 16 degrees.
                Crate(s, m, new Vector3(0.05f, 0.8f, 0.02f), 0.75f, Pick(WoodTints, variant, 3), 6f + H(variant, 2) * 10f);
                break;
            case PropKind.Cardboard:
                {
                    var card = new Color(1f, 1f, 1f);
                    s.Box(m.Cardboard, new Vector3(0, 0.25f, 0), new Vector3(0.7f, 0.5f, 0.6f), card, 1f);
                    // Centred at 0.7 and 0.4 high, the upper box sits on the lower one's top at
                    // 0.5 and ends at 0.9, the height in Shape. It is turned 12 to 32 degrees.
                    s.Tilted(m.Cardboard, new Vector3(0.02f, 0.7f, 0.02f), new Vector3(0.5f, 0.4f, 0.45f), new Vector3(0, 12f + H(variant, 3) * 20f, 0), card * 0.92f);
                    s.Picture(m.Labels, new Vector3(0, 0.28f, 0.302f), 0.3f, 0.25f, new Vector4(0.62f, 0.16f, 0.88f, 0.31f), Color.White);
                    break;
                }
            case PropKind.Shelving:
                {
                    var steel = new Color(0.45f, 0.47f, 0.5f);
                    foreach (var (x, z) in Corners(w / 2 - 0.02f, d / 2 - 0.02f)) s.Box(m.Metal, new Vector3(x, h / 2, z), new Vector3(0.035f, h, 0.035f), steel);
                    for (int i = 0; i < 4; i++)
                    {
                        float y = 0.12f + i * 0.6f;
                        s.Box(m.Metal, new Vector3(0, y, 0), new Vector3(w, 0.025f, d), steel * 0.9f);
                        float x = -w / 2 + 0.1f;
                        int k = 0;
                        // Fills a board from the left: a roll below 0.3 gives a carton, below 0.7
                        // a can, anything else an empty stretch of 0.18. All three move x on, and
                        // k changes the roll each time, so the loop ends and the pattern varies.
                        while (x < w / 2 - 0.15f)
                        {
                            float r = H(variant * 7 + i, k);
                            if (r < 0.3f) { float bw = 0.25f + 0.1f * r; s.Box(m.Cardboard, new Vector3(x + bw / 2, y + 0.13f, 0), new Vector3(bw, 0.25f, d - 0.1f), Color.White * (0.8f + 0.2f * r)); x += bw + 0.05f; }
                            else if (r < 0.7f) { s.Post(m.Metal, new Vector3(x + 0.06f, y + 0.012f, -0.05f + r * 0.1f), 0.06f, 0.14f, Pick(PaintTints, variant + k, i)); x += 0.15f; }
                            else x += 0.18f;
                            k++;
                        }
                    }
                    break;
                }
            case PropKind.Barrel:
                {
                    var paint = H(variant, 1) > 0.5f ? new Color(0.22f, 0.3f, 0.45f) : new Color(0.5f, 0.2f, 0.12f);
                    s.Post(m.Metal, Vector3.Zero, 0.29f, 0.88f, paint);
                    // The hoops have radius 0.3 against the body's 0.29, so they stand out by 0.01
                    // and make up the full 0.6 footprint.
                    s.Post(m.Metal, new Vector3(0, 0.2f, 0), 0.3f, 0.04f, paint * 0.7f);
                    s.Post(m.Metal, new Vector3(0, 0.62f, 0), 0.3f, 0.04f, paint * 0.7f);
                    s.Post(m.Metal, new Vector3(0.12f, 0.88f, 0.05f), 0.04f, 0.02f, PropMaterials.DarkTint);
                    break;
                }
            case PropKind.Boiler:
                {
                    var body = new Color(0.35f, 0.32f, 0.3f);
                    var copper = new Color(0.55f, 0.32f, 0.18f);
                    s.Box(m.Metal, new Vector3(0, 0.1f, 0), new Vector3(w, 0.2f, d), new Color(0.3f, 0.3f, 0.3f));
                    s.Post(m.Metal, new Vector3(0, 0.2f, 0), 0.62f, 1.7f, body);
                    s.Post(m.Metal, new Vector3(0, 1.9f, 0), 0.45f, 0.15f, body * 0.8f);
                    s.Post(m.Metal, new Vector3(0, 0.5f, 0), 0.64f, 0.05f, body * 0.6f);
                    s.Post(m.Metal, new Vector3(0, 1.4f, 0), 0.64f, 0.05f, body * 0.6f);
                    // The flue to the ceiling and two pipes into the wall behind.
                    s.Post(m.Metal, new Vector3(0, 2.05f, 0), 0.14f, 1.5f, body * 0.7f);
                    s.Pipe(m.Metal, new Vector3(-0.35f, 1.65f, -d / 2), 0.06f, 0.7f, false, copper);
                    s.Pipe(m.Metal, new Vector3(0.35f, 0.8f, -d / 2), 0.06f, 0.7f, false, copper);
                    // The two risers start at different heights but end together: 0.8 + 2.7 and
                    // 1.65 + 1.85 are both 3.5. Moving one pipe means adjusting its riser's length
                    // too.
                    s.Post(m.Metal, new Vector3(0.35f, 0.8f, -d / 2 + 0.02f), 0.06f, 2.7f, copper);
                    s.Post(m.Metal, new Vector3(-0.35f, 1.65f, -d / 2 + 0.02f), 0.06f, 1.85f, copper);
                    // Firebox door, gauges and a valve wheel on the front.
                    s.Box(m.Metal, new Vector3(0, 0.6f, 0.6f), new Vector3(0.45f, 0.35f, 0.08f), new Color(0.15f, 0.15f, 0.15f));
                    s.Picture(m.Signs, new Vector3(0, 0.6f, 0.645f), 0.3f, 0.05f, PropMaterials.Cell(PropMaterials.SignAmber) with { Y = 0.9f }, new Color(1f, 0.6f, 0.3f));
                    for (int i = 0; i < 2; i++)
                    {
                        var at = new Vector3(-0.2f + i * 0.4f, 1.25f, 0.63f);
                        s.Pipe(m.Metal, at, 0.1f, 0.05f, false, new Color(0.6f, 0.55f, 0.4f));
                        // The gauge body is 0.05 thick, so its face is 0.025 in front of its
                        // centre; the dial goes 0.001 further out.
                        s.Picture(m.Labels, at + new Vector3(0, 0, 0.026f), 0.18f, 0.18f, PropMaterials.Cell(PropMaterials.LabelGauge), Color.White);
                    }
                    s.Pipe(m.Metal, new Vector3(0.45f, 1.0f, 0.5f), 0.03f, 0.2f, false, copper);
                    s.Pipe(m.Metal, new Vector3(0.45f, 1.0f, 0.62f), 0.14f, 0.03f, false, new Color(0.6f, 0.1f, 0.08f));
                    s.Picture(m.Labels, new Vector3(0, 0.1f, d / 2 + 0.002f), 1.2f, 0.08f, PropMaterials.Cell(PropMaterials.LabelHazard), Color.White);
                    break;
                }
            case PropKind.Pipes:
                {
                    var a = new Color(0.4f, 0.42f, 0.42f);
                    var b = new Color(0.55f, 0.32f, 0.18f);
                    s.Pipe(m.Metal, new Vector3(0, 0.45f, 0.08f), 0.08f, w, true, a);
                    s.Pipe(m.Metal, new Vector3(0, 0.2f, 0.12f), 0.05f, w, true, b);
                    // For a width of 2.0 this gives brackets at -0.7 and 0.2; the next step, 1.1,
                    // is past the end. Each bracket comes with a collar slightly wider than the
                    // pipe.
                    for (float x = -w / 2 + 0.3f; x < w / 2; x += 0.9f)
                    {
                        s.Box(m.Metal, new Vector3(x, 0.35f, 0.03f), new Vector3(0.04f, 0.55f, 0.06f), new Color(0.2f, 0.2f, 0.2f));
                        s.Pipe(m.Metal, new Vector3(x, 0.45f, 0.08f), 0.095f, 0.06f, true, a * 0.8f);
                    }
                    if (H(variant, 2) > 0.4f)
                    {
                        s.Pipe(m.Metal, new Vector3(0.2f, 0.2f, 0.2f), 0.02f, 0.1f, false, b);
                        s.Pipe(m.Metal, new Vector3(0.2f, 0.2f, 0.26f), 0.08f, 0.02f, false, new Color(0.6f, 0.1f, 0.08f));
                    }
                    if (H(variant, 3) > 0.5f) { s.Pipe(m.Metal, new Vector3(-0.5f, 0.45f, 0.18f), 0.07f, 0.04f, false, a); s.Picture(m.Labels, new Vector3(-0.5f, 0.45f, 0.201f), 0.12f, 0.12f, PropMaterials.Cell(PropMaterials.LabelGauge), Color.White); }
                    break;
                }
            case PropKind.Workbench:
                {
                    s.Box(m.Wood, new Vector3(0, h - 0.04f, 0), new Vector3(w, 0.08f, d), wood * 1.1f);
                    foreach (var (x, z) in Corners(w / 2 - 0.06f, d / 2 - 0.06f)) s.Box(m.Wood, new Vector3(x, (h - 0.08f) / 2, z), new Vector3(0.08f, h - 0.08f, 0.08f), wood * 0.8f);
                    s.Box(m.Wood, new Vector3(0, 0.2f, 0), new Vector3(w - 0.1f, 0.03f, d - 0.1f), wood * 0.8f);
                    // Pegboard on the wall behind, with tools.
                    s.Box(m.Wood, new Vector3(0, h + 0.55f, -d / 2 + 0.01f), new Vector3(w, 0.9f, 0.02f), new Color(0.55f, 0.45f, 0.3f));
                    // Five hooks, 0.33 apart, from -0.65 to 0.67. About a quarter stay empty by
                    // roll; even ones carry a long tool, odd ones a hammer shape. The board they
                    // hang on reaches h + 1.0, far above the bench height in Shape.
                    for (int i = 0; i < 5; i++)
                    {
                        float x = -w / 2 + 0.25f + i * 0.33f;
                        if (H(variant, 30 + i) < 0.25f) continue;
                        if (i % 2 == 0) { s.Box(m.Metal, new Vector3(x, h + 0.6f, -d / 2 + 0.04f), new Vector3(0.03f, 0.3f, 0.02f), new Color(0.5f, 0.5f, 0.5f)); s.Box(m.Wood, new Vector3(x, h + 0.4f, -d / 2 + 0.04f), new Vector3(0.04f, 0.14f, 0.03f), new Color(0.6f, 0.15f, 0.1f)); }
                        else { s.Box(m.Metal, new Vector3(x, h + 0.7f, -d / 2 + 0.04f), new Vector3(0.12f, 0.04f, 0.03f), new Color(0.3f, 0.3f, 0.32f)); s.Box(m.Wood, new Vector3(x, h + 0.58f, -d / 2 + 0.04f), new Vector3(0.03f, 0.22f, 0.03f), wood); }
                    }
                    // A vice, a can and scraps on the top.
                    s.Box(m.Metal, new Vector3(w / 2 - 0.15f, h + 0.06f, d / 2 - 0.1f), new Vector3(0.14f, 0.12f, 0.2f), new Color(0.2f, 0.3f, 0.4f));
                    s.Post(m.Metal, new Vector3(-0.3f, h, 0.1f), 0.06f, 0.15f, new Color(0.5f, 0.45f, 0.2f));
                    s.Tilted(m.Wood, new Vector3(0.1f, h + 0.02f, 0.05f), new Vector3(0.4f, 0.03f, 0.08f), new Vector3(0, 30f, 0), wood * 1.2f);
                    break;
                }
            case PropKind.SeatRow:
                {
                    var fab = Pick(FabricTints, variant) * 0.8f;
                    int seats = 4;
                    float sw = w / seats;
                    // Inclusive bound: four seats share five uprights, one at each end and one
                    // between neighbours.
                    for (int i = 0; i <= seats; i++) s.Box(m.Metal, new Vector3(-w / 2 + i * sw, 0.35f, 0), new Vector3(0.05f, 0.7f, d - 0.1f), new Color(0.15f, 0.15f, 0.15f));
                    for (int i = 0; i < seats; i++)
                    {
                        float x = -w / 2 + sw * (i + 0.5f);
                        // Rolled per seat: a folded seat is an upright panel near the back, an
                        // unfolded one a flat cushion at 0.44. The backrest is added either way.
                        bool up = H(variant, 40 + i) > 0.6f;
                        if (up) s.Tilted(m.Fabric, new Vector3(x, 0.5f, -0.05f), new Vector3(sw - 0.08f, 0.4f, 0.08f), new Vector3(-10f, 0, 0), fab);
                        else s.Box(m.Fabric, new Vector3(x, 0.44f, 0.05f), new Vector3(sw - 0.08f, 0.08f, 0.42f), fab);
                        s.Tilted(m.Fabric, new Vector3(x, 0.7f, -d / 2 + 0.08f), new Vector3(sw - 0.08f, 0.5f, 0.08f), new Vector3(-8f, 0, 0), fab * 0.9f);
                    }
                    break;
                }
            case PropKind.NoticeBoard:
                {
                    s.Box(m.Wood, new Vector3(0, h / 2, 0.015f), new Vector3(w, h, 0.03f), wood * 0.7f);
                    s.Box(m.Fabric, new Vector3(0, h / 2, 0.032f), new Vector3(w - 0.08f, h - 0.08f, 0.005f), new Color(0.62f, 0.45f, 0.28f));
                    for (int i = 0; i < 7; i++)
                    {
                        // Centres stay 0.15 inside the board's edges. The widest sheet is 0.22, so
                        // it reaches 0.45 + 0.11 = 0.56 sideways, exactly the edge of the felt.
                        float px = -w / 2 + 0.15f + H(variant, 50 + i) * (w - 0.3f), py = 0.15f + H(variant, 60 + i) * (h - 0.3f);
                        float pw = 0.12f + 0.1f * H(variant, 70 + i), ph = 0.16f + 0.08f * H(variant, 80 + i);
                        // Sheets 0, 3 and 6 are small posters, the others plain paper. The mask
                        // keeps the cell within 0 to 3: variant 6 with i = 3 gives 9, which
                        // becomes 1.
                        var uv = i % 3 == 0 ? PropMaterials.Cell((variant + i) & 3) : new Vector4(0, 0, 1, 1);
                        // Each sheet lies 0.0015 in front of the one before, so overlapping sheets
                        // stack instead of flickering; the pins follow the same step.
                        s.Picture(i % 3 == 0 ? m.Posters : m.Paper, new Vector3(px, py, 0.036f + i * 0.0015f), pw, ph, uv, new Color(0.95f, 0.93f - 0.05f * (i % 2), 0.85f));
                        s.Box(m.Metal, new Vector3(px, py + ph / 2 - 0.02f, 0.045f + i * 0.0015f), new Vector3(0.015f, 0.015f, 0.01f), i % 2 == 0 ? new Color(0.8f, 0.1f, 0.1f) : new Color(0.1f, 0.3f, 0.8f));
                    }
                    break;
                }
            case PropKind.Poster:
                // Only the variant's two lowest bits choose the picture, so variants 1, 5 and 9
                // show the same one and can differ only by the curled corner.
                s.Picture(m.Posters, new Vector3(0, h / 2, 0.004f), w, h, PropMaterials.Cell(variant & 3), new Color(0.9f, 0.9f, 0.88f));
                if (H(variant, 5) > 0.5f) s.Tilted(m.Posters, new Vector3(w / 2 - 0.06f, 0.06f, 0.01f), new Vector3(0.12f, 0.12f, 0.002f), new Vector3(-35f, 0, 45f), new Color(0.7f, 0.7f, 0.65f)); // a curling corner
                break;
            case PropKind.Painting:
                s.Box(m.Wood, new Vector3(0, h / 2, 0.02f), new Vector3(w, h, 0.04f), new Color(0.45f, 0.34f, 0.15f));
                // Paintings use a single picture; an even or odd variant merely changes its tint
                // from warm to cool.
                s.Picture(m.Posters, new Vector3(0, h / 2, 0.041f), w - 0.1f, h - 0.1f, PropMaterials.Cell(3), (variant & 1) == 0 ? new Color(0.55f, 0.5f, 0.45f) : new Color(0.4f, 0.45f, 0.5f));
                break;
            case PropKind.Radiator:
                {
                    var paint = new Color(0.75f, 0.73f, 0.68f);
                    for (float x = -w / 2 + 0.04f; x < w / 2; x += 0.08f) s.Box(m.Metal, new Vector3(x, h / 2, 0.06f), new Vector3(0.05f, h, 0.1f), paint);
                    s.Pipe(m.Metal, new Vector3(0, 0.05f, 0.06f), 0.02f, w, true, paint * 0.9f);
                    s.Pipe(m.Metal, new Vector3(0, h - 0.05f, 0.06f), 0.02f, w, true, paint * 0.9f);
                    break;
                }
            case PropKind.Extinguisher:
                s.Box(m.Metal, new Vector3(0, 0.35f, 0.01f), new Vector3(0.12f, 0.06f, 0.02f), new Color(0.2f, 0.2f, 0.2f));
                s.Post(m.Metal, new Vector3(0, 0f, 0.1f), 0.08f, 0.48f, new Color(0.75f, 0.08f, 0.06f));
                s.Post(m.Metal, new Vector3(0, 0.48f, 0.1f), 0.03f, 0.06f, new Color(0.2f, 0.2f, 0.2f));
                s.Tilted(m.Metal, new Vector3(0.07f, 0.3f, 0.15f), new Vector3(0.02f, 0.35f, 0.02f), new Vector3(0, 0, 10f), PropMaterials.DarkTint);
                // The sign hangs above the bottle, at 0.8 over the prop's origin and so beyond the
                // 0.6 in Shape. Replacing W moves the lower edge of the cut, so that only part of
                // the cell is shown.
                s.Picture(m.Posters, new Vector3(0, 0.8f, 0.004f), 0.25f, 0.25f, PropMaterials.Cell(1) with { W = 0.2f }, Color.White);
                break;
            case PropKind.ExitSign:
                s.Box(m.Metal, new Vector3(0, h / 2, 0.03f), new Vector3(w, h, 0.06f), new Color(0.85f, 0.85f, 0.8f));
                s.Picture(m.Signs, new Vector3(0, h / 2, 0.061f), w - 0.04f, h - 0.04f, PropMaterials.Cell(PropMaterials.SignExit) with { Y = 0.1f, W = 0.4f }, Color.White);
                break;
            case PropKind.Litter:
                for (int i = 0; i < 6; i++)
                {
                    float x = (H(variant, 90 + i) - 0.5f) * w * 0.8f, z = (H(variant, 100 + i) - 0.5f) * d * 0.8f;
                    // Sheets spread over the middle 80 percent of the footprint, up to 0.36 from
                    // the centre, and each lies 0.001 above the last so that crossing sheets keep
                    // an order.
                    s.Tilted(m.Paper, new Vector3(x, 0.004f + i * 0.001f, z), new Vector3(0.21f, 0.002f, 0.29f), new Vector3(H(variant, 110 + i) * 6f, H(variant, 120 + i) * 360f, 0), new Color(0.9f, 0.88f, 0.8f) * (0.75f + 0.25f * H(variant, 130 + i)));
                }
                if (H(variant, 7) > 0.4f) s.Pipe(m.Metal, new Vector3(0.2f, 0.035f, -0.15f), 0.033f, 0.12f, true, new Color(0.6f, 0.15f, 0.12f)); // a can on its side
                break;
            case PropKind.BrokenChair:
                // Loose parts laid on the floor: a tipped seat, the back fallen almost flat, and
                // two legs turned 90 degrees to lie down. Only the wood tint depends on the
                // variant.
                s.Tilted(m.Wood, new Vector3(0, 0.05f, 0), new Vector3(0.44f, 0.04f, 0.42f), new Vector3(8f, 20f, 4f), wood);
                s.Tilted(m.Wood, new Vector3(0.25f, 0.06f, -0.2f), new Vector3(0.4f, 0.45f, 0.04f), new Vector3(-85f, 40f, 0), wood * 0.9f);
                s.Tilted(m.Wood, new Vector3(-0.3f, 0.03f, 0.2f), new Vector3(0.04f, 0.44f, 0.04f), new Vector3(90f, 60f, 0), wood * 0.85f);
                s.Tilted(m.Wood, new Vector3(-0.1f, 0.03f, 0.3f), new Vector3(0.04f, 0.44f, 0.04f), new Vector3(90f, -20f, 0), wood * 0.85f);
                break;
            case PropKind.BrokenTable:
                // The top slopes 28 degrees along X. Two standing legs hold up the +X end, and the
                // other end has dropped nearly to the floor, where the remaining legs lie or lean.
                s.Tilted(m.Wood, new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.05f, 0.8f), new Vector3(0, 0, 28f), wood);
                s.Box(m.Wood, new Vector3(0.6f, 0.36f, -0.3f), new Vector3(0.06f, 0.72f, 0.06f), wood * 0.85f);
                s.Box(m.Wood, new Vector3(0.6f, 0.36f, 0.3f), new Vector3(0.06f, 0.72f, 0.06f), wood * 0.85f);
                s.Tilted(m.Wood, new Vector3(-0.4f, 0.03f, 0.35f), new Vector3(0.06f, 0.7f, 0.06f), new Vector3(90f, 70f, 0), wood * 0.85f);
                s.Tilted(m.Wood, new Vector3(-0.62f, 0.15f, -0.3f), new Vector3(0.06f, 0.3f, 0.06f), new Vector3(0, 0, 25f), wood * 0.85f);
                break;
            case PropKind.Bucket:
                s.Post(m.Metal, new Vector3(0, 0, 0.05f), 0.15f, 0.3f, new Color(0.5f, 0.52f, 0.55f));
                s.Post(m.Metal, new Vector3(0, 0.28f, 0.05f), 0.13f, 0.01f, PropMaterials.DarkTint * 1.5f);
                s.Tilted(m.Wood, new Vector3(0.05f, 0.65f, -0.05f), new Vector3(0.03f, 1.3f, 0.03f), new Vector3(-12f, 0, 8f), new Color(0.6f, 0.5f, 0.35f));
                s.Post(m.Fabric, new Vector3(0, 0.02f, 0.05f), 0.1f, 0.25f, new Color(0.7f, 0.68f, 0.6f));
                break;
            case PropKind.Plant:
                s.Post(m.Metal, Vector3.Zero, 0.16f, 0.3f, new Color(0.55f, 0.3f, 0.2f));
                // The pot is a closed cylinder ending at 0.3, so the soil disc has to reach 0.31
                // to be seen.
                s.Post(m.Metal, new Vector3(0, 0.29f, 0), 0.14f, 0.02f, new Color(0.16f, 0.12f, 0.09f));
                // The leaves are spread by sines and cosines of their index, not by the variant,
                // so all plants are drawn alike.
                for (int i = 0; i < 5; i++)
                    s.Tilted(m.Metal, new Vector3(MathF.Cos(i * 1.3f) * 0.08f, 0.6f, MathF.Sin(i * 1.3f) * 0.08f), new Vector3(0.02f, 0.6f, 0.06f), new Vector3(MathF.Sin(i * 2.1f) * 25f, i * 70f, MathF.Cos(i * 1.7f) * 25f), new Color(0.32f, 0.3f, 0.14f) * (0.8f + 0.1f * i));
                break;
            case PropKind.Toys:
                for (int i = 0; i < 6; i++)
                {
                    float x = (H(variant, 140 + i) - 0.5f) * 0.6f, z = (H(variant, 150 + i) - 0.5f) * 0.6f;
                    // Adding i to the variant gives neighbouring blocks different rolls; it also
                    // means that variants next to each other share most of their colours, shifted
                    // by one block.
                    var c = Pick(BookTints, variant + i, 3) * 1.5f;
                    s.Tilted(m.Metal, new Vector3(x, 0.05f + (i == 5 ? 0.1f : 0f), z), new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0, H(variant, 160 + i) * 90f, 0), c);
                }
                s.Post(m.Metal, new Vector3(0.25f, 0, 0.25f), 0.09f, 0.06f, new Color(0.8f, 0.2f, 0.2f));
                break;
            case PropKind.Rug:
                {
                    var fab = Pick(FabricTints, variant, 4);
                    // Three slabs of shrinking size whose tops rise from 0.010 to 0.012 to 0.0125.
                    // Each inner one must stay higher than the one around it, or the pattern would
                    // vanish underneath.
                    s.Box(m.Fabric, new Vector3(0, 0.006f, 0), new Vector3(w, 0.008f, d), fab * 0.7f);
                    s.Box(m.Fabric, new Vector3(0, 0.008f, 0), new Vector3(w - 0.25f, 0.008f, d - 0.25f), fab);
                    s.Box(m.Fabric, new Vector3(0, 0.0085f, 0), new Vector3(w - 0.6f, 0.008f, d - 0.6f), fab * 0.6f);
                    break;
                }
            case PropKind.Stain:
                // Stains use cells 0 and 2, dust cells 1 and 3, chosen by whether the variant is
                // even. Stains lie at 0.012 and dust at 0.011, so where they overlap the stain is
                // on top and the two do not flicker.
                s.Picture(m.Decals, new Vector3(0, 0.012f, 0), w, d, PropMaterials.Cell(variant % 2 == 0 ? 0 : 2), Color.White, onFloor: true);
                break;
            case PropKind.Dust:
                s.Picture(m.Decals, new Vector3(0, 0.011f, 0), w, d, PropMaterials.Cell(variant % 2 == 0 ? 1 : 3), Color.White, onFloor: true);
                break;
        }
    }

    /// <summary>
    /// Takes the distances from the centre, not full sizes, and yields the back pair first, then
    /// the front pair. Callers subtract an inset so that legs stay under the top.
    /// </summary>
    private static IEnumerable<(float x, float z)> Corners(float x, float z) => [(-x, -z), (x, -z), (-x, z), (x, z)];

    /// <summary>
    /// The backrest is on the -Z side, so the sitter faces +Z. Legs are 0.43 high and meet the
    /// underside of the seat, and the back posts start on its surface at 0.47.
    /// </summary>
    private static void Chair(PropSink s, PropMaterials m, Color wood, Vector3 at, float yaw)
    {
        s.Box(m.Wood, at + new Vector3(0, 0.45f, 0), new Vector3(0.44f, 0.04f, 0.42f), wood);
        foreach (var (x, z) in Corners(0.19f, 0.18f)) s.Box(m.Wood, at + new Vector3(x, 0.215f, z), new Vector3(0.04f, 0.43f, 0.04f), wood * 0.85f);
        s.Box(m.Wood, at + new Vector3(-0.19f, 0.7f, -0.19f), new Vector3(0.04f, 0.46f, 0.04f), wood * 0.85f);
        s.Box(m.Wood, at + new Vector3(0.19f, 0.7f, -0.19f), new Vector3(0.04f, 0.46f, 0.04f), wood * 0.85f);
        s.Box(m.Wood, at + new Vector3(0, 0.82f, -0.19f), new Vector3(0.42f, 0.14f, 0.03f), wood);
    }

    /// <summary>
    /// The position is the middle of the crate's base, which lets a stack pass the lower crate's
    /// height as Y. Yaw is in degrees.
    /// </summary>
    private static void Crate(PropSink s, PropMaterials m, Vector3 at, float size, Color wood, float yaw)
    {
        var turn = new Vector3(0, yaw, 0);
        // All parts share this X and Z and the same turn, so they rotate together about the
        // crate's upright axis; a part with another X or Z would swing out of line.
        var c = at + new Vector3(0, size / 2, 0);
        // The core is 0.04 smaller than the crate, so slats of full size stand out 0.02 on each
        // side.
        s.Tilted(m.Wood, c, new Vector3(size - 0.04f, size - 0.04f, size - 0.04f), turn, wood * 0.8f);
        // Slats on the four sides and the lid's battens.
        for (int i = 0; i < 3; i++)
        {
            // Spaces three rows evenly between 0.12 from the bottom and 0.12 from the top: for a
            // size of 0.8 they are at 0.12, 0.40 and 0.68.
            float y = at.Y + 0.12f + i * (size - 0.24f) / 2;
            // One slab through the whole crate shows as a slat on all four sides at once.
            s.Tilted(m.Wood, new Vector3(c.X, y, c.Z), new Vector3(size, 0.1f, size), turn, wood);
        }
        // The battens are 0.01 longer than the slats, so they come 0.005 further out on each face
        // and are not level with them, which would flicker. This one shows on front, back and lid,
        // the next on the two sides and the lid.
        s.Tilted(m.Wood, c, new Vector3(0.08f, size, size + 0.01f), turn, wood * 1.1f);
        s.Tilted(m.Wood, c, new Vector3(size + 0.01f, size, 0.08f), turn, wood * 1.1f);
    }
}
