/*
 * Follows one catch from the level to the AfterJump scene and back, building the JSON report at
 * each of the three stages. RunRecord is attached to the world before the catch, and the reports
 * draw on what it gathers, so the catch count and the scene list carry across scene changes. The
 * stages depend on each other and must stay in this order.
 */
using System.Numerics;
using System.Text.Json;
using Duskhall.Engine;
using Duskhall.Game.Tests.MainScene;

namespace Duskhall.Game.Tests.SceneFlow;

/// <summary>The --report line over a run that is caught and sent back: the catch, the scenes in order, the player as last seen.</summary>
public sealed class RunReportTests
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so each report can be kept and read on its
    /// own.
    /// </summary>
    private static JsonElement Report(World world) => JsonDocument.Parse(GameReport.Build(world, 0)).RootElement.Clone();

    private static Vector3 Position(JsonElement report)
    {
        var p = report.GetProperty("player").GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    [Fact]
    public void ACaughtPlayerIsReportedWhereTheyStoodAndTheCatchOutlivesTheReturn()
    {
        var l = new StalkersLevel();
        RunRecord.Attach(l.World);
        var at = new Vector3(-70f, 0f, -37f);
        l.PlacePlayer(at, 90f);
        l.Step(2);
        // Taken after two steps and not from the requested place, so any settling is already
        // included in the comparison.
        var standing = l.Body.Transform.Position;
        l.Roro.Jumpscare();
        l.Step(3);

        // In the level, caught: the body is switched off, the report still has its place.
        var caught = Report(l.World);
        Assert.True(caught.GetProperty("player").GetProperty("dead").GetBoolean());
        Assert.True(Vector3.Distance(standing, Position(caught)) < 0.05f, $"the caught player is reported at {Position(caught)}, stood at {standing}");
        Assert.Equal(1, caught.GetProperty("catches").GetInt32());

        l.RunUntil(() => l.SceneName == "AfterJump", 10f, "the catch's scene");
        var between = Report(l.World);
        Assert.Equal("AfterJump", between.GetProperty("scene").GetString());
        Assert.True(between.GetProperty("player").GetProperty("dead").GetBoolean(), "the last sighting is the caught player");
        // The scene is already AfterJump while the player data still comes from the level, since
        // the last sighting is kept along with where it was made.
        Assert.Equal(MainSceneBuilder.Name, between.GetProperty("player").GetProperty("seenIn").GetString());

        l.RunUntil(() => l.SceneName == MainSceneBuilder.Name, 10f, "back in the level");
        l.Step(2);
        var back = Report(l.World);
        Assert.False(back.GetProperty("player").GetProperty("dead").GetBoolean());
        Assert.Equal(1, back.GetProperty("catches").GetInt32());
        Assert.Equal([MainSceneBuilder.Name, "AfterJump", MainSceneBuilder.Name],
            back.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToArray());
        // A zero vector would mean that the returned player's place had not been picked up.
        Assert.NotEqual(Vector3.Zero, Position(back));
    }
}
