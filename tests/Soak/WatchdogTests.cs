using Duskhall.Engine;

namespace Duskhall.Soak;

/// <summary>The soak can fail: the watchdog bites on a state left hanging, and lets a finished one be.</summary>
public class WatchdogTests
{
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "a scene change begun")]
    public void AChangeBegunAndNeverDoneIsReported(bool leftHanging, string? fault)
    {
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("Room", s => s.CreateObject("Floor"));
        var host = new HeadlessHost(world);
        host.Start("Room");
        var dog = new Watchdog(world);
        var guard = world.CurrentScene!.GetSystem<SceneChangeGuard>();
        Assert.True(guard.TryBegin());
        for (int i = 1; i <= 500; i++)
        {
            if (!leftHanging && i == 60) guard.Release(); // the change gave up and said so
            host.Step();
            dog.Look(i * 0.02);
        }
        if (fault == null) Assert.Null(dog.Fault);
        else Assert.Contains(fault, dog.Fault);
    }
}
