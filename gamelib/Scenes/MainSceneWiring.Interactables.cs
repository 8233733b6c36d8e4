using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

public static partial class MainSceneWiring
{
    /// <summary>Name of the object that holds the level's interactables.</summary>
    public const string InteractablesRoot = "Interactables";

    /// <summary>
    /// Where the door codes are written: beside which code door's code (by its wiring name), on
    /// which floor and cell, on which of the cell's walls (a grid step toward it), how, and in what words.
    /// </summary>
    public sealed record CodeWriting(string Door, string Name, int Floor, int Col, int Row, (int dc, int dr) Wall, bool Scrawl, string Words);

    /// <summary>
    /// The written codes. "{code}" stands for the door's code from the wiring table. The records
    /// room on the ground floor keeps the director's code on a note; the boiler's code is daubed on
    /// the basement corridor's wall under its lamp.
    /// </summary>
    public static readonly CodeWriting[] CodeWritings =
    [
        new("CodeDoor_Director", "Note_DirectorCode", 0, 2, 7, (0, -1), false, "DIRECTOR OFFICE\nCODE: {code}\nDO NOT LOSE THIS"),
        new("CodeDoor_Boiler", "Scrawl_BoilerCode", -1, 14, 19, (0, -1), true, "BOILER {code}"),
    ];

    /// <summary>The exit's volume reaches 0.5 m out of its doorway on both sides (only the inside is open).</summary>
    public static readonly Vector3 ExitSize = new(Building.DoorWidth, Building.DoorHeight, BuildingPlan.CellSize + 1f);

    /// <summary>The table a key or the fuse lies on.</summary>
    public const float TableHeight = 0.8f;

    /// <summary>Half the depth of a wall cell: a wall's face lies this far from its cell's middle.</summary>
    private const float HalfCell = BuildingPlan.CellSize / 2f;

    private static readonly Material TableMaterial = new(new Color(0.3f, 0.22f, 0.16f), null, "table");

    private static void WireInteractables(Scene scene, MainSceneBuilder.Level level, Options options)
    {
        var b = level.Building;
        var root = scene.CreateObject(InteractablesRoot).Transform;
        var made = new Dictionary<string, GameObject>(StringComparer.Ordinal);

        // One keypad for every code door; the level's saver with its screen.
        InteractablePrefabs.Keypad(scene, "Keypad", root);
        var saver = InteractablePrefabs.SaveSystem(scene, "Saver", root);

        foreach (var s in b.Spots.Values.OrderBy(s => s.Floor).ThenBy(s => s.Row).ThenBy(s => s.Col))
        {
            switch (s.Kind)
            {
                case WireKind.Door:
                    made[s.Name] = InteractablePrefabs.AutomaticDoor(scene, s.Name, s.Position, s.Yaw, root);
                    break;
                case WireKind.LockedDoor:
                    made[s.Name] = Highlight(InteractablePrefabs.LockedDoor(scene, s.Name, s.Position, s.Yaw, root), leaf: true);
                    break;
                case WireKind.CodeDoor:
                    // The plates sit on the wall's faces beside the doorway: the player may come from either side.
                    var code = InteractablePrefabs.CodeDoorPrefab(scene, s.Name, s.Wire.Code ?? "", s.Position, s.Yaw, root, wallFace: HalfCell + 0.02f);
                    made[s.Name] = Highlight(code, leaf: true);
                    break;
                case WireKind.ElevatorDoor:
                    made[s.Name] = ElevatorDoor(scene, b, s, root);
                    break;
                case WireKind.Exit when s.Wire.Key != null:
                    made[s.Name] = Highlight(ExitDoor(scene, b, s, root), leaf: true);
                    break;
                case WireKind.Closet:
                {
                    var (yaw, back) = AgainstWall(b, s);
                    var closet = InteractablePrefabs.Closet(scene, s.Name, s.Position + back * (HalfCell - 0.45f - 0.03f), yaw, root);
                    made[s.Name] = Highlight(closet);
                    break;
                }
                case WireKind.SaveStation:
                {
                    var (yaw, back) = AgainstWall(b, s);
                    made[s.Name] = InteractablePrefabs.SaveStation(scene, s.Name, s.Position + back * (HalfCell - 0.2f - 0.03f), yaw, root);
                    break;
                }
            }
        }

        // Keys lie on small tables and name the door they open.
        foreach (var s in b.OfKind(WireKind.Key).OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            var door = b.Spots.Values.FirstOrDefault(d => d.Kind is WireKind.LockedDoor or WireKind.ElevatorDoor or WireKind.Exit && d.Wire.Key == s.Wire.Key);
            if (door == null) { scene.World.Log.Warn($"key '{s.Name}' opens no door in the wiring table"); continue; }
            Table(scene, "Table_" + s.Name, s.Position, root);
            var key = InteractablePrefabs.KeyPickup(scene, s.Name, made[door.Name].GetComponent<LockDoors>(), s.Position + new Vector3(0f, TableHeight + 0.01f, 0f), 20f, parent: root);
            made[s.Name] = Highlight(key);
        }

        var gate = GeneratorGate(scene, b, root);
        if (gate != null) made[gate.Name] = gate;

        foreach (var w in CodeWritings) WriteCode(scene, b, w, root);

        // The saver's lists: every key, locked door (the elevator's too) and code door, and the gate's area.
        foreach (var o in made.Values.OrderBy(o => o.Name, StringComparer.Ordinal))
        {
            if (o.GetComponent<Key>() is { } k) saver.AllKeysAndCards.Add(k);
            if (o.GetComponent<LockDoors>() is { } d) saver.AllLockDoors.Add(d);
            if (o.GetComponent<CodeDoor>() is { } c) saver.AllCodeDoors.Add(c);
        }
        saver.areaUnlocked = gate?.GetComponentInChildren<AreaUnlocked>(includeInactive: true);

        Exit(scene, b);
    }

