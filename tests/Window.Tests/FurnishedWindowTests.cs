using System.Numerics;

namespace Duskhall.Window.Tests;

/// <summary>The dressed rooms in a real window: each floor's furnished room shows shapes and shades, not a bare box.</summary>
public sealed class FurnishedWindowTests
{
    /// <summary>Spread of the brightness of a 16 by 9 grid of blocks: a bare wall or a black frame has almost none.</summary>
    private static double BlockSpread(Picture p)
    {
        var values = new List<double>();
        for (int j = 0; j < 9; j++)
            for (int i = 0; i < 16; i++)
                values.Add(p.Brightness(i / 16.0, j / 9.0, (i + 1) / 16.0, (j + 1) / 9.0));
        double mean = values.Average();
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    /// <summary>Shades (brightness in steps of 8 and the hue's leading channel) covering at least a little of the picture.</summary>
    private static int Shades(Picture p)
    {
        var counts = new Dictionary<int, int>();
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                var (r, g, b) = p.At(x, y);
                int lead = r >= g && r >= b ? 0 : g >= b ? 1 : 2;
                int key = (r + g + b) / 24 * 3 + lead;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int total = counts.Values.Sum();
        return counts.Values.Count(n => n > total / 500);
    }

    [Theory]
    [InlineData("room-basement-boiler", -1, 8, 17, 8, 14, 1.2f)]
    [InlineData("room-ground-library", 0, 17, 11, 14, 4, 1.0f)]
    [InlineData("room-upper-nursery", 1, 17, 17, 14, 22, 0.5f)]
    public void A_dressed_room_on_each_floor_shows_its_furniture(string shot, int floor, int col, int row, int lookCol, int lookRow, float lookHeight)
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        var plan = s.Scene.FindFirst<LevelBounds>()!.Plan!;
        s.Flashlight(true);
        s.StandAndLook(plan.CellCenter(floor, col, row), plan.CellCenter(floor, lookCol, lookRow) + new Vector3(0f, lookHeight, 0f), settle: 0.5f);
        var p = s.Shot(shot);
        double spread = BlockSpread(p);
        int shades = Shades(p);
        Assert.True(p.Brightness(0, 0, 1, 1) > 6, $"{shot}: the room is black");
        Assert.True(spread > 6, $"{shot}: the picture is nearly uniform (block spread {spread:F1})");
        Assert.True(shades >= 12, $"{shot}: only {shades} shades");
    }

