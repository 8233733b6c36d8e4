using Duskhall.Engine;
using Duskhall.Engine.Raylib;

namespace Duskhall.Window.Tests;

/// <summary>The menus in a real window: the main menu, the settings and the pause menu, at a wide and a 4:3 size.</summary>
public class MenuWindowTests
{
    /// <summary>A menu scene in a window, driven by a script.</summary>
    private sealed class MenuSession : GameWindow
    {
        public MenuSession(int w, int h, string scene, string script)
            : base(Register, ScriptedInput.Parse(script), w, h)
        {
            SettingsApplier.For(World).AttachDisplay(new WindowDisplayControl(Host));
            World.StartScene(scene);
        }

        private static void Register(World world)
        {
            MainMenuScene.Register(world);
            world.Scenes.Register("MainScene", s => { RenderTestScene.Build(s, 12); MenusPrefabs.AddPauseMenu(s); });
        }
    }

    private static bool Ink(int r, int g, int b) => r > 170 && g > 165 && b > 150;

    private static void Readable(Picture p, string what, double x0, double y0, double x1, double y1, int minPixels)
    {
        int n = p.Count(Ink, x0, y0, x1, y1);
        Assert.True(n >= minPixels, $"{what}: only {n} bright text pixels in its place");
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MainMenuAndSettingsAreDarkAndReadable(int w, int h)
    {
        // Any key brings the buttons; Down twice and Enter open the settings (keyboard alone).
        using var s = new MenuSession(w, h, "MainMenu", "at 0.5 tap G\nat 2.0 tap Down\nat 2.2 tap Down\nat 2.4 tap Down\nat 2.6 tap Enter");
        s.Seconds(1.9f);
        var menu = s.Shot($"main-menu-{w}x{h}");
        Assert.True(menu.Brightness(0, 0, 1, 1) < 70, "the menu should be dark");
        Assert.True(menu.Brightness(0, 0, 1, 1) > 3, "the picture is all black");
        double unit = h / 1080.0;
        Readable(menu, "title", 90 * unit / w, 150 * unit / h, 1000 * unit / w, 300 * unit / h, 200);
        Readable(menu, "buttons", 120 * unit / w, 440 * unit / h, 620 * unit / w, 920 * unit / h, 150);

        s.Seconds(0.9f);
        var options = s.World.CurrentScene!.FindFirst<OptionsScreen>()!;
        Assert.True(options.IsOpen, "Enter on Settings should open the settings");
        var pic = s.Shot($"settings-{w}x{h}");
        Assert.True(pic.Brightness(0, 0, 1, 1) < 70);
        double left = (w - 1400 * unit) / 2 / w, top = (h - 940 * unit) / 2 / h;
        Readable(pic, "settings title and tabs", left, top, 1 - left, top + 180 * unit / h, 250);
        Readable(pic, "rows", left, top + 200 * unit / h, left + 560 * unit / w, top + 700 * unit / h, 250);

        // Every other tab reads as clearly.
        for (int tab = 1; tab < OptionsScreen.TabNames.Length; tab++)
        {
            options.ShowTab(tab);
            s.Seconds(0.2f);
            var tabPic = s.Shot($"settings-{OptionsScreen.TabNames[tab].ToLowerInvariant()}-{w}x{h}");
            Readable(tabPic, $"{OptionsScreen.TabNames[tab]} rows", left, top + 200 * unit / h, left + 560 * unit / w, top + 700 * unit / h, 200);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PauseMenuCoversTheLevelAndReadsClearly(int w, int h)
    {
        // The level shot waits for the scene's own fade-in, so the pause is compared with the level itself.
        using var s = new MenuSession(w, h, "MainScene", "at 1.2 tap Escape\nat 1.8 tap Down");
        s.Seconds(MenusPrefabs.FadeSeconds + 0.3f);
        var level = s.Shot($"level-{w}x{h}");
        s.Seconds(1.0f);
        Assert.True(s.World.CurrentScene!.FindFirst<inGameMenuManager>()!.isMenuOpen);
        Assert.Equal(0f, s.World.Time.TimeScale);
        var pic = s.Shot($"pause-{w}x{h}");
        double before = level.Brightness(0, 0, 0.2, 1), after = pic.Brightness(0, 0, 0.2, 1);
        Assert.True(before > 4, $"the level should show before the pause ({before:F1})");
        Assert.True(after < before * 0.5, $"the backdrop should darken the level: {after:F1} paused, {before:F1} before");
        double unit = h / 1080.0;
        double cx = 0.5, half = 320 * unit / w, top = (h - 760 * unit) / 2 / h;
        Readable(pic, "PAUSED", cx - half, top + 40 * unit / h, cx + half, top + 140 * unit / h, 150);
        Readable(pic, "buttons", cx - half, top + 210 * unit / h, cx + half, top + 620 * unit / h, 200);
    }

    [Fact]
    public void ThePauseMenuListsTheKeysCarriedAndTheSettingsOverItHideIt()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        s.World.Store.SetInt("Key_Storeroom", 1); // a saved game in which the storeroom key was taken
        s.World.LoadScene(MainSceneBuilder.Name);
        s.Seconds(1.5f);
        s.Keys.Once.Add(KeyCode.Escape);
        s.Seconds(0.3f);
        var menu = s.Scene.FindFirst<inGameMenuManager>()!;
        Assert.True(menu.isMenuOpen);
        var pause = s.Shot("pause-with-keys");
        double unit = 720 / 1080.0;
        // The carried panel stands right of the menu: 420 wide, its centre 560 right of the screen's and 170 up.
        double cx = (640 + 560 * unit) / 1280, half = 210 * unit / 1280, top = (360 - 170 * unit - 210 * unit) / 720;
        Readable(pause, "CARRIED and the key's name", cx - half, top, cx + half, top + 200 * unit / 720, 150);
        Assert.Equal("Storeroom key", menu.CarriedList!.Value);

        s.Scene.Find("Settings")!.GetComponent<Duskhall.Engine.UI.Button>()!.Press();
        s.Seconds(0.2f);
        var over = s.Shot("settings-over-pause");
        // Right of the settings window, where the carried panel's edge stood: only the dim backdrop now.
        double windowRight = (640 + 700 * unit) / 1280;
        Assert.True(over.Count(Ink, windowRight + 0.005, top, cx + half, top + 300 * unit / 720) == 0, "the pause menu shows beside the settings");
        double left = (1280 - 1400 * unit) / 2 / 1280, wtop = (720 - 940 * unit) / 2 / 720;
        Readable(over, "settings title and tabs", left, wtop, 1 - left, wtop + 180 * unit / 720, 250);
    }
}
