/*
 * Plays the arcade through the whole main level: taking cartridges, powering cabinets, entering a
 * minigame and returning, buying a prize and watching the show. The helpers place the player,
 * assert that the view ray hits the wanted object and only then tap E, so a blocked view fails
 * with the name of what was hit. Progress is checked through the store passed to the rig, which
 * outlives scene changes and reloads. Scene objects do not, so the tests look them up again after
 * each change.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Game.Tests.MainScene;

namespace Duskhall.Game.Tests.Arcade;

/// <summary>The arcade in the main level as the game wires it, with the minigames' stand-ins.</summary>
public class ArcadeLevelTests
{
    private static LevelRig Level(IProgressStore store)
    {
        var r = new LevelRig(store);
        // Must happen before a cabinet is used, because starting a game needs its scene to be
        // registered with the world.
        MinigameStandIns.Register(r.World);
        return r;
    }

    /// <summary>
    /// Looks in the current scene on each call, so after a scene change call it again instead of
    /// keeping the earlier result.
    /// </summary>
    private static ArcadeSystem Cabinet(LevelRig r, string scene) => r.Get<ArcadeSystem>(MainSceneWiring.CabinetName(scene));

    private static void TakeCartridge(LevelRig r, string scene)
    {
        var clip = r.Obj(MainSceneWiring.CartridgeName(scene));
        var b = r.Building.Plan;
        // The floor comes from the wiring table, while column and row come from where the
        // cartridge really lies. A scene name missing from the table makes First throw.
        var f = b.Floor(MainSceneWiring.Cabinets.First(c => c.Scene == scene).Floor)!;
        var (col, row) = b.CellAt(clip.Transform.Position);
        // Picks the first neighbouring cell that is plain floor, so the player does not stand in
        // furniture or a wall. First throws if the cartridge is closed in on all sides.
        var step = BuildingPlan.Neighbours.First(n => f[col + n.dc, row + n.dr].Kind == CellKind.Floor);
        var table = b.CellCenter(f.Number, col, row);
        // Stands 1.1 units from the cell's centre towards that neighbour. Rows grow as z falls,
        // hence the minus sign on dr. The aim is slightly above the cartridge's origin.
        r.StandAndLook(table + new Vector3(step.dc, 0f, -step.dr) * 1.1f, clip.Transform.Position + new Vector3(0f, 0.02f, 0f));
        Assert.True(r.Ray.HitObject == clip, $"the view is on '{r.Ray.HitObject?.Name}', not on the cartridge");
        r.Tap(KeyCode.E);
    }

    private static void UseCabinet(LevelRig r, ArcadeSystem cab)
    {
        r.StandAndLook(LevelRig.InFront(cab.GameObject, 1.2f), cab.Transform.Position + new Vector3(0f, 1.1f, 0f));
        Assert.True(r.Ray.HitObject == cab.GameObject, $"the view is on '{r.Ray.HitObject?.Name}', not on the cabinet");
        r.Tap(KeyCode.E);
        // The menu is not checked straight after the key press but once about a second of game
        // time has passed. Callers can rely on it being on when this returns.
        r.Seconds(1.05f);
        Assert.True(cab.MenuOn);
    }

    [Fact]
    public void EveryCartridgeLiesOnWalkableFloorAndPowersItsOwnCabinet()
    {
        var r = Level(new MemoryStore());
        var reachable = r.Building.Plan.Reachable();
        foreach (var c in MainSceneWiring.Cabinets)
        {
            var clip = r.Get<MinigamesClips>(MainSceneWiring.CartridgeName(c.Scene));
            // Guards against crossed wiring: the clip must point at the cabinet of its own scene,
            // not just at some cabinet.
            Assert.Same(Cabinet(r, c.Scene), clip.arcade);
            Assert.Equal(c.Scene, clip.arcade!.MinigameSceneName);
            Assert.True(r.World.Scenes.Contains(c.Scene), $"no scene '{c.Scene}'");
            Assert.Contains((c.Floor, c.Col, c.Row), reachable);
            Assert.Contains(clip, r.Saver.AllMiniGameClips);
            // The store is empty, so a cabinet that is on here would have been powered without its
            // cartridge.
            Assert.False(clip.arcade.isOn);
        }
        Assert.Empty(StoreNameCheck.Problems(r.Scene));
        // The pause menu holds the show's recording.
        Assert.Same(r.Scene.FindFirst<StartShow>()!.Conversation, r.Scene.FindFirst<inGameMenuManager>()!.ChrisShow);
        Assert.Same(r.Scene.FindFirst<StartShow>(), r.Saver.startShow);
    }

    [Fact]
    public void ACartridgeACabinetAMinigameAndBackWithTheSaveKeptAndTheMoneyConverted()
    {
        var store = new MemoryStore();
        var r = Level(store);
        const string game = MinigameScenes.ZozudOzeded;
        TakeCartridge(r, game);
        var cab = Cabinet(r, game);
        Assert.True(cab.isOn);
        // The pickup is in the store at once, with no visit to a save station.
        Assert.Equal(1, store.GetInt(MainSceneWiring.CartridgeName(game)));

        UseCabinet(r, cab);
        // Taken while the menu is open, just before the game starts, to compare with where the
        // player stands on return.
        var standing = r.Feet;
        // The first E, in UseCabinet, opened the menu; this second one starts the game.
        r.Tap(KeyCode.E);
        r.Seconds(1.1f);
        Assert.Equal(game, r.Scene.Name);
        Assert.NotNull(r.Scene.FindFirst<PressEscToExit>());

        // The minigame banks its points; Escape leaves for the level.
        store.SetInt("FB_Score", 4);
        store.SetInt("CE_Score", 3);
        r.Tap(KeyCode.Escape);
        r.RunUntil(() => r.Scene.Name == MainSceneBuilder.Name, "back in the level", 300);
        r.Step(3);

        Assert.True(Vector3.Distance(standing, r.Feet) < 0.3f, $"back at {r.Feet}, saved at {standing}");
        // The level has been built again, so the cartridge is hidden and the cabinet powered only
        // because the store remembers the pickup.
        Assert.False(r.Obj(MainSceneWiring.CartridgeName(game)).ActiveSelf);
        Assert.True(Cabinet(r, game).isOn);
        Assert.False(Cabinet(r, game).MenuOn);
        // The player must be able to move again; coming back with the menu open or the controller
        // off would leave them stuck at the cabinet.
        Assert.True(r.Controller.Enabled);
        Assert.Equal(15, store.GetInt("Money"));
        Assert.Equal(0, store.GetInt("FB_Score"));
        Assert.Equal(0, store.GetInt("CE_Score"));
        Assert.Equal(ArcadeMoney.Format(15), r.Scene.FindFirst<ArcadeScreenManager>()!.ScoreText!.Value);
    }

    [Fact]
    public void APrizeTheTicketAndTheShowAreKeptThroughASaveAndAReload()
    {
        var store = new MemoryStore();
        // Exactly one prize's price, so a single press must bring the money to 0.
        store.SetInt("Money", MainSceneWiring.PrizePrice);
        var r = Level(store);
        var button = r.Scene.FindFirst<ButtonPressed>()!;
        var machine = button.Transform.Parent!.GameObject;
        // Stands a little to the side of the machine's middle, so that the ray meets the button
        // and not the machine's body.
        r.StandAndLook(LevelRig.InFront(machine, 1.1f) + machine.Transform.Right * -0.3f, button.Transform.Position);
        Assert.True(r.Ray.HitObject == button.GameObject, $"the view is on '{r.Ray.HitObject?.Name}', not on the button");
        r.Tap(KeyCode.E);
        Assert.Equal(0, store.GetInt("Money"));
        Assert.NotNull(button.LastPrize);

        // Whatever came out, a ticket is dropped too and taken from the tray behind the open hatch.
        var ticket = button.Place(90)!;
        // The ticket's position is read only after this wait, when it is expected to be within
        // view in the tray.
        r.Seconds(1.2f);
        r.StandAndLook(LevelRig.InFront(machine, 0.9f), ticket.Transform.Position + new Vector3(0f, 0.02f, 0f));
        Assert.True(r.Ray.HitObject == ticket, $"the view is on '{r.Ray.HitObject?.Name}', not on the ticket");
        r.Tap(KeyCode.E);
        Assert.True(r.States.HasShowTicket);

        var show = r.Scene.FindFirst<StartShow>()!;
        r.StandAndLook(LevelRig.InFront(show.GameObject, 1.2f), show.Transform.Position + new Vector3(0f, 1f, 0f));
        // Being in view is not all that is checked: the player must also be inside the show's
        // checker area.
        Assert.True(show.checker!.PlayerInside);
        Assert.True(r.Ray.HitObject == show.GameObject, $"the view is on '{r.Ray.HitObject?.Name}', not on the ticket stand");
        r.Tap(KeyCode.E);
        Assert.True(show.ShowStarted);
        // The show must be over after 150 seconds; the extra tenth keeps the check off the exact
        // boundary.
        r.Seconds(150.1f);
        Assert.True(show.ShowEnded);

        // The ticket and the started show are checked in the store after this save, and the reload
        // reads them back from there.
        r.SaveAt("SaveStation_Ground");
        Assert.Equal(1, store.GetInt("HasTicket"));
        Assert.Equal(1, store.GetInt("ShowStartedBefore"));
        r.Reload();
        Assert.True(r.States.HasShowTicket);
        var again = r.Scene.FindFirst<StartShow>()!;
        r.StandAndLook(LevelRig.InFront(again.GameObject, 1.2f), again.Transform.Position + new Vector3(0f, 1f, 0f));
        r.Tap(KeyCode.E);
        // The ticket is still held, so it is the remembered earlier start that keeps a second E
        // from running the show again.
        Assert.False(again.ShowStarted);
        Assert.Equal(0, store.GetInt("Money"));
        // The prize copies are not remembered.
        Assert.DoesNotContain(r.Scene.Objects, o => o.Name.EndsWith("_Prize", StringComparison.Ordinal));
    }
}
