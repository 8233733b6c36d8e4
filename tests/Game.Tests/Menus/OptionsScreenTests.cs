/*
 * Tests the options screen from its controls through to the settings file and back. Tests that
 * persist settings load a SettingsFile from a temporary directory, hand it to a MenuRig, change
 * controls or key bindings, and then open a second SettingsFile on the same directory to see what
 * was really written. Key presses come from a timed script, so each wait is chosen to end just
 * after a given tap. The controls are set directly, without clicks.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Menus;

public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own directory
    /// and Dispose removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("duskhall-options-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Loads before returning, so the rig starts from what is on disk. Inside this class the name
    /// hides System.IO.File, which must therefore be written in full.
    /// </summary>
    private SettingsFile File()
    {
        var f = new SettingsFile(_dir, new Log { WriteToStandardError = false });
        f.Load();
        return f;
    }

    [Fact]
    public void ListeningForAKeySwapsAConflictShowsItAndKeepsItAcrossRuns()
    {
        // Rebind Interact to F (Flashlight's key): Flashlight takes E.
        var rig = new MenuRig("at 0.3 tap F", settings: File());
        rig.Step();
        var screen = rig.Find<OptionsScreen>();
        screen.Open();
        screen.ShowTab(2);
        screen.BindingButtons["Interact"].Press();
        Assert.Equal("Interact", screen.Listening);
        // The bindings are suspended from the press of the button until a key is captured, so the
        // key being chosen does not also act through its old binding.
        Assert.True(screen.Bindings.Suspended);
        rig.Seconds(0.4f);
        Assert.Null(screen.Listening);
        Assert.False(screen.Bindings.Suspended);
        Assert.Equal(KeyCode.F, screen.Bindings.KeyFor("Interact"));
        Assert.Equal(KeyCode.E, screen.Bindings.KeyFor("Flashlight"));
        // Interact held E and Flashlight F. When Interact takes F, the freed E goes to Flashlight,
        // so no action loses its key and no key serves both.
        Assert.Equal("Flashlight", screen.LastConflict);
        Assert.Contains("Flashlight is now on E", screen.Notice!.Value);
        Assert.StartsWith("E", MenuUi.ButtonLabel(screen.BindingButtons["Flashlight"]).Value);
        // The UI did not take the captured key as navigation, and the focus stayed put.
        Assert.True(screen.IsOpen);

        // A new run reads the file and puts the same table on its own key bindings.
        var again = new MenuRig(settings: File());
        // Read before the new rig has taken a step: the saved table must be in force as soon as
        // the rig is built.
        var bindings = SettingsApplier.BindingsFor(again.World);
        Assert.Equal(KeyCode.F, bindings.KeyFor("Interact"));
        Assert.Equal(KeyCode.E, bindings.KeyFor("Flashlight"));
        again.Step();
        again.Find<OptionsScreen>().ResetKeys();
        Assert.Equal(KeyCode.E, bindings.KeyFor("Interact"));
        // The file holds only keys that differ from the defaults, so a reset leaves an empty table
        // rather than a full list of default keys.
        Assert.Empty(new SettingsFile(_dir, new Log { WriteToStandardError = false }).Load().Bindings);
    }

    [Fact]
    public void EscapeCancelsListeningAndTheNextEscapeClosesTheScreen()
    {
        var rig = new MenuRig("at 0.3 tap Escape\nat 0.5 tap Escape");
        rig.Step();
        var screen = rig.Find<OptionsScreen>();
        screen.Open();
        screen.StartListening("Jump");
        // Ends between the two taps at 0.3 and 0.5. The first Escape must be used up by the
        // listener, leaving the screen open and Jump on Space.
        rig.Seconds(0.35f);
        Assert.Null(screen.Listening);
        Assert.True(screen.IsOpen);
        Assert.Equal(KeyCode.Space, screen.Bindings.KeyFor("Jump"));
        rig.Seconds(0.2f);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void ControlsApplyAtOnceAndPersist()
    {
        var rig = new MenuRig(settings: File());
        var display = new DisplayRecorder();
        SettingsApplier.For(rig.World).AttachDisplay(display);
        rig.Step();
        var screen = rig.Find<OptionsScreen>();
        screen.Open();
        // The test switches no tab, so includeInactive is needed to reach rows that are not
        // active. A row name that does not exist fails here with a null reference.
        Slider SliderIn(string row) => rig.Scene.Find(row, includeInactive: true)!.GetComponentInChildren<Slider>(includeInactive: true)!;
        Toggle ToggleIn(string row) => rig.Scene.Find(row, includeInactive: true)!.GetComponentInChildren<Toggle>(includeInactive: true)!;
        Dropdown DropIn(string row) => rig.Scene.Find(row, includeInactive: true)!.GetComponentInChildren<Dropdown>(includeInactive: true)!;

        SliderIn("Music").Value = 0.25f;
        ToggleIn("V-sync").IsOn = false;
        DropIn("Window mode").Value = 2;
        DropIn("Resolution").Value = 0;
        SliderIn("Brightness").Value = 1.3f;
        ToggleIn("Subtitles").IsOn = false;
        SliderIn("Subtitle size").Value = 1.5f;
        SliderIn("Mouse sensitivity").Value = 2f;
        DropIn("Run mode").Value = 1;

        // No step is taken between setting the controls and these checks, so the setters
        // themselves must apply the change.
        Assert.Equal(0.25f, AudioMixer.For(rig.World).GetGroupVolume(AudioGroup.Music), 3);
        Assert.False(Subtitles.For(rig.World).Enabled);
        // Slider values are not the final values: a size of 1.5 comes out as font size 60, and a
        // sensitivity of 2 as 0.2 mouse units per pixel.
        Assert.Equal(60f, Subtitles.For(rig.World).FontSize, 1);
        Assert.Equal(0.2f, rig.World.Input.MouseUnitsPerPixel, 3);
        Assert.Contains("vsync False", display.Calls);
        Assert.Contains("mode Borderless", display.Calls);
        Assert.Contains("brightness 1.30", display.Calls);

        var kept = new SettingsFile(_dir, new Log { WriteToStandardError = false }).Load();
        Assert.Equal(0.25f, kept.MusicVolume, 3);
        Assert.False(kept.VSync);
        Assert.Equal(WindowMode.Borderless, kept.WindowMode);
        Assert.Equal((800, 600), (kept.Width, kept.Height));
        Assert.True(kept.RunToggle);
        Assert.False(kept.Subtitles);

        // The options of the progress store are not in the file: a new game wipes them, not these.
        rig.World.Store.DeleteAll();
        Assert.Equal(0.25f, new SettingsFile(_dir, new Log { WriteToStandardError = false }).Load().MusicVolume, 3);
    }

    [Fact]
    public void ADamagedSettingsFileOpensWithTheDefaultsAndIsRewrittenWhole()
    {
        // The JSON breaks off after Width, although MusicVolume is complete. The readable 0.1 must
        // not be taken over: the screen shows the default from a new GameSettings instead.
        System.IO.File.WriteAllText(Path.Combine(_dir, SettingsFile.FileName), "{ \"MusicVolume\": 0.1, \"Width\": ");
        var file = File();
        var rig = new MenuRig(settings: file);
        rig.Step();
        var screen = rig.Find<OptionsScreen>();
        screen.Open();
        var music = rig.Scene.Find("Music", includeInactive: true)!.GetComponentInChildren<Slider>(includeInactive: true)!;
        Assert.Equal(new GameSettings().MusicVolume, music.Value, 3);
        music.Value = 0.5f;
        // One changed control is enough to replace the broken text with a file that loads again.
        Assert.Equal(0.5f, new SettingsFile(_dir, new Log { WriteToStandardError = false }).Load().MusicVolume, 3);
    }
}
