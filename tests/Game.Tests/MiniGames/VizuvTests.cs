using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

namespace Duskhall.Game.Tests.MiniGames;

public class VizuvTests
{
    private static (MiniGameRig rig, Vizuv walker) Walk()
    {
        var rig = new MiniGameRig(VizuvScene.SceneName);
        rig.Step();
        return (rig, rig.Find<Vizuv>());
    }

    private static void Teleport(MiniGameRig rig, Vizuv walker, float x)
    {
        MiniGameRig.Put(walker.GameObject, new Vector2(x, VizuvScene.Walkway));
        rig.Step();
    }

    [Fact]
    public void ASecondOfDIsSixUnitsAndShiftRunsAtTenFromTheNextFrame()
    {
        var (rig, walker) = Walk();
        float x0 = walker.Transform.Position.X;
        rig.Hold(KeyCode.D);
        rig.Seconds(1f);
        Assert.Equal(6f, walker.Transform.Position.X - x0, 3);
        Assert.True(walker.Vizuv_Animator!.GetBool("Walk"));
        Assert.Equal(1f, walker.Transform.LocalScale.X);
        rig.Hold(KeyCode.LeftShift);
        float x1 = walker.Transform.Position.X;
        rig.Step();
        Assert.Equal(6f * 0.02f, walker.Transform.Position.X - x1, 4); // the frame Shift goes down still walks
        Assert.True(walker.Vizuv_Animator.GetBool("Run"));
        float x2 = walker.Transform.Position.X;
        rig.Seconds(1f);
        Assert.Equal(10f, walker.Transform.Position.X - x2, 3);
        // Run follows Shift even standing still; both keys cancel and leave her facing left.
        rig.Hold(KeyCode.A);
        float x3 = walker.Transform.Position.X;
        rig.Step(5);
        Assert.Equal(x3, walker.Transform.Position.X, 4);
        Assert.Equal(-1f, walker.Transform.LocalScale.X);
        Assert.True(walker.Vizuv_Animator.GetBool("Walk"));
        rig.Release(KeyCode.A); rig.Release(KeyCode.D);
        rig.Step();
        Assert.False(walker.Vizuv_Animator.GetBool("Walk"));
        Assert.True(walker.Vizuv_Animator.GetBool("Run"));
    }

    [Fact]
    public void ALampLightsWhileSheStandsInItsAreaAndGoesOutWhenSheLeavesOrIsSwitchedOff()
    {
        var (rig, walker) = Walk();
        var area = rig.Scene.FindAll<LightArea>().OrderBy(a => a.Transform.Position.X).First();
        var lamp = area.Light_Animator!;
        Teleport(rig, walker, area.Transform.Position.X);
        rig.Step();
        Assert.True(lamp.GetBool("Light"));
        Teleport(rig, walker, area.Transform.Position.X + 10f);
        rig.Step();
        Assert.False(lamp.GetBool("Light"));
        Teleport(rig, walker, area.Transform.Position.X);
        rig.Step();
        Assert.True(lamp.GetBool("Light"));
        walker.GameObject.SetActive(false);
        rig.Step();
        Assert.False(lamp.GetBool("Light"));
    }

    [Fact]
    public void StevenWalksToHisSpotAndStopsExactlyThereAndHisVolumeIsGone()
    {
        var (rig, walker) = Walk();
        var go = rig.Find<StevenGo>();
        var volume = go.GameObject;
        var steven = go.Steven!;
        Teleport(rig, walker, volume.Transform.Position.X);
        rig.Step();
        Assert.Equal(1, go.Sus);
        Assert.True(go.StevenAnimator!.GetBool("WalkBack"));
        float distance = VizuvScene.StevenSpot.X - steven.Position.X;
        rig.RunUntil(() => volume.IsDestroyed, "Steven arrives", (int)(distance / 10f / 0.02f) + 10);
        Assert.Equal(new Vector3(VizuvScene.StevenSpot, 0f), steven.Position);
        Assert.False(go.StevenAnimator.GetBool("WalkBack"));
        Teleport(rig, walker, VizuvScene.StevenX - 12f);
        rig.Seconds(1f);
        Assert.Equal(new Vector3(VizuvScene.StevenSpot, 0f), steven.Position);
    }

