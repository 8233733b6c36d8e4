/// <summary>
/// The building as data: one grid per floor and the wiring table. Each character is one 2 m by 2 m
/// cell (see <see cref="BuildingLegend"/>); north (+Z) is up, east (+X) to the right. Letters and
/// digits are marks: the wiring table says what stands on them, floor by floor. Adding a room is
/// an edit of a grid (and, for anything later systems wire, a line of the table).
/// </summary>
public static class BuildingPlans
{
    /// <summary>World X of the grid's west edge and Z of its north edge (the spawn mark lands on -80, -38).</summary>
    public const float OriginX = -101f, OriginZ = -9f;

    public static readonly string[] Basement =
    [
        "                                    ", //  0
        "                                    ", //  1
        "                                    ", //  2
        "                                    ", //  3
        "                                    ", //  4
        "                                    ", //  5
        "                                    ", //  6
        "                                    ", //  7
        "                                    ", //  8
        "                                    ", //  9
        "                                    ", // 10
        "                                    ", // 11
        "                                    ", // 12
        "      ######################        ", // 13
        "      #:::####:g:::::::::::#        ", // 14
        "      #:!:####:::::!:::::::#        ", // 15
        "      #::q#EE#::::::::::::r#        ", // 16
        " ######::t#EE#::::::*::::::#        ", // 17
        " #<<<<:#c##e######d##############   ", // 18
        " #####:x:1::::*:::::2:::*::::!:k#   ", // 19
        "      ###a#######b#######w#######   ", // 20
        "      #::::::#:::::::#:::::::::#    ", // 21
        "      #::*:::#:::*:::f::!::3:::#    ", // 22
        "      #i:::::#::::s::#:::::::h:#    ", // 23
        "      #::::4:#:::::::#:::z:::::#    ", // 24
        "      ##########################    ", // 25
    ];

    public static readonly string[] Ground =
    [
        "#WWW######WW###WWW###WWW#####WWW####", //  0
        "#,,,,,#.#,,,,#,,,,,#;;;;;;;;;;;;;;;#", //  1
        "W,,,,,#*#,,,,#,,,,,#;;;;;;;;;;;;;;;#", //  2
        "W,,*,,a.b,+,,#,,*,,#;;;+;;;;;;;+;;;W", //  3
        "W,,,,,#.#,,,,#,,,,,#;;;;;;;;;;;;;;;W", //  4
        "#k,,,,#.#,,,,#,,,,,#;;;;;;;;;;;;;;;#", //  5
        "#######.######,,,,,#;;;;;;;h;;;;;;;#", //  6
        "#,,,,,#.#,,,,#,,,,,#;;;;;;;;;;;;;;;#", //  7
        "W,,!,,#%#,*,,#,,!,,#;;;*;;;;;;;!;;;W", //  8
        "W,,,,,#.#,,q,#,,,,,#;;;;5;;;;;;;;;;W", //  9
        "W,,,,,#.#,,,,#,,,,l#;y;;;;;;;;;;;;;#", // 10
        "#,,,,,#.#,,,,#,,,,,#;;;;;;;;;;;;;;;#", // 11
        "###r###.##m#####d##########n########", // 12
        "z...*.......*.....2.!.......%......#", // 13
        "#1......+.@.....+......t*.......+3.#", // 14
        "########D##e####p##j####u######w####", // 15
        "#.>>>>#...#EE#,,,,,#;;;;;;;;;;;;;;;#", // 16
        "#.####.+..#EE#,,,,,#;;;+;;;;;;;+;;;#", // 17
        "#.oooo#...####,,,,,#;;;;;;;;;;;;;;;#", // 18
        "#.====....#,i#,,%,,#;;;;;;;;6;;;;;;#", // 19
        "#...+.....#,,x,,,,,#;;;;;;;;;;;;;;;#", // 20
        "#.........#,,#,,,,,#;;;;;;;*;;;;;;;#", // 21
        "#...4...*.#,,#,,!,,#;;;;;;;;;;;;;;;#", // 22
        "#.......s.#,,#,,,,,#;;;;;;;g;;;;;;;#", // 23
        "#.........#,,#,,,,,#;;;;;;;;;;;;;;;#", // 24
        "#WW##################WWW#######WWW##", // 25
    ];

