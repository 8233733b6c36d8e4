using static Facing;
using static PropKind;

/// <summary>
/// The building's furniture as data: one table per room (floor, cell, kind, facing, offset,
/// variant; see <see cref="PropPlacement"/>). Dressing a room is an edit of its table. Props stand in
/// room floor cells, clear of doorways and of the cells the wiring table marks, and never close a
/// way through (the plan tests walk the dressed building).
/// </summary>
public static class BuildingProps
{
    private static PropPlacement W(int f, int c, int r, PropKind k, Facing face, float along = 0f, int v = 0) => PropPlacement.Wall(f, c, r, k, face, along, v);
    private static PropPlacement F(int f, int c, int r, PropKind k, float yaw = 0f, float x = 0f, float z = 0f, int v = 0) => PropPlacement.Free(f, c, r, k, yaw, x, z, v);

    // ---------------------------------------------------------------- basement

    /// <summary>The boiler room behind the code door: the boiler, its pipes and gauges.</summary>
    public static readonly PropPlacement[] BoilerRoom =
    [
        W(-1, 8, 14, Boiler, South),
        W(-1, 7, 15, Pipes, East, v: 1), W(-1, 9, 15, Pipes, West, v: 2), W(-1, 7, 17, Pipes, East, v: 3),
        W(-1, 7, 16, Barrel, East, v: 1), W(-1, 9, 14, Extinguisher, West),
        F(-1, 8, 16, Stain, v: 0), F(-1, 7, 14, Dust, v: 1),
    ];

    /// <summary>The generator room: fuel, spares and tools around the generator.</summary>
    public static readonly PropPlacement[] GeneratorRoom =
    [
        W(-1, 14, 16, Barrel, East, -0.3f, 1), W(-1, 14, 16, Barrel, East, 0.4f, 2), W(-1, 14, 17, Barrel, East, 0f, 3),
        W(-1, 17, 14, Shelving, South, 0f, 1), W(-1, 21, 14, Shelving, South, 0f, 2),
        W(-1, 23, 14, CrateStack, South, 0.2f, 1), W(-1, 24, 14, Crate, South, 0.3f, 2), F(-1, 24, 15, Crate, 15f, 0.2f, 0.1f, 3),
        W(-1, 22, 17, Workbench, North, 0f, 2), W(-1, 25, 17, Cardboard, North, 0f, 1),
        W(-1, 19, 14, Pipes, South, 0f, 4), W(-1, 26, 14, Pipes, West, 0f, 5), W(-1, 15, 17, Pipes, North, 0f, 6),
        F(-1, 18, 16, Stain, v: 1), F(-1, 21, 15, Litter, v: 4), F(-1, 16, 15, Dust, v: 0),
    ];

    /// <summary>The basement corridor: pipes under the ceiling, signs, rubbish.</summary>
    public static readonly PropPlacement[] BasementCorridor =
    [
        W(-1, 10, 19, Pipes, South, 0f, 7), W(-1, 12, 19, Pipes, South, 0f, 8), W(-1, 16, 19, Pipes, South, 0f, 9),
        W(-1, 22, 19, Pipes, South, 0f, 10), W(-1, 26, 19, Pipes, South, 0f, 11), W(-1, 29, 19, Pipes, South, 0f, 12),
        W(-1, 11, 19, Extinguisher, North), W(-1, 23, 19, Poster, North, 0f, 1), W(-1, 6, 19, ExitSign, East), W(-1, 6, 18, Extinguisher, South),
        F(-1, 12, 19, Litter, v: 5), F(-1, 21, 19, Stain, v: 2), F(-1, 27, 19, Dust, v: 3), F(-1, 15, 19, Dust, v: 1),
    ];

    /// <summary>The basement storage: shelving, crates and broken chairs.</summary>
    public static readonly PropPlacement[] BasementStorage =
    [
        W(-1, 7, 21, Shelving, East, 0f, 3), W(-1, 12, 21, Shelving, West, 0f, 4), W(-1, 12, 23, Shelving, West, 0f, 5),
        W(-1, 8, 24, CrateStack, North, 0f, 2), W(-1, 9, 24, Crate, North, 0.1f, 4), F(-1, 10, 22, Cardboard, 20f, v: 2),
        F(-1, 9, 23, BrokenChair, v: 1), F(-1, 11, 22, Stain, v: 3), F(-1, 8, 22, Dust, v: 0),
    ];

