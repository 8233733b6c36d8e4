/// <summary>What a cell of a floor grid is.</summary>
public enum CellKind
{
    /// <summary>Nothing: outside the building.</summary>
    Outside,
    /// <summary>Solid wall, a full storey high.</summary>
    Wall,
    /// <summary>A wall with a glazed opening; the glass lies on the layer the interaction ray ignores.</summary>
    Window,
    /// <summary>Walkable floor (lamps, marks and the spawn are floor too).</summary>
    Floor,
    /// <summary>A doorway through a wall line: jambs and a lintel, open in the middle.</summary>
    Door,
    /// <summary>Floor with a low railing along its edges that face a hole or the outside.</summary>
    Railing,
    /// <summary>No floor: the storey below shows through (a stairwell).</summary>
    Hole,
    /// <summary>Part of a flight of stairs rising to the floor above.</summary>
    Stairs,
    /// <summary>The elevator shaft.</summary>
    Shaft,
}

/// <summary>Look of a walkable area: floor, walls and ceiling materials.</summary>
public enum FloorStyle { Corridor, Room, Hall, Service }

/// <summary>A ceiling lamp over a cell.</summary>
public enum LampKind { None, Warm, Cold, Flicker, Dead }

/// <summary>One symbol of the floor grids.</summary>
public sealed record LegendEntry(char Symbol, CellKind Kind, FloorStyle? Style, LampKind Lamp, int Layer, string Meaning);

/// <summary>
/// The symbols of the floor grids. Letters and digits not listed here are marks, resolved through
/// the wiring table. Layers: walls and floors on 0 (they block the stalkers' sight), glass and
/// railings on 6 (the interaction ray and the stalkers' sight pass them).
/// </summary>
public static class BuildingLegend
{
    public const int SolidLayer = 0;
    public const int SeeThroughLayer = 6;

    public static readonly LegendEntry[] Entries =
    [
        new(' ', CellKind.Outside, null, LampKind.None, SolidLayer, "outside"),
        new('#', CellKind.Wall, null, LampKind.None, SolidLayer, "wall"),
        new('W', CellKind.Window, null, LampKind.None, SeeThroughLayer, "window (glass on the see-through layer)"),
        new('.', CellKind.Floor, FloorStyle.Corridor, LampKind.None, SolidLayer, "corridor floor: tiles, banded walls"),
        new(',', CellKind.Floor, FloorStyle.Room, LampKind.None, SolidLayer, "room floor: wood, wallpaper"),
        new(';', CellKind.Floor, FloorStyle.Hall, LampKind.None, SolidLayer, "hall floor: carpet, dark wallpaper"),
        new(':', CellKind.Floor, FloorStyle.Service, LampKind.None, SolidLayer, "service floor: concrete"),
        new('*', CellKind.Floor, null, LampKind.Warm, SolidLayer, "floor under a warm lamp"),
        new('+', CellKind.Floor, null, LampKind.Cold, SolidLayer, "floor under a cold lamp"),
        new('!', CellKind.Floor, null, LampKind.Flicker, SolidLayer, "floor under a broken, flickering lamp"),
        new('%', CellKind.Floor, null, LampKind.Dead, SolidLayer, "floor under a dead lamp"),
        new('@', CellKind.Floor, null, LampKind.None, SolidLayer, "floor: where a new game starts"),
        new('D', CellKind.Door, null, LampKind.None, SolidLayer, "open doorway"),
        new('=', CellKind.Railing, null, LampKind.None, SeeThroughLayer, "floor with a railing toward the hole"),
        new('o', CellKind.Hole, null, LampKind.None, SolidLayer, "no floor (stairwell)"),
        new('E', CellKind.Shaft, FloorStyle.Service, LampKind.None, SolidLayer, "elevator shaft"),
        new('^', CellKind.Stairs, null, LampKind.None, SolidLayer, "stairs rising north"),
        new('v', CellKind.Stairs, null, LampKind.None, SolidLayer, "stairs rising south"),
        new('<', CellKind.Stairs, null, LampKind.None, SolidLayer, "stairs rising west"),
        new('>', CellKind.Stairs, null, LampKind.None, SolidLayer, "stairs rising east"),
    ];

    public const char Spawn = '@';

    private static readonly Dictionary<char, LegendEntry> BySymbol = Entries.ToDictionary(e => e.Symbol);

    public static LegendEntry? Find(char c) => BySymbol.TryGetValue(c, out var e) ? e : null;

    /// <summary>Marks are lower-case letters and digits (except the stairs' 'v' and the hole 'o').</summary>
    public static bool IsMark(char c) => (c is >= 'a' and <= 'z' or >= '0' and <= '9') && !BySymbol.ContainsKey(c);
}

/// <summary>What later systems place on a mark.</summary>
public enum WireKind
{
    Door, LockedDoor, CodeDoor, Key, Closet, SaveStation, Patrol, CutsceneTrigger,
    ElevatorDoor, Generator, Fuse, Lever, GeneratorGate, ArcadeHall, StageHall, Exit,
}

/// <summary>A line of the wiring table: on floor Floor, mark Mark stands the object Name.</summary>
public sealed record Wire(int Floor, char Mark, WireKind Kind, string Name, string? Key = null, string? Code = null)
{
    /// <summary>Kinds that sit in a wall line as a doorway.</summary>
    public bool IsDoorway => Kind is WireKind.Door or WireKind.LockedDoor or WireKind.CodeDoor or WireKind.ElevatorDoor or WireKind.GeneratorGate or WireKind.Exit;
}