    public static readonly string[] Upper =
    [
        "#WWW######WW###WWW###WWW#####WWW####", //  0
        "#,,,,,#.#,,,,#;;;;;;;;;;;#,,,,,,,,,#", //  1
        "W,,,,,#*#,,,,#;;;;;;;;;;;#,,,,,,,,,#", //  2
        "W,,*,,a.b,+,,#;;;+;;;+;;;#,,,,*,,,,W", //  3
        "W,,,,,#.#,,,,#;;;;;;;;;;;#,,,,,,,,,W", //  4
        "#,,,,,#.#,,,,#;;;;;;;;;;;#,,,,,,,,k#", //  5
        "#######.######;;;;;1;;;;;#,,,,,,,,,#", //  6
        "#,,,,,#.#,,,,#;;;;;;;;;;;#,,,,,,,,,#", //  7
        "W,,!,,#%#,*,,#;;;!;;;*;;;#,,,,!,,,,W", //  8
        "W,,,,,#.#,,,,#;;;;;;;;;;;#,,,,,,,,,W", //  9
        "W,,,,,#.#,,,,#;;;;;;;;;;;#,,,f,,,,,#", // 10
        "#,,,,,#.#,,,,#;;;;;;;;;;;#,,,,,,,,,#", // 11
        "###d###.##g########h##########c#####", // 12
        "#...*.......*.....2.!.......%......#", // 13
        "#3......+.......+.......*.......+4.#", // 14
        "######D####e####j#######m###########", // 15
        "##oooo..+.#EE#,,,,,#;;;;;;;;;;;;;;;#", // 16
        "########n##EE#,,,,,#;;;+;;;;;;;+;;;#", // 17
        "#,,,,,,,,,####,,,,,#;;;;;;;;;;;;;;;#", // 18
        "#,,,*,,,,,#,,#,,,,l#;;;;;;;5;;;;;;;#", // 19
        "#,,,,,,,,,#,,p,,,,,#;;;;;;;;;;;;;;;#", // 20
        "#,,,,,,,,,#*,#,,*,,#;;;;;;;*;;;;;;;#", // 21
        "#,,q,,,,,,#,,#,,,,,#;;;;;;;;;;;;;;;#", // 22
        "#,,,,,,*,s#,,#,,,,,#;;;+;;;;;;;+;;;#", // 23
        "#i,,,,,,,,#,,#,,,,,#;;;;;;;;;;;;;;;#", // 24
        "#WW##################WWW#######WWW##", // 25
    ];

    /// <summary>
    /// The order of play: every lock from the spawn to the exit, each opened by what lies behind the
    /// one before it (the storeroom's key lies upstairs, open from the start). The stair shutter is
    /// no step of it: it opens the stairs as a way back up from the basement once the lift has
    /// brought the player down.
    /// </summary>
    public static readonly string[] Route =
    [
        "LockedDoor_Storeroom",   // key in the upper lounge; taking it brings Roro
        "LockedDoor_Arcade",      // key in the storeroom, where Tom talks
        "ElevatorDoor_Ground",    // key in the arcade; the ride falls to the basement
        "CodeDoor_Boiler",        // code on the basement corridor's wall; opening it lets Duzazu out
        "LockedDoor_Records",     // key in the boiler room
        "CodeDoor_Director",      // code on a note in the records room
        "GeneratorGate",          // fuse in the director's office, generator and lever in the basement
        "ExitDoor",               // key in the gated store
    ];

