/*
 * Turns a grid plan of storeys into scene objects: static meshes, box colliders, lamps, triggers
 * and named anchors. Building.Generate logs plan and prop problems, then a private Generator walks
 * the floors, stair flights and props. These steps mostly gather: geometry goes into shared mesh
 * builders keyed by storey, map square and material, and most colliders go into one list, while
 * lights and anchors become objects at once. Flush turns both stores into objects, so it has to
 * run after everything that adds to them. Volumes, spawn and the optional navigation baker follow,
 * and the caller gets a BuildingHandles.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>How much of the building to make.</summary>
public sealed class BuildingOptions
{
    /// <summary>Bake the walkable surface for the stalkers (takes a moment; tests of the player can skip it).</summary>
    public bool BakeNavigation = true;
    /// <summary>
    /// A 0.1 m grid keeps every 1.2 m doorway open for the stalkers' 0.4 m radius (coarser grids close
    /// some, depending on how a doorway falls on the grid); it bakes in about a third of a second.
    /// </summary>
    public NavBakeSettings Navigation = new() { CellSize = 0.1f, CellHeight = 0.1f, AgentRadius = 0.4f, MaxClimb = 0.35f };
    /// <summary>
    /// When false the lamp fixtures are still modelled, but no Light or flicker component is made
    /// and BuildingHandles.Lights stays empty.
    /// </summary>
    public bool Lights = true;
}

/// <summary>A named place of the wiring table, with an anchor object (named "@" + the name) at floor level.</summary>
public sealed record BuildingSpot(string Name, WireKind Kind, int Floor, int Col, int Row, Vector3 Position, float Yaw, Transform Anchor, Wire Wire);

/// <summary>What the generator made that later systems place their objects by.</summary>
public sealed class BuildingHandles
{
    public required GameObject Root { get; init; }
    public required BuildingPlan Plan { get; init; }
    /// <summary>
    /// Keyed by wire name with ordinal comparison, so a lookup has to match the case exactly.
    /// </summary>
    public Dictionary<string, BuildingSpot> Spots { get; } = new(StringComparer.Ordinal);
    public List<Light> Lights { get; } = new();
    public List<ChangePlayerstatesFloor> FloorVolumes { get; } = new();
    /// <summary>
    /// At eye height above the spawn cell's floor, not on the floor itself; it keeps its zero
    /// default when the plan has no spawn.
    /// </summary>
    public Vector3 SpawnPosition { get; set; }
    /// <summary>Degrees about the up axis: the spawn faces down its corridor.</summary>
    public float SpawnYaw { get; set; }
    /// <summary>
    /// Counts the boxes that Flush makes from the gathered list; floor triggers and the exits'
    /// placeholder colliders are left out.
    /// </summary>
    public int ColliderCount { get; set; }
    public int MeshCount { get; set; }
    /// <summary>Bakes the stalkers' walkable surface when the scene starts (none when the options skip it).</summary>
    public NavMeshBaker? Baker { get; set; }

    public BuildingSpot? Spot(string name) => Spots.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// A lazy query over the live table: each enumeration reads Spots again, and adding a spot
    /// while enumerating throws.
    /// </summary>
    public IEnumerable<BuildingSpot> OfKind(WireKind kind) => Spots.Values.Where(s => s.Kind == kind);

    /// <summary>The patrol points of a floor (-1, 0, 1), in the order of their marks.</summary>
    public List<Transform> PatrolPoints(int floor) =>
        OfKind(WireKind.Patrol).Where(s => s.Floor == floor).OrderBy(s => s.Wire.Mark).Select(s => s.Anchor).ToList();
}

/// <summary>
/// Makes the building from its plan: walls, floors, ceilings, doorways, windows, railings and stairs
/// as merged static meshes per block and material, box colliders merged per floor, ceiling lamps,
/// floor volumes, anchors for the wiring table and the stalkers' walkable surface.
/// </summary>
public static class Building
{
    /// <summary>
    /// A doorway is 1.2 m wide in a 2 m cell, which leaves a 0.4 m jamb on each side. Windows use
    /// the same width for their opening, so changing it moves their piers too.
    /// </summary>
    public const float DoorWidth = 1.2f, DoorHeight = 2.3f;
    public const float SillHeight = 1.0f, WindowTop = 2.2f;
    public const float RailHeight = 1.1f;
    /// <summary>
    /// Heights above the floor: the lower band ends at 1.0 m, the rail fills 1.0 to 1.1 m and the
    /// upper band takes the rest.
    /// </summary>
    public const float LowerBand = 1.0f, RailBand = 0.1f;
    /// <summary>The floor volumes cover this band above each floor, so the stairs cross a gap between two of them.</summary>
    public const float VolumeBottom = 0.2f, VolumeTop = 1.0f;
    public const float LampRange = 7f;
    /// <summary>
    /// Side in metres of the map squares that meshes are merged over. A smaller value makes more
    /// and smaller meshes; colliders don't depend on it.
    /// </summary>
    private const float ChunkSize = 12f;

    /// <summary>Makes the building; <paramref name="props"/> furnish it (see <see cref="BuildingProps"/>).</summary>
    public static BuildingHandles Generate(Scene scene, BuildingPlan plan, BuildingOptions? options = null, IReadOnlyList<PropPlacement>? props = null)
    {
        options ??= new BuildingOptions();
        // Problems are only warned about, and the building is still made from the plan as it
        // stands.
        foreach (var p in plan.Problems) scene.World.Log.Warn($"building plan: {p}");
        props ??= [];
        foreach (var p in PropLayout.Problems(plan, props)) scene.World.Log.Warn($"building props: {p}");
        var g = new Generator(scene, plan, options, props);
        return g.Run();
    }

    private sealed class Generator(Scene scene, BuildingPlan plan, BuildingOptions options, IReadOnlyList<PropPlacement> props)
    {
        private readonly BuildingPalette _pal = new();
        private readonly PropMaterials _propMaterials = new();
        /// <summary>
        /// One builder per storey, chunk and material, filled in world coordinates and made on
        /// first use by Builder.
        /// </summary>
        private readonly Dictionary<(int f, int cx, int cz, Material m), MeshBuilder> _chunks = new();
        /// <summary>
        /// Colliders wait here until Flush, which sorts them into holder objects by group and
        /// layer. Sizes are full extents, not half extents.
        /// </summary>
        private readonly List<(Vector3 center, Vector3 size, Quaternion rot, int layer, string group)> _boxes = new();
        /// <summary>
        /// Root and handles are set at the start of Run, before any step that parents an object to
        /// the root or records a result.
        /// </summary>
        private GameObject _root = null!;
        private BuildingHandles _h = null!;

        public BuildingHandles Run()
        {
            _root = scene.CreateObject("Building");
            _h = new BuildingHandles { Root = _root, Plan = plan };
            // The ceiling lamps light their own storey only: not the rooms above and below through the slabs.
            scene.GetSystem<RenderSettings>().StoreySplits = plan.StoreySplits();
            foreach (var f in plan.Floors) BuildFloor(f);
            foreach (var s in plan.Flights) BuildFlight(s);
            foreach (var p in props) BuildProp(p);
            // Geometry or boxes added after this call would never reach the scene.
            Flush();
            BuildVolumes();
            PlaceSpawn();
            if (options.BakeNavigation) Bake();
            return _h;
        }

        // ------------------------------------------------------------ cells

        private void BuildFloor(PlanFloor f)
        {
            float y0 = BuildingPlan.Level(f.Number);
            // Null for the top storey, which then gets a ceiling over each of its cells that can
            // have one.
            var above = plan.Floor(f.Number + 1);
            // The two grids mark which cells need a slab or a full wall collider. They are filled
            // during the walk and merged into a few large boxes after it.
            var slab = new bool[f.Columns, f.Rows];
            var wall = new bool[f.Columns, f.Rows];
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                {
                    var cell = f[c, r];
                    Vector3 at = plan.CellCenter(f.Number, c, r);
                    var style = _pal.For(cell.Style);
                    // A ceiling is left out where the storey above has a hole or stairs, so the
                    // two storeys are open to each other there.
                    bool ceiling = above == null || above[c, r].Kind is not (CellKind.Hole or CellKind.Stairs);
                    switch (cell.Kind)
                    {
                        case CellKind.Wall:
                            wall[c, r] = true;
                            // A wall cell gets no slab: its own collider starts a slab's thickness
                            // below the floor. Windows do the same with their own boxes.
                            WallFaces(f, c, r, at);
                            break;
                        case CellKind.Window:
                            Window(f, c, r, at);
                            break;
                        case CellKind.Door:
                            // The doorway shares the merged slab collider with the rooms beside
                            // it, but draws its own narrower floor face between the jambs.
                            slab[c, r] = true;
                            Doorway(f, c, r, at, style);
                            break;
                        case CellKind.Floor or CellKind.Railing or CellKind.Shaft:
                            slab[c, r] = true;
                            Face(f.Number, style.Floor, at, Vector3.UnitY, -Vector3.UnitZ, 2f, 2f);
                            if (ceiling) Face(f.Number, style.Ceiling, at + new Vector3(0, BuildingPlan.CeilingHeight, 0), -Vector3.UnitY, Vector3.UnitZ, 2f, 2f);
                            SlabEdges(f, c, r, at, style);
                            if (cell.Kind == CellKind.Railing) Railings(f, c, r, at);
                            if (cell.Lamp != LampKind.None) Lamp(f.Number, c, r, at, cell.Lamp);
                            break;
                        case CellKind.Hole or CellKind.Stairs:
                            // No floor face and no slab here, so this storey stays open downward;
                            // only the ceiling may be needed.
                            if (ceiling) Face(f.Number, style.Ceiling, at + new Vector3(0, BuildingPlan.CeilingHeight, 0), -Vector3.UnitY, Vector3.UnitZ, 2f, 2f);
                            break;
                    }
                    // Runs for every kind of cell, so a wire may sit on a doorway, a floor or a
                    // wall alike.
                    if (cell.Wire != null) Anchor(f, c, r, at, cell.Wire);
                }
            float sy = y0 - BuildingPlan.SlabThickness / 2;
            foreach (var (c0, r0, w, h) in Rects(slab))
                AddBoxCells(f.Number, c0, r0, w, h, sy, BuildingPlan.SlabThickness, BuildingLegend.SolidLayer, "Floors");
            // Middle of the span from the slab's underside to the ceiling. The box height is
            // StoreyHeight, so the fit relies on that being ceiling height plus slab thickness.
            float wy = y0 + (BuildingPlan.CeilingHeight - BuildingPlan.SlabThickness) / 2;
            foreach (var (c0, r0, w, h) in Rects(wall))
                AddBoxCells(f.Number, c0, r0, w, h, wy, BuildingPlan.StoreyHeight, BuildingLegend.SolidLayer, "Walls");
        }

        private void AddBoxCells(int floor, int c0, int r0, int w, int h, float cy, float height, int layer, string group)
        {
            var a = plan.CellCenter(floor, c0, r0);
            var b = plan.CellCenter(floor, c0 + w - 1, r0 + h - 1);
            // The middle of the first and last cell centres is the rectangle's centre: for columns
            // 4 to 6 it is the centre of column 5, with a width of three cells.
            var center = new Vector3((a.X + b.X) / 2, cy, (a.Z + b.Z) / 2);
            _boxes.Add((center, new Vector3(w * BuildingPlan.CellSize, height, h * BuildingPlan.CellSize), Quaternion.Identity, layer, group));
        }

        private void Box(Vector3 center, Vector3 size, int layer, string group, Quaternion? rot = null) =>
            _boxes.Add((center, size, rot ?? Quaternion.Identity, layer, group));

        /// <summary>World direction of a grid step (rows run south, toward -Z).</summary>
        private static Vector3 Dir(int dc, int dr) => new(dc, 0, -dr);

        private void WallFaces(PlanFloor f, int c, int r, Vector3 at)
        {
            // Only sides that border an open cell get a face, so the sides between two wall cells
            // cost nothing. Neighbours are asked for at the grid's edge too, so the plan's indexer
            // has to answer outside its range.
            foreach (var (dc, dr) in BuildingPlan.Neighbours)
            {
                var n = f[c + dc, r + dr];
                if (!n.IsOpen) continue;
                Vector3 normal = Dir(dc, dr);
                // The style is the neighbour's, so each room finishes its own side of a shared
                // wall. One unit along the normal is the cell's border, which presumes 2 m cells,
                // like the 2f widths throughout.
                Banded(f.Number, n.Style, at + normal, normal, 2f);
            }
        }

        /// <summary>A wall's face of a width at a base centre on the floor: lower band, rail and upper band (one band for service rooms).</summary>
        private void Banded(int floor, FloorStyle style, Vector3 baseCenter, Vector3 normal, float width)
        {
            var m = _pal.For(style);
            // The face starts below the floor, at the slab's underside, so that beside a hole or
            // stairwell the wall carries on past the depth of the slab.
            float bottom = -BuildingPlan.SlabThickness, top = BuildingPlan.CeilingHeight;
            if (style == FloorStyle.Service)
            {
                Face(floor, m.Lower, baseCenter + new Vector3(0, (bottom + top) / 2, 0), normal, Vector3.UnitY, width, top - bottom);
                return;
            }
            Face(floor, m.Lower, baseCenter + new Vector3(0, (bottom + LowerBand) / 2, 0), normal, Vector3.UnitY, width, LowerBand - bottom);
            // The rail stands 15 mm proud of the wall's plane.
            Face(floor, m.Rail, baseCenter + new Vector3(0, LowerBand + RailBand / 2, 0) + normal * 0.015f, normal, Vector3.UnitY, width, RailBand);
            float u = LowerBand + RailBand;
            Face(floor, m.Upper, baseCenter + new Vector3(0, (u + top) / 2, 0), normal, Vector3.UnitY, width, top - u);
        }

        /// <summary>The edge of a slab seen from a hole or stairwell beside it.</summary>
        private void SlabEdges(PlanFloor f, int c, int r, Vector3 at, BuildingPalette.StyleMaterials style)
        {
            foreach (var (dc, dr) in BuildingPlan.Neighbours)
            {
                if (f[c + dc, r + dr].Kind is not (CellKind.Hole or CellKind.Stairs)) continue;
                Vector3 n = Dir(dc, dr);
                // The face hangs from floor level down by the slab's thickness and looks into the
                // opening, which closes the gap between this floor and the ceiling below.
                Face(f.Number, style.Lower, at + n + new Vector3(0, -BuildingPlan.SlabThickness / 2, 0), n, Vector3.UnitY, 2f, BuildingPlan.SlabThickness);
            }
        }

        /// <summary>Along the wall line and across it (the way through) for a cell in a wall line.</summary>
        private static (Vector3 along, Vector3 across, int dc, int dr) WallAxes(PlanFloor f, int c, int r)
        {
            // The line runs east-west if either side neighbour is wall-like, or if both are
            // outside the building. The && binds before the ||, so the last two tests belong
            // together.
            bool lineAlongX = f[c - 1, r].IsWallLike || f[c + 1, r].IsWallLike || f[c - 1, r].Kind == CellKind.Outside && f[c + 1, r].Kind == CellKind.Outside;
            // Walls on both the north and south side overrule the first test. A door with walls
            // north, south and west first counts as east-west, then becomes north-south here.
            if (f[c, r - 1].IsWallLike && f[c, r + 1].IsWallLike) lineAlongX = false;
            // The step (dc, dr) is the grid form of across: (0, 1) matches -Z and (1, 0) matches
            // +X. Callers rely on this to pair a neighbour cell with the side its faces look
            // toward.
            return lineAlongX ? (Vector3.UnitX, -Vector3.UnitZ, 0, 1) : (-Vector3.UnitZ, Vector3.UnitX, 1, 0);
        }

        private void Doorway(PlanFloor f, int c, int r, Vector3 at, BuildingPalette.StyleMaterials style)
        {
            var (along, across, dc, dr) = WallAxes(f, c, r);
            // With a 1.2 m opening the jamb is 0.4 m wide and its centre lies 0.8 m from the
            // middle, so it fills 0.6 to 1.0 m, right up to the cell's border.
            float jamb = (2f - DoorWidth) / 2, off = DoorWidth / 2 + jamb / 2;
            float bottom = -BuildingPlan.SlabThickness, top = BuildingPlan.CeilingHeight;
            float midY = (bottom + top) / 2;
            Vector3 acrossSize = Abs(across) * 2f;
            // Two jambs and a lintel, each as deep as the cell, leave the opening free. They are
            // separate boxes, since the merged wall grid holds whole cells only.
            Box(at + along * off + new Vector3(0, midY, 0), Abs(along) * jamb + acrossSize + new Vector3(0, top - bottom, 0), BuildingLegend.SolidLayer, "Doorways");
            Box(at - along * off + new Vector3(0, midY, 0), Abs(along) * jamb + acrossSize + new Vector3(0, top - bottom, 0), BuildingLegend.SolidLayer, "Doorways");
            Box(at + new Vector3(0, (DoorHeight + top) / 2, 0), Abs(along) * DoorWidth + acrossSize + new Vector3(0, top - DoorHeight, 0), BuildingLegend.SolidLayer, "Doorways");
            // The outer faces, one side of the wall line at a time; a side that isn't open shows
            // nothing and is skipped.
            for (int side = -1; side <= 1; side += 2)
            {
                var n = f[c + dc * side, r + dr * side];
                if (!n.IsOpen) continue;
                Vector3 normal = across * side;
                Vector3 front = at + normal;
                Banded(f.Number, n.Style, front + along * off, normal, jamb);
                Banded(f.Number, n.Style, front - along * off, normal, jamb);
                Face(f.Number, _pal.For(n.Style).Upper, front + new Vector3(0, (DoorHeight + top) / 2, 0), normal, Vector3.UnitY, DoorWidth, top - DoorHeight);
            }
            // Inside the opening: the jambs' sides and the lintel's underside, each half finished like
            // the wall on its side (a reveal of the room's panel and paper, the corridor's paint);
            // the frame the door hangs in at the middle; the floor.
            for (int side = -1; side <= 1; side += 2)
            {
                var n = f[c + dc * side, r + dr * side];
                // A side that borders no open cell has no room style to borrow, so the door cell's
                // own style is used.
                var look = n.IsOpen ? n.Style : f[c, r].Style;
                // Centre of this side's half of the passage: 0.5 m from the middle and 1 m deep,
                // so the two finishes meet in the door's plane.
                Vector3 half = at + across * (side * 0.5f);
                foreach (float s in new[] { 1f, -1f })
                    Reveal(f.Number, look, half + along * (s * DoorWidth / 2), -along * s, 1f);
                Face(f.Number, _pal.For(look).Upper, half + new Vector3(0, DoorHeight, 0), -Vector3.UnitY, across, DoorWidth, 1f);
            }
            // Only doorways wired for a door get a frame. Unwired openings, the generator gate and
            // exits stay bare.
            if (f[c, r].Wire is { IsDoorway: true } wire && wire.Kind is not (WireKind.GeneratorGate or WireKind.Exit)) DoorFrame(f.Number, at, along, across);
            Face(f.Number, style.Floor, at, Vector3.UnitY, across, DoorWidth, 2f);
        }

        /// <summary>A jamb's side in the opening, banded like a wall up to the lintel (the depth runs across the wall line).</summary>
        private void Reveal(int floor, FloorStyle style, Vector3 baseCenter, Vector3 normal, float depth)
        {
            var m = _pal.For(style);
            if (style == FloorStyle.Service)
            {
                Face(floor, m.Lower, baseCenter + new Vector3(0, DoorHeight / 2, 0), normal, Vector3.UnitY, depth, DoorHeight);
                return;
            }
            Face(floor, m.Lower, baseCenter + new Vector3(0, LowerBand / 2, 0), normal, Vector3.UnitY, depth, LowerBand);
            Face(floor, m.Rail, baseCenter + new Vector3(0, LowerBand + RailBand / 2, 0), normal, Vector3.UnitY, depth, RailBand);
            float u = LowerBand + RailBand;
            Face(floor, m.Upper, baseCenter + new Vector3(0, (u + DoorHeight) / 2, 0), normal, Vector3.UnitY, depth, DoorHeight - u);
        }

        /// <summary>
        /// The frame a door hangs in: casings down both jambs and a head across the top, closing the
        /// gap between the opening and the narrower, lower leaf so no light shows round it.
        /// </summary>
        private void DoorFrame(int floor, Vector3 at, Vector3 along, Vector3 across)
        {
            float leafW = InteractablePrefabs.DoorWidth, leafH = InteractablePrefabs.DoorHeight, depth = 0.12f;
            // Half the width left over beside the leaf, plus 1 cm so that the casing overlaps the
            // leaf's edge. The head reaches 1 cm below the leaf's top in the same way.
            float casing = (DoorWidth - leafW) / 2 + 0.01f;
            var b = new MeshBuilder();
            Vector3 thick = Abs(across) * depth;
            b.AddBox(at + new Vector3(0, (leafH - 0.01f + DoorHeight) / 2, 0), Abs(along) * DoorWidth + thick + new Vector3(0, DoorHeight - leafH + 0.01f, 0));
            foreach (float s in new[] { 1f, -1f })
                b.AddBox(at + along * (s * (DoorWidth / 2 - casing / 2)) + new Vector3(0, leafH / 2, 0), Abs(along) * casing + thick + new Vector3(0, leafH, 0));
            // The frame is mesh only and adds no collider, so the opening keeps its full width for
            // the physics.
            AddMesh(floor, _pal.DoorFrame, b, at);
        }

        private void Window(PlanFloor f, int c, int r, Vector3 at)
        {
            var (along, across, dc, dr) = WallAxes(f, c, r);
            float pier = (2f - DoorWidth) / 2, off = DoorWidth / 2 + pier / 2;
            float bottom = -BuildingPlan.SlabThickness, top = BuildingPlan.CeilingHeight;
            Vector3 acrossSize = Abs(across) * 2f, full = Abs(along) * 2f;
            // Sill and header span the whole cell and the piers fill only the window's height
            // between them, so the four boxes don't overlap. The window band is 1.2 m high with
            // its centre at 1.6 m.
            Box(at + new Vector3(0, (bottom + SillHeight) / 2, 0), full + acrossSize + new Vector3(0, SillHeight - bottom, 0), BuildingLegend.SolidLayer, "Walls");
            Box(at + new Vector3(0, (WindowTop + top) / 2, 0), full + acrossSize + new Vector3(0, top - WindowTop, 0), BuildingLegend.SolidLayer, "Walls");
            float midY = (SillHeight + WindowTop) / 2, openH = WindowTop - SillHeight;
            Box(at + along * off + new Vector3(0, midY, 0), Abs(along) * pier + acrossSize + new Vector3(0, openH, 0), BuildingLegend.SolidLayer, "Walls");
            Box(at - along * off + new Vector3(0, midY, 0), Abs(along) * pier + acrossSize + new Vector3(0, openH, 0), BuildingLegend.SolidLayer, "Walls");
            // The pane's collider takes the layer of its cell, unlike the masonry round it, which
            // is on the solid layer.
            Box(at + new Vector3(0, midY, 0), Abs(along) * DoorWidth + Abs(across) * 0.05f + new Vector3(0, openH, 0), f[c, r].Layer, "Glass");
            bool anyOpen = false;
            for (int side = -1; side <= 1; side += 2)
            {
                var n = f[c + dc * side, r + dr * side];
                if (!n.IsOpen) continue;
                anyOpen = true;
                var m = _pal.For(n.Style);
                Vector3 normal = across * side, front = at + normal;
                Face(f.Number, m.Lower, front + new Vector3(0, (bottom + SillHeight) / 2, 0), normal, Vector3.UnitY, 2f, SillHeight - bottom);
                Face(f.Number, m.Upper, front + new Vector3(0, (WindowTop + top) / 2, 0), normal, Vector3.UnitY, 2f, top - WindowTop);
                Face(f.Number, m.Upper, front + along * off + new Vector3(0, midY, 0), normal, Vector3.UnitY, pier, openH);
                Face(f.Number, m.Upper, front - along * off + new Vector3(0, midY, 0), normal, Vector3.UnitY, pier, openH);
                // Each pane face stands 3 cm off the middle, just outside the 5 cm thick collider,
                // and is drawn only for a side that is open.
                Face(f.Number, _pal.Glass, at + normal * 0.03f + new Vector3(0, midY, 0), normal, Vector3.UnitY, DoorWidth, openH);
            }
            // With no open cell on either side the window can't be seen into, so the colliders are
            // kept and the reveal faces are left out.
            if (!anyOpen) return;
            var frame = _pal.DoorFrame;
            Face(f.Number, frame, at + new Vector3(0, SillHeight, 0), Vector3.UnitY, across, DoorWidth, 2f);
            Face(f.Number, frame, at + new Vector3(0, WindowTop, 0), -Vector3.UnitY, across, DoorWidth, 2f);
            Face(f.Number, frame, at + along * (DoorWidth / 2) + new Vector3(0, midY, 0), -along, Vector3.UnitY, 2f, openH);
            Face(f.Number, frame, at - along * (DoorWidth / 2) + new Vector3(0, midY, 0), along, Vector3.UnitY, 2f, openH);
        }

        private void Railings(PlanFloor f, int c, int r, Vector3 at)
        {
            foreach (var (dc, dr) in BuildingPlan.Neighbours)
            {
                // Only edges toward a hole or the outside get a railing. An edge toward stairs
                // stays free, since that is where people step on and off.
                if (f[c + dc, r + dr].Kind is not (CellKind.Hole or CellKind.Outside)) continue;
                Vector3 n = Dir(dc, dr);
                // The railing's 8 cm thickness lies between 0.89 and 0.97 m from the cell's
                // centre, so it stays on its own slab.
                Vector3 center = at + n * 0.93f + new Vector3(0, RailHeight / 2, 0);
                // Swapping X and Z of the normal gives the direction the railing runs in: for a
                // normal of (0, 0, -1) it is long in X and thin in Z.
                Vector3 size = Abs(new Vector3(n.Z, 0, n.X)) * 2f + Abs(n) * 0.08f + new Vector3(0, RailHeight, 0);
                Box(center, size, f[c, r].Layer, "Railings");
                var b = new MeshBuilder();
                b.AddBox(center + new Vector3(0, RailHeight / 2 - 0.03f, 0), new Vector3(size.X, 0.06f, size.Z));
                // Five posts at -0.9, -0.45, 0, 0.45 and 0.9 m along the edge. They are for show;
                // the single box above is what stops the player.
                for (int i = -2; i <= 2; i++)
                    b.AddBox(center + Abs(new Vector3(n.Z, 0, n.X)) * (i * 0.45f), new Vector3(0.04f, RailHeight, 0.04f));
                AddMesh(f.Number, _pal.RailingMetal, b, center);
            }
        }

        private void Lamp(int floor, int c, int r, Vector3 at, LampKind kind)
        {
            float y = BuildingPlan.CeilingHeight;
            var mat = kind switch { LampKind.Cold => _pal.LampCold, LampKind.Dead => _pal.LampDead, _ => _pal.LampWarm };
            var b = new MeshBuilder();
            b.AddBox(at + new Vector3(0, y - 0.03f, 0), new Vector3(0.7f, 0.05f, 0.7f));
            AddMesh(floor, mat, b, at);
            // A dead lamp has its fixture but no light. A flickering one uses the warm material
            // and colour and gets the flicker component on top.
            if (kind == LampKind.Dead || !options.Lights) return;
            var o = scene.CreateObject($"Lamp_F{floor}_{c}_{r}", _root);
            // Hung 0.3 m below the ceiling, clear of the fixture. KeepsToStorey works together
            // with the storey splits that Run sets.
            o.Transform.Position = at + new Vector3(0, y - 0.3f, 0);
            var light = o.AddComponent(new Light(LightType.Point, kind == LampKind.Cold ? BuildingPalette.Cold : BuildingPalette.Warm, kind == LampKind.Cold ? 0.95f : 1.05f, LampRange) { KeepsToStorey = true });
            if (kind == LampKind.Flicker) o.AddComponent(new LightFlicker { flickerIntensity = 0.85f });
            _h.Lights.Add(light);
        }

        private void Anchor(PlanFloor f, int c, int r, Vector3 at, Wire w)
        {
            float yaw = 0f;
            if (w.IsDoorway)
            {
                var (_, across, _, _) = WallAxes(f, c, r);
                // Turns the anchor's Z axis to the way through the wall: 90 degrees when the
                // passage runs along X, otherwise 0. Spots that are not doorways keep 0.
                yaw = across.X != 0 ? 90f : 0f;
            }
            var o = scene.CreateObject("@" + w.Name, _root);
            o.Transform.Position = at;
            o.Transform.Rotation = MathX.Euler(0, yaw, 0);
            // A second wire of the same name replaces this entry, though both anchor objects stay
            // in the scene.
            _h.Spots[w.Name] = new BuildingSpot(w.Name, w.Kind, f.Number, c, r, at, yaw, o.Transform, w);
            if (w.Kind == WireKind.Exit)
            {
                // Shut until the ending opens the way out (nothing lies beyond it). A locked exit has
                // its own door in the doorway; the dark stands at the doorway's outer edge behind it.
                float outer = 0f;
                if (w.Key != null)
                {
                    Vector3 front = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
                    // One whole cell ahead lands in the neighbour's centre, so the lookup can't
                    // fall on a border.
                    var (fc, fr) = plan.CellAt(at + front * BuildingPlan.CellSize);
                    // If the cell in front is walkable, the room is there and the placeholder
                    // moves to the back, otherwise to the front. The offset is half a cell less
                    // 0.1 m, which keeps the thin box inside the doorway.
                    outer = (f[fc, fr].IsWalkable ? -1f : 1f) * (BuildingPlan.CellSize / 2 - 0.1f);
                }
                var leaf = scene.CreateObject("Placeholder_" + w.Name, o);
                // The offset is in the anchor's own axes, so the yaw set above carries it to the
                // right side for either wall direction.
                leaf.Transform.LocalPosition = new Vector3(0, DoorHeight / 2, outer);
                var size = new Vector3(DoorWidth, DoorHeight, 0.1f);
                leaf.AddComponent(new BoxCollider { Size = size });
                leaf.AddComponent(new MeshRenderer(MeshBuilder.Box(size), _pal.Placeholder));
            }
        }

        // ------------------------------------------------------------ props

        /// <summary>
        /// A prop merges into its cell's builders per material like the walls; one that the player
        /// would bump gets a box collider (tall ones on the solid layer, so they hide what is behind
        /// them from the stalkers; low ones on the see-through layer).
        /// </summary>
        private void BuildProp(PropPlacement p)
        {
            var shape = PropKit.Shape(p.Kind);
            Vector3 at = PropLayout.Position(plan, p);
            var rot = MathX.Euler(0, p.Yaw, 0);
            // System.Numerics transforms row vectors, so the left matrix applies first: turn about
            // the prop's own origin, then move to its place.
            var place = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at);
            // Every part is filed under the prop's position, so a prop that sticks out over a
            // chunk border still lands in one chunk per material.
            PropKit.Build(p.Kind, p.Variant, new PropSink(m => Builder(p.Floor, m, at), place), _propMaterials);
            if (!shape.Solid || shape.OnWall) return;
            int layer = shape.Tall ? BuildingLegend.SolidLayer : BuildingLegend.SeeThroughLayer;
            Vector3 center = at + new Vector3(0, shape.Height / 2, 0);
            // Brings the yaw into 0 to 360, because % keeps the sign in C#: -90 becomes 270.
            float turn = ((p.Yaw % 360f) + 360f) % 360f;
            if (MathF.Abs(turn % 90f) < 0.01f)
            {
                // A quarter turn only swaps width and depth, which lets the box stay unrotated and
                // share its holder object; other angles need a rotated box.
                bool across = MathF.Abs(turn - 90f) < 0.01f || MathF.Abs(turn - 270f) < 0.01f;
                Box(center, across ? new Vector3(shape.Depth, shape.Height, shape.Width) : new Vector3(shape.Width, shape.Height, shape.Depth), layer, "Props");
            }
            else Box(center, new Vector3(shape.Width, shape.Height, shape.Depth), layer, "Props", rot);
        }

        // ------------------------------------------------------------ stairs

        private void BuildFlight(StairFlight s)
        {
            // Dir negates its row step, so negating Dz first gives the world direction (Dx, 0,
            // Dz).
            Vector3 d = Dir(s.Dx, -s.Dz);
            float length = s.Length * BuildingPlan.CellSize, rise = BuildingPlan.StoreyHeight;
            // Middle of the flight's lower edge: half a cell back from the centre of its first
            // cell.
            Vector3 low = plan.CellCenter(s.Floor, s.Col, s.Row) - d * (BuildingPlan.CellSize / 2);
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            // Four steps per cell: a flight of 4 cells gets 16 steps, each a sixteenth of the
            // storey's height and of the flight's length.
            int steps = s.Length * 4;
            var mesh = MeshBuilder.Stairs(steps, rise / steps, length / steps, BuildingPlan.CellSize);
            var b = new MeshBuilder();
            b.AddMesh(mesh, Matrix4x4.CreateFromQuaternion(MathX.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(low));
            AddMesh(s.Floor, _pal.Stairs, b, low + d * (length / 2));
            // The capsule walks a smooth ramp over the steps' noses.
            float slope = MathF.Atan2(rise, length) * MathX.Rad2Deg, thick = 0.3f;
            // The negative pitch lifts the far end, so the box's Z axis climbs along the flight.
            var rot = MathX.Euler(-slope, yaw, 0);
            Vector3 normal = Vector3.Transform(Vector3.UnitY, rot);
            // Starts from the middle of the slope line and sinks half the thickness along the
            // ramp's normal, so that the top surface, not the box's centre, lies on the line from
            // foot to head.
            Vector3 mid = low + d * (length / 2) + new Vector3(0, rise / 2, 0) - normal * (thick / 2);
            Box(mid, new Vector3(BuildingPlan.CellSize, thick, MathF.Sqrt(length * length + rise * rise)), BuildingLegend.SolidLayer, "Stairs", rot);
        }

        // ------------------------------------------------------------ output

        private void Face(int floor, Material m, Vector3 center, Vector3 normal, Vector3 up, float w, float h)
        {
            // Drops faces with no area, as when a band's top and bottom fall together.
            if (w <= 1e-4f || h <= 1e-4f) return;
            Builder(floor, m, center).AddFace(center, normal, up, w, h);
        }

        private MeshBuilder Builder(int floor, Material m, Vector3 at)
        {
            // Rounds down instead of casting straight to int, which cuts toward zero: x = -5
            // belongs in chunk -1, not in chunk 0 with x = 5.
            var key = (floor, (int)MathF.Floor(at.X / ChunkSize), (int)MathF.Floor(at.Z / ChunkSize), m);
            if (!_chunks.TryGetValue(key, out var b)) _chunks[key] = b = new MeshBuilder();
            return b;
        }

        /// <summary>
        /// The part is already in world coordinates, hence the identity matrix; the position only
        /// picks the chunk.
        /// </summary>
        private void AddMesh(int floor, Material m, MeshBuilder part, Vector3 at) =>
            Builder(floor, m, at).AddMesh(part.ToMesh(), Matrix4x4.Identity);

        private void Flush()
        {
            var geometry = scene.CreateObject("Geometry", _root);
            foreach (var ((f, cx, cz, m), b) in _chunks)
            {
                // A builder can be asked for and then get no geometry, and an empty mesh needs no
                // object.
                if (b.VertexCount == 0) continue;
                var o = scene.CreateObject($"F{f}_{cx}_{cz}_{m.Name}", geometry);
                o.AddComponent(new MeshRenderer(b.ToMesh(o.Name), m, isStatic: true));
                _h.MeshCount++;
            }
            var groups = new Dictionary<(string, int), GameObject>();
            foreach (var (center, size, rot, layer, group) in _boxes)
            {
                // A layer belongs to an object, not to a collider, so boxes of one group on
                // different layers need a holder each.
                if (!groups.TryGetValue((group, layer), out var holder))
                {
                    holder = scene.CreateObject(layer == 0 ? group : $"{group} (layer {layer})", _root);
                    holder.Layer = layer;
                    groups[(group, layer)] = holder;
                }
                // The world centre serves as the local one because neither the root nor the holder
                // is ever moved here. Moving either before this point would shift the colliders.
                if (rot == Quaternion.Identity) holder.AddComponent(new BoxCollider { Center = center, Size = size });
                else
                {
                    // Centre and size can't express a turn, so a rotated box gets its own object
                    // and the transform carries it.
                    var o = scene.CreateObject(group, holder);
                    o.Layer = layer;
                    o.Transform.SetPositionAndRotation(center, rot);
                    o.AddComponent(new BoxCollider { Size = size });
                }
                _h.ColliderCount++;
            }
        }

        private void BuildVolumes()
        {
            foreach (var f in plan.Floors)
            {
                float w = f.Columns * BuildingPlan.CellSize, d = f.Rows * BuildingPlan.CellSize;
                float y = BuildingPlan.Level(f.Number);
                var o = scene.CreateObject(f.Number switch { -1 => "FloorVolume_Basement", 0 => "FloorVolume_Ground", 1 => "FloorVolume_Upper", _ => $"FloorVolume_{f.Number}" }, _root);
                o.Layer = BuildingLegend.SeeThroughLayer;
                // Rows run toward -Z from the origin, so half the depth is subtracted. With the
                // band from 0.2 to 1.0 m the centre lies 0.6 m above the floor.
                o.Transform.Position = new Vector3(plan.OriginX + w / 2, y + (VolumeBottom + VolumeTop) / 2, plan.OriginZ - d / 2);
                o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(w, VolumeTop - VolumeBottom, d) });
                _h.FloorVolumes.Add(o.AddComponent(new ChangePlayerstatesFloor { FloorNumber = f.Number }));
            }
        }

        private void PlaceSpawn()
        {
            if (plan.Spawn is not { } s) return;
            _h.SpawnPosition = plan.CellCenter(s.floor, s.col, s.row) + new Vector3(0, PlayerRig.EyeHeight, 0);
            // Face the longest open run from the spawn.
            var f = plan.Floor(s.floor)!;
            int best = -1; float yaw = 0;
            foreach (var (dc, dr) in BuildingPlan.Neighbours)
            {
                // Counts walkable cells up to the first that isn't. The loop ends at the grid's
                // edge only because cells beyond it don't count as walkable.
                int n = 0;
                while (f[s.col + dc * (n + 1), s.row + dr * (n + 1)].IsWalkable) n++;
                // Strictly longer runs win, so a tie keeps the earlier direction, and starting at
                // -1 lets the first one count even with a run of 0. Toward +X the yaw is 90,
                // toward -Z it is 180.
                if (n > best) { best = n; var d = Dir(dc, dr); yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg; }
            }
            _h.SpawnYaw = yaw;
        }

        /// <summary>The walkable surface is baked once the colliders are awake (and kept for a reload of the level).</summary>
        private void Bake()
        {
            var o = scene.CreateObject("NavMeshBaker", _root);
            _h.Baker = o.AddComponent(new NavMeshBaker { Settings = options.Navigation });
        }

        /// <summary>
        /// Makes a direction usable as a box size: -Z times a width would otherwise give a negative
        /// extent.
        /// </summary>
        private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    }

    /// <summary>Covers the true cells of a grid with few rectangles (greedy: widest run, then as many rows as fit).</summary>
    public static List<(int col, int row, int w, int h)> Rects(bool[,] grid)
    {
        // The first index is the column and the second the row, as in the grids that BuildFloor
        // fills.
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        var used = new bool[cols, rows];
        var result = new List<(int, int, int, int)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Cells already covered are skipped, so each true cell ends up in exactly one
                // rectangle and the colliders never overlap.
                if (!grid[c, r] || used[c, r]) continue;
                int w = 1;
                while (c + w < cols && grid[c + w, r] && !used[c + w, r]) w++;
                // The rectangle grows down only while the whole width is free. With three true
                // cells in row 0 and two below, the result is (0, 0, 3, 1) and (0, 1, 2, 1).
                int h = 1;
                while (r + h < rows && Enumerable.Range(c, w).All(x => grid[x, r + h] && !used[x, r + h])) h++;
                for (int y = r; y < r + h; y++) for (int x = c; x < c + w; x++) used[x, y] = true;
                result.Add((c, r, w, h));
            }
        return result;
    }
}
