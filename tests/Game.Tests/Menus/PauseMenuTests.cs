/*
 * Tests the pause menu of the level and the way out of a minigame. Each test builds a MenuRig with
 * a script of timed key taps, runs it to a moment between two taps, and checks the menu, the time
 * scale, the cursor or the current scene. The script runs on real time, so taps still arrive while
 * the time scale is 0, and the waits in a test add up to a position in its script. Scene changes
 * and quitting take place behind a cover, so their results are checked in stages.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Menus;

public class PauseMenuTests
{
    /// <summary>A keypad-like listener that closes on Escape and takes the press.</summary>
    private sealed class Keypad : Component
    {
        public bool Open = true;
        /// <summary>
        /// Open is tested first, so a closed keypad leaves the key unclaimed. That is what lets a
        /// second Escape reach the pause menu.
        /// </summary>
        protected override void Update() { if (Open && Input.ConsumeKeyDown(KeyCode.Escape)) Open = false; }
    }

    /// <summary>
    /// The extra setup runs after BuildLevel, so it can find and change objects of the finished
    /// level, such as the menu that is given a show.
    /// </summary>
    private static MenuRig Level(string script, Action<Scene>? extra = null) =>
        new(script, first: "MainScene", level: s => { MenuRig.BuildLevel(s); extra?.Invoke(s); });

    [Fact]
    public void PauseFreezesSequencesAndPhysicsButNotTheMenu()
    {
        // Escape opens; while paused Down and Enter reach the menu; Enter on Continue resumes.
        var rig = Level("at 0.5 tap Escape\nat 1.5 tap Down\nat 1.6 tap Up\nat 1.7 tap Enter");
        rig.Seconds(0.5f);
        var probe = rig.Find<MenuRig.LevelProbe>();
        var menu = rig.Find<inGameMenuManager>();
        rig.Step(2);
        Assert.True(menu.isMenuOpen);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        Assert.Equal(CursorLockMode.None, rig.World.Input.CursorLock);
        Assert.True(menu.MenuObject!.ActiveSelf);
        // Taken once the menu is open. From here the physics and sequence counts must stand still
        // while the frame count goes on, since Update still runs at time scale 0.
        int steps = probe.PhysicsSteps, ticks = probe.SequenceTicks, frames = probe.Frames;
        rig.Seconds(1.0f);
        Assert.Equal(steps, probe.PhysicsSteps);
        Assert.Equal(ticks, probe.SequenceTicks);
        Assert.True(probe.Frames > frames);
        Assert.Same(rig.Button("Continue"), rig.Scene.GetSystem<UiSystem>().Focused);
        // Passes the Enter at 1.7, which arrives with time frozen and closes the menu.
        rig.Seconds(0.3f);
        Assert.False(menu.isMenuOpen);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.Equal(CursorLockMode.Locked, rig.World.Input.CursorLock);
        rig.Seconds(0.5f);
        Assert.True(probe.PhysicsSteps > steps && probe.SequenceTicks > ticks);
    }

    [Fact]
    public void EscapeClosesAgainAndTheShowResumesOnlyIfTheMenuPausedIt()
    {
        AudioSource? show = null;
        var rig = Level("at 0.2 tap Escape\nat 0.4 tap Escape\nat 0.6 tap Escape\nat 0.8 tap Escape", s =>
        {
            // The clip lasts five seconds, far longer than the show plays here, so a silent source
            // later on cannot be put down to the clip ending.
            show = s.CreateObject("Show").AddComponent(new AudioSource { Clip = AudioClip.Mono("talk", new float[48000 * 5], 48000) });
            s.FindFirst<inGameMenuManager>(includeInactive: true)!.ChrisShow = show;
        });
        rig.Step();
        show!.Play();
        rig.Seconds(0.3f);
        var menu = rig.Find<inGameMenuManager>();
        // chrisPaused records that the menu itself paused the show. Closing resumes the show only
        // on that mark and then clears it.
        Assert.True(menu.isMenuOpen && menu.chrisPaused);
        float at = show.Time;
        rig.Seconds(0.08f);
        Assert.Equal(at, show.Time, 3);
        rig.Seconds(0.12f);
        Assert.False(menu.isMenuOpen);
        Assert.False(menu.chrisPaused);
        Assert.True(show.IsPlaying);
        // Stopped before the third tap, so the menu opens with nothing to pause and closing it
        // must not start the show.
        show.Stop();
        rig.Seconds(0.4f); // open and close with the show silent
        Assert.False(menu.isMenuOpen);
        Assert.False(show.IsPlaying);
    }

    [Fact]
    public void AListenerThatTakesEscapeKeepsItFromThePauseMenu()
    {
        Keypad? pad = null;
        // The keypad is built after the pause menu, so it runs later in the frame: the late read still sees its claim.
        var rig = Level("at 0.2 tap Escape\nat 0.4 tap Escape", s => pad = s.CreateObject("Keypad").AddComponent<Keypad>());
        rig.Seconds(0.3f);
        Assert.False(pad!.Open);
        Assert.False(rig.Find<inGameMenuManager>().isMenuOpen);
        rig.Seconds(0.2f);
        Assert.True(rig.Find<inGameMenuManager>().isMenuOpen);
    }

    public static TheoryData<string> Blockers => new() { "caught", "guard", "world change", "covered" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void ThePauseDoesNotOpenWhileACatchASceneChangeOrACoverIsPending(string blocker)
    {
        var rig = Level("at 0.2 tap Escape");
        // Gives the "world change" case a scene to load. It holds one plain object and no pause
        // menu.
        rig.World.Scenes.Register("Elsewhere", s => s.CreateObject("x"));
        rig.Step();
        switch (blocker)
        {
            case "caught": rig.Find<PlayerStates>().isPlayerDead = true; break;
            // The guard is taken and not released in this test, so a scene change counts as under
            // way when Escape arrives.
            case "guard": rig.Scene.GetSystem<SceneChangeGuard>().TryBegin(); break;
            case "covered": rig.Find<Fading>().Fade_0to1(); break; // a lift ride's cover, say
        }
        // With the step before it, this stops just short of the tap at 0.2. The load requested
        // next is then still pending when Escape comes in.
        rig.Seconds(0.17f);
        if (blocker == "world change") rig.World.LoadScene("Elsewhere");
        rig.Step();
        // After the "world change" case the scene may already be Elsewhere, where there is no menu
        // to find, so only the time scale can be checked.
        if (rig.Scene.Name == "MainScene")
        {
            Assert.False(rig.Find<inGameMenuManager>().isMenuOpen);
            Assert.Equal(1f, rig.World.Time.TimeScale);
        }
        else Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void BackToMenuRunsInRealTimeAndEscapeNoLongerTogglesThePause()
    {
        var rig = Level("at 0.2 tap Escape\nat 0.5 tap Escape\nat 0.7 tap Escape");
        rig.Seconds(0.3f);
        var menu = rig.Find<inGameMenuManager>();
        menu.BackToMenu();
        // Leaving restores the time scale at once, before any step, so the cover and the load do
        // not wait on frozen time.
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(menu.MenuObject!.ActiveSelf);
        // Runs past the taps at 0.5 and 0.7, which both fall while the exit is under way and must
        // not bring the menu or the freeze back.
        rig.Seconds(0.6f);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(menu.isMenuOpen && menu.MenuObject.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.Equal("MainMenu", rig.Scene.Name);
        rig.Step();
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // Input belongs to the world and outlives the scene, so any block the pause put on keys
        // has to be gone by now or the main menu would inherit it.
        Assert.Empty(rig.World.Input.Blocked);
    }

    [Fact]
    public void QuitCoversThenQuitsOnce()
    {
        var rig = Level("at 0.2 tap Escape");
        rig.Seconds(0.3f);
        var menu = rig.Find<inGameMenuManager>();
        menu.Quit();
        // Asked for after Quit has begun, so it must be ignored: the scene is still MainScene at
        // the end.
        menu.BackToMenu();
        rig.Seconds(0.9f);
        // The quit waits for the cover: not yet requested 0.9 s after Quit, requested by 1.1 s.
        Assert.False(rig.World.QuitRequested);
        rig.Seconds(0.2f);
        Assert.True(rig.World.QuitRequested);
        Assert.Equal("MainScene", rig.Scene.Name);
    }

    [Fact]
    public void TheLevelsKeysAreIgnoredWhilePaused()
    {
        // The first E at 0.4 falls inside the pause, the second at 0.8 after the Escape at 0.6 has
        // closed it.
        var rig = Level("at 0.2 tap Escape\nat 0.4 tap E\nat 0.6 tap Escape\nat 0.8 tap E");
        rig.Seconds(0.5f);
        var probe = rig.Find<MenuRig.LevelProbe>();
        Assert.True(rig.Find<inGameMenuManager>().isMenuOpen);
        Assert.False(probe.SawInteract);
        rig.Seconds(0.5f);
        Assert.True(probe.SawInteract);
    }

    [Fact]
    public void AKeyThePauseHoldsBackCanStillBeBoundFromItsSettings()
    {
        var rig = Level("at 0.2 tap Escape\nat 0.6 tap Q");
        rig.Seconds(0.3f);
        rig.Button("Settings").Press();
        var options = rig.Find<OptionsScreen>();
        options.StartListening("Interact");
        rig.Seconds(0.4f);
        Assert.Null(options.Listening);
        Assert.Equal(KeyCode.Q, options.Bindings.KeyFor("Interact"));
        // The stored binding is text with parts divided by '|', and the key's name is the first
        // part.
        Assert.Equal("Q", rig.Settings.Current.Bindings["Interact"].Split('|')[0]);
    }

    [Fact]
    public void EscapeInsideTheSettingsClosesThemFirst()
    {
        // The three taps in turn open the pause, close the settings, and close the pause. Each
        // wait below ends after one of them.
        var rig = Level("at 0.2 tap Escape\nat 0.6 tap Escape\nat 0.8 tap Escape");
        rig.Seconds(0.3f);
        rig.Button("Settings").Press();
        var options = rig.Find<OptionsScreen>();
        Assert.True(options.IsOpen);
        rig.Seconds(0.4f);
        Assert.False(options.IsOpen);
        Assert.True(rig.Find<inGameMenuManager>().isMenuOpen);
        rig.Seconds(0.2f);
        Assert.False(rig.Find<inGameMenuManager>().isMenuOpen);
    }
}

/// <summary>
/// Follows one exit through its stages: the cover starts, the loading screen shows, and the next
/// scene takes over one step later. Repeated Escape taps during this must not start it again.
/// </summary>
public class MinigameExitTests
{
    [Fact]
    public void EscapeLeavesOnceBehindTheLoadingScreenEvenWithTimeFrozen()
    {
        // Counts how often the level is built. The value 1 at the end shows that four Escape taps
        // led to a single load.
        int built = 0;
        var rig = new MenuRig("at 0.2 tap Escape\nat 0.4 tap Escape\nat 0.6 tap Escape\nat 0.9 tap Escape", first: "Minigame",
            level: s => { built++; s.CreateObject("level"); });
        // With the scale at 0 any wait on scaled time would not end, so the whole exit has to run
        // on real time.
        rig.World.Time.TimeScale = 0f; // the minigame froze itself (a game-over hold)
        rig.Seconds(0.3f);
        var exit = rig.Find<PressEscToExit>();
        Assert.True(exit.IsLeaving);
        Assert.Equal("0to1", rig.Find<Fading>().anim!.CurrentStateName);
        // Kept now because the exit and its scene are left behind once MainScene loads.
        var loading = exit.LoadingScreen!;
        rig.Seconds(0.85f);
        Assert.Equal("Minigame", rig.Scene.Name);
        Assert.False(loading.ActiveSelf);
        rig.RunUntil(() => loading.ActiveSelf, "the loading screen shows", 10);
        rig.Step();
        Assert.Equal("MainScene", rig.Scene.Name);
        Assert.Equal(1, built);
    }
}
