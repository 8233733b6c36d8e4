/*
 * Starts StalkersLevel without stalkers or intro and reads where the player's body ends up. The
 * theory puts a position in the store for the level to start from and expects it to be kept or
 * swapped for ProgressKeys.DefaultPosition, with a log line only when it is swapped. The other
 * tests move the body below the building by hand and step once, so that FallGuard has to act: it
 * returns the body to LastGround, or to the default position when that is null.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Game.Tests.MainScene;
using Stridewell;

namespace Duskhall.Game.Tests.Building;

/// <summary>The level's extent: where a saved game may start, and what catches a player who falls out.</summary>
public class LevelBoundsTests
{
    private static readonly BuildingPlan Plan = BuildingPlan.Load();

    /// <summary>The middle of the first walkable cell of a floor, at eye height.</summary>
    private static Vector3 FloorOf(int number)
    {
        var f = Plan.Floor(number)!;
        for (int r = 0; r < f.Rows; r++)
            for (int c = 0; c < f.Columns; c++)
                if (f[c, r].Kind == CellKind.Floor) return Plan.CellCenter(number, c, r) + new Vector3(0, PlayerRig.EyeHeight, 0);
        // Thrown while the theory's rows are being built, so a plan without such a floor cannot
        // turn into a made-up position.
        throw new InvalidOperationException($"floor {number} has no floor");
    }

    private static StalkersLevel LevelSavedAt(Vector3 p) => new(new MainSceneWiring.Options { Stalkers = false, Intro = false }, store =>
    {
        store.SetFloat(ProgressKeys.X, p.X);
        store.SetFloat(ProgressKeys.Y, p.Y);
        store.SetFloat(ProgressKeys.Z, p.Z);
    });

    /// <summary>
    /// The flag says whether the position is kept. Height alone does not rule one out: 3.1 is 1.3
    /// above the standing height of 1.8 and still counts as inside, while 20 does not. Column -1
    /// lies off the grid, so CellCenter has to work for cells the plan does not hold.
    /// </summary>
    public static TheoryData<string, Vector3, bool> SavedPositions => new()
    {
        { "a corridor of the ground floor", new Vector3(-66f, 1.8f, -37f), true },
        { "airborne over it", new Vector3(-66f, 3.1f, -37f), true },
        { "the basement", FloorOf(-1), true },
        { "the upper floor", FloorOf(1), true },
        { "far beyond the building", new Vector3(500f, 1.8f, -37f), false },
        { "just beyond the outer wall", Plan.CellCenter(0, -1, 19) + new Vector3(0, 1.8f, 0), false },
        { "inside a wall", Plan.CellCenter(0, 0, 0) + new Vector3(0, 1.8f, 0), false },
        { "above the roof", new Vector3(-66f, 20f, -37f), false },
        { "under the basement", new Vector3(-80f, -30f, -38f), false },
    };

    [Theory]
    [MemberData(nameof(SavedPositions))]
    public void ASavedPositionOutsideTheBuildingStartsThePlayerAtTheStart(string where, Vector3 saved, bool kept)
    {
        var l = LevelSavedAt(saved);
        var at = l.Body.Transform.Position;
        var expected = kept ? saved : ProgressKeys.DefaultPosition;
        Assert.True(Vector3.Distance(expected, at) < 0.2f, $"{where}: the player starts at {at}, not {expected}");
        // A rejected position must leave a log entry and a kept one must not, so both directions
        // are checked at once.
        Assert.Equal(kept, !l.World.Log.Recent.Any(x => x.Contains("saved position")));
    }

    [Fact]
    public void APlayerWhoFallsOutOfTheLevelIsPutBackWhereTheyLastStood()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        var guard = l.Body.GetComponent<FallGuard>()!;
        var controller = l.Body.GetComponent<PlayerController>()!;
        // Walk a little down the corridor, then drop through the floor (a seam in the level).
        l.Hold(KeyCode.W);
        l.Seconds(1f);
        l.ReleaseAll();
        // The pause lets the walk come to rest; the exact comparison with LastGround below needs a
        // body that no longer moves.
        l.Seconds(0.5f);
        var stood = l.Body.Transform.Position;
        // Without this distance, a return to the start could pass for a return to the last ground.
        Assert.True(Vector3.Distance(stood, ProgressKeys.DefaultPosition) > 1f, "the player walked from the start");
        Assert.Equal(stood, guard.LastGround);

        // A jump stays a jump: airborne above the floor nobody is moved.
        l.Body.Transform.Position = stood + new Vector3(0, 2f, 0);
        l.Step();
        Assert.Equal(0, guard.Rescues);

        l.Body.Transform.Position = stood with { Y = -40f };
        // Gives the body the speed of a long fall, which the rescue has to clear along with the
        // position.
        controller.moveDirection = new Vector3(0, -30f, 0);
        l.Step();
        Assert.Equal(1, guard.Rescues);
        Assert.True(Vector3.Distance(stood, l.Body.Transform.Position) < 0.1f, $"put back at {l.Body.Transform.Position}, not {stood}");
        Assert.True(controller.moveDirection.Y > -1f, "the fall's speed is gone");
        // A further second shows that the body rests where it was put, since another fall would
        // raise Rescues to 2.
        l.Seconds(1f);
        Assert.Equal(1, guard.Rescues);
        Assert.True(Vector3.Distance(stood, l.Body.Transform.Position) < 0.1f, "and stands there");
    }

    [Fact]
    public void APlayerWhoNeverStoodAnywhereFallsBackToTheStart()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        var guard = l.Body.GetComponent<FallGuard>()!;
        // Clears whatever ground was noted during start-up, so that only the fallback is left.
        guard.LastGround = null;
        l.Body.Transform.Position = new Vector3(-66f, -40f, -37f);
        l.Step();
        Assert.True(Vector3.Distance(ProgressKeys.DefaultPosition, l.Body.Transform.Position) < 0.1f);
    }
}
