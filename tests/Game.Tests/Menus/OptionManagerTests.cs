using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Game.Tests.Menus;

public class OptionManagerTests
{
    private static MemoryStore Store(int? firstTime = null, int? audio = null, float? volume = null)
    {
        var s = new MemoryStore();
        if (firstTime is int f) s.SetInt(ProgressKeys.FirstTime, f);
        if (audio is int a) s.SetInt(ProgressKeys.Audio, a);
        if (volume is float v) s.SetFloat(ProgressKeys.Volume, v);
        return s;
    }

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
        rig.World.LoadScene("MainScene");
        rig.Step(2);
        Assert.False(rig.Mixer.Paused);
    }

    [Fact]
    public void QualityLevelsChangeTheScenesLookAndGiveItBack()
    {
        var rig = new MenuRig();
        rig.Step();
        var rs = rig.Scene.GetSystem<RenderSettings>();
        float fogEnd = rs.FogEnd;
        var m = rig.Find<OptionManager>();
        Assert.Equal(QualityLevels.Names, m.dropdown!.Options);
        m.dropdown.Value = 0;
        Assert.Equal(0, EngineSettings.For(rig.World).QualityLevel);
        Assert.Equal(0.5f, rs.RenderScale);
        Assert.Equal(2, rs.MaxLightsPerObject);
        Assert.True(rs.FogEnd < fogEnd);
        Assert.Equal(0, rig.Settings.Current.QualityLevel);
        m.dropdown.Value = 3;
        Assert.Equal(1f, rs.RenderScale);
        Assert.Equal(RenderSettings.MaxLightsLimit, rs.MaxLightsPerObject);
        Assert.Equal(fogEnd, rs.FogEnd);
        // The next scene loads with the level in force.
        m.dropdown.Value = 1;
        rig.World.LoadScene("MainScene");
        rig.Step(2);
        Assert.Equal(0.75f, rig.Scene.GetSystem<RenderSettings>().RenderScale);
        Assert.Equal(1, rig.Find<OptionManager>().dropdown!.Value);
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
        rig.Settings.Update(s => s.FrameCap = 120);
        Assert.Equal("cap 120", display.Calls.Last(c => c.StartsWith("cap")));
    }
}
