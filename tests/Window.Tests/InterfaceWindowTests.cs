namespace Duskhall.Window.Tests;

/// <summary>The interface's pictures on the device: they come and go with the scenes that show them.</summary>
public sealed class InterfaceWindowTests
{
    [Fact]
    public void TenLoadsOfAScreenWithAPictureKeepOneCopyOnTheDevice()
    {
        using var s = new GameWindow(GameScenes.Register, new TapKeys());
        var counts = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Each load paints its picture afresh: a new texture the old scene's must make room for.
            s.World.StartScene("AfterJump");
            s.Seconds(0.3f);
            counts.Add(s.Host.Renderer.Gpu!.TextureCount);
        }
        Assert.True(counts[0] >= 1, "the picture never reached the device");
        Assert.All(counts, c => Assert.Equal(counts[0], c));
    }
}
