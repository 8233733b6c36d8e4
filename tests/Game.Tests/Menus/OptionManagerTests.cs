/*
 * Checks that stored sound, volume, quality and frame-rate options reach the running game, and
 * that moving the controls writes them back. Most tests build a MenuRig, over a seeded MemoryStore
 * where stored values matter, and step it so that the scene's start code runs. They then set the
 * controls held by OptionManager and read the effect from the mixer, the store, the render
 * settings or a DisplayRecorder. The recorder keeps its calls as text in order, so tests look for
 * the last entry with a given prefix. The pixel-budget test needs no rig and works on
 * QualityLevels directly.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Game.Tests.Menus;

public class OptionManagerTests
{
    /// <summary>
    /// An argument left null leaves its key out of the store, which is not the same as storing 0:
    /// Store() has no FirstTime key, while Store(0, 0, 0.2f) has all three keys.
    /// </summary>
    private static MemoryStore Store(int? firstTime = null, int? audio = null, float? volume = null)
    {
        var s = new MemoryStore();
        if (firstTime is int f) s.SetInt(ProgressKeys.FirstTime, f);
        if (audio is int a) s.SetInt(ProgressKeys.Audio, a);
        if (volume is float v) s.SetFloat(ProgressKeys.Volume, v);
        return s;
    }

    /// <summary>
    /// Each row holds a label, the seeded store, and the expected sound and volume. Stored values
    /// count only when FirstTime is 1: Store(0, 0, 0.2f) expects sound on at 1, not muted at 0.2.
    /// </summary>
    public static TheoryData<string, MemoryStore, bool, float> StoredOptions => new()
    {
        { "empty store: first-run defaults", Store(), true, 1f },
        { "muted at 0.3", Store(1, 0, 0.3f), false, 0.3f },
        { "sound on at 0.6", Store(1, 1, 0.6f), true, 0.6f },
        { "a flag other than 1 is muted", Store(1, 2, 0.5f), false, 0.5f },
        { "FirstTime not 1 rewrites the defaults", Store(0, 0, 0.2f), true, 1f },
        { "an out-of-range volume is brought into range", Store(1, 1, 7f), true, 1f },
    };

    // The options panel starts hidden in both menus: its stored state must still reach the game.
    [Theory]
    [MemberData(nameof(StoredOptions))]
    public void StoredSoundAndVolumeAreAppliedAtSceneStartWithThePanelHidden(string _, MemoryStore store, bool soundOn, float volume)
    {
        var rig = new MenuRig(store: store);
        rig.Step();
        var options = rig.Find<OptionsScreen>();
        Assert.False(options.IsOpen);
        var m = rig.Find<OptionManager>();
        Assert.Equal(!soundOn, rig.Mixer.Paused);
        Assert.Equal(volume, rig.Mixer.Volume, 3);
        Assert.Equal(soundOn, m.toggle!.IsOn);
        Assert.Equal(volume, m.slider!.Value, 3);
        // Holds for the empty store too: the first start writes the defaults and sets the flag, so
        // that a later start finds the keys present.
        Assert.Equal(1, store.GetInt(ProgressKeys.FirstTime));
        Assert.True(store.HasKey(ProgressKeys.Audio) && store.HasKey(ProgressKeys.Volume));
    }

    [Fact]
    public void SliderMovedWhileMutedStoresTheVolumeButStaysSilentUntilUnmuted()
    {
        var store = Store(1, 0, 0.3f);
        var rig = new MenuRig(store: store);
        rig.Step();
        var m = rig.Find<OptionManager>();
        // Assigning Value is enough to run the option's handler. The store must take 0.8 at once
        // while the mixer stays paused, so unmuting later has the new volume to apply and not the
        // 0.3 it began with.
        m.slider!.Value = 0.8f;
        Assert.Equal(0.8f, store.GetFloat(ProgressKeys.Volume), 3);
        Assert.True(rig.Mixer.Paused);
        m.toggle!.IsOn = true;
        Assert.False(rig.Mixer.Paused);
        Assert.Equal(0.8f, rig.Mixer.Volume, 3);
        Assert.Equal(1, store.GetInt(ProgressKeys.Audio));
    }

    [Fact]
    public void ALaterOptionsStartReappliesTheStoredMuteOverAnotherPause()
    {
        var store = Store(1, 1, 1f);
        var rig = new MenuRig(store: store);
        rig.Step();
        rig.Mixer.Paused = true; // a catch paused everything
        // The new scene brings its own options start, which reads Audio = 1 and must clear the
        // pause set by hand above.
        rig.World.LoadScene("MainScene");
        rig.Step(2);
        Assert.False(rig.Mixer.Paused);
    }

    [Fact]
    public void QualityLevelsChangeTheScenesLookAndGiveItBack()
    {
        var rig = new MenuRig();
        var display = new DisplayRecorder();
        // Attached before the first step, so the recorder is in place when the scene starts and
        // the starting budget is among its calls.
        SettingsApplier.For(rig.World).AttachDisplay(display);
        rig.Step();
        var rs = rig.Scene.GetSystem<RenderSettings>();
        float fogEnd = rs.FogEnd;
        var m = rig.Find<OptionManager>();
        Assert.Equal(QualityLevels.Names, m.dropdown!.Options);
        Assert.Equal("budget 1.00", display.Calls.Last(c => c.StartsWith("budget")));
        m.dropdown.Value = 0;
        Assert.Equal(0, EngineSettings.For(rig.World).QualityLevel);
        Assert.Equal("budget 0.45", display.Calls.Last(c => c.StartsWith("budget")));
        Assert.Equal(1f, rs.RenderScale); // the scene's own scale stays; the window follows the budget
        Assert.Equal(2, rs.MaxLightsPerObject);
        Assert.True(rs.FogEnd < fogEnd);
        Assert.Equal(0, rig.Settings.Current.QualityLevel);
        m.dropdown.Value = 3;
        // The expected text is formatted here rather than typed out, because the text for infinity
        // depends on the culture.
        Assert.Equal($"budget {float.PositiveInfinity:0.00}", display.Calls.Last(c => c.StartsWith("budget")));
        Assert.Equal(RenderSettings.MaxLightsLimit, rs.MaxLightsPerObject);
        Assert.Equal(fogEnd, rs.FogEnd);
        // The next scene loads with the level in force.
        m.dropdown.Value = 1;
        rig.World.LoadScene("MainScene");
        rig.Step(2);
        // The loaded scene has its own RenderSettings, so it is looked up again; rs still refers
        // to the scene that was left.
        Assert.Equal(4, rig.Scene.GetSystem<RenderSettings>().MaxLightsPerObject);
        Assert.Equal("budget 0.70", display.Calls.Last(c => c.StartsWith("budget")));
        Assert.Equal(1, rig.Find<OptionManager>().dropdown!.Value);
    }

    [Theory]
    // level, window, the share of its width and height the 3D view is drawn at
    [InlineData(2, 1280, 720, 1f)]         // under a megapixel: full size, no scaled path
    [InlineData(2, 1920, 1080, 0.6944f)]   // about a megapixel shaded
    [InlineData(2, 3840, 2160, 0.3472f)]
    [InlineData(2, 1000, 1000, 1f)]        // exactly the budget
    [InlineData(1, 1280, 720, 0.8715f)]
    [InlineData(0, 1920, 1080, 0.4658f)]
    [InlineData(0, 3840, 2160, 0.25f)]     // never below a quarter of the window
    [InlineData(3, 3840, 2160, 1f)]        // the top level draws every pixel
    [InlineData(2, 0, 0, 1f)]              // a minimised window
    public void TheQualityLevelsShadeABudgetOfPixelsWhateverTheWindow(int level, int width, int height, float scale)
    {
        // The scale is the square root of budget over window pixels, held between a quarter and 1.
        // At level 2, 1920 x 1080 is 2,073,600 pixels, and the root of 1,000,000 / 2,073,600 is
        // 0.6944.
        Assert.Equal(scale, QualityLevels.All[level].RenderScaleAt(width, height), 3);
        // The area matches the budget only between the two limits. At level 0 a 3840 x 2160 window
        // held at 0.25 shades 518,400 pixels, above the 450,000 budget, and a small window at
        // scale 1 can stay below it.
        if (scale is > RenderBudget.MinScale and < 1f)
            Assert.InRange(width * scale * height * scale / (QualityLevels.All[level].Megapixels * 1e6), 0.999, 1.001);
    }

    [Fact]
    public void FrameRateManagerAsksForFiftyUnlessThePlayerCapped()
    {
        var rig = new MenuRig();
        var display = new DisplayRecorder();
        SettingsApplier.For(rig.World).AttachDisplay(display);
        rig.Step();
        Assert.Equal(FrameRateManager.TargetFrameRate, EngineSettings.For(rig.World).TargetFrameRate);
        Assert.Equal("cap 50", display.Calls.Last(c => c.StartsWith("cap")));
        // The player's cap replaces the 50 asked for by FrameRateManager, and Update passes it to
        // the display without another step.
        rig.Settings.Update(s => s.FrameCap = 120);
        Assert.Equal("cap 120", display.Calls.Last(c => c.StartsWith("cap")));
    }
}
