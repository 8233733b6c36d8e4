using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// The route's part of the level: the fire exit (a locked pair of doors under a lit sign, its key
/// in the gated store) and the notes that point the player from each room to the next.
/// </summary>
public static partial class MainSceneWiring
{
    /// <summary>A note on a wall: its name, floor and cell, the wall it hangs on (a grid step toward it) and its words.</summary>
    public sealed record RouteNote(string Name, int Floor, int Col, int Row, (int dc, int dr) Wall, string Words);

    /// <summary>The notes along the route, in the order the player meets them.</summary>
    public static readonly RouteNote[] RouteNotes =
    [
        new("Note_Library", 0, 14, 10, (-1, 0), "T -\nTHE STOREROOM KEY IS UP\nIN THE LOUNGE. TAKE THE\nSTAIRS PAST THE LIFT.\n- M"),
        new("Note_Lounge", 1, 1, 21, (-1, 0), "STOREROOM: GROUND FLOOR,\nOFF THE MAIN CORRIDOR.\nTOM KEEPS THE ARCADE KEY."),
        new("Note_Storeroom", 0, 9, 11, (-1, 0), "THE LIFT KEY IS IN THE\nARCADE. THE BASEMENT STAIRS\nARE SHUTTERED: TAKE THE LIFT."),
        new("Note_Arcade", 0, 22, 11, (0, 1), "LIFT KEY ON THE TABLE.\nTHE CABINETS WAKE WITH\nTHEIR CARTRIDGES."),
        new("Note_BasementLift", -1, 12, 19, (0, -1), "BOILER CODE IS ON THE WALL\nDOWN THE CORRIDOR. RECORDS\nKEY AND SHUTTER KEY INSIDE."),
        new("Note_Boiler", -1, 8, 14, (0, -1), "RECORDS ROOM KEY: GROUND\nFLOOR. THE SHUTTER KEY\nOPENS THE STAIRS UP."),
        new("Note_Records", 0, 4, 7, (0, -1), "THE GENERATOR'S SPARE FUSE\nIS IN THE DIRECTOR'S OFFICE."),
        new("Note_Director", 1, 28, 11, (0, 1), "SPARE FUSE. GENERATOR IS IN\nTHE BASEMENT. FUSE IN, THEN\nTHE LEVER OPENS THE GATE."),
        new("Note_ExitKey", -1, 25, 24, (0, 1), "FIRE EXIT KEY.\nGROUND FLOOR, WEST END\nOF THE MAIN CORRIDOR."),
    ];

    /// <summary>The words on the fire exit's leaf, corridor side.</summary>
    public const string ExitNoteName = "Note_Exit";
    public const string ExitNote = "FIRE EXIT\nLOCKED AFTER HOURS.\nKEY IN THE BASEMENT\nSTORE, PAST THE\nPOWER GATE.";

    private static readonly Material ExitLeafMaterial = new(new Color(0.42f, 0.07f, 0.05f), null, "exit leaf");
    private static readonly Material ExitBarMaterial = new(new Color(0.6f, 0.6f, 0.58f), null, "exit bar");
    private static readonly Material ExitSignMaterial = new(new Color(0.1f, 0.6f, 0.2f), null, "exit sign") { Emission = new Color(0.15f, 0.9f, 0.3f) };

    private static void WireRoute(Scene scene, MainSceneBuilder.Level level, Options options)
    {
        var b = level.Building;
        var root = scene.Find(InteractablesRoot)?.Transform ?? scene.CreateObject(InteractablesRoot).Transform;
        foreach (var n in RouteNotes)
        {
            Vector3 toWall = new(n.Wall.dc, 0f, -n.Wall.dr);
            float yaw = MathF.Atan2(toWall.X, toWall.Z) * MathX.Rad2Deg;
            Vector3 at = b.Plan.CellCenter(n.Floor, n.Col, n.Row) + toWall * (HalfCell - 0.01f);
            NotePrefab.Note(scene, n.Name, n.Words, at + new Vector3(0f, 1.45f, 0f), yaw, root);
        }
    }

    /// <summary>
    /// The fire exit: a locked door dressed as a pair (a seam, two push bars), its leaf red, a lit
    /// EXIT sign over it on the corridor side and a note on the leaf saying where its key is.
    /// </summary>
    private static GameObject ExitDoor(Scene scene, BuildingHandles b, BuildingSpot s, Transform root)
    {
        var door = InteractablePrefabs.LockedDoor(scene, s.Name, s.Position, s.Yaw, root);
        var f = b.Plan.Floor(s.Floor)!;
        Vector3 front = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, s.Yaw, 0f));
        var (fc, fr) = b.Plan.CellAt(s.Position + front * BuildingPlan.CellSize);
        float inside = f[fc, fr].IsWalkable ? 1f : -1f;
        var leaf = door.GetChild(0)!;
        if (leaf.GetComponent<MeshRenderer>() is { } r) r.Material = ExitLeafMaterial;
        float w = InteractablePrefabs.DoorWidth, t = InteractablePrefabs.LeafThickness;
        var dress = new MeshBuilder();
        dress.AddBox(new Vector3(w * 0.5f, InteractablePrefabs.DoorHeight * 0.5f, 0f), new Vector3(0.015f, InteractablePrefabs.DoorHeight - 0.04f, t + 0.01f));
        foreach (float side in new[] { 1f, -1f })
        {
            dress.AddBox(new Vector3(w * 0.25f, 1.0f, side * (t * 0.5f + 0.03f)), new Vector3(w * 0.4f, 0.05f, 0.04f));
            dress.AddBox(new Vector3(w * 0.75f, 1.0f, side * (t * 0.5f + 0.03f)), new Vector3(w * 0.4f, 0.05f, 0.04f));
        }
        var bars = scene.CreateObject("PushBars", leaf);
        bars.AddComponent(new MeshRenderer(dress.ToMesh("exit-bars"), ExitBarMaterial));
        NotePrefab.Note(scene, ExitNoteName, ExitNote, new Vector3(w * 0.5f, 1.5f, inside * (t * 0.5f + 0.006f)), inside > 0 ? 180f : 0f, leaf.Transform);

        var sign = scene.CreateObject("ExitSign", door);
        sign.Transform.LocalPosition = new Vector3(0f, Building.DoorHeight + 0.25f, inside * (HalfCell + 0.04f));
        sign.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.7f, 0.22f, 0.05f)), ExitSignMaterial));
        NotePrefab.Scrawl(scene, "ExitSignWords", "EXIT", new Vector3(0f, 0f, inside * 0.03f), inside > 0 ? 180f : 0f, 0.16f, sign.Transform);
        var glow = scene.CreateObject("ExitGlow", door);
        glow.Transform.LocalPosition = new Vector3(0f, Building.DoorHeight, inside * (HalfCell + 0.4f));
        glow.AddComponent(new Light(LightType.Point, new Color(0.3f, 1f, 0.45f), 0.7f, 4f) { KeepsToStorey = true });
        return door;
    }
}
