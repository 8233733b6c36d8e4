/*
 * Tests scene changes with a loading screen, with a fade before them, and after a timer.
 * BuildLevel supplies a cover animated by fade states, a hidden loading screen and a Caller
 * component that runs the load sequences. Tests that use the cover or the loading screen first
 * step thirty frames, which gives the opening fade time to play, and then start a request and
 * check which scene is current.
 */
using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;

namespace Duskhall.Game.Tests.SceneFlow;

public class SceneLoadingTests
{
    /// <summary>A cover whose opacity the fade states animate.</summary>
    private sealed class Cover : Component { public float Alpha; }

    /// <summary>
    /// StartSequence is called on a component, so the tests need one in the scene to own the load.
    /// </summary>
    private sealed class Caller : Component
    {
        public GameObject? LoadingScreen;
        public IEnumerator Load(string name) => SceneLoading.LoadSceneAsy(this, name, LoadingScreen);
    }

    private static void BuildLevel(Scene s)
    {
        var fader = s.CreateObject("Fader");
        fader.AddComponent(new Cover { Alpha = 1 });
        // The level opens covered, with Alpha at 1, and its default state uncovers it within 0.5
        // s.
        var ctrl = new AnimatorController { DefaultState = "1to0" };
        ctrl.AddState("0to1", new AnimationClip("0to1").Member("", static (Cover c, float v) => c.Alpha = v, AnimationClip.Key(0f, 0f), AnimationClip.Key(0.5f, 1f)));
        ctrl.AddState("1to0", new AnimationClip("1to0").Member("", static (Cover c, float v) => c.Alpha = v, AnimationClip.Key(0f, 1f), AnimationClip.Key(0.5f, 0f)));
        fader.AddComponent(new Animator { Controller = ctrl });
        fader.AddComponent(new Fading());
        var loading = s.CreateObject("Loading");
        loading.SetActive(false);
        s.CreateObject("Menu").AddComponent(new Caller { LoadingScreen = loading });
    }

    private static GameFixture Make() => new("Level", ("Level", BuildLevel), ("Other", s => s.CreateObject("there")));

    [Fact]
    public void LoadingScreenShowsInTheFrameTheLoadStartsAndTheSceneIsReplaced()
    {
        var f = Make();
        f.Step(30);
        var caller = f.Scene.FindFirst<Caller>()!;
        caller.StartSequence(caller.Load("Other"));
        // Checked before any step, so StartSequence must run the load at once as far as showing
        // the screen.
        Assert.True(caller.LoadingScreen!.ActiveSelf);
        f.Step();
        Assert.Equal("Other", f.Scene.Name);
    }

    [Fact]
    public void RefusedSceneNameHidesTheLoadingScreenUncoversAndStays()
    {
        var f = Make();
        f.Step(30);
        var cover = f.Scene.FindFirst<Cover>()!;
        // Covers the level first, so that the Alpha of 0 at the end can only come from the refused
        // load uncovering it.
        f.Scene.FindFirst<Fading>()!.Fade_0to1();
        f.Step(40);
        Assert.Equal(1f, cover.Alpha, 3);
        var caller = f.Scene.FindFirst<Caller>()!;
        caller.StartSequence(caller.Load("Nowhere"));
        Assert.False(caller.LoadingScreen!.ActiveSelf);
        f.Step(40);
        Assert.Equal("Level", f.Scene.Name);
        Assert.Equal(0f, cover.Alpha, 3);
        Assert.True(f.World.Log.ErrorCount >= 1);
    }

    [Fact]
    public void FadeThenChangeCoversWaitsASecondAndTheFirstRequestStands()
    {
        var f = Make();
        f.World.Scenes.Register("Third", s => s.CreateObject("third"));
        f.Step(30);
        var caller = f.Scene.FindFirst<Caller>()!;
        var cover = f.Scene.FindFirst<Cover>()!;
        Assert.True(SceneLoading.FadeThenChange(caller, () => caller.Load("Other")));
        // The second request is turned down while the first is pending, and the return value tells
        // the caller so.
        Assert.False(SceneLoading.FadeThenChange(caller, () => caller.Load("Third")));
        // At 0.9 s the 0.5 s fade is complete but the one second wait is not; the further 0.2 s
        // takes it past.
        f.Seconds(0.9f);
        Assert.Equal("Level", f.Scene.Name);
        Assert.Equal(1f, cover.Alpha, 3);
        f.Seconds(0.2f);
        Assert.Equal("Other", f.Scene.Name);
    }

    [Fact]
    public void SceneManagingWaitsItsTimerAndTheFirstToExpireWins()
    {
        var f = Make();
        f.World.Scenes.Register("Third", s => s.CreateObject("third"));
        var sm = f.Scene.CreateObject("sm").AddComponent(new SceneManaging());
        sm.SetSceneTimer(0.5f);
        sm.ChangeScene("Third");
        // Each ChangeScene keeps the timer set just before it: "Third" waits 0.5 s and "Other" 0.2
        // s. At 0.3 s only the later request has expired, so unlike FadeThenChange the first call
        // has no priority.
        sm.SetSceneTimer(0.2f);
        sm.ChangeScene("Other");
        f.Seconds(0.3f);
        Assert.Equal("Other", f.Scene.Name);
    }
}
