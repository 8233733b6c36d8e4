using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;

public static partial class MainSceneWiring
{
    /// <summary>Name of the object that holds the arcade and the show room.</summary>
    public const string ArcadeRoot = "Arcade";

    /// <summary>What one prize draw costs.</summary>
    public const int PrizePrice = 30;

    /// <summary>
    /// A cabinet and where its cartridge is hidden: the cabinet's game, its title and colour, and the
    /// floor and cell of the table the cartridge lies on.
    /// </summary>
    public sealed record CabinetWiring(string Scene, string Title, Color Accent, int Floor, int Col, int Row, string Room);

    /// <summary>
    /// The five cabinets, west wall of the arcade from north to south, in the order their cartridges
    /// turn up: the library is open from the start; the storeroom holds the arcade's own key; the
    /// upper lounge lies on the way to the director's office; the records room needs the basement's
    /// key; the last lies behind the generator gate.
    /// </summary>
    public static readonly CabinetWiring[] Cabinets =
    [
        new(MinigameScenes.ZozudOzeded, "Zozud Ozeded", new Color(1f, 0.55f, 0.1f), 0, 14, 2, "library"),
        new(MinigameScenes.ZirovOre, "Zirov Ore", new Color(0.2f, 0.85f, 0.9f), 0, 12, 7, "storeroom"),
        new(MinigameScenes.Vizuv, "Vizuv", new Color(0.95f, 0.35f, 0.65f), 1, 9, 18, "upper lounge"),
        new(MinigameScenes.VuvI, "Vuv I", new Color(0.35f, 0.5f, 1f), 0, 1, 7, "records room"),
        new(MinigameScenes.ZizaZez, "Ziza Zez", new Color(0.9f, 0.15f, 0.12f), -1, 22, 24, "gated storage"),
    ];

    /// <summary>The cabinets stand against the arcade's west wall at these rows, one to a cabinet.</summary>
    private static readonly int[] CabinetRows = [2, 4, 6, 8, 10];

    public static string CabinetName(string scene) => "Cabinet_" + scene;
    public static string CartridgeName(string scene) => "Cartridge_" + scene;

    private static void WireArcade(Scene scene, MainSceneBuilder.Level level, Options options)
    {
        var b = level.Building;
        var plan = b.Plan;
        var root = scene.CreateObject(ArcadeRoot).Transform;
        var mainCamera = level.Player.Camera.GameObject;
        var saver = scene.FindFirst<Saver>(includeInactive: true);
        var ambient = scene.Find("Ambient", includeInactive: true)?.GetComponent<AudioSource>();
        if (b.Spot("ArcadeHall") is not { } hall || b.Spot("StageHall") is not { } stageHall)
        {
            scene.World.Log.Warn("the building has no arcade hall or show room; the arcade is left out");
            return;
        }
        var hallFloor = plan.Floor(hall.Floor)!;
        var (hx0, hx1, hz0, hz1) = RoomBox(plan, hallFloor, hall.Col, hall.Row);

        for (int i = 0; i < Cabinets.Length; i++)
        {
            var c = Cabinets[i];
            var at = plan.CellCenter(hall.Floor, 20, CabinetRows[i]) with { X = hx0 + ArcadePrefabs.CabinetDepth * 0.5f + 0.05f };
            var cabinet = ArcadePrefabs.Cabinet(scene, CabinetName(c.Scene), c.Scene, c.Title, c.Accent, i, at, 90f, mainCamera, root);
            var tableAt = plan.CellCenter(c.Floor, c.Col, c.Row);
            Table(scene, "Table_" + CartridgeName(c.Scene), tableAt, root);
            var clip = ArcadePrefabs.Cartridge(scene, CartridgeName(c.Scene), cabinet, c.Accent, tableAt + new Vector3(0.05f, TableHeight + 0.005f, 0f), 15f + 40f * i,
                level.Player.Ray.TempCollider, root);
            saver?.AllMiniGameClips.Add(clip);
        }

        // The money screen on the north wall, the prize machine under it.
        float midX = plan.CellCenter(hall.Floor, hall.Col, hall.Row).X, floorY = BuildingPlan.Level(hall.Floor);
        ArcadePrefabs.MoneyScreen(scene, "MoneyScreen", new Vector3(midX, floorY + 2.45f, hz0 - 0.04f), 180f, root);
        ArcadePrefabs.PrizeMachine(scene, "PrizeMachine", PrizePrice, new Vector3(midX, floorY, hz0 - 0.45f), 180f, root);

        // Tarvey's tape on a table in the arcade's south-east corner, by the door.
        var tapeAt = plan.CellCenter(hall.Floor, 33, 10);
        Table(scene, "Table_TapeRecorder", tapeAt, root);
        ArcadePrefabs.Tape(scene, "TapeRecorder", ShowRecording.TapeClip(scene.World.Log), tapeAt + new Vector3(0f, TableHeight, 0f), -120f, root);

        // The stage fills the south end of the show room; the audience sits between it and the doors.
        var stageFloor = plan.Floor(stageHall.Floor)!;
        var (sx0, sx1, sz0, sz1) = RoomBox(plan, stageFloor, stageHall.Col, stageHall.Row);
        var layout = new StagePrefabs.Layout(sx0, sx1, sz0, sz1, sz1 + 5f, BuildingPlan.Level(stageHall.Floor));
        var show = StagePrefabs.Build(scene, layout, ambient, ShowRecording.Recording(scene.World.Log), root);

        // The pause menu holds the show's recording while it is open.
        if (scene.FindFirst<inGameMenuManager>(includeInactive: true) is { } pause) pause.ChrisShow = show.Conversation;
        _ = hx1; _ = hz1;
    }

    /// <summary>
    /// The world box (west, east, north and south walls' faces) of the room around a cell: the run
    /// of walkable cells along its row and column.
    /// </summary>
    private static (float west, float east, float north, float south) RoomBox(BuildingPlan plan, PlanFloor f, int col, int row)
    {
        int c0 = col, c1 = col, r0 = row, r1 = row;
        while (f[c0 - 1, row].IsWalkable && f[c0 - 1, row].Kind != CellKind.Door) c0--;
        while (f[c1 + 1, row].IsWalkable && f[c1 + 1, row].Kind != CellKind.Door) c1++;
        while (f[col, r0 - 1].IsWalkable && f[col, r0 - 1].Kind != CellKind.Door) r0--;
        while (f[col, r1 + 1].IsWalkable && f[col, r1 + 1].Kind != CellKind.Door) r1++;
        var nw = plan.CellCenter(f.Number, c0, r0);
        var se = plan.CellCenter(f.Number, c1, r1);
        float h = BuildingPlan.CellSize / 2f;
        return (nw.X - h, se.X + h, nw.Z + h, se.Z - h);
    }
}
