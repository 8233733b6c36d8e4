/*
 * Fills a scene with a grid of walled rooms on stacked storeys, giving benchmarks a fixed set of
 * colliders to work against. Build goes storey by storey and room by room; its local helper Box
 * makes one object with one box collider and raises the running count, while each storey's ceiling
 * becomes a single mesh collider. One seeded random source feeds the props in loop order, so equal
 * options give an equal layout.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Bench;

/// <summary>
/// A generated three-storey building for benchmarks: a grid of rooms per storey with floor slabs,
/// walls with door gaps, props, a stair per storey and a merged ceiling mesh per storey. About
/// 3,000 static colliders with the default options. Deterministic for a given seed.
/// </summary>
public static class BuildingGenerator
{
    public sealed class Options
    {
        public int Storeys = 3;
        public int RoomsX = 10;
        public int RoomsZ = 10;
        public float RoomSize = 5f;
        public float StoreyHeight = 3f;
        public float WallThickness = 0.2f;
        /// <summary>
        /// Must stay below RoomSize: each wall piece is (RoomSize - DoorWidth) / 2 long, which
        /// falls to zero when the two are equal.
        /// </summary>
        public float DoorWidth = 1.2f;
        public int PropsPerRoom = 5;
        public int Seed = 1;
    }

    public sealed class Building
    {
        public required Bounds Bounds;
        /// <summary>Floor-level centre of every room (y = the floor's top).</summary>
        public required List<Vector3> RoomCentres;
        /// <summary>
        /// Boxes and ceiling meshes together. By default a storey has 99 plain rooms of 10 boxes, a
        /// stair room of 16, 2 outer walls and 1 ceiling: 1,009, or 3,027 for three storeys.
        /// </summary>
        public int StaticColliders;
    }

    public static Building Build(Scene scene, Options? options = null)
    {
        var o = options ?? new Options();
        var rnd = new Random(o.Seed);
        var root = scene.CreateObject("Building");
        var rooms = new List<Vector3>();
        int count = 0;
        float w = o.RoomsX * o.RoomSize, d = o.RoomsZ * o.RoomSize;

        void Box(string name, Vector3 centre, Vector3 size, Transform parent)
        {
            var b = scene.CreateObject(name, parent);
            b.Transform.Position = centre;
            b.AddComponent(new BoxCollider { Size = size });
            count++;
        }

        for (int s = 0; s < o.Storeys; s++)
        {
            float y = s * o.StoreyHeight;
            var storey = scene.CreateObject($"Storey{s}", root);
            for (int ix = 0; ix < o.RoomsX; ix++)
            for (int iz = 0; iz < o.RoomsZ; iz++)
            {
                float x0 = ix * o.RoomSize, z0 = iz * o.RoomSize;
                var room = scene.CreateObject($"Room{s}_{ix}_{iz}", storey);
                Vector3 c = new(x0 + o.RoomSize / 2, y, z0 + o.RoomSize / 2);
                rooms.Add(c);
                // The stair room shifts one cell along z with each storey; a storey whose index
                // reaches RoomsZ gets none.
                bool stairRoom = ix == 0 && iz == s;
                // Lowered by half its thickness, so the slab's top lies exactly at y, where the
                // props stand.
                if (!stairRoom) Box("Floor", c - new Vector3(0, 0.1f, 0), new Vector3(o.RoomSize, 0.2f, o.RoomSize), room.Transform);
                // two walls per room (west and south), each split around a door gap
                float half = (o.RoomSize - o.DoorWidth) / 2;
                float wy = y + o.StoreyHeight / 2;
                // By default half is 1.9, so the pieces cover 0 to 1.9 and 3.1 to 5 from the
                // corner, leaving a 1.2 gap of full storey height.
                Box("WallW1", new Vector3(x0, wy, z0 + half / 2), new Vector3(o.WallThickness, o.StoreyHeight, half), room.Transform);
                Box("WallW2", new Vector3(x0, wy, z0 + o.RoomSize - half / 2), new Vector3(o.WallThickness, o.StoreyHeight, half), room.Transform);
                Box("WallS1", new Vector3(x0 + half / 2, wy, z0), new Vector3(half, o.StoreyHeight, o.WallThickness), room.Transform);
                Box("WallS2", new Vector3(x0 + o.RoomSize - half / 2, wy, z0), new Vector3(half, o.StoreyHeight, o.WallThickness), room.Transform);
                if (stairRoom)
                {
                    // a flight of steps up to the next storey
                    int steps = (int)MathF.Ceiling(o.StoreyHeight / 0.25f);
                    // Each step is a solid block with its base at y - 0.0625, and tops rise by
                    // 0.25: 0.1875 above y for the first, 2.9375 for the twelfth.
                    for (int k = 0; k < steps; k++)
                        Box("Step", new Vector3(x0 + o.RoomSize / 2, y + (k + 0.5f) * 0.125f, z0 + 0.5f + k * 0.3f), new Vector3(1.5f, (k + 1) * 0.25f, 0.3f), room.Transform);
                    continue;
                }
                for (int p = 0; p < o.PropsPerRoom; p++)
                {
                    // Each prop takes five random draws, three for size and then two for place;
                    // adding or reordering draws changes the layout for a given seed.
                    Vector3 size = new(0.3f + (float)rnd.NextDouble(), 0.3f + (float)rnd.NextDouble() * 1.5f, 0.3f + (float)rnd.NextDouble());
                    Vector3 at = new(x0 + 0.8f + (float)rnd.NextDouble() * (o.RoomSize - 1.6f), y + size.Y / 2, z0 + 0.8f + (float)rnd.NextDouble() * (o.RoomSize - 1.6f));
                    Box("Prop", at, size, room.Transform);
                }
            }
            // outer walls on the east and north
            Box("OuterE", new Vector3(w, y + o.StoreyHeight / 2, d / 2), new Vector3(o.WallThickness, o.StoreyHeight, d), storey.Transform);
            Box("OuterN", new Vector3(w / 2, y + o.StoreyHeight / 2, d), new Vector3(w, o.StoreyHeight, o.WallThickness), storey.Transform);
            // the storey's ceiling as one merged mesh, one quad per room
            var verts = new List<Vector3>();
            var idx = new List<int>();
            float cy = y + o.StoreyHeight - 0.01f;
            for (int ix = 0; ix < o.RoomsX; ix++)
            for (int iz = 0; iz < o.RoomsZ; iz++)
            {
                // Quads share no vertices, so each room's six indices count from its own first
                // vertex.
                int b = verts.Count;
                float x0 = ix * o.RoomSize, z0 = iz * o.RoomSize;
                verts.Add(new(x0, cy, z0)); verts.Add(new(x0 + o.RoomSize, cy, z0));
                verts.Add(new(x0 + o.RoomSize, cy, z0 + o.RoomSize)); verts.Add(new(x0, cy, z0 + o.RoomSize));
                idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
            var ceiling = scene.CreateObject("Ceiling", storey);
            ceiling.AddComponent(new MeshCollider { Vertices = verts.ToArray(), Indices = idx.ToArray() });
            // The ceiling doesn't go through Box, so it is counted here.
            count++;
        }
        return new Building
        {
            Bounds = new Bounds(new Vector3(0, 0, 0), new Vector3(w, o.Storeys * o.StoreyHeight, d)),
            RoomCentres = rooms,
            StaticColliders = count,
        };
    }
}
