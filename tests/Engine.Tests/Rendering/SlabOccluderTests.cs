/*
 * Tests whether SlabOccluders hides a box behind horizontal faces as seen from an eye point. Room
 * builds a floor and a ceiling with a hole as static chunks, hands them to Build, and returns the
 * occluders ready for calls to Hidden. One test runs a table of boxes and eyes against the plain
 * room. The other changes the ceiling's material or winding, or passes unusable numbers, and
 * expects the box to stay visible wherever the ceiling cannot be relied on.
 */
using System.Numerics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Rendering;

/// <summary>Floors and ceilings as occluders: the grids and the shadow test.</summary>
public class SlabOccluderTests
{
    private static readonly Material Solid = new(Color.White, null, "solid");

    /// <summary>A 20 by 20 m room: the floor at 0 facing up, the ceiling at 3 facing down with a 2 by 2 m hole over (4..6, 4..6).</summary>
    private static SlabOccluders Room(Material? ceiling = null, bool ceilingFacesUp = false) => Room(out _, ceiling, ceilingFacesUp);

    /// <summary>
    /// The chunks come out in a fixed order, the floor at 0 and the ceiling at 1, and the last test
    /// relies on that index.
    /// </summary>
    private static SlabOccluders Room(out List<StaticChunk> chunks, Material? ceiling = null, bool ceilingFacesUp = false)
    {
        var floor = new MeshBuilder();
        floor.AddFace(new Vector3(10, 0, 10), Vector3.UnitY, Vector3.UnitZ, 20, 20);
        var top = new MeshBuilder();
        var n = ceilingFacesUp ? Vector3.UnitY : -Vector3.UnitY;
        // Around the hole: the strips west, east, south and north of it.
        top.AddFace(new Vector3(2, 3, 10), n, Vector3.UnitZ, 4, 20);
        // The first number is the centre and the last two are the sizes along X and Z, so this
        // strip covers X from 6 to 20 over the full depth.
        top.AddFace(new Vector3(13, 3, 10), n, Vector3.UnitZ, 14, 20);
        // This strip and the next fill X from 4 to 6 on either side of the hole, with Z from 0 to
        // 4 and from 6 to 20.
        top.AddFace(new Vector3(5, 3, 2), n, Vector3.UnitZ, 2, 4);
        top.AddFace(new Vector3(5, 3, 13), n, Vector3.UnitZ, 2, 14);
        chunks = new List<StaticChunk>();
        foreach (var (b, m) in new[] { (floor, Solid), (top, ceiling ?? Solid) })
        {
            var mesh = b.ToMesh();
            chunks.Add(new StaticChunk { Mesh = mesh, Material = m, Bounds = mesh.Bounds, ReceivesLight = true });
        }
        var o = new SlabOccluders();
        // Build also marks the chunks whose faces it uses, through their OccluderLevels.
        o.Build(chunks);
        return o;
    }

    private static Aabb Box(float x, float y, float z, float size = 1f) => Aabb.FromCenterSize(new Vector3(x, y, z), new Vector3(size));

    /// <summary>
    /// A box is hidden when its outline, projected from the eye onto the slab's height, falls
    /// wholly on solid slab. For the slanted case the eye at 1.6 sees a box from 4.5 to 5.5 high.
    /// Its near edge at X 7.5 crosses height 3 at 3 + 4.5 * 1.4/3.9 = 4.6 and its far edge at 3 +
    /// 5.5 * 1.4/2.9 = 5.7, both inside the hole. The box at X 60 projects to beyond 20, where the
    /// ceiling has ended.
    /// </summary>
    public static TheoryData<string, Vector3, Aabb, bool> Cases => new()
    {
        { "above the ceiling, away from the hole", new(12, 1.6f, 12), Box(14, 5, 14), true },
        { "above the hole", new(5, 1.6f, 5.5f), Box(5, 5, 5), false },
        { "above the hole, seen from too far aside", new(12, 1.6f, 12), Box(5, 5, 5), true },
        { "seen through the hole at a slant", new(3, 1.6f, 3), Box(8, 5, 8), false },
        { "reaching down through the ceiling", new(12, 1.6f, 12), Aabb.FromCenterSize(new Vector3(14, 3, 14), new Vector3(1, 2, 1)), false },
        { "in the same room", new(12, 1.6f, 12), Box(14, 1, 14), false },
        { "the ceiling itself", new(12, 1.6f, 12), new Aabb(new Vector3(13, 3, 13), new Vector3(15, 3, 15)), false },
        { "standing on the ceiling", new(12, 1.6f, 12), new Aabb(new Vector3(13, 3, 13), new Vector3(15, 4, 15)), true },
        { "under the floor, seen from the room", new(12, 1.6f, 12), Box(14, -3, 14), true },
        { "under the floor, from beneath it", new(12, -2f, 12), Box(14, -3, 14), false },
        { "above the ceiling, from above it", new(12, 5f, 12), Box(14, 5, 14), false },
        { "whose shadow reaches past the slab", new(12, 1.6f, 12), Box(60, 3.5f, 12), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_is_hidden_only_when_every_sight_line_meets_a_floor_or_ceiling(string what, Vector3 eye, Aabb box, bool hidden)
    {
        Assert.True(Room().Hidden(box, eye) == hidden, $"a box {what} should {(hidden ? "" : "not ")}be hidden");
    }

    [Fact]
    public void See_through_or_back_facing_ceilings_and_bad_numbers_hide_nothing()
    {
        var eye = new Vector3(12, 1.6f, 12);
        var above = Box(14, 5, 14);
        Assert.False(Room(new Material(Color.White, null, "glass") { Transparent = true }).Hidden(above, eye));
        Assert.False(Room(new Material(new Color(1, 1, 1, 0.5f), null, "faint")).Hidden(above, eye));
        // One clear texel out of four is enough to disqualify the ceiling, even though the
        // material's own colour is opaque.
        var holed = new Texture2D(2, 2);
        holed.Fill(Color.White);
        holed.SetPixel(0, 0, new Color(1, 1, 1, 0));
        Assert.False(Room(new Material(Color.White, holed, "grate")).Hidden(above, eye));
        // A ceiling wound to face up is culled from below, so it hides nothing from the room.
        Assert.False(Room(ceilingFacesUp: true).Hidden(above, eye));
        // Being double-sided, the same upward ceiling is drawn from below as well, so it hides
        // again.
        Assert.True(Room(new Material(Color.White, null, "both") { DoubleSided = true }, ceilingFacesUp: true).Hidden(above, eye));
        var room = Room(out var chunks);
        // A chunk whose own faces make the ceiling is never hidden behind it, whatever else it holds.
        Assert.NotEqual(0UL, chunks[1].OccluderLevels);
        // The box and eye are those of a hidden case, so only the levels passed in change the
        // answer: the ceiling they name is left out of the test.
        Assert.False(room.Hidden(above, eye, chunks[1].OccluderLevels));
        // Unusable numbers must give false, since a wrong true would drop something that may be in
        // view.
        Assert.False(room.Hidden(above, new Vector3(float.NaN, 1.6f, 12)));
        Assert.False(room.Hidden(Aabb.Empty, eye));
        Assert.False(room.Hidden(new Aabb(new Vector3(13, 4, 13), new Vector3(float.PositiveInfinity, 5, 15)), eye));
    }
}
