using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Game.Tests.MiniGames;

public class TheLTests
{
    private static (MiniGameRig rig, FuckingSteven player) Level(float frameTime = 0.02f)
    {
        var rig = new MiniGameRig(TheLScene.SceneName, frameTime);
        rig.Step();
        return (rig, rig.Find<FuckingSteven>());
    }

    /// <summary>The boss without its embers, so a test of its hits is not cut short by a fall.</summary>
    private static Boss CalmBoss(MiniGameRig rig)
    {
        var boss = rig.Find<Boss>();
        boss.GetComponent<BossRain>()!.Enabled = false;
        return boss;
    }

    private static List<string> Said(MiniGameRig rig, string line) => rig.World.Log.Recent.Where(l => l.Contains(line)).ToList();

    private static GameObject Drone(MiniGameRig rig, int i) =>
        rig.Scene.FindAll<shoted>().Select(e => e.L!).Where(GameObject.Alive).OrderBy(o => o.Transform.Position.X).ElementAt(i);

    /// <summary>Puts a patrolling thing somewhere and keeps it there.</summary>
    private static void Pin(GameObject o, Vector2 at)
    {
        if (o.GetComponent<MoveToNext>() is { } m) m.waypoints = [new Vector3(at, 0f)];
        MiniGameRig.Put(o, at);
    }

    [Fact]
    public void HalfTheAxisRunsAtThreeAndAHalfAndLettingGoStopsAtOnceWhileItFalls()
    {
        var (rig, player) = Level();
        MiniGameRig.Put(player.GameObject, new Vector2(2f, 8f));
        rig.Keys.Axes[Input.Horizontal] = 0.5f;
        rig.Step(5);
        Assert.Equal(3.5f, player.rb!.Velocity.X, 3);
        Assert.True(player.anim!.GetBool("Walk"));
        float vy = player.rb.Velocity.Y;
        rig.Keys.Axes.Clear();
        rig.Step();
        Assert.Equal(0f, player.rb.Velocity.X);
        Assert.True(player.rb.Velocity.Y < vy, "gravity keeps pulling");
        Assert.False(player.anim.GetBool("Walk"));
    }

    [Fact]
    public void ThePlayerFacesTheWayItLastRanAndFiresThatWay()
    {
        var (rig, player) = Level();
        rig.Keys.Axes[Input.Horizontal] = -1f;
        rig.Step(3);
        rig.Keys.Axes.Clear();
        rig.Step(10);
        Assert.False(player.isFacingRight);
        Assert.Equal(-1f, player.Transform.LocalScale.X);
        rig.Press(KeyCode.Space);
        var shot = Assert.Single(rig.Scene.FindAll<FlyingShot>());
        Assert.IsType<ShotLeft>(shot);
        float x = shot.Transform.Position.X;
        rig.Step(5);
        Assert.True(shot.Transform.Position.X < x);
        rig.Keys.Axes[Input.Horizontal] = 1f;
        rig.Step(2);
        rig.Keys.Axes.Clear();
        rig.Press(KeyCode.Space);
        Assert.Single(rig.Scene.FindAll<Shot>());
    }

    [Fact]
    public void ARightBulletLivesTwoSecondsAndALeftOneThree()
    {
        var (rig, player) = Level();
        rig.Press(KeyCode.Space);
        player.Flip();
        rig.Step(2);
        rig.Press(KeyCode.Space);
        var right = rig.Scene.FindAll<Shot>().Single().GameObject;
        var left = rig.Scene.FindAll<ShotLeft>().Single().GameObject;
        rig.Seconds(1.9f);
        Assert.False(right.IsDestroyed);
        rig.Seconds(0.2f);
        Assert.True(right.IsDestroyed);
        Assert.False(left.IsDestroyed);
        rig.Seconds(1f);
        Assert.True(left.IsDestroyed);
    }

