/*
 * Lays out a lamp-lit corridor along +Z, with rooms on both sides, from procedural meshes and
 * textures. Register hands the scene registry a callback that runs Build, which sets ambient light
 * and fog, makes one Palette, places the fixed shell and lamps under a "Level" object, and then
 * adds the camera and props. BandedWall and AddLamp make the compound pieces, and Static places
 * single meshes. The helpers count on the floor being at y = 0, and the side walls on the corridor
 * being centred on x = 0.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// A dark corridor for looking at the renderer: rooms on both sides glowing through their
/// doorways, warm and cold ceiling lamps, the flashlight on the camera, fog at the far end, a red
/// cube to the right and a blue one to the left of the view, and a highlighted crate.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public const float CorridorWidth = 3f;
    public const float Height = 3f;
    /// <summary>
    /// RoomLength runs along Z and RoomDepth along X, away from the corridor. One room takes up one
    /// RoomLength of corridor, so changing it shifts rooms, doors and lamps together, while the
    /// camera and props keep their fixed positions.
    /// </summary>
    public const float RoomLength = 5f;
    public const float RoomDepth = 5f;

    /// <summary>
    /// 40 rooms make 20 a side, so the corridor is 20 * 5 = 100 long.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, scene => Build(scene, 40));

    /// <summary>Materials of the corridor, made once per build.</summary>
    public sealed class Palette
    {
        /// <summary>
        /// Pieces share these instances, so changing one material at run time shows on everything
        /// built with it.
        /// </summary>
        public readonly Material Floor, RoomFloor, Ceiling, LowerWall, UpperWall, Rail, Lamp, DoorFrame;

        public Palette()
        {
            Floor = new Material(Color.White, TextureGen.FloorTiles(256, 11, 4, new Color(0.62f, 0.6f, 0.56f), new Color(0.36f, 0.35f, 0.33f), new Color(0.2f, 0.2f, 0.19f)), "floor") { Tiling = new Vector2(0.5f, 0.5f) };
            RoomFloor = new Material(Color.White, TextureGen.WoodPlanks(256, 5, 8, new Color(0.45f, 0.3f, 0.2f)), "room floor") { Tiling = new Vector2(0.5f, 0.5f) };
            Ceiling = new Material(Color.White, TextureGen.CeilingTiles(256, 3, 2, new Color(0.55f, 0.55f, 0.53f), new Color(0.12f, 0.12f, 0.12f)), "ceiling") { Tiling = new Vector2(0.4f, 0.4f) };
            LowerWall = new Material(Color.White, TextureGen.Concrete(128, 9, new Color(0.3f, 0.4f, 0.4f)), "lower wall") { Tiling = new Vector2(0.5f, 0.5f) };
            UpperWall = new Material(Color.White, TextureGen.WallpaperStripes(256, 4, 16, new Color(0.72f, 0.68f, 0.56f), new Color(0.66f, 0.62f, 0.5f)), "upper wall") { Tiling = new Vector2(0.5f, 0.5f) };
            Rail = new Material(new Color(0.35f, 0.2f, 0.13f), null, "rail");
            Lamp = new Material(Color.White, null, "lamp") { Unlit = true };
            DoorFrame = new Material(new Color(0.5f, 0.47f, 0.42f), null, "door frame");
        }
    }

    /// <summary>Builds the corridor with the given number of rooms (half on each side) into a scene.</summary>
    public static void Build(Scene scene, int rooms)
    {
        var settings = scene.GetSystem<RenderSettings>();
        settings.Ambient = new Color(0.018f, 0.018f, 0.024f);
        settings.Fog = FogMode.Linear;
        settings.FogColor = new Color(0.006f, 0.006f, 0.008f);
        settings.FogStart = 2f;
        settings.FogEnd = 26f;

        var pal = new Palette();
        // Rounds up, so an odd room goes to the right side: 5 rooms give 3 and 2. With 0 rooms the
        // Max still leaves one on the right, and the left count becomes 0 - 1 = -1, so its loop
        // does not run.
        int perSide = Math.Max(1, (rooms + 1) / 2);
        float length = perSide * RoomLength;
        var level = scene.CreateObject("Level");
        float hw = CorridorWidth * 0.5f;

        // Corridor floor and ceiling, one piece per room length so cells can be culled.
        for (int i = 0; i < perSide; i++)
        {
            float z = (i + 0.5f) * RoomLength;
            Static(scene, level, "Floor", MeshBuilder.Plane(CorridorWidth, RoomLength), pal.Floor, new Vector3(0, 0, z));
            Static(scene, level, "Ceiling", Flip(MeshBuilder.Plane(CorridorWidth, RoomLength)), pal.Ceiling, new Vector3(0, Height, z));
        }
        // End walls.
        BandedWall(scene, level, pal, new Vector3(0, 0, 0), Vector3.UnitZ, CorridorWidth, null);
        // The facing vector points into the corridor, hence the opposite sign to the wall at z =
        // 0.
        BandedWall(scene, level, pal, new Vector3(0, 0, length), -Vector3.UnitZ, CorridorWidth, null);

        int lightIndex = 0;
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? 1f : -1f;
            int count = side == 0 ? perSide : rooms - perSide;
            for (int i = 0; i < count; i++)
            {
                float z0 = i * RoomLength, zc = z0 + RoomLength * 0.5f;
                // Only z matters here, because BandedWall projects this point onto the wall's own
                // direction. Doors alternate around the room's middle: room 0 has zc = 2.5 and its
                // door at 1.7, room 1 has zc = 7.5 and its door at 8.3.
                var door = new Vector3(0, 0, zc + (i % 2 == 0 ? -0.8f : 0.8f));
                // Corridor-side wall with the doorway, facing the corridor, and its back facing the room.
                BandedWall(scene, level, pal, new Vector3(sx * hw, 0, zc), new Vector3(-sx, 0, 0), RoomLength, door);
                // The same door point gives the same opening from behind. The 0.001 keeps the two
                // opposite faces off one shared plane, and plain stops a second door frame being
                // built in the same doorway.
                BandedWall(scene, level, pal, new Vector3(sx * (hw + 0.001f), 0, zc), new Vector3(sx, 0, 0), RoomLength, door, plain: true);
                // The room: floor, ceiling, back wall and the two side walls.
                float rx = sx * (hw + RoomDepth * 0.5f);
                Static(scene, level, "RoomFloor", MeshBuilder.Plane(RoomDepth, RoomLength), pal.RoomFloor, new Vector3(rx, 0, zc));
                Static(scene, level, "RoomCeiling", Flip(MeshBuilder.Plane(RoomDepth, RoomLength)), pal.Ceiling, new Vector3(rx, Height, zc));
                BandedWall(scene, level, pal, new Vector3(sx * (hw + RoomDepth), 0, zc), new Vector3(-sx, 0, 0), RoomLength, null, plain: true);
                // Each room brings both of its side walls, so neighbours put two faces on the
                // shared plane, each looking into its own room.
                BandedWall(scene, level, pal, new Vector3(rx, 0, z0), Vector3.UnitZ, RoomDepth, null, plain: true);
                BandedWall(scene, level, pal, new Vector3(rx, 0, z0 + RoomLength), -Vector3.UnitZ, RoomDepth, null, plain: true);
                // A lamp in the room: warm in most, a cold one now and then.
                bool warmRoom = (i + side) % 3 != 0;
                // The side shifts the pattern: cold rooms are 0, 3, 6 on the right and 2, 5, 8 on
                // the left, so two cold rooms never face each other. lightIndex carries on into
                // the corridor loop, which keeps the lamp names unique.
                AddLamp(scene, level, pal, new Vector3(rx, Height - 0.05f, zc), warmRoom ? Warm : Cold, 1.0f, 4.8f, lightIndex++);
            }
        }
        // Ceiling lamps down the corridor, warm and cold in turn, a few of them dead.
        for (int i = 0; i < perSide; i++)
        {
            float z = (i + 0.5f) * RoomLength;
            var colour = i % 2 == 0 ? Warm : Cold;
            var lamp = AddLamp(scene, level, pal, new Vector3(0, Height - 0.05f, z), colour, 1.1f, 5.0f, lightIndex++);
            // Hits lamps 3, 8, 13 and 18 of 20. It switches off the Light alone; the panel is a
            // separate object and stays as it is.
            if (i % 5 == 3) lamp.Enabled = false;
        }

        // Player's view with the flashlight.
        var camObj = scene.CreateObject("Camera");
        // Stands 1.2 in front of the end wall at z = 0, looking along +Z and tilted 8 degrees
        // down.
        camObj.Transform.Position = new Vector3(0, 1.6f, 1.2f);
        camObj.Transform.Rotation = MathX.Euler(8f, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.Far = 60f;
        // Matching the fog colour lets fogged surfaces melt into the background by FogEnd (26),
        // well before the far plane at 60 could visibly cut them off.
        cam.ClearColor = settings.FogColor;
        var flashObj = scene.CreateObject("Flashlight", camObj);
        // Being a child of the camera, the light follows the view. It sits 0.2 to the right and
        // turns 6 degrees left, so the beam crosses the line of sight about 0.2 / tan 6° = 1.9
        // ahead.
        flashObj.Transform.LocalPosition = new Vector3(0.2f, -0.15f, 0);
        flashObj.Transform.LocalRotation = MathX.Euler(6f, -6f, 0);
        var flash = flashObj.AddComponent<Light>();
        flash.Type = LightType.Spot;
        flash.Color = new Color(1f, 0.95f, 0.85f);
        flash.Intensity = 2.6f;
        flash.Range = 14f;
        flash.InnerSpotAngle = 18f;
        flash.SpotAngle = 44f;

        // Orientation marks: red to the right (+X), blue to the left (-X).
        Marker(scene, "RedCube", new Vector3(0.85f, 1.0f, 4.2f), new Color(0.9f, 0.08f, 0.06f));
        // Mirrors the red cube in x, so a flipped axis in the view shows up as swapped colours.
        Marker(scene, "BlueCube", new Vector3(-0.85f, 1.0f, 4.2f), new Color(0.08f, 0.2f, 0.95f));

        var crate = scene.CreateObject("Crate");
        // Half the 0.6 box height, so the crate rests on the floor.
        crate.Transform.Position = new Vector3(0.2f, 0.3f, 6.5f);
        crate.Transform.Rotation = MathX.Euler(0, 25f, 0);
        crate.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.6f, 0.6f, 0.6f)),
            new Material(Color.White, TextureGen.WoodPlanks(128, 21, 4, new Color(0.55f, 0.4f, 0.25f)), "crate") { Tiling = new Vector2(1.6f, 1.6f) }));
        crate.AddComponent(new OutlineHighlight { Highlighted = true });

        var dustObj = scene.CreateObject("Dust");
        dustObj.Transform.Position = new Vector3(0, 2.6f, 10f);
        // Turns the object's forward axis straight down from just under the ceiling.
        dustObj.Transform.Rotation = MathX.Euler(90f, 0, 0);
        var dust = dustObj.AddComponent<ParticleSystem>();
        dust.EmissionRate = 12f;
        // At 12 a second and 3 seconds each, about 36 particles are alive once the flow settles.
        dust.Lifetime = 3f;
        dust.StartSpeed = 0.4f;
        dust.StartSize = 0.03f;
        dust.SpreadAngle = 40f;
        dust.GravityModifier = 0.01f;
        dust.StartColor = new Color(1f, 0.9f, 0.7f, 0.6f);
        dust.EndColor = new Color(1f, 0.9f, 0.7f, 0f);
        dust.Additive = true;
    }

    public static readonly Color Warm = new(1f, 0.78f, 0.5f);
    public static readonly Color Cold = new(0.62f, 0.78f, 1f);

    private static void Marker(Scene scene, string name, Vector3 at, Color c)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        // The emission, 35% of the cube's own colour, keeps it recognisable where little light
        // falls on it.
        o.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.35f, 0.35f, 0.35f)), new Material(c, null, name) { Emission = c * 0.35f }));
    }

    private static Light AddLamp(Scene scene, GameObject parent, Palette pal, Vector3 at, Color colour, float intensity, float range, int index)
    {
        var o = scene.CreateObject($"Lamp{index}", parent);
        o.Transform.Position = at;
        var light = o.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
        var fixture = scene.CreateObject($"Lamp{index}Panel", parent);
        // The 0.04 thick panel is centred at 2.97 and spans 2.95 to 2.99: clear of the ceiling at
        // 3, with the light level with its underside.
        fixture.Transform.Position = at + new Vector3(0, 0.02f, 0);
        // Made per lamp because the tint follows the light, halfway to white: Warm (1, 0.78, 0.5)
        // gives (1, 0.89, 0.75).
        var lampMat = new Material(Color.Lerp(colour, Color.White, 0.5f), null, "lamp") { Unlit = true };
        fixture.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.6f, 0.04f, 0.6f)), lampMat, isStatic: true));
        return light;
    }

    private static void Static(Scene scene, GameObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer(mesh, mat, isStatic: true));
    }

    /// <summary>A plane turned to face down (ceilings).</summary>
    private static Mesh Flip(Mesh m)
    {
        var b = new MeshBuilder();
        // A half turn rather than a mirroring scale, since a mirror would reverse the triangles'
        // winding.
        b.AddMesh(m, Matrix4x4.CreateRotationX(MathF.PI));
        return b.ToMesh("Ceiling");
    }

    /// <summary>
    /// A wall standing on the floor at a base centre, facing a direction, of a width: a concrete
    /// lower band, a wooden rail and wallpaper above; with an optional doorway at an offset along it.
    /// </summary>
    private static void BandedWall(Scene scene, GameObject parent, Palette pal, Vector3 baseCenter, Vector3 facing, float width, Vector3? doorAt, bool plain = false)
    {
        const float lower = 1.0f, rail = 0.1f, doorW = 1.2f, doorH = 2.2f;
        // The facing must be horizontal: parallel to Y, the cross product is zero and cannot be
        // normalised.
        Vector3 along = Vector3.Normalize(Vector3.Cross(facing, Vector3.UnitY));
        // The sign follows the facing. For the first door on the right, seen from the corridor,
        // along is -Z, so (1.7 - 2.5) * -1 = 0.8; the room-side face gets -0.8 for the same spot.
        float? doorOffset = doorAt is Vector3 at ? Vector3.Dot(at - baseCenter, along) : null;
        var pieces = new List<(float from, float to)>();
        if (doorOffset is float d)
        {
            // With width 5 and d = 0.8 the pieces are -2.5 to 0.2 and 1.4 to 2.5, leaving the 1.2
            // opening between them.
            pieces.Add((-width / 2, d - doorW / 2));
            pieces.Add((d + doorW / 2, width / 2));
        }
        else pieces.Add((-width / 2, width / 2));
        var bLow = new MeshBuilder(); var bRail = new MeshBuilder(); var bUp = new MeshBuilder();
        foreach (var (from, to) in pieces)
        {
            float w = to - from;
            // A door at or past the wall's end leaves a piece of no or negative width, which must
            // not become a face.
            if (w <= 0.01f) continue;
            Vector3 c = baseCenter + along * ((from + to) * 0.5f);
            bLow.AddFace(c + new Vector3(0, lower / 2, 0), facing, Vector3.UnitY, w, lower);
            // Set 0.015 forward so the rail stands out from the bands.
            bRail.AddFace(c + new Vector3(0, lower + rail / 2, 0) + facing * 0.015f, facing, Vector3.UnitY, w, rail);
            // Fills 1.1 to 3: centre 4.1 / 2 = 2.05, height 1.9.
            bUp.AddFace(c + new Vector3(0, (lower + rail + Height) / 2, 0), facing, Vector3.UnitY, w, Height - lower - rail);
        }
        if (doorOffset is float dd)
        {
            Vector3 c = baseCenter + along * dd;
            // The wall above the door, from 2.2 to 3, joins the wallpaper mesh.
            bUp.AddFace(c + new Vector3(0, (doorH + Height) / 2, 0), facing, Vector3.UnitY, doorW, Height - doorH);
            if (!plain)
            {
                // Jambs and head of the frame, seen from the corridor.
                var frame = new MeshBuilder();
                // The post's centre is 0.64 from the door's middle, so its inner side meets the
                // opening's edge at 0.6. Abs keeps the extra 0.02 a gain in thickness when the
                // facing is negative.
                frame.AddBox(c + along * (doorW / 2 + 0.04f) + new Vector3(0, doorH / 2, 0), new Vector3(0.08f, doorH, 0.08f) + Abs(facing) * 0.02f);
                frame.AddBox(c - along * (doorW / 2 + 0.04f) + new Vector3(0, doorH / 2, 0), new Vector3(0.08f, doorH, 0.08f) + Abs(facing) * 0.02f);
                Static(scene, parent, "DoorFrame", frame.ToMesh("frame"), pal.DoorFrame, Vector3.Zero);
            }
        }
        // The vertices already hold scene positions, so the objects stay at the origin.
        Static(scene, parent, "WallLow", bLow.ToMesh("wall low"), pal.LowerWall, Vector3.Zero);
        Static(scene, parent, "WallRail", bRail.ToMesh("rail"), pal.Rail, Vector3.Zero);
        Static(scene, parent, "WallUp", bUp.ToMesh("wall up"), pal.UpperWall, Vector3.Zero);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
