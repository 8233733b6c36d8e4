/*
 * Builds the full game world on a temporary data directory and compares the effective frame cap
 * with FrameRateManager.TargetFrameRate. The cap is read once after creation and again after the
 * first scene has started and stepped, so a scene that changed it on entry would fail the test.
 */
using Duskhall.Engine;

namespace Duskhall.Game.Tests.Settings;

public class FrameCapTests
{
    /// <summary>The game's world caps the frames alike whether it opens at the menu or straight in a scene.</summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("MainScene")]
    public void The_frame_cap_is_the_games_however_the_level_is_entered(string first)
    {
        var dir = Directory.CreateTempSubdirectory("duskhall-cap-");
        var log = new Log { WriteToStandardError = false };
        try
        {
            var world = GameWorld.Create(LaunchOptions.Parse(["--data-dir", dir.FullName, "--skip-intro"]), log);
            Assert.Equal(FrameRateManager.TargetFrameRate, SettingsApplier.For(world).EffectiveFrameCap);
            var host = new HeadlessHost(world);
            host.Start(first);
            host.Step();
            Assert.Equal(FrameRateManager.TargetFrameRate, SettingsApplier.For(world).EffectiveFrameCap);
            world.Shutdown();
        }
        finally
        {
            // The log is closed before its world's data directory is deleted.
            log.Close();
            dir.Delete(recursive: true);
        }
    }
}
