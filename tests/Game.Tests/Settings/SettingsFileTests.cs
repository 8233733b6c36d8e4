/*
 * Covers the path of a player's setting from the file on disk to the parts of the game that use
 * it. The first class writes real files in a temporary directory, loads them with SettingsFile and
 * checks the values, the warnings logged and what is left on disk. The second uses an in-memory
 * file: it is put in the world's services, SettingsApplier.For is called, and only then does
 * Update change values that the tests look for in bindings, engine settings, player and subtitles.
 * One of its tests goes through the options screen instead.
 */
using Duskhall.Engine;

namespace Duskhall.Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not share a directory, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("duskhall-settings-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ChangesPersistAcrossLoads()
    {
        var log = new Log { WriteToStandardError = false };
        var file = new SettingsFile(_dir, log);
        file.Load();
        file.Update(s => { s.InvertY = true; s.MouseSensitivity = 2.5f; s.Bindings["Interact"] = "G"; });
        // A second SettingsFile has nothing in memory from the first, so these values can only
        // have come from disk.
        var again = new SettingsFile(_dir, log).Load();
        Assert.True(again.InvertY);
        Assert.Equal(2.5f, again.MouseSensitivity);
        Assert.Equal("G", again.Bindings["Interact"]);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFileFallsBackToDefaultsWithALogLine(string contents)
    {
        var log = new Log { WriteToStandardError = false };
        File.WriteAllText(Path.Combine(_dir, SettingsFile.FileName), contents);
        var s = new SettingsFile(_dir, log).Load();
        // Compared with a fresh GameSettings, so the test still holds if the default changes.
        Assert.Equal(new GameSettings().MouseSensitivity, s.MouseSensitivity);
        Assert.True(log.WarningCount >= 1);
    }

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    private static Log Quiet() => new() { WriteToStandardError = false };

    /// <summary>
    /// Picks recent log lines by the word "settings", so a warning worded without it would not be
    /// counted.
    /// </summary>
    private static List<string> Warnings(Log log) => log.Recent.Where(l => l.Contains("settings")).ToList();

    [Fact]
    public void AHandEditIsCheckedValueByValueWithOneLineForEachFix()
    {
        File.WriteAllText(FilePath, """
            // turned the music down and played with the numbers
            {
              "MusicVolume": 0.25,      /* kept */
              "InvertY": true,
              "Brightness": 7,          // clamped to 1.5
              "FieldOfView": "wide",    // no number: back to 60
              "MouseSensitivity": 2.5,
              "Volume": 0.1,            // the master volume is the saved game's, not a file setting
              "Bindings": { "Interact": "G", "Pause": "A", "Jump": "G", "Flashlight": "Escape", "Crouch": "C" },
            }
            """);
        var log = Quiet();
        var s = new SettingsFile(_dir, log).Load();
        Assert.Equal(0.25f, s.MusicVolume);
        Assert.True(s.InvertY);
        Assert.Equal(2.5f, s.MouseSensitivity);
        Assert.Equal(1.5f, s.Brightness);
        Assert.Equal(GameSettings.DefaultFieldOfView, s.FieldOfView);
        // Pause may not move to A and Flashlight may not take Escape. Jump asks for G, which the
        // earlier Interact entry already holds, so Interact keeps it. Crouch on C breaks no rule
        // and stays.
        Assert.Equal(new Dictionary<string, string> { ["Interact"] = "G", ["Crouch"] = "C" }, s.Bindings);
        var lines = Warnings(log);
        foreach (var key in new[] { "'Brightness'", "'FieldOfView'", "'Volume'", "'Pause'", "'Jump'", "'Flashlight'" })
            Assert.Single(lines, l => l.Contains(key));
        // One line each for Brightness, FieldOfView, Volume, Pause, Jump and Flashlight. The JSON
        // comments and trailing commas must add none.
        Assert.Equal(6, lines.Count);
        // A file with some bad values is still readable, so it must not be set aside as damaged.
        Assert.False(File.Exists(FilePath + ".damaged"));
    }

    [Fact]
    public void AFileTheGameWroteReadsBackWithoutAWordAndSoDoesOneFromAnEarlierBuild()
    {
        var log = Quiet();
        var file = new SettingsFile(_dir, log);
        file.Load();
        file.Update(s => { s.QualityLevel = 1; s.Bindings["Interact"] = "G"; s.WindowMode = WindowMode.Borderless; });
        Assert.StartsWith("{", File.ReadAllText(FilePath).TrimStart()); // plain JSON a player can edit
        var again = new SettingsFile(_dir, log).Load();
        Assert.Equal(1, again.QualityLevel);
        Assert.Equal(WindowMode.Borderless, again.WindowMode);
        Assert.Equal("G", again.Bindings["Interact"]);

        // Earlier builds wrapped the JSON in a checksummed envelope; an edit under it is still read.
        File.WriteAllText(FilePath, "DUSKHALL-FILE 1 99 deadbeef\n{ \"InvertY\": true }");
        // The envelope's header does not have to match the edited JSON below it: the value is
        // read, and the empty warning list shows that no complaint is logged.
        Assert.True(new SettingsFile(_dir, log).Load().InvertY);
        Assert.Empty(Warnings(log));
    }

    public static TheoryData<string> NotSettingsFiles => new() { "directory", "device", "pipe", "huge" };

    [Theory]
    [MemberData(nameof(NotSettingsFiles))]
    public void OnlyARegularFileOfASaneSizeIsRead(string kind)
    {
        switch (kind)
        {
            // Each case puts something other than an ordinary settings file at the path the loader
            // opens.
            case "directory": Directory.CreateDirectory(FilePath); break;
            case "device": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "pipe":
                // Named pipes are made with mkfifo on Linux only; elsewhere this case ends here.
                if (!OperatingSystem.IsLinux()) return;
                System.Diagnostics.Process.Start("mkfifo", FilePath)!.WaitForExit();
                break;
            case "huge":
                // SetLength gives a file one byte over the limit without writing its contents out.
                using (var fs = File.Create(FilePath)) fs.SetLength(SettingsFile.MaxBytes + 1);
                break;
        }
        var log = Quiet();
        var s = new SettingsFile(_dir, log).Load(); // a pipe would hang here, /dev/zero fill the memory
        Assert.Equal(new GameSettings().MouseSensitivity, s.MouseSensitivity);
        Assert.Single(Warnings(log));
    }

    [Fact]
    public void AnUnreadableEditIsKeptAsideWhenTheGameNextWrites()
    {
        // The text breaks off inside "true", so the JSON as a whole cannot be parsed.
        File.WriteAllText(FilePath, "{ \"InvertY\": tru");
        var log = Quiet();
        var file = new SettingsFile(_dir, log);
        file.Load();
        Assert.Single(Warnings(log));
        file.Update(s => s.VSync = false);
        // Update writes a new file at the same path, so the player's broken text must survive
        // unchanged under the second name.
        Assert.Equal("{ \"InvertY\": tru", File.ReadAllText(FilePath + ".unreadable"));
        Assert.False(new SettingsFile(_dir, log).Load().VSync);
    }

    [Fact]
    public void OutOfRangeValuesAreBroughtIntoRange()
    {
        // Brightness 9 comes down to 1.5, Width 5 goes up to 320 and ShakeScale -1 up to 0. NaN
        // fails every ordered comparison, so a plain clamp would let it through; it has to become
        // the default 60.
        var s = new GameSettings { Brightness = 9f, FieldOfView = float.NaN, Width = 5, ShakeScale = -1 }.Sanitised();
        Assert.Equal(1.5f, s.Brightness);
        Assert.Equal(60f, s.FieldOfView);
        Assert.Equal(320, s.Width);
        Assert.Equal(0f, s.ShakeScale);
    }
}

public class SettingsReachThePlayerTests
{
    [Theory]
    [InlineData("Pause", KeyCode.A)]
    [InlineData("Interact", KeyCode.Escape)]
    [InlineData("Flashlight", KeyCode.Mouse0)]
    public void TheOptionsScreenRefusesWhatTheLoaderRefuses(string action, KeyCode key)
    {
        var rig = new Duskhall.Game.Tests.Menus.MenuRig();
        rig.Step();
        var screen = rig.Find<OptionsScreen>();
        // The same pair is tried three ways: through the screen, through the rule for a single
        // key, and through the table check used on a list of bindings. The three must agree, or a
        // key could be accepted in one place and refused in another.
        Assert.False(screen.Rebind(action, key));
        Assert.NotNull(BindingRules.KeyProblem(action, key));
        var table = BindingRules.Check([new(action, key.ToString())], null);
        Assert.Empty(table);
        // Escape must still open the pause after the refusal, whichever action was tried.
        Assert.Equal(KeyCode.Escape, SettingsApplier.BindingsFor(rig.World).KeyFor("Pause"));
    }

    [Fact]
    public void AFileThatTriesToTakeEscapeLeavesThePauseOnItAndEveryActionWithItsOwnKey()
    {
        var world = new World(new Log { WriteToStandardError = false });
        var file = SettingsFile.InMemory(world.Log);
        world.Services.Set(file);
        SettingsApplier.For(world);
        // Pause and Interact ask for keys they may not have, and Jump and Run both ask for F. Jump
        // comes first and gets it; Run must end on some other key.
        file.Update(s => s.Bindings = new() { ["Pause"] = "P", ["Interact"] = "Escape", ["Jump"] = "F", ["Run"] = "F" });
        var b = SettingsApplier.BindingsFor(world);
        Assert.Equal(KeyCode.Escape, b.Translate(KeyCode.Escape));
        Assert.Equal(KeyCode.E, b.KeyFor("Interact"));
        Assert.Equal(KeyCode.F, b.KeyFor("Jump"));
        var keys = b.Actions.Select(b.KeyFor).ToList();
        Assert.DoesNotContain(KeyCode.None, keys);
        // Equal counts mean that no two actions share a key. The check before it rules out an
        // action left with none.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void TheQualityLevelHasOneHome()
    {
        var world = new World(new Log { WriteToStandardError = false });
        var file = SettingsFile.InMemory(world.Log);
        world.Services.Set(file);
        SettingsApplier.For(world);
        // Checked in both directions: a change made in the engine settings must appear in the
        // file, and a change made in the file must appear in the engine settings.
        EngineSettings.For(world).QualityLevel = 0;
        Assert.Equal(0, file.Current.QualityLevel);
        file.Update(s => s.QualityLevel = 3);
        Assert.Equal(3, EngineSettings.For(world).QualityLevel);
    }

    [Fact]
    public void ChangesReachTheControllerAndSubtitlesAtOnce()
    {
        var world = new World(new Log { WriteToStandardError = false });
        var file = SettingsFile.InMemory(world.Log);
        world.Services.Set(file);
        SettingsApplier.For(world);
        file.Update(s => { s.InvertY = true; s.CrouchToggle = true; s.HeadBobScale = 0f; s.SpeakerNames = false; s.MouseSensitivity = 2f; });
        var player = Stridewell.PlayerSettings.For(world);
        Assert.True(player.InvertY);
        Assert.True(player.CrouchToggle);
        Assert.Equal(0f, player.MotionScale);
        Assert.Equal(1f, player.Sensitivity); // sensitivity is applied once, by the input layer
        // A setting of 2 gives twice the base units per pixel, compared to 4 decimals. Applying it
        // in the player settings as well would make it 4 times.
        Assert.Equal(2f * SettingsApplier.BaseMouseUnits, world.Input.MouseUnitsPerPixel, 4);
        Assert.False(Duskhall.Engine.UI.Subtitles.For(world).ShowSpeakerNames);
    }
}
