using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Story;

public class StoryTests
{
    private sealed class Keys : IInputSource
    {
        public bool Held;
        public void Poll(InputFrame frame, GameTime time) { if (Held) frame.Hold(KeyCode.Space); }
    }

    private static World Game(IInputSource? input = null, Action<Scene>? mainScene = null)
    {
        var w = new World(new Log { WriteToStandardError = false }, input: input);
        w.Scenes.Register("MainScene", mainScene ?? (s => s.CreateObject("level")));
        StoryScenes.Register(w);
        return w;
    }

    [Fact]
    public void AftermathStartsAtNormalSpeedResumesSoundShowsAPictureAndReturnsToTheLevel()
    {
        var w = Game();
        var host = new HeadlessHost(w);
        w.Time.TimeScale = 0f;
        AudioMixer.For(w).Paused = true;
        host.Start("AfterJump");
        host.Step();
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(AudioMixer.For(w).Paused);
        var m = w.CurrentScene!.FindFirst<AfterJumpManager>()!;
        Assert.Contains(m.ScreenText!.Sprite!, m.image);
        host.RunSeconds(8.95f);
        Assert.False(m.LoadingScreen!.ActiveSelf);
        host.RunSeconds(0.1f);
        Assert.Equal("MainScene", w.CurrentScene!.Name);
    }

    [Fact]
    public void AftermathWithoutPicturesStillReturnsAndAStoredMuteStays()
    {
        var w = Game();
        w.Store.SetInt(ProgressKeys.Audio, 0);
        w.Scenes.Register("AfterJump", s =>
        {
            StoryScenes.BuildAfterJump(s);
            s.FindFirst<AfterJumpManager>(includeInactive: true)!.image.Clear();
        });
        AudioMixer.For(w).Paused = true;
        var host = new HeadlessHost(w);
        host.Start("AfterJump");
        host.Step();
        Assert.True(AudioMixer.For(w).Paused);
        host.RunSeconds(9.1f);
        Assert.Equal("MainScene", w.CurrentScene!.Name);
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
        var caught = Game(mainScene: level);
        var ch = new HeadlessHost(caught);
        ch.Start("MainScene");
        caught.CurrentScene!.FindFirst<PlayerStates>()!.isPlayerDead = true;
        caught.CurrentScene.Find("Player")!.Transform.Position = new System.Numerics.Vector3(0, 1, 0);
        ch.RunSeconds(7f);
        Assert.Equal("MainScene", caught.CurrentScene!.Name);

        var w = Game(mainScene: level);
        var host = new HeadlessHost(w);
        host.Start("MainScene");
        w.CurrentScene!.Find("Player")!.Transform.Position = new System.Numerics.Vector3(0, 1, 0);
        host.RunSeconds(5.9f);
        Assert.Equal("MainScene", w.CurrentScene!.Name);
        host.RunSeconds(0.2f);
        Assert.Equal("Ending", w.CurrentScene!.Name);
        host.RunSeconds(145.9f);
        Assert.Equal("Ending", w.CurrentScene!.Name);
        host.RunSeconds(0.2f);
        Assert.Equal("Credit", w.CurrentScene!.Name);
        host.RunSeconds(100.1f);
        Assert.Equal("MainMenu", w.CurrentScene!.Name);
    }

    [Fact]
    public void HoldingAKeyRunsTheCreditsFiveTimesFaster()
    {
        var keys = new Keys { Held = true };
        var w = Game(keys);
        var host = new HeadlessHost(w);
        host.Start("Credit");
        host.Step();
        Assert.Equal(5f, w.Time.TimeScale);
        host.RunSeconds(19.9f);
        Assert.Equal("Credit", w.CurrentScene!.Name);
        keys.Held = false;
        host.Step();
        Assert.Equal(1f, w.Time.TimeScale);
        keys.Held = true;
        host.RunSeconds(0.2f);
        Assert.Equal("MainMenu", w.CurrentScene!.Name);
        Assert.Equal(1f, w.Time.TimeScale);
    }
}
