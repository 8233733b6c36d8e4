/*
 * Follows the scenes around the level: AfterJump back to MainScene, the exit through ending and
 * credits to the menu, and the credits run fast. Game registers the story scenes and a bare or
 * given MainScene but starts nothing, so a test can first set the store, mixer, time scale or keys
 * that the starting scene will meet. The tests then step to either side of each scene change.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Story;

public class StoryTests
{
    private static TestDriver Game(Action<Scene>? mainScene = null)
    {
        var d = new TestDriver();
        d.World.Scenes.Register("MainScene", mainScene ?? (s => s.CreateObject("level")));
        StoryScenes.Register(d.World);
        return d;
    }

    [Fact]
    public void AftermathStartsAtNormalSpeedResumesSoundShowsAPictureAndReturnsToTheLevel()
    {
        var d = Game();
        // Stopped time and paused sound stand for what an earlier scene may leave behind;
        // AfterJump has to undo both itself.
        d.World.Time.TimeScale = 0f;
        AudioMixer.For(d.World).Paused = true;
        d.Start("AfterJump");
        d.Step();
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.False(AudioMixer.For(d.World).Paused);
        var m = d.Scene.FindFirst<AfterJumpManager>()!;
        Assert.Contains(m.ScreenText!.Sprite!, m.image);
        // With the frame before it this ends just under 9 s, and the next 0.1 s crosses it.
        d.Seconds(8.95f);
        Assert.False(m.LoadingScreen!.ActiveSelf);
        d.Seconds(0.1f);
        Assert.Equal("MainScene", d.Scene.Name);
    }

    [Fact]
    public void AftermathWithoutPicturesStillReturnsAndAStoredMuteStays()
    {
        var d = Game();
        d.World.Store.SetInt(ProgressKeys.Audio, 0);
        // Registering the name again replaces the scene, so the pictures are gone after building
        // but before the first frame.
        d.World.Scenes.Register("AfterJump", s =>
        {
            StoryScenes.BuildAfterJump(s);
            s.FindFirst<AfterJumpManager>(includeInactive: true)!.image.Clear();
        });
        AudioMixer.For(d.World).Paused = true;
        d.Start("AfterJump");
        d.Step();
        Assert.True(AudioMixer.For(d.World).Paused);
        d.Seconds(9.1f);
        Assert.Equal("MainScene", d.Scene.Name);
    }

    [Fact]
    public void ExitLeadsThroughTheEndingAndCreditsToTheMenuUnlessThePlayerWasCaught()
    {
        Action<Scene> level = s =>
        {
            s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
            var exit = s.CreateObject("Exit");
            exit.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(2, 2, 2), IsTrigger = true });
            exit.AddComponent<GotoEnding>();
            var p = s.CreateObject("Player");
            p.Tag = "Player";
            p.Transform.Position = new System.Numerics.Vector3(10, 1, 0);
            p.AddComponent(new CharacterController());
        };
        var caught = Game(level);
        caught.Start("MainScene");
        // The flag is set before the player enters the exit. Seven seconds is longer than the six
        // a free player needs, so staying put is no matter of time.
        caught.Scene.FindFirst<PlayerStates>()!.isPlayerDead = true;
        caught.Scene.Find("Player")!.Transform.Position = new System.Numerics.Vector3(0, 1, 0);
        caught.Seconds(7f);
        Assert.Equal("MainScene", caught.Scene.Name);

        var d = Game(level);
        d.Start("MainScene");
        d.Scene.Find("Player")!.Transform.Position = new System.Numerics.Vector3(0, 1, 0);
        d.Seconds(5.9f);
        Assert.Equal("MainScene", d.Scene.Name);
        d.Seconds(0.2f);
        Assert.Equal("Ending", d.Scene.Name);
        // About 0.1 s of the ending has already run, so the change falls just after 146 s.
        d.Seconds(145.9f);
        Assert.Equal("Ending", d.Scene.Name);
        d.Seconds(0.2f);
        Assert.Equal("Credit", d.Scene.Name);
        d.Seconds(100.1f);
        Assert.Equal("MainMenu", d.Scene.Name);
    }

    [Fact]
    public void HoldingAKeyRunsTheCreditsFiveTimesFaster()
    {
        var d = Game();
        d.Hold(KeyCode.Space);
        d.Start("Credit");
        d.Step();
        Assert.Equal(5f, d.World.Time.TimeScale);
        // 19.9 s at five times speed is 99.5 s of credits, just short of their 100. The last 0.2 s
        // add one more second and end them.
        d.Seconds(19.9f);
        Assert.Equal("Credit", d.Scene.Name);
        d.Release(KeyCode.Space);
        d.Step();
        Assert.Equal(1f, d.World.Time.TimeScale);
        d.Hold(KeyCode.Space);
        d.Seconds(0.2f);
        Assert.Equal("MainMenu", d.Scene.Name);
        // The key is still held here, so the menu's normal speed shows that fast running ends with
        // the credits.
        Assert.Equal(1f, d.World.Time.TimeScale);
    }
}