    /// <summary>The basement workshop with the save station: benches, lockers, scrap.</summary>
    public static readonly PropPlacement[] BasementWorkshop =
    [
        W(-1, 14, 21, Lockers, East, 0f, 1), W(-1, 14, 23, Workbench, East, 0f, 3),
        W(-1, 20, 21, Shelving, West, 0f, 6), W(-1, 16, 24, Workbench, North, 0f, 4),
        W(-1, 20, 24, Barrel, West, 0f, 4), F(-1, 17, 22, BrokenTable, 25f, v: 1), F(-1, 19, 22, Litter, v: 6),
        W(-1, 16, 21, NoticeBoard, South, 0.4f, 2), F(-1, 15, 22, Stain, v: 4),
    ];

    /// <summary>The room behind the generator gate: dumped stock.</summary>
    public static readonly PropPlacement[] GateRoom =
    [
        W(-1, 22, 24, CrateStack, North, 0f, 3), W(-1, 23, 24, Crate, North, 0.2f, 5), W(-1, 30, 21, Shelving, West, 0f, 7),
        W(-1, 30, 24, Barrel, West, 0f, 5), W(-1, 26, 24, Cardboard, North, 0f, 3), F(-1, 24, 22, Crate, 35f, v: 6),
        W(-1, 28, 21, Pipes, South, 0f, 13), F(-1, 30, 22, BrokenChair, 120f, v: 2), F(-1, 25, 23, Stain, v: 5), F(-1, 29, 21, Litter, v: 7),
    ];

    // ---------------------------------------------------------------- ground floor

    /// <summary>Office A: a clerk's desk by the window, cabinets, a sofa.</summary>
    public static readonly PropPlacement[] OfficeA =
    [
        F(0, 3, 2, Desk, 180f, v: 1), F(0, 3, 2, Chair, 0f, z: -0.7f, v: 1),
        W(0, 1, 1, FilingCabinet, East, 0.3f, 1), W(0, 5, 1, Bookshelf, West, 0.4f, 1), W(0, 4, 5, Sofa, North, 0f, 1),
        W(0, 5, 2, NoticeBoard, West, 0f, 1), W(0, 2, 5, Poster, North, 0f, 1), W(0, 1, 3, Radiator, East),
        F(0, 2, 4, Litter, v: 1), F(0, 4, 3, Stain, v: 1), W(0, 3, 5, Plant, North, 0f, 1),
    ];

    /// <summary>Office B: shelves of ledgers, a desk, cabinets.</summary>
    public static readonly PropPlacement[] OfficeB =
    [
        W(0, 12, 1, Bookshelf, West, 0.4f, 2), W(0, 12, 2, Bookshelf, West, 0.4f, 3), F(0, 11, 4, Desk, 270f, v: 2), F(0, 11, 4, Chair, 90f, x: -0.7f, v: 2),
        W(0, 9, 1, FilingCabinet, East, 0.3f, 2), W(0, 9, 5, FilingCabinet, East, -0.3f, 3), W(0, 12, 5, Plant, West, -0.4f, 2),
        W(0, 10, 5, Poster, North, 0f, 2), F(0, 10, 2, Dust, v: 0), F(0, 10, 4, BrokenChair, 60f, v: 3),
    ];

    /// <summary>The storeroom (locked): racks, crates and boxes around the arcade's key.</summary>
    public static readonly PropPlacement[] Storeroom =
    [
        W(0, 9, 7, Shelving, East, 0f, 8), W(0, 9, 9, Shelving, East, 0f, 9), W(0, 12, 7, Shelving, West, 0f, 10),
        W(0, 12, 11, CrateStack, West, 0f, 4), W(0, 9, 11, Cardboard, East, 0f, 4), F(0, 12, 10, Barrel, v: 6),
        W(0, 10, 7, Shelving, South, 0f, 22), W(0, 11, 7, CrateStack, South, 0.2f, 6), W(0, 12, 8, Shelving, West, 0f, 23),
        W(0, 12, 9, Cardboard, West, 0f, 9), F(0, 10, 9, Crate, 10f, x: -0.3f, v: 8), F(0, 9, 10, BrokenChair, 140f, v: 8),
        F(0, 10, 9, Dust, v: 1), F(0, 11, 8, Litter, v: 8),
    ];