    /// <summary>The level's way out: the volume in the exit's doorway that leads to the ending, live once the exit is unlocked.</summary>
    private static void Exit(Scene scene, BuildingHandles b)
    {
        if (b.Spot("ExitDoor") is not { } exit) { scene.World.Log.Warn("the building has no \"ExitDoor\"; the level has no way out"); return; }
        var o = scene.CreateObject("GotoEnding", exit.Anchor.GameObject);
        o.Layer = Physics.IgnoreRaycastLayer;
        o.Transform.LocalPosition = new Vector3(0, ExitSize.Y / 2f, 0);
        o.AddComponent(new BoxCollider { Size = ExitSize, IsTrigger = true });
        o.AddComponent<GotoEnding>();
        // A locked exit leads out only once its door is unlocked.
        if (scene.Find(exit.Name)?.GetComponent<LockDoors>() is { } lockDoor)
        {
            o.SetActive(false);
            exit.Anchor.GameObject.AddComponent(new ExitUnlock { Lock = lockDoor, Way = o });
        }
    }

    /// <summary>
    /// An elevator door: a locked door. The one with a key shows the lit car once unlocked and
    /// loses its "OUT OF ORDER" sign; the others stay shut with the sign on their corridor side.
    /// </summary>
    private static GameObject ElevatorDoor(Scene scene, BuildingHandles b, BuildingSpot s, Transform root)
    {
        var f = b.Plan.Floor(s.Floor)!;
        // Which side of the door the shaft is on (the door's front faces +Z, turned by its yaw).
        Vector3 front = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, s.Yaw, 0f));
        var (fc, fr) = b.Plan.CellAt(s.Position + front * BuildingPlan.CellSize);
        bool shaftInFront = f[fc, fr].Kind == CellKind.Shaft;
        float corridorSide = shaftInFront ? -1f : 1f;

        GameObject? car = null;
        if (!string.IsNullOrEmpty(s.Wire.Key))
        {
            car = scene.CreateObject("ElevatorCar_" + s.Name, root);
            car.Transform.Position = s.Position - front * corridorSide * (BuildingPlan.CellSize + HalfCell) + new Vector3(0f, 2.8f, 0f);
            car.AddComponent(new Light(LightType.Point, new Color(0.85f, 0.9f, 1f), 1.2f, 4f) { KeepsToStorey = true });
            ElevatorCarLook(scene, b, s, car, front * corridorSide);
            car.SetActive(false);
        }
        var door = InteractablePrefabs.ElevatorDoor(scene, s.Name, s.Position, s.Yaw, car, null, root);
        var leaf = door.GetChild(0)!;
        // The sign on the leaf, written side toward the corridor.
        var sign = NotePrefab.Note(scene, "OutOfOrder_" + s.Name, "OUT OF ORDER", new Vector3(InteractablePrefabs.DoorWidth / 2f, 1.55f, corridorSide * (InteractablePrefabs.LeafThickness / 2f + 0.006f)),
            corridorSide > 0 ? 180f : 0f, leaf.Transform);
        door.GetComponent<Elevator>()!.g2 = sign;
        return Highlight(door, leaf: true);
    }

    /// <summary>The car's cabin lining the shaft behind its door (shown with the car), its doorway toward <paramref name="toDoor"/>.</summary>
    private static void ElevatorCarLook(Scene scene, BuildingHandles b, BuildingSpot s, GameObject car, Vector3 toDoor)
    {
        var f = b.Plan.Floor(s.Floor)!;
        var (c0, r0) = b.Plan.CellAt(s.Position - toDoor * BuildingPlan.CellSize);
        if (f[c0, r0].Kind != CellKind.Shaft) return;
        // The shaft's cells, and their extent in the world.
        var cells = new HashSet<(int, int)> { (c0, r0) };
        var queue = new Queue<(int, int)>(cells);
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            foreach (var (dc, dr) in BuildingPlan.Neighbours)
                if (f[c + dc, r + dr].Kind == CellKind.Shaft && cells.Add((c + dc, r + dr))) queue.Enqueue((c + dc, r + dr));
        }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var (c, r) in cells)
        {
            var at = b.Plan.CellCenter(s.Floor, c, r);
            min = Vector3.Min(min, at - new Vector3(HalfCell, 0f, HalfCell));
            max = Vector3.Max(max, at + new Vector3(HalfCell, 0f, HalfCell));
        }
        var centre = (min + max) / 2;
        var size = max - min;
        bool alongZ = MathF.Abs(toDoor.Z) > 0.5f;
        float width = (alongZ ? size.X : size.Z) - 0.1f, depth = (alongZ ? size.Z : size.X) - 0.1f, height = BuildingPlan.CeilingHeight - 0.05f;
        var cabin = scene.CreateObject("Cabin", car);
        cabin.Transform.SetPositionAndRotation(new Vector3(centre.X, s.Position.Y, centre.Z), MathX.Euler(0f, MathF.Atan2(toDoor.X, toDoor.Z) * MathX.Rad2Deg, 0f));
        // Keep the car's doorway on the door's axis however the shaft lies beside it.
        float sideways = Vector3.Dot(s.Position - centre, Vector3.Transform(Vector3.UnitX, cabin.Transform.Rotation));
        cabin.Transform.Position += Vector3.Transform(Vector3.UnitX, cabin.Transform.Rotation) * sideways;
        float doorWidth = Building.DoorWidth;
        var lining = scene.CreateObject("Lining", cabin);
        lining.Transform.LocalPosition = new Vector3(-sideways, 0f, 0f);
        lining.AddComponent(new MeshRenderer(InteractableLooks.ElevatorCar(width, depth, height, doorWidth, InteractablePrefabs.DoorHeight, sideways), InteractableLooks.Painted));
        lining.AddComponent(new MeshRenderer(InteractableLooks.ElevatorCeilingLight(height), InteractableLooks.CarLamp));
        lining.AddComponent(new MeshRenderer(InteractableLooks.ElevatorButtons(width, depth, doorWidth, sideways), InteractableLooks.Signs));
    }

    /// <summary>
    /// The generator gate in its doorway, its generator and lever built at their own marks and
    /// turned away from the wall, the fuse on a table at its mark.
    /// </summary>
    private static GameObject? GeneratorGate(Scene scene, BuildingHandles b, Transform root)
    {
        if (b.OfKind(WireKind.GeneratorGate).FirstOrDefault() is not { } s) return null;
        var fuseSpot = b.OfKind(WireKind.Fuse).FirstOrDefault();
        Vector3 fuseAt = fuseSpot?.Position ?? s.Position + new Vector3(1.5f, 0f, 1.5f);
        if (fuseSpot != null) Table(scene, "Table_Fuse", fuseAt, root);
        InteractablePrefabs.Placement? generator = null, lever = null;
        if (b.OfKind(WireKind.Generator).FirstOrDefault() is { } g)
        {
            var (yaw, back) = AgainstWall(b, g);
            generator = new(g.Position + back * 0.3f + new Vector3(0f, 0.45f, 0f), yaw);
        }
        if (b.OfKind(WireKind.Lever).FirstOrDefault() is { } l)
        {
            var (yaw, back) = AgainstWall(b, l);
            lever = new(l.Position + back * (HalfCell - 0.1f) + new Vector3(0f, 1.2f, 0f), yaw);
        }
        var gate = InteractablePrefabs.GeneratorGate(scene, s.Name, s.Position, s.Yaw, fuseAt + new Vector3(0f, TableHeight + 0.08f, 0f), root, generator, lever);
        if (gate.Scene.Find("Fuse", includeInactive: true) is { } fuse) Highlight(fuse);
        return gate;
    }

    private static void WriteCode(Scene scene, BuildingHandles b, CodeWriting w, Transform root)
    {
        var door = b.Spot(w.Door);
        if (door?.Wire.Code is not { Length: > 0 } code) { scene.World.Log.Warn($"'{w.Name}': no code door '{w.Door}' to write the code of"); return; }
        string words = w.Words.Replace("{code}", code, StringComparison.Ordinal);
        Vector3 toWall = new(w.Wall.dc, 0f, -w.Wall.dr);
        float yaw = MathF.Atan2(toWall.X, toWall.Z) * MathX.Rad2Deg;
        Vector3 at = b.Plan.CellCenter(w.Floor, w.Col, w.Row) + toWall * (HalfCell - 0.01f);
        if (w.Scrawl) NotePrefab.Scrawl(scene, w.Name, words, at + new Vector3(0f, 1.6f, 0f), yaw, 0.45f, root);
        else NotePrefab.Note(scene, w.Name, words, at + new Vector3(0f, 1.45f, 0f), yaw, root);
    }

    /// <summary>
    /// The turn that puts a thing's back to a wall of its cell (its front, +Z, into the room) and the
    /// world step toward that wall. Walls with open floor opposite them come first.
    /// </summary>
    private static (float yaw, Vector3 back) AgainstWall(BuildingHandles b, BuildingSpot s)
    {
        var f = b.Plan.Floor(s.Floor)!;
        (int dc, int dr)? best = null;
        foreach (var (dc, dr) in BuildingPlan.Neighbours)
        {
            if (f[s.Col + dc, s.Row + dr].Kind is not (CellKind.Wall or CellKind.Window)) continue;
            if (f[s.Col - dc, s.Row - dr].IsWalkable) { best = (dc, dr); break; }
            best ??= (dc, dr);
        }
        if (best is not { } w) return (s.Yaw, Vector3.Zero);
        Vector3 back = new(w.dc, 0f, -w.dr);
        return (MathF.Atan2(-back.X, -back.Z) * MathX.Rad2Deg, back);
    }

    private static void Table(Scene scene, string name, Vector3 floorAt, Transform root)
    {
        var t = scene.CreateObject(name, root);
        // On the see-through layer: the player bumps into it, but the view passes its edge to what lies on it.
        t.Layer = BuildingLegend.SeeThroughLayer;
        t.Transform.Position = floorAt;
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, TableHeight - 0.03f, 0f), new Vector3(0.6f, 0.06f, 0.5f));
        foreach (var (x, z) in new[] { (-0.26f, -0.21f), (0.26f, -0.21f), (-0.26f, 0.21f), (0.26f, 0.21f) })
            mb.AddBox(new Vector3(x, (TableHeight - 0.06f) / 2f, z), new Vector3(0.05f, TableHeight - 0.06f, 0.05f));
        t.AddComponent(new MeshRenderer(mb.ToMesh(name), TableMaterial));
        t.AddComponent(new BoxCollider { Center = new Vector3(0f, TableHeight / 2f, 0f), Size = new Vector3(0.6f, TableHeight, 0.5f) });
    }

    /// <summary>Gives an interactable (or its leaf) the outline that shows while it is looked at.</summary>
    private static GameObject Highlight(GameObject o, bool leaf = false)
    {
        var target = leaf ? o.GetChild(0) ?? o : o;
        target.AddComponent(new OutlineHighlight());
        return o;
    }
}
