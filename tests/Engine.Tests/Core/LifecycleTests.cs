/*
 * Checks when the engine calls a component's steps: waking, enabling, starting, physics, frame and
 * late work, disabling and destruction. Most tests build a scene with a Recorder, step the fixture
 * and compare the Journal with the expected order; small private components create, destroy,
 * disable or throw from inside those calls. Waking happens while the Fixture is constructed, so
 * the Journal may hold entries before the first step. Others check how scaled time governs
 * physics, delayed destruction and the frame clock.
 */
using System.Text.RegularExpressions;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FirstFrameRunsStepsInDesignOrder()
    {
        var f = new Fixture((s, fx) => s.CreateObject("a").AddComponent(new Recorder { F = fx }));
        Assert.Equal(new[] { "r.awake", "r.enable" }, f.Journal);
        // Clears the waking entries, so the next comparison covers the first frame alone.
        f.Journal.Clear();
        f.Step();
        // 0.02 s frame: exactly one physics step, then the frame step and late work.
        Assert.Equal(new[] { "r.start", "r.fixed", "r.update", "r.late" }, f.Journal);
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsButNotFrames()
    {
        var f = new Fixture((s, fx) => s.CreateObject("a").AddComponent(new Recorder { F = fx }));
        f.Step();
        f.World.Time.TimeScale = 0;
        f.Journal.Clear();
        f.Step(3);
        Assert.DoesNotContain("r.fixed", f.Journal);
        Assert.Equal(3, f.Journal.Count(j => j == "r.update"));
        Assert.Equal(0f, f.World.Time.DeltaTime);
        // Unscaled time keeps running: one frame before the pause and three during it make 4 x
        // 0.02 = 0.08.
        Assert.Equal(0.08f, f.World.Time.UnscaledTime, 4);
    }

    /// <summary>
    /// Each case covers one second of scaled time, which at 0.02 s a step gives 50 steps. At 0.05 s
    /// a frame holds two and a half steps, so the remainder has to carry over into later frames.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1.0f, 3, 50)] // each frame is capped at a third of a second: 3 x 0.333 s of steps
    public void PhysicsStepsFollowScaledTime(float dt, int frames, int expectedSteps)
    {
        int steps = 0;
        var f = new Fixture((s, fx) => s.CreateObject("a").AddComponent(new Counter(() => steps++)), dt: dt);
        f.Step(frames);
        Assert.Equal(expectedSteps, steps);
    }

    private sealed class Counter(Action onFixed) : Component
    {
        protected internal override void FixedUpdate() => onFixed();
    }

    [Fact]
    public void NFramesGiveExactlyNTimesDt()
    {
        var f = new Fixture((s, fx) => { });
        f.Step(500);
        // 500 x 0.02 is 10. Five decimals leave no room for rounding error to build up from frame
        // to frame.
        Assert.Equal(10.0f, f.World.Time.Time, 5);
        Assert.Equal(500, f.World.Time.FrameCount);
    }

    [Fact]
    public void ObjectCreatedDuringFrameWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        var f = new Fixture((s, x) => s.CreateObject("spawner").AddComponent(new Spawner { F = x }));
        f.Step();
        Assert.Contains("spawned.awake", f.Journal);
        int awake = f.Journal.IndexOf("spawned.awake");
        // Searches only from the waking entry onwards, which covers the rest of the frame that
        // made the object.
        Assert.DoesNotContain("spawned.update", f.Journal.Skip(awake)); // not in the frame it was made
        f.Journal.Clear();
        f.Step();
        Assert.Equal("spawned.start", f.Journal.First(j => j.StartsWith("spawned.")));
        Assert.Contains("spawned.update", f.Journal);
    }

    private sealed class Spawner : Component
    {
        public Fixture? F;
        /// <summary>
        /// Update runs every frame; the flag keeps it to one spawned object, so the journal has a
        /// single "spawned" history.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            Scene.CreateObject("spawned").AddComponent(new Recorder { F = F, Label = "spawned" });
        }
    }

    [Fact]
    public void ObjectCreatedInactiveWakesWhenFirstActivated()
    {
        GameObject? sleeper = null;
        var f = new Fixture((s, fx) =>
        {
            sleeper = s.CreateObject("sleeper");
            // Switched off before the recorder is added and before the scene wakes, so three
            // frames pass without a single entry.
            sleeper.SetActive(false);
            sleeper.AddComponent(new Recorder { F = fx, Label = "z" });
        });
        f.Step(3);
        Assert.Empty(f.Journal);
        sleeper!.SetActive(true);
        // Activation wakes and enables at once, without a step; Start waits for the next frame.
        Assert.Equal(new[] { "z.awake", "z.enable" }, f.Journal);
        f.Step();
        Assert.Contains("z.start", f.Journal);
        sleeper.SetActive(false);
        Assert.Equal("z.disable", f.Journal[^1]);
        sleeper.SetActive(true);
        // Switching the object off and on again repeats neither waking nor starting.
        Assert.Equal(1, f.Journal.Count(j => j == "z.awake"));
        Assert.Equal(1, f.Journal.Count(j => j == "z.start"));
    }

    [Fact]
    public void DisabledComponentSkipsStepsAndStartsWhenEnabled()
    {
        Recorder? r = null;
        // Enabled is cleared within the build action, and waking comes after it. Awake needs only
        // an active object, while enabling and starting also need an enabled component.
        var f = new Fixture((s, fx) => { r = s.CreateObject("a").AddComponent(new Recorder { F = fx }); r.Enabled = false; });
        Assert.Equal(new[] { "r.awake" }, f.Journal);
        f.Step(2);
        Assert.Equal(new[] { "r.awake" }, f.Journal);
        r!.Enabled = true;
        f.Step();
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, f.Journal);
    }

    /// <summary>
    /// Ways for the component to come in: with the scene's build, added to a running scene, or on
    /// an object that is activated later.
    /// </summary>
    public enum Arrival { WithTheScene, DuringAFrame, OnFirstActivation }

    [Theory]
    [InlineData(Arrival.WithTheScene)]
    [InlineData(Arrival.DuringAFrame)]
    [InlineData(Arrival.OnFirstActivation)]
    public void SwitchedOffInItsOwnAwakeItGetsNoDisableUntilItWasEnabled(Arrival arrival)
    {
        GameObject? host = null;
        var f = new Fixture((s, fx) =>
        {
            if (arrival == Arrival.DuringAFrame) return;
            host = s.CreateObject("host");
            if (arrival == Arrival.OnFirstActivation) host.SetActive(false);
            host.AddComponent(new SelfDisabler { F = fx });
        });
        // Made in the running scene between two steps, so waking happens inside this call rather
        // than at scene start.
        if (arrival == Arrival.DuringAFrame) (host = f.Scene.CreateObject("host")).AddComponent(new SelfDisabler { F = f });
        if (arrival == Arrival.OnFirstActivation) host!.SetActive(true);
        f.Step();
        var r = host!.GetComponent<SelfDisabler>()!;
        // The component switched itself off in Awake and has never been enabled, so turning its
        // object off and on must leave no trace in the journal.
        host.SetActive(false);
        host.SetActive(true);
        Assert.Equal(new[] { "r.awake" }, f.Journal);
        r.Enabled = true;
        f.Step();
        // This writes the only "r.disable". Switching the object off next adds nothing, as the
        // component is already off, and setting Enabled on an inactive object adds nothing either;
        // the last "r.enable" comes when the object returns.
        r.Enabled = false;
        host.SetActive(false);
        r.Enabled = true;
        host.SetActive(true);
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.fixed", "r.update", "r.late", "r.disable", "r.enable" }, f.Journal);
    }

    private sealed class SelfDisabler : Recorder
    {
        /// <summary>
        /// The base call comes first so that "r.awake" is journaled before the component turns
        /// itself off.
        /// </summary>
        protected internal override void Awake() { base.Awake(); Enabled = false; }
    }

    [Fact]
    public void DestroyDuringFrameTakesEffectAtTheEndOfTheFrame()
    {
        GameObject? victim = null;
        var f = new Fixture((s, fx) =>
        {
            // Created ahead of the victim, so its Update asks for the destruction first; the
            // victim's own update in the same frame shows that the removal is put off.
            s.CreateObject("killer").AddComponent(new Killer());
            victim = s.CreateObject("victim");
            victim.AddComponent(new Recorder { F = fx, Label = "v" });
            // Parented to the victim, so it must be destroyed along with it although nobody names
            // it.
            s.CreateObject("child", victim).AddComponent(new Recorder { F = fx, Label = "c" });
        });
        f.Step();
        // The victim still ran its frame step, then went at the end of the frame, children with it.
        Assert.Contains("v.update", f.Journal);
        Assert.Contains("v.destroy", f.Journal);
        Assert.Contains("c.destroy", f.Journal);
        Assert.True(victim!.IsDestroyed);
        Assert.Null(f.Scene.Find("victim"));
        Assert.Null(f.Scene.Find("child"));
        f.Journal.Clear();
        f.Step();
        Assert.Empty(f.Journal);
    }

    private sealed class Killer : Component
    {
        /// <summary>
        /// Runs again in later frames, when the victim can no longer be found; hence the null
        /// check.
        /// </summary>
        protected internal override void Update() { var v = Scene.Find("victim"); if (v != null) Destroy(v); }
    }

    [Fact]
    public void DelayedDestroyCountsScaledTime()
    {
        GameObject? o = null;
        var f = new Fixture((s, fx) => { o = s.CreateObject("o"); s.Destroy(o, 0.5f); });
        // 24 x 0.02 = 0.48 s, just short of the 0.5 s delay. The 100 frames at time scale 0 add
        // nothing, and one more scaled frame reaches 0.50.
        f.Step(24);
        Assert.False(o!.IsDestroyed);
        f.World.Time.TimeScale = 0;
        f.Step(100);
        Assert.False(o.IsDestroyed);
        f.World.Time.TimeScale = 1;
        f.Step(1);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// Picks the one call in which Thrower fails, so each kind of step is tested for containment
    /// separately.
    /// </summary>
    public enum Faulty { FrameStep, PhysicsStep, TriggerStay }

    [Theory]
    [InlineData(Faulty.FrameStep)]
    [InlineData(Faulty.PhysicsStep)]
    [InlineData(Faulty.TriggerStay)]
    public void ThrowingComponentIsLoggedOnceThenCountedNowAndThenAndTheGameGoesOn(Faulty where)
    {
        GameObject? bad = null;
        var f = new Fixture((s, fx) =>
        {
            bad = s.CreateObject("bad");
            bad.AddComponent(new Thrower { Where = where });
            // Both colliders sit at the same default position and overlap from the start, so the
            // stay call comes with the physics steps.
            if (where == Faulty.TriggerStay)
            {
                bad.AddComponent(new BoxCollider2D { IsTrigger = true });
                var body = s.CreateObject("body");
                body.AddComponent(new BoxCollider2D());
                body.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
            }
            s.CreateObject("good").AddComponent(new Recorder { F = fx });
        });
        var lines = new List<string>();
        // Keeps error lines only, so other log output cannot upset the counts below.
        f.World.Log.Written += (level, msg) => { if (level == LogLevel.Error) lines.Add(msg); };
        f.Step(10);
        // Ten frames of throwing leave one line: the first throw is told in full and the rest are
        // only counted.
        Assert.Single(lines);
        Assert.Contains("boom", lines[0]);
        f.Step(600);
        // 10 + 600 frames: the healthy recorder must not miss an update because of its neighbour.
        Assert.Equal(610, f.Journal.Count(j => j == "r.update"));
        Assert.Equal(2, lines.Count);
        // The first throw had its own line, so this one covers the 500 after it. The throws beyond
        // those 501 are still untold.
        Assert.Contains("500 more times", lines[1]);
        // Going away, it owns up to the throws not yet told, so every one is accounted for.
        f.Scene.Destroy(bad!);
        f.Step();
        Assert.Equal(3, lines.Count);
        // Adds 1 for the first line to the numbers read from the later lines; the total has to
        // equal the world's own exception count.
        int told = 1 + lines.Skip(1).Sum(l => int.Parse(Regex.Match(l, @"threw (\d+) more times").Groups[1].Value));
        Assert.Equal(f.World.ExceptionCount, told);
        Assert.True(told > 600);
    }

    private sealed class Thrower : Component
    {
        public Faulty Where;
        /// <summary>
        /// Called from each hook, but throws only in the one that Where names.
        /// </summary>
        private void Fail(Faulty at) { if (at == Where) throw new InvalidOperationException("boom"); }
        protected internal override void Update() => Fail(Faulty.FrameStep);
        protected internal override void FixedUpdate() => Fail(Faulty.PhysicsStep);
        protected internal override void OnTriggerStay2D(Collider2D other) => Fail(Faulty.TriggerStay);
    }
}