    /// <summary>The records room (locked): cabinets, archive boxes, a sorting table.</summary>
    public static readonly PropPlacement[] RecordsRoom =
    [
        W(0, 5, 7, FilingCabinet, West, 0.3f, 4), W(0, 5, 7, FilingCabinet, West, -0.3f, 5), W(0, 5, 8, FilingCabinet, West, 0.3f, 6),
        W(0, 5, 8, FilingCabinet, West, -0.3f, 7), W(0, 5, 9, FilingCabinet, West, 0.3f, 8), W(0, 1, 11, Shelving, North, 0f, 11),
        W(0, 2, 11, Cardboard, North, 0f, 5), F(0, 3, 9, Table, 90f, v: 3), F(0, 3, 9, Chair, 90f, x: -0.75f, v: 3),
        F(0, 4, 10, Litter, v: 9), F(0, 2, 9, Stain, v: 6), W(0, 1, 9, Radiator, East),
    ];

    /// <summary>The short corridor between the offices.</summary>
    public static readonly PropPlacement[] OfficeCorridor =
    [
        W(0, 7, 5, Poster, East, 0f, 3), W(0, 7, 9, Extinguisher, West), W(0, 7, 1, ExitSign, South), F(0, 7, 10, Litter, v: 10),
    ];

    /// <summary>The library: walls of books, reading tables.</summary>
    public static readonly PropPlacement[] Library =
    [
        W(0, 14, 1, Bookshelf, East, 0.5f, 10), W(0, 14, 1, Bookshelf, East, -0.5f, 11), W(0, 14, 2, Bookshelf, East, 0.5f, 12), W(0, 14, 2, Bookshelf, East, -0.5f, 13),
        W(0, 14, 3, Bookshelf, East, 0.5f, 14), W(0, 14, 3, Bookshelf, East, -0.5f, 15), W(0, 14, 4, Bookshelf, East, 0.5f, 16),
        W(0, 14, 7, Bookshelf, East, -0.5f, 17), W(0, 14, 8, Bookshelf, East, 0.5f, 18), W(0, 14, 8, Bookshelf, East, -0.5f, 19),
        W(0, 14, 9, Bookshelf, East, 0.5f, 20), W(0, 14, 9, Bookshelf, East, -0.5f, 21), W(0, 14, 10, Bookshelf, East, 0.5f, 22),
        W(0, 18, 1, Bookshelf, West, 0.5f, 23), W(0, 18, 1, Bookshelf, West, -0.5f, 24), W(0, 18, 2, Bookshelf, West, 0.5f, 25),
        W(0, 18, 2, Bookshelf, West, -0.5f, 26), W(0, 18, 3, Bookshelf, West, 0.5f, 27), W(0, 18, 6, Bookshelf, West, 0f, 28),
        F(0, 16, 4, Table, 0f, v: 4), F(0, 16, 4, Chair, 180f, z: 0.7f, v: 4), F(0, 16, 4, Chair, 0f, z: -0.7f, x: 0.3f, v: 5),
        F(0, 16, 8, Table, 90f, v: 5), F(0, 16, 8, Chair, 270f, x: 0.75f, v: 6), F(0, 16, 8, Rug, v: 1),
        F(0, 15, 6, BrokenChair, 200f, v: 4), F(0, 17, 10, Litter, v: 11), F(0, 15, 2, Dust, v: 1), F(0, 17, 5, Stain, v: 7),
    ];

    /// <summary>The main corridor of the ground floor.</summary>
    public static readonly PropPlacement[] GroundCorridor =
    [
        W(0, 1, 13, ExitSign, South), W(0, 6, 13, NoticeBoard, South, 0f, 3), W(0, 13, 13, Poster, South, 0f, 4),
        W(0, 21, 13, Extinguisher, South), W(0, 30, 13, Poster, South, 0f, 5), W(0, 14, 14, Poster, North, 0f, 6),
        W(0, 5, 14, Extinguisher, North), W(0, 28, 14, ExitSign, North), W(0, 22, 14, Plant, North, 0f, 3),
        F(0, 14, 13, Litter, v: 12), F(0, 25, 14, Stain, v: 8), F(0, 6, 14, Dust, v: 0), F(0, 33, 13, Dust, v: 1),
    ];

