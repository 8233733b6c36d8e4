/*
 * Plays the story's cutscenes and encounters in a LevelWindow and checks them through captured
 * pixels and scene state. Each test opens its own window with options for the story parts it
 * needs, then moves the player or presses keys and lets time run before taking a shot. World time
 * and player position carry over from step to step within a test, so the steps depend on their
 * order. Some shots have no assertion on their pixels and are there to be looked at.
 */
using System.Numerics;
using Duskhall.Engine;
using Stridewell;

namespace Duskhall.Window.Tests;

/// <summary>The story in a real window: each cutscene and encounter as the player sees it.</summary>
public sealed class StoryWindowTests
{
    /// <summary>
    /// Near-white test with strict limits. Blue has the lower one so slightly warm white still
    /// counts: (210, 205, 195) passes, (210, 205, 190) does not.
    /// </summary>
    private static bool Bright(int r, int g, int b) => r > 200 && g > 200 && b > 190;

    [Fact]
    public void TheIntrosNarrationIsReadableAt800x600AndTheSkipRingFills()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Intro = true, Stalkers = false }, 800, 600);
        s.Seconds(3.5f); // the first line comes at 3 s of the intro
        var shot = s.Shot("intro-subtitle-800x600");
        // In an 800x600 capture this rectangle spans x 40 to 759 and y 450 to 599.
        int text = shot.Count(Bright, 0.05, 0.75, 0.95, 1.0);
        Assert.True(text > 300, $"the narration's subtitle should be drawn large in the lower part at 800x600 ({text} bright pixels)");
        Assert.True(s.Scene.FindFirst<IntroCutscene>() != null);

        // A held key stays down until Held is cleared, so the shot must come before the Clear to
        // catch the ring partly filled.
        s.Keys.Held.Add(KeyCode.Space);
        s.Seconds(0.5f);
        var ring = s.Shot("intro-skip-ring");
        s.Keys.Held.Clear();
        Assert.True(ring.Count(Bright, 0.6, 0.0, 1.0, 0.2) > 100, "the hint and the half-filled ring show at the upper right");
        // The key press only takes effect once frames run, hence the short wait. The same key
        // pauses and then resumes.
        s.Keys.Once.Add(KeyCode.Escape);
        s.Seconds(0.2f);
        s.Shot("intro-paused");
        Assert.Equal(0f, s.World.Time.TimeScale);
        s.Keys.Once.Add(KeyCode.Escape);
        s.Seconds(0.2f);
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void TheIntroArrivesAtDuskAndWalksIn()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Intro = true, Stalkers = false });
        foreach (var (at, name) in new[] { (2f, "intro-1-outside"), (12f, "intro-2-door"), (24f, "intro-3-corridor"), (40f, "intro-4-library") })
        {
            // The table holds world times, not durations, so they must ascend. At 12 s, after the
            // 2 s shot, this waits about 10 s, less whatever the shot itself used.
            s.Seconds(at - s.World.Time.Time);
            var p = s.Shot(name);
            Assert.True(p.Brightness(0, 0, 1, 1) > 3, $"{name} should not be black");
        }
    }

    [Fact]
    public void RoroComesWithTheStoreroomKey()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Intro = false });
        s.Scene.Find(MainSceneWiring.RoroKey)!.SetActive(false);
        s.Seconds(4f);
        s.Shot("roro-arrives-1");
        s.Seconds(4.8f);
        var p = s.Shot("roro-arrives-2");
        Assert.True(p.Brightness(0, 0, 1, 1) > 2);
        s.Seconds(4f);
        Assert.True(s.Scene.FindFirst<EnemyAI>()!.GameObject.ActiveSelf, "Roro is in the level after his arrival");
    }

    [Fact]
    public void TheElevatorSceneThenTheLift()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Intro = false, RoroActive = true });
        var volume = s.Scene.Find("ElevatorCutscene")!;
        // Puts the body at eye height above the floor, taking the floor as one unit below the
        // volume's centre.
        s.Body.Transform.Position = volume.Transform.Position + new Vector3(0f, PlayerRig.EyeHeight - 1f, 0f);
        foreach (var (at, name) in new[] { (2f, "elevator-1-doors"), (8f, "elevator-2-running"), (20f, "elevator-3-dark"), (29f, "elevator-4-red"), (32f, "elevator-5-roro") })
        {
            // Counts the scene from world time 1.5, so the shots fall at 3.5, 9.5, 21.5, 30.5 and
            // 33.5 s.
            s.Seconds(at - (s.World.Time.Time - 1.5f));
            s.Shot(name);
        }
        s.Seconds(12f);
        Assert.Null(s.Scene.Find("ElevatorCutscene"));
        var panel = s.Scene.Find("LiftPanel_-1")!;
        // Stands 1.4 units from the panel on the side where the player already is. Levelling the
        // panel's Y to the body's keeps the direction horizontal; a body directly above or below
        // the panel would give no direction to normalize.
        s.StandAndLook(panel.Transform.Position + new Vector3(0f, -1.3f, 0f) + Vector3.Normalize(s.Body.Transform.Position - panel.Transform.Position with { Y = s.Body.Transform.Position.Y }) * 1.4f, panel.Transform.Position, 0.5f);
        s.Shot("elevator-6-lift-buttons");
    }

    [Fact]
    public void TomHumAndThePlush()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Intro = false, Stalkers = false }, saved: st => st.SetInt(MainSceneWiring.HumWakeVolume, 1));
        var tom = s.Scene.Find("TomFirstDialogue")!;
        var tomAt = tom.Transform.Position;
        s.StandAndLook(tomAt + new Vector3(0f, 0f, -2f), tomAt + new Vector3(0f, 1.55f, 0f), 0.3f);
        s.Shot("tom-waiting");
        s.Seconds(4f);
        var talk = s.Shot("tom-talks");
        Assert.True(talk.Count(Bright, 0.05, 0.75, 0.95, 1.0) > 200, "Tom's line is subtitled");

        var hum = s.Scene.Find("Hum")!;
        s.StandAndLook(hum.Transform.Position + new Vector3(0f, 0f, -4f), hum.Transform.Position + new Vector3(0f, 1.6f, 0f), 1.5f);
        s.Shot("hum-scare");

        var plush = s.Scene.Find("Plushie")!;
        var volume = s.Scene.Find("PlushieVolume")!;
        s.StandAndLook(plush.Transform.Position + new Vector3(0f, 0f, 2.2f), plush.Transform.Position + new Vector3(0f, 0.3f, 0f), 0.3f);
        s.Shot("plush");
        s.Body.Transform.Position = volume.Transform.Position + new Vector3(0f, PlayerRig.EyeHeight - 1f, 0f);
        s.Seconds(0.3f);
        // Searches inactive objects too, so a twin that failed to appear is caught by the
        // ActiveSelf check instead of a null.
        var twin = s.Scene.Find("PlushieTwin", includeInactive: true)!;
        s.StandAndLook(volume.Transform.Position - new Vector3(0f, 1f, 0f), twin.Transform.Position + new Vector3(0f, 0.3f, 0f), 0.3f);
        s.Shot("plush-twin");
        Assert.True(twin.ActiveSelf);
    }
}
