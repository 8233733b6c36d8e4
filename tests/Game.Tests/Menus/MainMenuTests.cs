/*
 * Drives the main menu through MenuRig, by script or by calling the menu's methods, and checks
 * where each choice leads and what it does to the saved progress. Leaving the menu is a timed
 * sequence, so the tests advance the clock in measured pieces and look at the music, the cover,
 * the store and the scene between them. The rest covers the first key press, links, the speaker
 * pictures and keyboard use of the settings. Tests about saves start from the store made by Saved,
 * whose values differ from those of a fresh game.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Sound is off and the volume is 0.4, so a kept save can be told from a cleared one, which
    /// comes back with sound on and volume 1. KeyRed marks progress that only a new game may
    /// remove.
    /// </summary>
    private static MemoryStore Saved()
    {
        var s = new MemoryStore();
        s.SetInt(ProgressKeys.FirstTime, 1);
        s.SetInt(ProgressKeys.Audio, 0);
        s.SetFloat(ProgressKeys.Volume, 0.4f);
        s.SetFloat(ProgressKeys.X, 12f);
        s.SetInt("KeyRed", 1);
        return s;
    }

    [Fact]
    public void NewGameFadesTheMusicCoversWaitsThenClearsTheStoreAndLoadsBehindTheLoadingScreen()
    {
        var store = Saved();
        var rig = new MenuRig(store: store);
        rig.Step(5);
        var menu = rig.Find<MenuManager>();
        var music = menu.audioSource!;
        var loading = menu.LoadingScreen!;
        menu.newGame();
        // The music must be silent by 0.52 s and the cover opaque by 0.84 s in total, both before
        // the store is touched.
        rig.Seconds(0.52f);
        Assert.Equal(0f, music.Volume, 3);
        rig.Seconds(0.32f);
        Assert.Equal(1f, rig.Find<Fading>().GetComponent<CanvasGroup>()!.Alpha, 2);
        Assert.Equal(12f, store.GetFloat(ProgressKeys.X)); // nothing deleted before the second is up
        rig.RunUntil(() => loading.ActiveSelf || rig.Scene.Name != "MainMenu", "the load begins", 40);
        // The load may finish within the step that began it, so either the loading screen or the
        // new scene is accepted.
        Assert.True(rig.Scene.Name == "MainScene" || loading.ActiveSelf);
        rig.Step(3);
        Assert.Equal("MainScene", rig.Scene.Name);
        Assert.False(store.HasKey("KeyRed"));
        // The level's options start finds an empty store: sound on, volume 1 again.
        Assert.Equal(1, store.GetInt(ProgressKeys.Audio));
        Assert.Equal(1f, store.GetFloat(ProgressKeys.Volume));
        // The save had sound off, so a running mixer shows that the cleared setting reached the
        // audio too.
        Assert.False(rig.Mixer.Paused);
    }

    [Fact]
    public void ContinueKeepsTheSave()
    {
        var store = Saved();
        var rig = new MenuRig(store: store);
        rig.Step(2);
        rig.Find<MenuManager>().Continue();
        rig.Seconds(1.2f);
        Assert.Equal("MainScene", rig.Scene.Name);
        Assert.Equal(1, store.GetInt("KeyRed"));
        // The saved sound setting of 0 survives as well, and it keeps the mixer paused in the
        // level.
        Assert.True(rig.Mixer.Paused);
    }

    /// <summary>
    /// Each pair is the button pressed first and the one pressed while its sequence is running.
    /// </summary>
    public static TheoryData<string, string> SecondPresses => new()
    {
        { "Continue", "newGame" },
        { "Quit", "newGame" },
        { "newGame", "Quit" },
        { "Credits", "Continue" },
    };

    // Once a sequence has begun the other buttons must not start a second one (a late New game
    // would wipe the save the player chose to continue).
    [Theory]
    [MemberData(nameof(SecondPresses))]
    public void OnceASequenceHasBegunTheButtonsDoNothingMore(string first, string second)
    {
        var store = Saved();
        // Credits needs a registered scene to arrive in; the rig does not supply one by itself.
        var rig = new MenuRig(store: store, extra: ("Credit", s => s.CreateObject("credits")));
        rig.Step(2);
        var menu = rig.Find<MenuManager>();
        void Click(string button)
        {
            Action<MenuManager> click = button switch
            {
                "Continue" => m => m.Continue(),
                "newGame" => m => m.newGame(),
                "Quit" => m => m.Quit(),
                "Credits" => m => m.Credits(),
                _ => throw new ArgumentException($"no menu button '{button}'"),
            };
            click(menu);
        }
        Click(first);
        rig.Seconds(0.3f);
        // At 0.3 s the first sequence is still under way; the 1.2 s that follow are enough for it
        // to finish and for a wrongly started second one to show.
        Click(second);
        rig.Seconds(1.2f);
        string expected = first switch { "Quit" => "MainMenu", "Credits" => "Credit", _ => "MainScene" };
        Assert.Equal(expected, rig.Scene.Name);
        // Quit changes no scene, so the request flag is what tells that it went through.
        Assert.Equal(first == "Quit", rig.World.QuitRequested);
        // Only a first press of newGame may cost the save. For Continue followed by newGame,
        // KeyRed must still be there.
        Assert.Equal(first != "newGame", store.HasKey("KeyRed"));
    }

    [Fact]
    public void ARefusedSceneLeavesTheMenuUsable()
    {
        var rig = new MenuRig(); // no "Credit" scene registered
        rig.Step(2);
        var menu = rig.Find<MenuManager>();
        menu.Credits();
        rig.Seconds(1.2f);
        Assert.Equal("MainMenu", rig.Scene.Name);
        // If the menu still counted as leaving after the refusal, the Continue below would be
        // ignored.
        Assert.False(menu.IsLeaving);
        menu.Continue();
        rig.Seconds(1.2f);
        Assert.Equal("MainScene", rig.Scene.Name);
    }

    [Fact]
    public void TheMenuStartsInRealTimeWithAFreeCursor()
    {
        // Starting in the level lets the test stop time and lock the cursor first, so the menu has
        // to undo both when it loads.
        var rig = new MenuRig(first: "MainScene");
        rig.World.Time.TimeScale = 0f;
        rig.World.Input.CursorLock = CursorLockMode.Locked;
        rig.World.LoadScene("MainMenu");
        rig.Step(2);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.Equal(CursorLockMode.None, rig.World.Input.CursorLock);
        Assert.True(rig.World.Input.CursorVisible);
    }

    [Theory]
    [InlineData("https://example.com/duskhall", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void OutsideLinksOpenOnlyWellFormedWebAddresses(string link, bool opened)
    {
        var rig = new MenuRig(first: "MainScene");
        rig.Step();
        // Both menus have their own OpenLink, so each address is tried in the level and again in
        // the main menu: an accepted one is recorded twice, a refused one not at all.
        rig.Find<inGameMenuManager>().OpenLink(link);
        rig.World.LoadScene("MainMenu");
        rig.Step(2);
        rig.Find<MenuManager>().OpenLink(link);
        Assert.Equal(opened ? 2 : 0, rig.Opened.Count);
        Assert.Equal("MainMenu", rig.Scene.Name);
    }

    [Fact]
    public void TheFirstKeyOrTouchBringsInTheMenuAndItStays()
    {
        var rig = new MenuRig("at 0.5 tap G");
        // These steps end before the scripted tap at 0.5 s, so the prompt is still showing and the
        // buttons are hidden.
        rig.Step(10);
        var press = rig.Find<PressAnyKey>();
        var buttons = rig.Scene.Find("Buttons", includeInactive: true)!;
        Assert.True(press.AnyKey_Animator!.GetBool("Anykey"));
        Assert.False(buttons.ActiveSelf);
        rig.Seconds(1.5f);
        Assert.Equal(1, press.sus);
        Assert.False(press.AnyKey_Animator.GetBool("Anykey"));
        Assert.True(press.MenuContent_Animator!.GetBool("Menu"));
        Assert.True(buttons.ActiveSelf);
    }

    [Fact]
    public void SkipIntroShowsTheMenuAtOnce()
    {
        // The launch options must be in the services before the menu scene starts. MenuRig starts
        // its scene in its constructor, so the plain driver is used here.
        var d = new TestDriver();
        d.World.Services.Set(LaunchOptions.Parse(["--skip-intro"]));
        MainMenuScene.Register(d.World);
        d.Start("MainMenu");
        d.Step(3);
        Assert.True(d.Scene.Find("Buttons", includeInactive: true)!.ActiveSelf);
    }

    /// <summary>
    /// 0.01 guards the boundary: a quiet volume must not be shown as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    [InlineData(1f, true)]
    public void SpeakersGoSilentOnlyAtExactlyZero(float volume, bool sounding)
    {
        var rig = new MenuRig();
        rig.Step();
        var m = rig.Find<OptionManager>();
        m.toggle!.IsOn = false; // the mute toggle has no say
        m.slider!.Value = volume;
        var options = rig.Find<OptionsScreen>();
        options.Open();
        options.ShowTab(1);
        rig.Step();
        var speaker = rig.Find<SoundsSpeaker>();
        Assert.Same(sounding ? speaker.On_Sprite : speaker.Off_Sprite, speaker.Left_Speaker!.Sprite);
        Assert.Same(speaker.Left_Speaker.Sprite, speaker.Right_Speaker!.Sprite);
    }

    [Fact]
    public void KeyboardAloneReachesTheSettingsAndBack()
    {
        // Any key, down twice to Settings, Enter opens it, Right walks the tabs, Escape closes.
        var rig = new MenuRig("at 0.2 tap G\nat 1.2 tap Down\nat 1.3 tap Down\nat 1.4 tap Down\nat 1.5 tap Enter\nat 1.7 tap Right\nat 1.8 tap Enter\nat 2.0 tap Escape");
        // The pauses stop between scripted taps: 1.6 s is just after Enter opens the settings, 1.9
        // s after the tab was chosen, and 2.2 s after Escape.
        rig.Seconds(1.6f);
        var options = rig.Find<OptionsScreen>();
        Assert.True(options.IsOpen);
        rig.Seconds(0.3f);
        Assert.Equal(1, options.CurrentTab);
        rig.Seconds(0.3f);
        Assert.False(options.IsOpen);
        Assert.Same(rig.Button("Settings"), rig.Scene.GetSystem<UiSystem>().Focused);
    }
}