    /// <summary>The stair hall by the south stairs: a waiting sofa, notices, a broken table.</summary>
    public static readonly PropPlacement[] StairHall =
    [
        W(0, 5, 24, Sofa, North, 0f, 2), W(0, 9, 19, NoticeBoard, West, 0f, 4), W(0, 1, 21, Extinguisher, East),
        W(0, 1, 23, Poster, East, 0f, 7), W(0, 9, 21, Plant, West, 0f, 4), W(0, 6, 17, ExitSign, East),
        F(0, 7, 21, BrokenTable, 15f, v: 2), F(0, 7, 23, Litter, v: 13), F(0, 2, 23, Stain, v: 9), F(0, 5, 20, Dust, v: 1),
    ];

    /// <summary>The janitor's closet: racks, a mop and bucket.</summary>
    public static readonly PropPlacement[] Janitor =
    [
        W(0, 11, 24, Shelving, North, 0f, 12), W(0, 11, 21, Shelving, East, 0f, 13), F(0, 12, 23, Bucket, 30f, v: 1),
        W(0, 12, 24, Cardboard, North, 0f, 6), F(0, 11, 22, Stain, v: 10),
    ];

    /// <summary>The ground-floor workshop: benches, racks, crates.</summary>
    public static readonly PropPlacement[] Workshop =
    [
        W(0, 14, 17, Workbench, East, 0f, 5), W(0, 18, 17, Workbench, West, 0f, 6), W(0, 14, 21, Shelving, East, 0f, 14),
        W(0, 18, 21, Shelving, West, 0f, 15), W(0, 17, 24, CrateStack, North, 0f, 5), F(0, 15, 23, Crate, 20f, v: 7),
        W(0, 14, 24, Barrel, East, 0f, 7), W(0, 16, 24, Pipes, North, 0f, 14), F(0, 16, 20, Litter, v: 14), F(0, 15, 19, Stain, v: 11),
    ];

    // ---------------------------------------------------------------- upper floor

    /// <summary>Office 1, the staff room: lockers, a table with chairs, a sideboard.</summary>
    public static readonly PropPlacement[] StaffRoom =
    [
        W(1, 1, 5, Lockers, North, 0f, 2), W(1, 2, 5, Lockers, North, 0.3f, 3), F(1, 3, 2, Table, 0f, v: 6),
        F(1, 3, 2, Chair, 180f, z: 0.7f, v: 7), F(1, 3, 2, Chair, 0f, z: -0.7f, v: 8), F(1, 3, 2, Chair, 90f, x: -0.95f, v: 9),
        W(1, 5, 1, Sideboard, West, 0f, 1), W(1, 5, 4, Plant, West, 0f, 5), W(1, 4, 5, Poster, North, 0f, 8),
        W(1, 1, 3, Radiator, East), F(1, 4, 3, Stain, v: 12), F(1, 2, 3, BrokenChair, 300f, v: 5),
    ];

    /// <summary>Office 2: two desks face to face, cabinets.</summary>
    public static readonly PropPlacement[] Office2 =
    [
        F(1, 10, 2, Desk, 0f, z: 0.2f, v: 3), F(1, 11, 4, Desk, 180f, v: 4), F(1, 10, 2, Chair, 180f, z: 0.9f, v: 10),
        W(1, 12, 1, FilingCabinet, West, 0.3f, 9), W(1, 12, 1, FilingCabinet, West, -0.3f, 10), W(1, 9, 5, Bookshelf, East, -0.4f, 29),
        W(1, 12, 5, NoticeBoard, West, 0f, 5), F(1, 11, 3, Litter, v: 15), F(1, 10, 4, Dust, v: 0),
    ];

