using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.MainScene;

/// <summary>The interactables as the main level wires them: where they stand, and a new player's way through them.</summary>
public class InteractablesTests
{
    private static readonly WireKind[] Doorways = [WireKind.Door, WireKind.LockedDoor, WireKind.CodeDoor, WireKind.ElevatorDoor];

    [Fact]
    public void EveryDoorFillsItsDoorwayAndEveryThingCanBeLookedAt()
    {
        var r = new LevelRig();
        var physics = r.Scene.Physics();
        var problems = new List<string>();
        foreach (var s in r.Building.Spots.Values.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            if (Doorways.Contains(s.Kind))
            {
                var door = r.Obj(s.Name);
                if (Vector3.Distance(door.Transform.Position, s.Position) > 0.01f) problems.Add($"{s.Name} is not at its doorway");
                // From a step away on either side, the middle of the opening shows the leaf, not a wall.
                foreach (float side in new[] { 1f, -1f })
                {
                    var from = LevelRig.InFront(door, 1.8f, side) + new Vector3(0f, 1.3f, 0f);
                    var to = door.Transform.Position + new Vector3(0f, 1.1f, 0f);
                    if (!physics.Raycast(from, Vector3.Normalize(to - from), out var hit, 3f, RayCaster.LayerMask) || hit.GameObject != door.GetChild(0))
                        problems.Add($"{s.Name}: from side {side} the ray meets '{hit.GameObject?.Name}', not the leaf");
                }
            }
            else if (s.Kind is WireKind.Key or WireKind.Closet or WireKind.SaveStation)
            {
                var o = r.Obj(s.Name);
                var target = s.Kind == WireKind.Key ? o.Transform.Position : o.Transform.Position + new Vector3(0f, 1f, 0f);
                var from = (s.Kind == WireKind.Key ? r.Beside(s.Name) : LevelRig.InFront(o, 1.4f)) + new Vector3(0f, 1.7f, 0f);
                if (!physics.Raycast(from, Vector3.Normalize(target - from), out var hit, 3f, RayCaster.LayerMask) || hit.GameObject != o)
                    problems.Add($"{s.Name}: looking at it meets '{hit.GameObject?.Name}'");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ANewPlayerTakesAKeyUnlocksTypesACodeHidesSavesAndFindsItAllAgain()
    {
        var r = new LevelRig();
        var door = r.Get<LockDoors>("LockedDoor_Storeroom");

        // Without the key the door rattles and stays shut.
        r.StandAndLook(LevelRig.InFront(r.Obj("LockedDoor_Storeroom"), 1.5f, -1f), r.LeafCentre("LockedDoor_Storeroom"));
        Assert.Same(r.Obj("LockedDoor_Storeroom").GetChild(0), r.Ray.HitObject);
        r.Hold(KeyCode.E);
        r.Step(3);
        r.Release(KeyCode.E);
        Assert.Equal("Door_Locked", r.Obj("LockedDoor_Storeroom").GetChild(0)!.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(door.Unlocked);

        // The key upstairs.
        var key = r.Obj("Key_Storeroom");
        r.StandAndLook(r.Beside("Key_Storeroom"), key.Transform.Position);
        Assert.Same(key, r.Ray.HitObject);
        r.Tap(KeyCode.E);
        Assert.True(door.HavKey);
        r.Seconds(0.4f);
        Assert.False(key.ActiveSelf);
        // This key brings Roro: his arrival holds the player for its twelve seconds.
        r.RunUntil(() => r.Scene.Find("RoroComesCutscene", includeInactive: true) == null, "Roro's arrival to end", 700);

        // Its door: held E unlocks it, and a second later it opens for whoever comes.
        r.StandAndLook(LevelRig.InFront(r.Obj("LockedDoor_Storeroom"), 1.5f, -1f), r.LeafCentre("LockedDoor_Storeroom"));
        r.Hold(KeyCode.E);
        r.Step(2);
        r.Release(KeyCode.E);
        Assert.True(door.Unlocked);
        r.Seconds(1.2f);
        r.RunUntil(() => r.Obj("LockedDoor_Storeroom").GetChild(0)!.GetComponent<Animator>()!.GetBool("isOpen"), "the unlocked door opening for the player", 50);

        // The boiler's code door: the keypad freezes the player, the code from the wall opens it.
        var code = r.Get<CodeDoor>("CodeDoor_Boiler");
        r.StandAndLook(LevelRig.InFront(r.Obj("CodeDoor_Boiler"), 1.5f, -1f), r.LeafCentre("CodeDoor_Boiler"));
        r.Tap(KeyCode.E);
        Assert.True(r.Keypad.IsOpen);
        Assert.False(r.Controller.canMove);
        foreach (char c in "0731") r.Tap(KeyCode.Digit0 + (c - '0'));
        r.Tap(KeyCode.Enter);
        Assert.False(code.isLock);
        Assert.False(r.Keypad.IsOpen);
        Assert.True(r.Controller.canMove);

        // A closet: opened from outside, stepped into, shut from inside.
        var closet = r.Obj("Closet_BasementStorage");
        var manager = closet.GetComponent<ClosetManager>()!;
        r.StandAndLook(LevelRig.InFront(closet, 1.5f), closet.Transform.Position + new Vector3(0f, 1f, 0f));
        r.Tap(KeyCode.E);
        Assert.True(manager.isOpen);
        r.StandAndLook(closet.Transform.Position, closet.Transform.Position + closet.Transform.Forward * 2f + new Vector3(0f, 1.6f, 0f));
        Assert.True(closet.GetChild(2)!.GetComponent<ClosetInsideChecker>()!.PlayerInside);
        Assert.False(r.States.isHidden);
        r.Tap(KeyCode.E);
        Assert.True(r.States.isHidden);
        r.Tap(KeyCode.E);
        Assert.False(r.States.isHidden);

        // A save at the basement station, then the level again.
        r.SaveAt("SaveStation_Basement");
        var saved = r.Feet;
        Assert.Equal(1, r.World.Store.GetInt("Key_Storeroom"));
        Assert.Equal(1, r.World.Store.GetInt("LockedDoor_Storeroom"));
        Assert.Equal(1, r.World.Store.GetInt("CodeDoor_Boiler"));
        Assert.Equal(0, r.World.Store.GetInt("Key_Arcade"));

        r.Reload();
        Assert.False(r.Obj("Key_Storeroom").ActiveSelf);
        Assert.True(r.Obj("Key_Arcade").ActiveSelf);
        Assert.True(r.Get<LockDoors>("LockedDoor_Storeroom").Unlocked);
        Assert.False(r.Get<LockDoors>("LockedDoor_Arcade").Unlocked);
        Assert.False(r.Get<CodeDoor>("CodeDoor_Boiler").isLock);
        Assert.True(r.Get<CodeDoor>("CodeDoor_Director").isLock);
        Assert.True(Vector3.Distance(saved, r.Feet) < 0.2f, $"the player starts at {r.Feet}, saved at {saved}");
        Assert.Equal(-1, r.States.PlayerFloor);
        Assert.Equal(0, r.World.Log.ErrorCount);
    }

    [Fact]
    public void ASaveIsOnDiskBeforeItReturns()
    {
        var dir = Directory.CreateTempSubdirectory("duskhall-save-").FullName;
        try
        {
            var r = new LevelRig(new FileStore(dir));
            foreach (var k in r.Saver.AllKeysAndCards) k!.GameObject.SetActive(false);
            r.Get<LockDoors>("LockedDoor_Arcade").Unlocked = true;
            r.Saver.Save();
            // A second store opened on the same files at once, as after a kill right after the save.
            var after = new FileStore(dir);
            foreach (var k in r.Saver.AllKeysAndCards) Assert.Equal(1, after.GetInt(k!.Name));
            Assert.Equal(1, after.GetInt("LockedDoor_Arcade"));
            Assert.Equal(r.Body.Transform.Position.X, after.GetFloat("X"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>Walking the level: through an automatic door, and the fuse, generator, lever and gate in their order.</summary>
public class InteractablesWalkTests
{
    /// <summary>Walks the player from a point toward another (W held, view level) until past it, or fails.</summary>
    private static void Walk(LevelRig r, Vector3 fromFeet, Vector3 towards, Func<bool> until, string what, int frames = 300)
    {
        r.StandAndLook(fromFeet, towards with { Y = fromFeet.Y + PlayerRigEye });
        r.Hold(KeyCode.W);
        r.RunUntil(until, what, frames);
        r.Release(KeyCode.W);
    }

    private const float PlayerRigEye = Stridewell.PlayerRig.EyeHeight;

    [Fact]
    public void AnAutomaticDoorOpensBeforeThePlayerAndShutsBehind()
    {
        var r = new LevelRig();
        var door = r.Obj("Door_Library");
        var leaf = door.GetChild(0)!.GetComponent<Animator>()!;
        var manager = door.GetComponent<NormalDoorManager>()!;
        Vector3 at = door.Transform.Position, side = door.Transform.Forward;
        float Across() => Vector3.Dot(r.Feet - at, side);
        bool? openedFromFront = null;
        int frames = 0;
        // From the corridor (behind the door) through into the library.
        Walk(r, at - side * 3f, at + side * 3f, () =>
        {
            if (openedFromFront == null && leaf.GetBool("isOpen")) openedFromFront = leaf.GetBool("isFront");
            frames++;
            return Across() > 2.6f;
        }, "walking through the library door");
        Assert.False(openedFromFront ?? true, "the door should open away from the player coming from behind");
        // 5.6 m at a walk of 3 m/s is 94 frames: the leaf must neither hold the player up nor swing back into them.
        Assert.True(frames < 105, $"crossing the doorway took {frames} frames");
        _ = manager;
        r.RunUntil(() => !leaf.GetBool("isOpen"), "the door shutting behind the player", 100);
        Assert.True(MathF.Abs(Vector3.Dot(r.Feet - at, door.Transform.Right)) < 0.4f, "the player was pushed off the way through");
    }

    [Fact]
    public void FuseGeneratorAndLeverOpenTheGateWhichShutsBehindThePlayerForGood()
    {
        var r = new LevelRig();
        var gate = r.Get<Zovo1DoorManager>("GeneratorGate");
        void Use(string name, Vector3 target)
        {
            r.StandAndLook(r.Beside(name), target);
            r.Tap(KeyCode.E);
        }
        var lever = r.Obj("Lever");
        var leverSpot = r.Building.Spot("LeverSpot")!;
        r.StandAndLook(leverSpot.Position, lever.Transform.Position);
        Assert.Same(lever, r.Ray.HitObject);
        r.Tap(KeyCode.E);
        Assert.False(gate.onetime); // no fuse yet

        var fuse = r.Obj("Fuse");
        Use("FuseSpot", fuse.Transform.Position);
        Assert.True(gate.FusePickedUp);
        r.Seconds(0.3f);
        Assert.False(fuse.ActiveSelf);

        var generator = r.Obj("generator");
        r.StandAndLook(LevelRig.InFront(generator, 0.4f) with { Y = generator.Transform.Position.Y - 0.45f } + generator.Transform.Forward * 0.9f, generator.Transform.Position);
        Assert.Same(generator, r.Ray.HitObject);
        r.Tap(KeyCode.E);
        Assert.True(gate.isFusePlaced);

        r.StandAndLook(leverSpot.Position, lever.Transform.Position);
        r.Tap(KeyCode.E);
        Assert.True(gate.onetime);
        r.Seconds(2.7f);

        // Through the raised door into the gated room: it shuts behind, and its area goes.
        var gateObj = r.Obj("GeneratorGate");
        var area = r.Get<AreaUnlocked>("AreaVolume");
        Vector3 at = gateObj.Transform.Position, front = gateObj.Transform.Forward;
        try { Walk(r, at + front * 2.5f, at - front * 4f, () => area.once, "walking into the gated area"); }
        catch (TimeoutException) { Assert.Fail($"stuck at {r.Feet}, gate at {at}, door at {gate.BigDoor!.Transform.Position}"); }
        Assert.False(gate.BigDoor!.GetBool("isOpen"));
        r.Seconds(2.2f);
        Assert.Null(r.Scene.Find("Area", includeInactive: true));
        Assert.Null(r.Scene.Find("AreaVolume", includeInactive: true));

        // Shut in, the player takes the key lying in the room and lets themself out the back.
        var key = r.Obj("Key_GateBack");
        r.StandAndLook(r.Beside("Key_GateBack"), key.Transform.Position);
        r.Tap(KeyCode.E);
        r.StandAndLook(LevelRig.InFront(r.Obj("LockedDoor_GateBack"), 1.5f), r.LeafCentre("LockedDoor_GateBack"));
        r.Hold(KeyCode.E);
        r.Step(2);
        r.Release(KeyCode.E);
        Assert.True(r.Get<LockDoors>("LockedDoor_GateBack").Unlocked);

        r.SaveAt("SaveStation_Basement");
        Assert.Equal(1, r.World.Store.GetInt(ProgressKeys.AreaUnlocked));
        r.Reload();
        Assert.False(r.Get<Zovo1DoorManager>("GeneratorGate").Enabled);
        r.Step();
        Assert.Null(r.Scene.Find("Area", includeInactive: true));
    }
}

/// <summary>The wiring table as a player meets it: every lock can be opened from the start, in some order.</summary>
public class InteractablesPlanTests
{
    private static readonly BuildingPlan Plan = BuildingPlan.Load();

    private static (int f, int c, int r) CellOf(Wire w)
    {
        var f = Plan.Floor(w.Floor)!;
        for (int r = 0; r < f.Rows; r++)
            for (int c = 0; c < f.Columns; c++)
                if (f[c, r].Wire == w) return (w.Floor, c, r);
        throw new InvalidOperationException($"'{w.Name}' is not on the plan");
    }

    /// <summary>Cells reachable on foot from a start, through doorways not shut, up and down the stairs and, once its keyed door is open, by the lift.</summary>
    private static HashSet<(int f, int c, int r)> Flood((int f, int c, int r) start, Func<Wire, bool> shut)
    {
        var lifts = Plan.Wiring.Where(w => w.Kind == WireKind.ElevatorDoor).Select(CellOf).ToList();
        bool liftRuns = Plan.Wiring.Any(w => w.Kind == WireKind.ElevatorDoor && w.Key != null && !shut(w));
        var seen = new HashSet<(int, int, int)> { start };
        var queue = new Queue<(int f, int c, int r)>([start]);
        while (queue.Count > 0)
        {
            var (fn, c, r) = queue.Dequeue();
            var f = Plan.Floor(fn)!;
            void Visit((int, int, int) n) { if (seen.Add(n)) queue.Enqueue(n); }
            foreach (var (dc, dr) in BuildingPlan.Neighbours)
            {
                var cell = f[c + dc, r + dr];
                if (cell.IsWalkable && !(cell.Wire is { } w && (w.Kind == WireKind.Exit || shut(w)))) Visit((fn, c + dc, r + dr));
            }
            if (liftRuns && lifts.Contains((fn, c, r))) foreach (var l in lifts) Visit(l);
            foreach (var fl in Plan.Flights)
            {
                if (fl.Floor == fn && fl.Approach == (c, r)) Visit((fn + 1, fl.Arrival.col, fl.Arrival.row));
                if (fl.Floor + 1 == fn && fl.Arrival == (c, r)) Visit((fn - 1, fl.Approach.col, fl.Approach.row));
            }
        }
        return seen;
    }

    [Fact]
    public void EveryLockOpensInSomeOrderAndNothingShutsThePlayerInForGood()
    {
        Assert.Empty(Plan.Problems);
        var wires = Plan.Wiring;
        var spawn = Plan.Spawn!.Value;
        var opened = new HashSet<string>(StringComparer.Ordinal);
        bool Locked(Wire w) => w.Kind is WireKind.LockedDoor or WireKind.CodeDoor or WireKind.ElevatorDoor or WireKind.GeneratorGate && !opened.Contains(w.Name);
        HashSet<(int f, int c, int r)> reach;
        bool Reached(WireKind kind) => wires.Where(w => w.Kind == kind).All(w => reach.Contains(CellOf(w)));
        while (true)
        {
            reach = Flood(spawn, Locked);
            int before = opened.Count;
            foreach (var k in wires.Where(w => w.Kind == WireKind.Key && reach.Contains(CellOf(w))))
                foreach (var d in wires.Where(d => d.Kind is WireKind.LockedDoor or WireKind.ElevatorDoor && d.Key == k.Key)) opened.Add(d.Name);
            foreach (var n in MainSceneWiring.CodeWritings.Where(n => reach.Contains((n.Floor, n.Col, n.Row)))) opened.Add(n.Door);
            if (Reached(WireKind.Fuse) && Reached(WireKind.Generator) && Reached(WireKind.Lever))
                foreach (var g in wires.Where(w => w.Kind == WireKind.GeneratorGate)) opened.Add(g.Name);
            if (opened.Count == before) break;
        }

        var stillShut = wires.Where(w => Locked(w) && !(w.Kind == WireKind.ElevatorDoor && w.Key == null)).Select(w => w.Name);
        Assert.Empty(stillShut);
        foreach (var kind in new[] { WireKind.Key, WireKind.Closet, WireKind.SaveStation, WireKind.Fuse })
            foreach (var w in wires.Where(w => w.Kind == kind)) Assert.True(reach.Contains(CellOf(w)), $"'{w.Name}' cannot be reached");

        // Behind the gate, shut again, the player still finds the way back to the start.
        foreach (var g in wires.Where(w => w.Kind == WireKind.GeneratorGate))
        {
            var (f, c, r) = CellOf(g);
            var behind = Plan.Floor(f)![c, r + 1].IsWalkable ? (f, c, r + 1) : (f, c + 1, r);
            var back = Flood(behind, w => w == g || Locked(w));
            Assert.Contains(spawn, back);
        }

        // What a building needs at the least: doors, keys with their doors, written codes, closets on every floor, stations.
        Assert.True(wires.Count(w => w.Kind == WireKind.Door) >= 6);
        Assert.True(wires.Count(w => w.Kind == WireKind.Key && wires.Any(d => d.Kind is WireKind.LockedDoor && d.Key == w.Key)) >= 3);
        Assert.True(MainSceneWiring.CodeWritings.Select(n => n.Door).Distinct().Count(d => wires.Any(w => w.Name == d && w.Kind == WireKind.CodeDoor)) >= 2);
        Assert.Equal([-1, 0, 1], wires.Where(w => w.Kind == WireKind.Closet).Select(w => w.Floor).Distinct().Order());
        Assert.True(wires.Count(w => w.Kind == WireKind.SaveStation) >= 3);
    }
}

/// <summary>The level exactly as the game registers it.</summary>
public class InteractablesRealSceneTests
{
    [Fact]
    public void TheRealLevelStartsWithoutErrorsAndEverySavedNameIsItsOwn()
    {
        var r = new LevelRig(real: true);
        r.Step(30);
        Assert.Empty(StoreNameCheck.Problems(r.Scene));
        Assert.Equal(0, r.World.Log.ErrorCount);
        // Every key, locked door and code door of the level is in the saver's lists.
        var saver = r.Saver;
        Assert.Equal(r.Scene.FindAll<Key>(includeInactive: true).Count(), saver.AllKeysAndCards.Count);
        Assert.Equal(r.Scene.FindAll<LockDoors>(includeInactive: true).Count(), saver.AllLockDoors.Count);
        Assert.Equal(r.Scene.FindAll<CodeDoor>(includeInactive: true).Count(), saver.AllCodeDoors.Count);
        Assert.Same(r.Scene.FindFirst<AreaUnlocked>(), saver.areaUnlocked);
        Assert.Equal(3, r.Scene.FindAllWithTag(Saver.StationTag).Count());
    }
}
