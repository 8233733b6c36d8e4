using Duskhall.Engine;

namespace Duskhall.Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("duskhall-settings-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ChangesPersistAcrossLoads()
    {
        var log = new Log { WriteToStandardError = false };
        var file = new SettingsFile(_dir, log);
        file.Load();
        file.Update(s => { s.InvertY = true; s.MouseSensitivity = 2.5f; s.Bindings["Interact"] = "G"; });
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
        Assert.Equal(new GameSettings().MouseSensitivity, s.MouseSensitivity);
        Assert.True(log.WarningCount >= 1);
    }

    [Fact]
    public void OutOfRangeValuesAreBroughtIntoRange()
    {
        var s = new GameSettings { Brightness = 9f, FieldOfView = float.NaN, Width = 5, ShakeScale = -1 }.Sanitised();
        Assert.Equal(1.5f, s.Brightness);
        Assert.Equal(60f, s.FieldOfView);
        Assert.Equal(320, s.Width);
        Assert.Equal(0f, s.ShakeScale);
    }
}

public class SettingsReachThePlayerTests
{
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
        Assert.Equal(2f * SettingsApplier.BaseMouseUnits, world.Input.MouseUnitsPerPixel, 4);
        Assert.False(Duskhall.Engine.UI.Subtitles.For(world).ShowSpeakerNames);
    }
}