    /// <summary>The archive: racks of boxes, cabinets, dust everywhere.</summary>
    public static readonly PropPlacement[] Archive =
    [
        W(1, 1, 7, Shelving, East, 0f, 16), W(1, 1, 10, Shelving, East, 0f, 17), W(1, 5, 7, Shelving, West, 0f, 18),
        W(1, 5, 9, FilingCabinet, West, 0.3f, 11), W(1, 5, 9, FilingCabinet, West, -0.3f, 12), W(1, 5, 11, Cardboard, West, 0f, 7),
        F(1, 3, 8, Shelving, 90f, v: 19), F(1, 2, 11, Cardboard, 40f, v: 8), F(1, 3, 10, Dust, v: 1), F(1, 2, 9, Dust, v: 0), F(1, 4, 10, Litter, v: 16),
    ];

    /// <summary>The study: a desk under a painting, books, an armchair on a rug.</summary>
    public static readonly PropPlacement[] Study =
    [
        W(1, 11, 7, Desk, South, 0f, 5), F(1, 11, 7, Chair, 180f, z: -0.45f, v: 11), W(1, 9, 7, Bookshelf, East, 0.4f, 30),
        W(1, 9, 8, Bookshelf, East, 0f, 31), W(1, 12, 10, Armchair, West, 0f, 1), F(1, 11, 10, Rug, 90f, v: 2),
        W(1, 12, 8, Painting, West, 0f, 1), W(1, 9, 10, Radiator, East), F(1, 10, 9, Stain, v: 13),
    ];

    /// <summary>The gallery: pictures on the walls, benches, plants.</summary>
    public static readonly PropPlacement[] Gallery =
    [
        W(1, 14, 2, Painting, East, 0f, 2), W(1, 14, 5, Painting, East, 0f, 3), W(1, 14, 8, Painting, East, 0f, 4), W(1, 14, 11, Painting, East, 0f, 5),
        W(1, 24, 2, Painting, West, 0f, 6), W(1, 24, 5, Painting, West, 0f, 7), W(1, 24, 8, Painting, West, 0f, 8), W(1, 24, 11, Painting, West, 0f, 9),
        W(1, 19, 1, Painting, South, 0f, 10), W(1, 14, 1, Plant, East, 0.3f, 6), W(1, 24, 1, Plant, West, 0.3f, 7),
        F(1, 17, 4, Sofa, 90f, v: 3), F(1, 21, 4, Sofa, 270f, v: 4), F(1, 17, 9, Sofa, 90f, v: 5), F(1, 22, 9, BrokenTable, 200f, v: 3),
        F(1, 19, 3, Rug, v: 3), F(1, 16, 10, Stain, v: 14), F(1, 20, 10, Litter, v: 17), F(1, 23, 6, Dust, v: 1),
    ];

    /// <summary>The director's office (behind the code door): a big desk, books, a sofa, cabinets.</summary>
    public static readonly PropPlacement[] Director =
    [
        F(1, 30, 3, Desk, 180f, v: 6), F(1, 30, 3, Chair, 0f, z: -0.7f, v: 12), F(1, 30, 3, Rug, v: 4),
        W(1, 26, 1, Bookshelf, East, 0.5f, 32), W(1, 26, 1, Bookshelf, East, -0.5f, 33), W(1, 26, 2, Bookshelf, East, 0f, 34),
        W(1, 27, 11, Sofa, North, 0f, 5), W(1, 26, 7, Sideboard, East, 0f, 2), W(1, 34, 1, FilingCabinet, West, 0.3f, 13),
        W(1, 34, 1, FilingCabinet, West, -0.3f, 14), W(1, 26, 9, Painting, East, 0f, 11), W(1, 33, 11, Plant, North, 0f, 8),
        F(1, 32, 7, Armchair, 250f, v: 2), F(1, 28, 6, Stain, v: 15), F(1, 32, 9, Litter, v: 18),
    ];

    /// <summary>The upper corridor.</summary>
    public static readonly PropPlacement[] UpperCorridor =
    [
        W(1, 2, 13, ExitSign, South), W(1, 9, 13, Poster, South, 0f, 9), W(1, 15, 13, Extinguisher, South), W(1, 23, 13, NoticeBoard, South, 0f, 6),
        W(1, 32, 13, Poster, South, 0f, 10), W(1, 12, 14, Poster, North, 0f, 11), W(1, 28, 14, Extinguisher, North),
        F(1, 10, 14, Litter, v: 19), F(1, 21, 13, Stain, v: 16), F(1, 30, 14, Dust, v: 0),
    ];

