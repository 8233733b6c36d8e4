using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;

namespace Duskhall.Bench;

/// <summary>
/// A generated three-storey building for the navigation benchmark: per floor 40 rooms (5 x 6 m,
/// each with a 1.2 m door under a lintel and a few pieces of furniture) on both sides of two
/// corridors, cross corridors at both ends, and a stairwell at each end with a straight flight per
/// storey.
/// </summary>
internal static class NavBuilding
{
    public const int Floors = 3;
    public const float Storey = 3f, Slab = 0.2f, Wall = 0.2f;
    public const int RoomsPerRow = 10;
    public const float RoomW = 5f;

    // rows of rooms: (z from, z to, door side z)
    private static readonly (float z0, float z1, float door)[] Rows = { (0, 6, 6), (9, 15, 9), (15, 21, 21), (24, 30, 24) };

    public static int Boxes { get; private set; }

    /// <summary>Room centres per floor, for picking query points.</summary>
    public static List<Vector3> RoomCentres { get; } = new();

    public static List<Vector3> Build(int seed = 7)
    {
        var t = new List<Vector3>();
        var rng = new Random(seed);
        Boxes = 0;
        RoomCentres.Clear();
        void Box(float x0, float y0, float z0, float x1, float y1, float z1)
        {
            NavGeometry.AddBox(t, new Vector3(MathF.Min(x0, x1), y0, MathF.Min(z0, z1)), new Vector3(MathF.Max(x0, x1), y1, MathF.Max(z0, z1)));
            Boxes++;
        }
        void SlabWithHole(float y, float x0, float z0, float x1, float z1, float hx0, float hz0, float hx1, float hz1)
        {
            Box(x0, y - Slab, z0, hx0, y, z1);
            Box(hx1, y - Slab, z0, x1, y, z1);
            Box(hx0, y - Slab, z0, hx1, y, hz0);
            Box(hx0, y - Slab, hz1, hx1, y, z1);
        }

        for (int f = 0; f <= Floors; f++)
        {
            float y = f * Storey;
            // floor slabs (the last one is the roof); holes over the flights that arrive at this floor
            Box(-3, y - Slab, 0, 53, y, 30);
            if (f == 0 || f == Floors)
            {
                Box(53, y - Slab, 6, 60, y, 15);
                Box(-10, y - Slab, 15, -3, y, 24);
            }
            else
            {
                bool odd = f % 2 == 1;
                SlabWithHole(y, 53, 6, 60, 15, odd ? 54 : 57, 8, odd ? 56 : 59, 12.5f);
                SlabWithHole(y, -10, 15, -3, 24, odd ? -9 : -6, 17, odd ? -7 : -4, 21.5f);
            }
            if (f == Floors) break;

            float top = y + Storey - Slab;
            void WallX(float z, float x0, float x1) => Box(x0, y, z - Wall / 2, x1, top, z + Wall / 2);   // runs along X
            void WallZ(float x, float z0, float z1) => Box(x - Wall / 2, y, z0, x + Wall / 2, top, z1);   // runs along Z
            void WallXWithDoors(float z, float x0, float x1, IEnumerable<float> doorCentres)
            {
                float at = x0;
                foreach (float c in doorCentres)
                {
                    WallX(z, at, c - 0.6f);
                    Box(c - 0.6f, y + 2.1f, z - Wall / 2, c + 0.6f, top, z + Wall / 2); // lintel
                    at = c + 0.6f;
                }
                WallX(z, at, x1);
            }

            // outer walls
            WallX(0, -3, 53);
            WallX(30, -3, 53);
            WallZ(-3, 0, 15);
            WallZ(-3, 24, 30);
            WallZ(53, 0, 6);
            WallZ(53, 15, 30);
            // stairwells
            WallX(6, 53, 60); WallX(15, 53, 60); WallZ(60, 6, 15);
            WallX(15, -10, -3); WallX(24, -10, -3); WallZ(-10, 15, 24);

            var doors = Enumerable.Range(0, RoomsPerRow).Select(i => i * RoomW + RoomW / 2).ToArray();
            foreach (var (z0, z1, door) in Rows)
            {
                WallXWithDoors(door, 0, 50, doors);
                for (int i = 0; i <= RoomsPerRow; i++) WallZ(i * RoomW, z0, z1);
                for (int i = 0; i < RoomsPerRow; i++)
                {
                    float rx = i * RoomW;
                    RoomCentres.Add(new Vector3(rx + RoomW / 2, y, (z0 + z1) / 2));
                    // furniture away from the door: a bed, a table, a cupboard, two chairs
                    float back = door == z0 ? z1 : z0, dir = door == z0 ? -1 : 1;
                    Box(rx + 0.3f, y, back + dir * 0.3f, rx + 1.3f, y + 0.5f, back + dir * 2.3f);
                    // the table stands in the front half, clear of the bed
                    float tx = rx + 2f + 0.6f * (float)rng.NextDouble(), tz = (z0 + z1) / 2 + dir * 1.2f + 0.6f * ((float)rng.NextDouble() - 0.5f) - 0.4f;
                    Box(tx, y, tz, tx + 1.2f, y + 0.75f, tz + 0.8f);
                    Box(rx + 4.2f, y, back + dir * 0.2f, rx + 4.8f, y + 2f, back + dir * 1.4f);
                    Box(tx - 0.5f, y, tz + 0.2f, tx - 0.1f, y + 0.45f, tz + 0.6f);
                    Box(tx + 1.3f, y, tz + 0.2f, tx + 1.7f, y + 0.45f, tz + 0.6f);
                }
            }
            // the wall between the two middle rows is the far wall of both
            WallX(15, 0, 50);

            // flights: odd storeys climb the first lane of each stairwell, even ones the second
            bool first = f % 2 == 0;
            Flight(first ? 54 : 57, 8, y);
            Flight(first ? -9 : -6, 17, y);
        }
        return t;

        void Flight(float x0, float z0, float y0)
        {
            for (int i = 0; i < 15; i++)
            {
                float z = z0 + i * 0.3f;
                Box(x0, y0, z, x0 + 2, y0 + (i + 1) * 0.2f, z + 0.3f);
            }
        }
    }
}