    [Fact]
    public void From_inside_a_shut_closet_the_corridor_shows_in_stripes_between_the_slats_with_the_flashlight_off()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        s.Flashlight(true);
        var closet = s.Scene.Find("Closet_Corridor")!;
        var inside = closet.Transform.Position - closet.Transform.Forward * 0.1f;
        s.StandAndLook(inside, closet.Transform.Position + closet.Transform.Forward * 4f + new Vector3(0f, 1.5f, 0f), settle: 1f);
        Assert.True(s.Scene.FindFirst<PlayerStates>()!.isHidden, "the player should be hidden in the shut closet");
        Assert.False(s.Scene.FindFirst<FlashLight>()!.isOpen, "the flashlight goes off in hiding");
        var p = s.Shot("closet-inside");
        // Down the middle of the door: bright bands (the corridor between slats) and dark ones (the slats).
        var rows = Enumerable.Range(0, 60).Select(i => p.Brightness(0.42, 0.2 + i * 0.01, 0.58, 0.21 + i * 0.01)).ToList();
        double lo = rows.Min(), hi = rows.Max(), mid = (lo + hi) / 2;
        int bands = 0;
        for (int i = 1; i < rows.Count; i++) if (rows[i - 1] < mid != rows[i] < mid) bands++;
        Assert.True(hi - lo > 6, $"no contrast through the slats ({lo:F1} to {hi:F1})");
        Assert.True(bands >= 5, $"{bands} changes between light and slat down the door");
    }

    /// <summary>Each interactable seen close by flashlight: its picture has shapes (light, shade and edges), not a flat block.</summary>
    [Fact]
    public void The_interactables_show_their_parts_close_up()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        s.Flashlight(true);
        var car = s.Scene.Find("ElevatorCar_ElevatorDoor_Ground", includeInactive: true)!;
        car.SetActive(true);
        // What to look at, from how far in front of it, and how high above its origin to aim.
        var views = new (string shot, string name, float distance, float look)[]
        {
            ("look-key", "Key_Records", 0.45f, 0f),
            ("look-save-station", "SaveStation_Ground", 1.4f, 1.0f),
            ("look-generator", "generator", 1.8f, 0f),
            ("look-lever", "Lever", 1.0f, 0f),
            ("look-keypad", "KeypadPlate", 0.6f, 0f),
            ("look-note", "Note_DirectorCode", 0.7f, 0f),
        };
        foreach (var (shot, name, distance, look) in views)
        {
            var o = s.Scene.Find(name)!;
            var at = o.Transform.Position;
            // From in front of the thing (its +Z, or for wall writing the side facing the room), a little above.
            var front = name.StartsWith("Note_", StringComparison.Ordinal) ? -o.Transform.Forward : o.Transform.Forward;
            if (name == "Key_Records") front = Vector3.UnitX;
            var stand = at + front * distance;
            s.StandAndLook(new Vector3(stand.X, BuildingPlan.Level(FloorOf(at.Y)), stand.Z), at + new Vector3(0f, look, 0f), settle: 0.4f);
            var p = s.Shot(shot);
            Assert.True(BlockSpread(p) > 5, $"{shot}: nearly uniform ({BlockSpread(p):F1})");
        }
        var door = s.Scene.Find("ElevatorDoor_Ground")!;
        s.StandAndLook(new Vector3(door.Transform.Position.X, 0f, door.Transform.Position.Z) + new Vector3(0f, 0f, -3.5f), door.Transform.Position + new Vector3(0f, 1.2f, 0f), settle: 0.4f);
        var inCar = s.Shot("look-elevator-car");
        Assert.True(inCar.Brightness(0, 0, 1, 1) > 10, "the car's lamp lights its cabin");
    }

    private static int FloorOf(float y) => (int)MathF.Floor((y + 0.5f) / BuildingPlan.StoreyHeight);

    [Fact]
    public void A_stalker_passing_the_closet_shows_between_the_slats()
    {
        using var s = new LevelWindow();
        var closet = s.Scene.Find("Closet_Corridor")!;
        var inside = closet.Transform.Position - closet.Transform.Forward * 0.1f;
        s.StandAndLook(inside, closet.Transform.Position + closet.Transform.Forward * 4f + new Vector3(0f, 1.5f, 0f), settle: 1f);
        var empty = s.Shot("closet-inside-empty");
        // Roro stands in the corridor just outside, side on, as if walking past.
        var roro = s.Scene.Find("Roro")!;
        var agent = roro.GetComponent<Duskhall.Engine.Navigation.NavMeshAgent>();
        if (agent != null) agent.Enabled = false;
        foreach (var c in roro.GetComponents<Duskhall.Engine.Component>()) if (c is StalkerBrain b) b.Enabled = false;
        roro.Transform.SetPositionAndRotation(closet.Transform.Position + closet.Transform.Forward * 1.6f - new Vector3(0f, closet.Transform.Position.Y - BuildingPlan.Level(0), 0f),
            Duskhall.Engine.MathX.Euler(0f, 90f, 0f));
        s.Seconds(0.2f);
        var passing = s.Shot("closet-inside-stalker");
        double change = 0;
        // The band he stands in: a thin figure side on covers little more than a tenth of the view's width.
        for (int j = 0; j < 10; j++) change += Math.Abs(passing.Brightness(0.44, 0.1 + j * 0.08, 0.6, 0.18 + j * 0.08) - empty.Brightness(0.44, 0.1 + j * 0.08, 0.6, 0.18 + j * 0.08));
        Assert.True(change > 10, $"the stalker outside changes little between the slats ({change:F1})");
    }
}