    /// <summary>The landing over the south stairs.</summary>
    public static readonly PropPlacement[] Landing =
    [
        W(1, 9, 16, Poster, South, 0f, 13), W(1, 7, 16, ExitSign, North), W(1, 9, 16, Extinguisher, West), F(1, 9, 16, Litter, v: 22),
    ];

    /// <summary>The lounge: sofas round a low table, a sideboard, a rug.</summary>
    public static readonly PropPlacement[] Lounge =
    [
        F(1, 5, 21, Rug, 0f, v: 5), F(1, 5, 21, Table, 0f, v: 7), W(1, 5, 24, Sofa, North, 0f, 6), F(1, 7, 21, Armchair, 270f, v: 3),
        F(1, 3, 20, Armchair, 135f, v: 4), W(1, 1, 19, Sideboard, East, 0f, 3), W(1, 7, 18, Bookshelf, South, 0f, 35),
        W(1, 2, 25 - 1, Radiator, North), W(1, 9, 20, Painting, West, 0f, 12), W(1, 3, 18, Plant, South, 0f, 9),
        F(1, 7, 23, Litter, v: 20), F(1, 2, 21, Stain, v: 17), F(1, 8, 19, Dust, v: 1),
    ];

    /// <summary>The linen room: racks and a wardrobe.</summary>
    public static readonly PropPlacement[] Linen =
    [
        W(1, 11, 19, Wardrobe, East, 0f, 1), W(1, 11, 22, Shelving, East, 0f, 20), W(1, 12, 24, Shelving, North, 0f, 21), F(1, 12, 22, Dust, v: 0),
    ];

    /// <summary>The nursery: cots, a wardrobe, toys on a rug.</summary>
    public static readonly PropPlacement[] Nursery =
    [
        W(1, 14, 18, Cot, East, 0f, 1), W(1, 14, 21, Cot, East, 0f, 2), W(1, 14, 23, Cot, East, 0f, 3),
        W(1, 18, 22, Wardrobe, West, 0f, 2), W(1, 17, 24, Toys, North, 0f, 1), F(1, 16, 21, Rug, 0f, v: 6), F(1, 16, 21, Toys, 0f, v: 2),
        W(1, 16, 24, Chair, North, 0f, 13), W(1, 18, 17, Poster, West, 0f, 12), F(1, 16, 19, BrokenChair, 80f, v: 6), F(1, 17, 18, Stain, v: 18),
    ];

    /// <summary>The upper hall: a function room left mid-party, tables and chairs.</summary>
    public static readonly PropPlacement[] UpperHall =
    [
        F(1, 22, 18, Table, 0f, v: 8), F(1, 22, 18, Chair, 180f, z: 0.7f, v: 14), F(1, 22, 18, Chair, 0f, z: -0.7f, v: 15),
        F(1, 31, 18, Table, 0f, v: 9), F(1, 31, 18, Chair, 180f, z: 0.7f, v: 16), F(1, 31, 18, Chair, 270f, x: 0.95f, v: 17),
        F(1, 23, 22, Table, 90f, v: 10), F(1, 23, 22, Chair, 90f, x: -0.75f, v: 18), F(1, 30, 22, BrokenTable, 160f, v: 4),
        W(1, 34, 20, Sideboard, West, 0f, 4), W(1, 20, 24, Sofa, North, 0.2f, 7), W(1, 34, 24, Plant, West, 0f, 10),
        W(1, 20, 20, Painting, East, 0f, 13), F(1, 27, 21, BrokenChair, 10f, v: 7), F(1, 26, 23, Stain, v: 19), F(1, 28, 17, Litter, v: 21), F(1, 33, 22, Dust, v: 1),
    ];

    /// <summary>Every room's table.</summary>
    public static readonly PropPlacement[][] Rooms =
    [
        BoilerRoom, GeneratorRoom, BasementCorridor, BasementStorage, BasementWorkshop, GateRoom,
        OfficeA, OfficeB, Storeroom, RecordsRoom, OfficeCorridor, Library, GroundCorridor, StairHall, Janitor, Workshop,
        StaffRoom, Office2, Archive, Study, Gallery, Director, UpperCorridor, Landing, Lounge, Linen, Nursery, UpperHall,
    ];

    public static readonly PropPlacement[] All = Rooms.SelectMany(r => r).ToArray();
}