    [Fact]
    public void OneBulletDownsOneDroneAndIsSpentForTheNextOneAndTheBoss()
    {
        var (rig, player) = Level();
        var px = player.Transform.Position.X;
        var first = Drone(rig, 0);
        var second = Drone(rig, 1);
        Pin(first, new Vector2(px + 4f, 0.8f));
        Pin(second, new Vector2(px + 4.5f, 0.8f));
        var boss = CalmBoss(rig);
        Pin(boss.GameObject, new Vector2(px + 5.5f, 0.8f));
        rig.Step();
        rig.Press(KeyCode.Space);
        rig.Seconds(0.5f);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(10, boss.hp);
        Assert.Single(Said(rig, "He Fucked Up"));
    }

    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void ABulletNeverPassesThroughAThinTargetAtAnyFrameRate(float frameTime)
    {
        var (rig, player) = Level(frameTime);
        var target = Drone(rig, 0);
        Pin(target, new Vector2(player.Transform.Position.X + 9f, 0.8f));
        target.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.02f, 0.9f);
        rig.Step();
        rig.Press(KeyCode.Space);
        rig.RunUntil(() => target.IsDestroyed, "the thin drone is hit", (int)(1f / frameTime) + 2);
        var shot = Assert.Single(rig.Scene.FindAll<FlyingShot>());
        Assert.True(shot.Spent);
        Assert.InRange(shot.Transform.Position.X, target.Transform.Position.X - 0.5f, target.Transform.Position.X + TheLScene.BulletSpeed * frameTime + 0.1f);
    }

    [Fact]
    public void TheBossFlashesRedTenTimesAndFallsAtTheEleventhWithTwoSounds()
    {
        var (rig, player) = Level();
        var boss = CalmBoss(rig);
        var sprite = boss.L!.GetComponent<SpriteRenderer>()!;
        Pin(boss.GameObject, new Vector2(player.Transform.Position.X + 5f, 2.4f));
        rig.Step();
        var own = sprite.Color;
        int Sounds() => rig.Scene.Objects.Count(o => o.Name == "FuckSound" && !o.IsDestroyed && o.Transform.Parent == null);
        for (int i = 1; i <= 10; i++)
        {
            rig.Press(KeyCode.Space);
            rig.RunUntil(() => boss.hp == 10 - i, $"hit {i} lands", 20);
            Assert.Equal(Boss.Red, sprite.Color);
            rig.Seconds(0.12f);
            Assert.Equal(own, sprite.Color);
            rig.Seconds(0.3f);
        }
        Assert.False(boss.L.IsDestroyed);
        rig.Seconds(1f); // the hit sounds of the first ten are over
        int before = Sounds();
        rig.Press(KeyCode.Space);
        rig.RunUntil(() => boss.Dead, "the eleventh hit lands", 20);
        Assert.Equal(before + 2, Sounds());
        rig.Step();
        Assert.True(boss.L.IsDestroyed);
        rig.Step();
        Assert.True(rig.Scene.Find("Gate") is null or { IsDestroyed: true }, "the gate opens once the boss is gone");
    }

    [Fact]
    public void RapidHitsStillLeaveTheBossInItsOwnColour()
    {
        var (rig, player) = Level();
        var boss = CalmBoss(rig);
        var sprite = boss.L!.GetComponent<SpriteRenderer>()!;
        Pin(boss.GameObject, new Vector2(player.Transform.Position.X + 3f, 2.4f));
        rig.Step();
        var own = sprite.Color;
        for (int i = 0; i < 4; i++) { rig.Press(KeyCode.Space); rig.Step(); }
        rig.RunUntil(() => boss.hp == 6, "four hits land", 30);
        rig.Seconds(0.05f);
        Assert.Equal(Boss.Red, sprite.Color);
        rig.Seconds(0.2f);
        Assert.Equal(own, sprite.Color);
    }

    [Fact]
    public void TheAwakeBossDropsEmbersAroundThePlayerFasterAsItWeakensAndTheyAreDeadly()
    {
        var (rig, player) = Level();
        var boss = rig.Find<Boss>();
        var rain = boss.GetComponent<BossRain>()!;
        rig.Seconds(2f);
        Assert.Empty(rig.Scene.FindAll<EmberFall>()); // asleep far away
        Pin(boss.GameObject, new Vector2(player.Transform.Position.X + 6f, 2.4f));
        rig.RunUntil(() => rig.Scene.FindAll<EmberFall>().Count > 0, "an ember falls", 80);
        var ember = rig.Scene.FindAll<EmberFall>()[0];
        Assert.NotNull(ember.GetComponent<LGameOver>());
        Assert.InRange(ember.Transform.Position.X, player.Transform.Position.X - 3.6f, player.Transform.Position.X + 3.6f);
        float first = rain.Interval;
        boss.hp = 2;
        Assert.True(rain.Interval < first);
        // One that lands on the player restarts the level.
        MiniGameRig.Put(ember.GameObject, MiniGameRig.At(player.GameObject));
        rig.Step(2);
        Assert.Single(Said(rig, "YOU FUCKED UP"));
    }

    [Fact]
    public void PatrolsLoopThroughTheirWaypointsAndOneWaypointHoldsStill()
    {
        var rig = new MiniGameRig("MainScene");
        var three = rig.Scene.CreateObject("Three").AddComponent(new MoveToNext { speed = 10f, waypoints = [new(1, 0, 0), new(1, 1, 0), new(0, 0, 0)] });
        var one = rig.Scene.CreateObject("One").AddComponent(new MoveToNext { waypoints = [new(2, 3, 0)] });
        var visits = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            int before = three.currentWaypointIndex;
            rig.Step();
            if (three.currentWaypointIndex != before) visits.Add(before);
        }
        Assert.Equal([0, 1, 2, 0, 1, 2], visits.Take(6));
        Assert.Equal(new Vector3(2, 3, 0), one.Transform.Position);
        Assert.Equal(0, one.currentWaypointIndex);
    }

    [Fact]
    public void ADeadlyTouchRestartsWithEveryDroneBackAndTheCameraKeepsItsLimits()
    {
        var (rig, player) = Level();
        Assert.Equal(5f, rig.Find<CameraFollowPlayer25D>().Transform.Position.X); // player at 0, limit 5
        Pin(Drone(rig, 0), new Vector2(4f, 0.8f));
        rig.Step();
        rig.Press(KeyCode.Space);
        rig.Seconds(0.8f);
        int fewer = rig.Scene.FindAll<shoted>().Count;
        Pin(rig.Object("Crusher"), MiniGameRig.At(player.GameObject) + new Vector2(0f, 2.3f));
        rig.Step(2);
        Assert.Single(Said(rig, "YOU FUCKED UP"));
        Assert.NotSame(player, rig.Find<FuckingSteven>());
        Assert.True(rig.Scene.FindAll<shoted>().Count > fewer);
    }

    [Fact]
    public void TheEndFiresOnceFreezesThePlayerPlaysTheCutsceneAndLoadsTheLevelAfterTwentyTwoSeconds()
    {
        var (rig, player) = Level();
        var end = rig.Find<EndOfTheL>();
        Assert.False(end.CutSceneCam!.ActiveSelf);
        Assert.False(end.CutScene_Obj!.ActiveSelf);
        Assert.False(end.FadeL!.GetBool("Fade"));
        MiniGameRig.Put(player.GameObject, new Vector2(TheLScene.EndX, 0.8f));
        rig.Step();
        float touched = rig.World.Time.Time;
        Assert.True(end.Fired);
        Assert.True(end.FadeL.GetBool("Fade"));
        // Frozen: no running, no firing, no restart from a deadly touch.
        rig.Keys.Axes[Input.Horizontal] = 1f;
        rig.Step(3);
        Assert.Equal(0f, player.rb!.Velocity.X);
        rig.Press(KeyCode.Space);
        Assert.Empty(rig.Scene.FindAll<FlyingShot>());
        MiniGameRig.Put(player.GameObject, new Vector2(TheLScene.EndX - 3f, 0.8f));
        rig.Step(2);
        MiniGameRig.Put(player.GameObject, new Vector2(TheLScene.EndX, 0.8f));
        rig.Step(2);
        Pin(rig.Object("Crusher"), MiniGameRig.At(player.GameObject) + new Vector2(0f, 2.3f));
        rig.Step(2);
        Assert.Single(Said(rig, "Lucifer Fucked Up"));
        Assert.Empty(Said(rig, "YOU FUCKED UP"));

        rig.RunUntil(() => rig.World.Time.Time >= touched + 1.95f, "almost two seconds pass", 200);
        Assert.False(end.PlayerCam!.IsDestroyed);
        rig.Seconds(0.1f);
        Assert.True(end.PlayerCam.IsDestroyed);
        Assert.True(player.GameObject.IsDestroyed);
        Assert.True(end.HappyMusic!.IsDestroyed);
        Assert.Contains(rig.Scene.Objects, o => o.Name == "SadMusic" && o.ActiveInHierarchy && !o.IsDestroyed);
        Assert.True(end.CutSceneCam.ActiveSelf);
        Assert.True(end.CutScene_Obj.ActiveSelf);
        Assert.Equal("L_EndCutScene", end.CutScene!.CurrentStateName);
        rig.RunUntil(() => rig.World.Time.Time >= touched + 21.9f, "almost twenty-two seconds pass", 2000);
        Assert.Equal(TheLScene.SceneName, rig.Scene.Name);
        Assert.False(end.LoadingScreen!.ActiveSelf);
        rig.WaitForScene("MainScene", 10);
    }

    [Fact]
    public void HoldingSpaceForASecondSkipsTheEndToTheLoad()
    {
        var (rig, player) = Level();
        MiniGameRig.Put(player.GameObject, new Vector2(TheLScene.EndX, 0.8f));
        rig.Step();
        rig.Seconds(3f);
        rig.Hold(KeyCode.Space);
        rig.Seconds(0.9f);
        Assert.Equal(TheLScene.SceneName, rig.Scene.Name);
        rig.WaitForScene("MainScene", 10);
    }
}
