using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MainScene;

public class StoryExitTests
{
    /// <summary>In the corridor, 4 m east of the exit's doorway, facing it.</summary>
    private static readonly Vector3 BeforeExit = new(-96f, 0f, -36f);

    [Fact]
    public void WalkingIntoTheExitLeadsThroughTheEndingAndTheCreditsToTheMainMenu()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { RoroActive = false, Intro = false });
        l.PlacePlayer(BeforeExit, -90f);
        var exit = l.Scene.FindFirst<GotoEnding>()!;
        l.Pad.Held.Add(KeyCode.W);
        l.RunUntil(() => l.Body.Transform.Position.X < exit.Transform.Position.X + 1.9f, 3f, "the player walks into the exit");
        l.Pad.Held.Remove(KeyCode.W);
        l.Seconds(4.9f);
        Assert.Equal(MainSceneBuilder.Name, l.SceneName);
        l.RunUntil(() => l.SceneName == "Ending", 1.5f, "the ending");
        l.Seconds(145.9f);
        Assert.Equal("Ending", l.SceneName);
        l.RunUntil(() => l.SceneName == "Credit", 0.3f, "the credits");

        // Holding a key runs the credits five times faster: the menu comes after 20 s.
        l.Pad.Held.Add(KeyCode.Space);
        l.Step();
        Assert.Equal(5f, l.World.Time.TimeScale);
        l.RunUntil(() => l.SceneName == "MainMenu", 20.5f, "the main menu");
        l.Pad.Held.Clear();
        l.Step();
        Assert.Equal(1f, l.World.Time.TimeScale);
    }

    [Fact]
    public void ACaughtPlayerGoesNowhereThroughTheExit()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { RoroActive = false, Intro = false });
        l.States.isPlayerDead = true;
        l.PlacePlayer(BeforeExit + new Vector3(-2.5f, 0f, 0f), -90f);
        l.Seconds(7f);
        Assert.Equal(MainSceneBuilder.Name, l.SceneName);
    }
}
