/*
 * Pins down when iterators begun with StartSequence run, wait, resume and end. Make supplies a
 * fixture with one Host component; a test starts iterators on it that write to captured counters
 * or lists, steps frames, and compares. The body runs up to its first yield inside StartSequence
 * itself, so an iterator that acts before yielding counts one more than one that yields first.
 * Several expected numbers depend on that difference, and on a step of 0.02 seconds.
 */
using System.Collections;
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The Host is created inside the fixture's callback, so that callback must have run by the
    /// time the constructor returns, or h would still be null.
    /// </summary>
    private static (Fixture f, Host h) Make()
    {
        Host? h = null;
        var f = new Fixture((s, fx) => h = s.CreateObject("host").AddComponent(new Host()));
        return (f, h!);
    }

    [Fact]
    public void BodyRunsToItsFirstWaitInTheCallThatBeginsIt()
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartSequence(Steps(log));
        Assert.Equal(new[] { "a" }, log);
        f.Step();
        Assert.Equal(new[] { "a", "b" }, log);

        static IEnumerator Steps(List<string> log)
        {
            log.Add("a");
            yield return null;
            log.Add("b");
        }
    }

    /// <summary>
    /// With frames of 0.02 s, 0.5 s is 25 frames and 1 s is 50; rounding in the summed time must
    /// not push these to 26 or 51. Waits of 0.01 s and 0 s both give 1: even an empty wait costs
    /// one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 25)]
    [InlineData(1.0f, 50)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 1)]
    public void SecondsWaitResumesOnTheFirstFrameAtOrAfterItsTime(float seconds, int expectedFrame)
    {
        var (f, h) = Make();
        int resumedAt = -1;
        h.StartSequence(Waiter(seconds, () => resumedAt = (int)f.World.Time.FrameCount));
        // Read after the sequence has begun but before any step, so the difference is the number
        // of steps taken. The 60 steps below leave room for the longest case, 50.
        long start = f.World.Time.FrameCount;
        f.Step(60);
        Assert.Equal(expectedFrame, resumedAt - start);

        static IEnumerator Waiter(float s, Action done) { yield return Wait.Seconds(s); done(); }
    }

    [Fact]
    public void PauseFreezesSecondWaitsButNotFrameWaitsOrRealWaits()
    {
        var (f, h) = Make();
        int frames = 0; bool scaledDone = false, realDone = false;
        h.StartSequence(EveryFrame(() => frames++));
        h.StartSequence(After(Wait.Seconds(0.1f), () => scaledDone = true));
        h.StartSequence(After(Wait.RealSeconds(0.1f), () => realDone = true));
        // From here scaled time stands still: 20 steps bring the scaled wait no nearer its end,
        // while 0.1 real seconds pass.
        f.World.Time.TimeScale = 0;
        f.Step(20);
        Assert.Equal(21, frames); // the first step ran when it was begun
        Assert.False(scaledDone);
        Assert.True(realDone);
        f.World.Time.TimeScale = 1;
        // Five steps of 0.02 s are just the 0.1 s that the scaled wait still has to run.
        f.Step(5);
        Assert.True(scaledDone);

        static IEnumerator EveryFrame(Action a) { while (true) { a(); yield return null; } }
    }

    private static IEnumerator After(Wait w, Action a) { yield return w; a(); }

    [Fact]
    public void SequencesResumingInOneFrameRunInTheOrderBegun()
    {
        var (f, h) = Make();
        float volume = 0;
        h.StartSequence(SetEveryFrame(v => volume = v, 0.2f));
        h.StartSequence(SetEveryFrame(v => volume = v, 0.9f));
        // Both sequences write the same variable in the same frame, so the value left behind shows
        // which ran last.
        f.Step(3);
        Assert.Equal(0.9f, volume); // the one begun last sets the value

        static IEnumerator SetEveryFrame(Action<float> set, float v) { while (true) { yield return null; set(v); } }
    }

    [Fact]
    public void NestedRoutinesAndAwaitedSequences()
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartSequence(Outer(h, log));
        // The waits add up to 0.3 s, about 15 frames, so 40 steps are ample.
        f.Step(40);
        Assert.Equal(new[] { "outer", "inner", "inner-done", "other-done", "outer-done" }, log);

        static IEnumerator Outer(Component c, List<string> log)
        {
            log.Add("outer");
            // Yielding an iterator runs it to its end, waits included, before the outer body goes
            // on.
            yield return Inner(log);
            // This one is a sequence of its own; yielding its handle holds the outer body until it
            // has ended.
            var other = c.StartSequence(After(Wait.Seconds(0.2f), () => log.Add("other-done")));
            yield return other;
            log.Add("outer-done");
        }

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner");
            yield return Wait.Seconds(0.1f);
            log.Add("inner-done");
        }
    }

    [Fact]
    public void WaitUntilChecksFromTheNextFrame()
    {
        var (f, h) = Make();
        bool flag = true, done = false;
        // The condition is true from the start, yet nothing happens until a frame has passed: it
        // is not tested in the call that begins the sequence.
        h.StartSequence(After(Wait.Until(() => flag), () => done = true));
        Assert.False(done);
        f.Step();
        Assert.True(done);
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsSequencesButDisablingTheComponentDoesNot()
    {
        var (f, h) = Make();
        int ticks = 0;
        h.StartSequence(Forever(() => ticks++));
        h.Enabled = false;
        f.Step(3);
        Assert.Equal(3, ticks);
        h.GameObject.SetActive(false);
        f.Step(3);
        // Switching the object on again does not revive the sequence, so ticks stays at 3.
        h.GameObject.SetActive(true);
        f.Step(3);
        Assert.Equal(3, ticks);

        static IEnumerator Forever(Action a) { while (true) { yield return null; a(); } }
    }

    [Fact]
    public void DestroyAndSceneChangeEndSequences()
    {
        var (f, h) = Make();
        int ticks = 0;
        h.StartSequence(Forever(() => ticks++));
        f.Scene.Destroy(h.GameObject);
        f.Step(3);
        Assert.Equal(1, ticks); // it resumed in the frame of the destroy, then ended with the object

        f.World.Scenes.Register("Other", _ => { });
        Host? h2 = null;
        f.World.Scenes.Register("Again", s => h2 = s.CreateObject("h").AddComponent(new Host()));
        f.World.LoadScene("Again");
        // The change of scene comes at the end of this frame; only then has the callback run and
        // h2 been set.
        f.Step();
        int t2 = 0;
        h2!.StartSequence(Forever(() => t2++));
        // The old scene still finishes the frame in which the change was requested, so the
        // sequence resumes once and t2 ends at 1.
        f.World.LoadScene("Other");
        f.Step(3);
        Assert.Equal(1, t2);

        static IEnumerator Forever(Action a) { while (true) { yield return null; a(); } }
    }

    public enum Doom { TheComponent, ItsObject, ItsParent, TheScene }

    /// <summary>Begins an endless sequence from its disable or destroy step, on itself or on the object's parent.</summary>
    private sealed class LastWords : Component
    {
        public bool FromDestroy, OnParent;
        public int Ticks;
        /// <summary>
        /// Counts before its first yield, so even a sequence that was begun and ended at once would
        /// leave Ticks at 1. Zero means the body was never entered.
        /// </summary>
        private IEnumerator Forever() { while (true) { Ticks++; yield return null; } }
        /// <summary>
        /// OnParent needs a parent that carries a Host. The cast to Component gives both branches a
        /// common type.
        /// </summary>
        private void Begin() => (OnParent ? Transform.Parent!.GameObject.GetComponent<Host>()! : (Component)this).StartSequence(Forever());
        protected internal override void OnDisable() { if (!FromDestroy) Begin(); }
        protected internal override void OnDestroy() { if (FromDestroy) Begin(); }
    }

    [Theory]
    [InlineData(Doom.TheComponent, false, false)]
    [InlineData(Doom.TheComponent, true, false)]
    [InlineData(Doom.ItsObject, false, false)]
    [InlineData(Doom.ItsObject, true, false)]
    [InlineData(Doom.ItsParent, true, false)]
    [InlineData(Doom.ItsParent, true, true)]
    [InlineData(Doom.TheScene, true, true)]
    public void NothingRunsOnAComponentOnceItIsDestroyed(Doom doom, bool fromDestroy, bool onParent)
    {
        var (f, parent) = Make();
        var child = f.Scene.CreateObject("child", parent.GameObject);
        var words = child.AddComponent(new LastWords { FromDestroy = fromDestroy, OnParent = onParent });
        f.Step();
        // The count rises by exactly one below: the single attempt to begin a sequence during
        // teardown is refused with a warning.
        int warnings = f.World.Log.WarningCount;
        switch (doom)
        {
            case Doom.TheComponent: f.Scene.Destroy(words); break;
            case Doom.ItsObject: f.Scene.Destroy(child); break;
            case Doom.ItsParent: f.Scene.Destroy(parent.GameObject); break;
            case Doom.TheScene: f.World.Scenes.Register("Next", _ => { }); f.World.LoadScene("Next"); break;
        }
        f.Step(5);
        Assert.Equal(0, words.Ticks);
        // After a change of scene f.Scene is the new one, so the old scene is reached through the
        // component that lived in it.
        Assert.Equal(0, (doom == Doom.TheScene ? words.Scene : f.Scene).Sequences.Count);
        Assert.Equal(warnings + 1, f.World.Log.WarningCount);
    }

    [Fact]
    public void StopOneOrAll()
    {
        var (f, h) = Make();
        int a = 0, b = 0;
        var sa = h.StartSequence(Count(() => a++));
        h.StartSequence(Count(() => b++));
        f.Step();
        h.StopSequence(sa);
        f.Step();
        // Both ran in the first frame; sa was stopped before the second, so a stays at 1 while b
        // reaches 2.
        Assert.Equal((1, 2), (a, b));
        h.StopAllSequences();
        f.Step();
        Assert.Equal((1, 2), (a, b));
        Assert.False(sa.IsRunning);

        static IEnumerator Count(Action a) { while (true) { yield return null; a(); } }
    }

    [Fact]
    public void ThrowingSequenceIsLoggedAndEndedAndOthersGoOn()
    {
        var (f, h) = Make();
        int good = 0;
        h.StartSequence(Bad());
        h.StartSequence(Good(() => good++));
        f.Step(3);
        Assert.Equal(3, good);
        Assert.Equal(1, f.World.Log.ErrorCount);

        // Yields first, so the exception comes out of the frame's resume pass and not out of
        // StartSequence. Good was begun after it and would miss a frame if the exception broke off
        // that pass.
        static IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        static IEnumerator Good(Action a) { while (true) { yield return null; a(); } }
    }

    [Fact]
    public void SequenceBegunDuringTheResumePassWaitsForTheNextFrame()
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartSequence(Starter(h, log));
        f.Step();
        // The child's first part runs at once inside StartSequence, but the pass already under way
        // must not resume it again in the same frame.
        Assert.Equal(new[] { "child-first" }, log);
        f.Step();
        Assert.Equal(new[] { "child-first", "child-second" }, log);

        static IEnumerator Starter(Component c, List<string> log)
        {
            yield return null;
            c.StartSequence(Child(log));
        }

        static IEnumerator Child(List<string> log)
        {
            log.Add("child-first");
            yield return null;
            log.Add("child-second");
        }
    }
}