    [Fact]
    public void TheDeathCutsceneTakesSixtyTwoSecondsAndLeavesHerAtTheReturnPointFacingLeftInTheSadLight()
    {
        var (rig, walker) = Walk();
        var death = rig.Find<DeadedVizuv>();
        var camera = death.VizuvCamera!;
        Teleport(rig, walker, VizuvScene.DeathX);
        float touched = rig.World.Time.Time;
        Assert.True(death.Fired);
        Assert.True(death.HappySong!.IsDestroyed || death.HappySong.IsPendingDestroy);
        Assert.True(death.DeadSong!.ActiveSelf);
        Assert.True(death.Fade!.GetBool("Fade"));
        rig.Seconds(2.05f);
        Assert.False(walker.GameObject.ActiveSelf);
        Assert.False(camera.ActiveSelf);
        Assert.Equal("Dead_true", death.Dead_CutScene!.CurrentStateName);
        rig.RunUntil(() => rig.World.Time.Time >= touched + 61.9f, "almost the end of the cutscene", 4000);
        Assert.False(walker.GameObject.ActiveSelf);
        rig.Seconds(0.15f);
        Assert.True(walker.GameObject.ActiveSelf);
        Assert.True(camera.ActiveSelf);
        Assert.Equal(DeadedVizuv.ReturnPoint, walker.Transform.Position);
        Assert.Equal(new Vector3(-1f, 1f, 1f), walker.Transform.LocalScale);
        Assert.Equal(VizuvScene.SadLight, death.VizuvFade!.Color);
        Assert.False(death.Fade.GetBool("Fade"));
        Assert.True(death.GameObject.IsDestroyed);
        Assert.True(death.DeadSong.GetComponent<AudioSource>()!.IsPlaying);
        // The way home is open now, and walking goes on.
        rig.Hold(KeyCode.A);
        rig.Seconds(1f);
        Assert.Equal(DeadedVizuv.ReturnPoint.X - 6f, walker.Transform.Position.X, 2);
    }

    [Fact]
    public void HoldingSpaceSkipsTheDeathCutsceneToTheSameEndState()
    {
        var (rig, walker) = Walk();
        var death = rig.Find<DeadedVizuv>();
        Teleport(rig, walker, VizuvScene.DeathX);
        rig.Seconds(5f);
        rig.Hold(KeyCode.Space);
        rig.Seconds(1.05f);
        rig.Release(KeyCode.Space);
        rig.Step();
        Assert.True(walker.GameObject.ActiveSelf);
        Assert.Equal(DeadedVizuv.ReturnPoint, walker.Transform.Position);
        Assert.Equal(-1f, walker.Transform.LocalScale.X);
        Assert.Equal(VizuvScene.SadLight, death.VizuvFade!.Color);
        Assert.True(death.GameObject.IsDestroyed);
        Assert.False(rig.Object("DeadCam").ActiveSelf);
        // Nothing of the cutscene comes back later.
        rig.Seconds(60f);
        Assert.Equal(DeadedVizuv.ReturnPoint, walker.Transform.Position);
    }

    [Fact]
    public void TheEndLoadsTheLevelTwentyThreeSecondsAfterTheTouchWithTheLoadingScreenAndFiresOnce()
    {
        var (rig, walker) = Walk();
        var death = rig.Find<DeadedVizuv>();
        var end = rig.Find<AfterDeadedVizuv>();
        Teleport(rig, walker, VizuvScene.DeathX);
        rig.Hold(KeyCode.Space);
        rig.Seconds(1.1f);
        rig.Release(KeyCode.Space);
        rig.Step();
        Assert.True(death.GameObject.IsDestroyed);
        Teleport(rig, walker, VizuvScene.EndX);
        float touched = rig.World.Time.Time;
        Assert.True(end.Fired);
        Assert.True(end.Fade!.GetBool("Fade"));
        // Play stops at the touch: no more walking.
        rig.Hold(KeyCode.D);
        float x = walker.Transform.Position.X;
        rig.Step(10);
        Assert.Equal(x, walker.Transform.Position.X);
        rig.Release(KeyCode.D);
        rig.Seconds(2f);
        Assert.True(walker.GameObject.IsDestroyed);
        Assert.Equal("EndVizuv_true", end.EndVizuvCutScene!.CurrentStateName);
        var loading = end.LoadingScreen!;
        rig.RunUntil(() => rig.World.Time.Time >= touched + 22.9f, "almost twenty-three seconds", 2000);
        Assert.False(loading.ActiveSelf);
        Assert.Equal(VizuvScene.SceneName, rig.Scene.Name);
        rig.WaitForScene("MainScene", 10);
    }

    [Fact]
    public void BothCutscenesOfOneVisitSkip()
    {
        var (rig, walker) = Walk();
        Teleport(rig, walker, VizuvScene.DeathX);
        rig.Hold(KeyCode.Space);
        rig.Seconds(1.1f);
        rig.Release(KeyCode.Space);
        rig.Step(2);
        Teleport(rig, walker, VizuvScene.EndX);
        rig.Seconds(0.5f);
        rig.Hold(KeyCode.Enter);
        rig.Seconds(1.1f);
        rig.WaitForScene("MainScene", 10);
    }

    [Fact]
    public void TheRoadKeepsHerFromTheEndUntilTheFall()
    {
        var (rig, walker) = Walk();
        rig.Hold(KeyCode.A);
        rig.Seconds(3f);
        Assert.Equal(VizuvScene.StartX - 4f, walker.Transform.Position.X, 3);
        Assert.False(rig.Find<AfterDeadedVizuv>().Fired);
    }
}