    /// <summary>
    /// What stands on the marks. Names are the objects' names in the scene (the progress store keys
    /// of doors, closets and triggers), unique across the building and never to be renamed.
    /// </summary>
    public static readonly Wire[] Wiring =
    [
        // Basement
        new(-1, 'e', WireKind.ElevatorDoor, "ElevatorDoor_Basement"),
        new(-1, 'c', WireKind.CodeDoor, "CodeDoor_Boiler", Code: "0731"),
        new(-1, 'q', WireKind.Key, "Key_Records", Key: "Key_Records"),
        new(-1, 'd', WireKind.Door, "Door_GeneratorRoom"),
        new(-1, 'a', WireKind.Door, "Door_BasementStorage"),
        new(-1, 'b', WireKind.Door, "Door_BasementWorkshop"),
        // The gate shuts behind the player: the way out of its room is this door, its key inside.
        new(-1, 'f', WireKind.LockedDoor, "LockedDoor_GateBack", Key: "Key_GateBack"),
        new(-1, 'h', WireKind.Key, "Key_GateBack", Key: "Key_GateBack"),
        new(-1, 'g', WireKind.Generator, "GeneratorSpot"),
        new(-1, 'r', WireKind.Lever, "LeverSpot"),
        new(-1, 'w', WireKind.GeneratorGate, "GeneratorGate"),
        // The stairs come down behind a shutter locked from the basement's side: the first way down
        // is the lift; its key lies in the boiler room, and opens the stairs as the way back up.
        new(-1, 'x', WireKind.LockedDoor, "LockedDoor_StairShutter", Key: "Key_StairShutter"),
        new(-1, 't', WireKind.Key, "Key_StairShutter", Key: "Key_StairShutter"),
        new(-1, 'z', WireKind.Key, "Key_Exit", Key: "Key_Exit"),
        new(-1, 'k', WireKind.Closet, "Closet_BasementCorridor"),
        new(-1, 'i', WireKind.Closet, "Closet_BasementStorage"),
        new(-1, 's', WireKind.SaveStation, "SaveStation_Basement"),
        new(-1, '1', WireKind.Patrol, "Patrol_Basement_1"),
        new(-1, '2', WireKind.Patrol, "Patrol_Basement_2"),
        new(-1, '3', WireKind.Patrol, "Patrol_Basement_3"),
        new(-1, '4', WireKind.Patrol, "Patrol_Basement_4"),
        // Ground floor
        new(0, 'z', WireKind.Exit, "ExitDoor", Key: "Key_Exit"),
        new(0, 'a', WireKind.Door, "Door_OfficeA"),
        new(0, 'b', WireKind.Door, "Door_OfficeB"),
        new(0, 'd', WireKind.Door, "Door_Library"),
        new(0, 'p', WireKind.Door, "Door_Workshop"),
        new(0, 'u', WireKind.Door, "Door_StageWest"),
        new(0, 'w', WireKind.Door, "Door_StageEast"),
        new(0, 'x', WireKind.Door, "Door_Janitor"),
        new(0, 'm', WireKind.LockedDoor, "LockedDoor_Storeroom", Key: "Key_Storeroom"),
        new(0, 'n', WireKind.LockedDoor, "LockedDoor_Arcade", Key: "Key_Arcade"),
        new(0, 'r', WireKind.LockedDoor, "LockedDoor_Records", Key: "Key_Records"),
        new(0, 'q', WireKind.Key, "Key_Arcade", Key: "Key_Arcade"),
        new(0, 'e', WireKind.ElevatorDoor, "ElevatorDoor_Ground", Key: "Key_Elevator"),
        new(0, 'y', WireKind.Key, "Key_Elevator", Key: "Key_Elevator"),
        new(0, 'k', WireKind.Closet, "Closet_OfficeA"),
        new(0, 'l', WireKind.Closet, "Closet_Library"),
        new(0, 'j', WireKind.Closet, "Closet_Corridor"),
        new(0, 'i', WireKind.Closet, "Closet_Janitor"),
        new(0, 's', WireKind.SaveStation, "SaveStation_Ground"),
        new(0, 'h', WireKind.ArcadeHall, "ArcadeHall"),
        new(0, 'g', WireKind.StageHall, "StageHall"),
        new(0, 't', WireKind.CutsceneTrigger, "Cutscene_RoroComes"),
        new(0, '1', WireKind.Patrol, "Patrol_Ground_1"),
        new(0, '2', WireKind.Patrol, "Patrol_Ground_2"),
        new(0, '3', WireKind.Patrol, "Patrol_Ground_3"),
        new(0, '4', WireKind.Patrol, "Patrol_Ground_4"),
        new(0, '5', WireKind.Patrol, "Patrol_Ground_5"),
        new(0, '6', WireKind.Patrol, "Patrol_Ground_6"),
        // Upper floor
        new(1, 'a', WireKind.Door, "Door_Office1"),
        new(1, 'b', WireKind.Door, "Door_Office2"),
        new(1, 'd', WireKind.Door, "Door_Archive"),
        new(1, 'g', WireKind.Door, "Door_Study"),
        new(1, 'h', WireKind.Door, "Door_Gallery"),
        new(1, 'j', WireKind.Door, "Door_Nursery"),
        new(1, 'm', WireKind.Door, "Door_UpperHall"),
        new(1, 'n', WireKind.Door, "Door_Lounge"),
        new(1, 'p', WireKind.Door, "Door_Linen"),
        new(1, 'c', WireKind.CodeDoor, "CodeDoor_Director", Code: "4512"),
        new(1, 'f', WireKind.Fuse, "FuseSpot"),
        new(1, 'q', WireKind.Key, "Key_Storeroom", Key: "Key_Storeroom"),
        new(1, 'e', WireKind.ElevatorDoor, "ElevatorDoor_Upper"),
        new(1, 'k', WireKind.Closet, "Closet_Director"),
        new(1, 'l', WireKind.Closet, "Closet_Nursery"),
        new(1, 'i', WireKind.Closet, "Closet_Lounge"),
        new(1, 's', WireKind.SaveStation, "SaveStation_Upper"),
        new(1, '1', WireKind.Patrol, "Patrol_Upper_1"),
        new(1, '2', WireKind.Patrol, "Patrol_Upper_2"),
        new(1, '3', WireKind.Patrol, "Patrol_Upper_3"),
        new(1, '4', WireKind.Patrol, "Patrol_Upper_4"),
        new(1, '5', WireKind.Patrol, "Patrol_Upper_5"),
    ];
}
