/*
 * Checks scene changes that are built on a worker thread while the frame loop keeps stepping the
 * current scene. A test makes a Setup, asks the world for "Next" and steps once, which leaves a
 * worker waiting at the gate. FinishBuild then opens the gate and joins the worker, and further
 * steps carry the preparation and the swap. Preparer takes the renderer's place and records what
 * was drawn, built and prepared. With BackgroundLoads off the build runs inside a step, so those
 * tests open the gate before stepping.
 */
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Core;

/// <summary>A scene change built on a worker while the current scene keeps running (the window's way).</summary>
public class BackgroundLoadTests
{
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Counts frame steps, which shows whether the old scene kept running while the build was
        /// held back.
        /// </summary>
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>Draws nothing; notes which scene each frame drew and what it was asked to prepare.</summary>
    private sealed class Preparer(int steps) : IRenderer, IScenePreparer
    {
        public readonly List<string> Drawn = new();
        public readonly List<Scene> Stepped = new();
        /// <summary>
        /// Written on the worker and read after FinishBuild has joined it; the join makes the
        /// values visible here without a lock. Stays null when no scene was handed over for
        /// preparation.
        /// </summary>
        public Scene? Built;
        public int BuiltOnThread;
        public void Render(Scene scene) => Drawn.Add(scene.Name);
        public void PrepareBuilt(Scene scene) { Built = scene; BuiltOnThread = Environment.CurrentManagedThreadId; }
        /// <summary>
        /// Ignores the budget and finishes by count: with steps = 3 the calls return false, false,
        /// true.
        /// </summary>
        public bool PrepareStep(Scene scene, TimeSpan budget) { Stepped.Add(scene); return Stepped.Count >= steps; }
    }

    private sealed class Setup
    {
        public readonly Fixture F;
        public readonly Preparer Renderer;
        public readonly List<Thread> Workers = new();
        /// <summary>
        /// Starts closed and stays open once set, so a build begun after Set passes straight
        /// through.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public int BuilderThread;

        /// <summary>
        /// The fixture has already built and started "Test" when the renderer and worker hooks are
        /// installed, so the records hold nothing from that first build.
        /// </summary>
        public Setup(Action<Scene> next, int prepareSteps = 3)
        {
            F = new Fixture((s, _) => s.CreateObject("old").AddComponent(new Ticker()));
            Renderer = new Preparer(prepareSteps);
            F.World.Renderer = Renderer;
            F.World.BackgroundLoads = true;
            // The thread is listed before it starts so that FinishBuild can join it. A test that
            // starts a worker has to call FinishBuild, or the thread stays blocked at the gate.
            F.World.StartWorker = work => { var t = new Thread(work); Workers.Add(t); t.Start(); };
            F.World.Scenes.Register("Next", s =>
            {
                BuilderThread = Environment.CurrentManagedThreadId;
                // Holds the build open for as long as the test wants; the scene's content is made
                // only after the gate opens.
                Gate.Wait();
                next(s);
            });
        }

        /// <summary>Lets the build finish and waits for its worker.</summary>
        public void FinishBuild()
        {
            // The gate must open before the join: a worker still waiting there would never end,
            // and neither would Join.
            Gate.Set();
            foreach (var t in Workers) t.Join();
        }
    }

    [Fact]
    public void TheOldSceneRunsUntilTheBuiltSceneIsPreparedThenTheNewOneWakes()
    {
        var journal = new List<string>();
        var setup = new Setup(s => s.CreateObject("new").AddComponent(new Recorder { Label = "n" }));
        var f = setup.F;
        // Kept in a local because f.Scene looks up the current scene on every read and would give
        // the new one after the swap.
        var old = f.Scene;
        var ticker = old.FindFirst<Ticker>()!;
        var load = f.World.LoadSceneAsync("Next")!;

        f.Step();
        Assert.Single(setup.Workers);
        f.Step(5);
        // Still building: the old scene keeps its frames, the new one is nowhere to be seen yet.
        Assert.Same(old, f.Scene);
        Assert.False(old.IsUnloaded);
        Assert.True(f.World.HasPendingSceneChange);
        Assert.False(load.IsDone);
        // One step plus five more, with the worker held at the gate throughout, gives at least six
        // updates.
        Assert.True(ticker.Updates >= 6);
        Assert.NotNull(f.World.LoadingScene);
        Assert.Null(f.Scene.Find("new"));

        setup.FinishBuild();
        Assert.NotEqual(Environment.CurrentManagedThreadId, setup.BuilderThread);
        // No step has run since the build ended, so the hand-over to the renderer must have come
        // from the worker itself.
        Assert.Same(f.World.LoadingScene, setup.Renderer.Built);
        Assert.Equal(setup.BuilderThread, setup.Renderer.BuiltOnThread);
        int before = ticker.Updates;
        f.Step(3);
        // Three slices of preparation, one a frame, with the old scene still the one drawn.
        Assert.Same(old, f.Scene);
        Assert.Equal(before + 3, ticker.Updates);
        Assert.Equal(3, setup.Renderer.Stepped.Count);
        Assert.All(setup.Renderer.Stepped, s => Assert.Same(setup.Renderer.Built, s));
        // The third slice reported that preparation was finished, but the swap waits for this
        // fourth frame.
        f.Step();
        Assert.Same(setup.Renderer.Built, f.Scene);
        Assert.Equal("Next", f.Scene.Name);
        Assert.True(old.IsUnloaded);
        Assert.True(load.IsDone);
        Assert.False(f.World.HasPendingSceneChange);
        Assert.Null(f.World.LoadingScene);
        // The swap frame itself draws nothing, so the list still holds only the old scene's name;
        // "Next" is first drawn one step later.
        Assert.All(setup.Renderer.Drawn, name => Assert.Equal("Test", name));
        Assert.NotNull(f.Scene.Find("new"));
        f.Step();
        Assert.Equal("Next", setup.Renderer.Drawn[^1]);
    }

    /// <summary>Notes when the loading worker prepared it, on which thread, and whether its start found the work done.</summary>
    private sealed class AheadOfStart : Component, IPreparesBehindLoading
    {
        public Fixture? F;
        /// <summary>
        /// Managed thread ids are above zero, so 0 means PrepareBehindLoading has not run.
        /// </summary>
        public int PreparedOnThread;
        public bool StartFoundItPrepared;
        public void PrepareBehindLoading() { PreparedOnThread = Environment.CurrentManagedThreadId; F?.Journal.Add("a.prepare"); }
        protected internal override void Awake() => F?.Journal.Add("a.awake");
        /// <summary>
        /// Takes the answer at the moment of Start, so preparation that came later could not turn
        /// it true.
        /// </summary>
        protected internal override void Start() => StartFoundItPrepared = PreparedOnThread != 0;
    }

    [Fact]
    public void ANewSceneIsPreparedOnTheWorkerWakesAndStartsInTheFrameThatDrawsNothingThenRunsItsFirstFrame()
    {
        // Still null when the lambda below is made. The lambda reads the variable when the scene
        // is built, which happens after fx has been assigned.
        Fixture? fx = null;
        AheadOfStart ahead = null!;
        var setup = new Setup(s =>
        {
            s.CreateObject("new").AddComponent(new Recorder { F = fx, Label = "n" });
            ahead = s.CreateObject("ahead").AddComponent(new AheadOfStart { F = fx });
        }, prepareSteps: 1);
        fx = setup.F;
        fx.World.LoadScene("Next");
        fx.Step();
        setup.FinishBuild();
        // Made ahead on the worker, before anything in the new scene woke.
        Assert.Equal(["a.prepare"], fx.Journal);
        Assert.Equal(setup.BuilderThread, ahead.PreparedOnThread);
        // The single preparation step is completed in this frame, yet the old scene stays current
        // until the next one.
        fx.Step();
        Assert.Equal("Test", fx.Scene.Name);
        int drawn = setup.Renderer.Drawn.Count;
        // The change's frame: the old scene's last steps, no picture, then the new scene wakes and starts.
        fx.Step();
        Assert.Equal("Next", fx.Scene.Name);
        Assert.Equal(drawn, setup.Renderer.Drawn.Count);
        // Everything wakes before anything starts, in order of creation. AheadOfStart journals
        // neither its enabling nor its start, so only the recorder shows those.
        Assert.Equal(["a.prepare", "n.awake", "n.enable", "a.awake", "n.start"], fx.Journal);
        Assert.True(ahead.StartFoundItPrepared);
        fx.Step();
        // Skips the five entries checked above, leaving what the new scene's first ordinary frame
        // added.
        Assert.Contains("n.update", fx.Journal.Skip(5));
        Assert.DoesNotContain("n.start", fx.Journal.Skip(5));
        Assert.Equal("Next", setup.Renderer.Drawn[^1]);
    }

    [Fact]
    public void WithoutBackgroundLoadsNothingIsPreparedAhead()
    {
        AheadOfStart ahead = null!;
        var setup = new Setup(s => ahead = s.CreateObject("ahead").AddComponent(new AheadOfStart()));
        setup.F.World.BackgroundLoads = false;
        // The build will run on this very thread, so a closed gate would block the step for good.
        setup.Gate.Set();
        setup.F.World.LoadScene("Next");
        setup.F.Step(2);
        Assert.Equal(0, ahead.PreparedOnThread);
        Assert.False(ahead.StartFoundItPrepared);
    }

    [Fact]
    public void ABuildThatThrowsOnTheWorkerIsLoggedAndTheSceneComesInAsFarAsItGot()
    {
        var setup = new Setup(s =>
        {
            s.CreateObject("made before the fault");
            throw new InvalidOperationException("no plan");
        });
        var f = setup.F;
        // Taken as a baseline, so the later check counts only the throw from the build.
        int exceptions = f.World.ExceptionCount;
        f.World.LoadScene("Next");
        f.Step();
        setup.FinishBuild();
        // The faulted scene goes through no preparation slices, so two frames are enough to bring
        // it in.
        f.Step(2);
        Assert.Equal("Next", f.Scene.Name);
        Assert.NotNull(f.Scene.Find("made before the fault"));
        Assert.Contains(f.World.Log.Recent, l => l.Contains("building scene 'Next' failed: InvalidOperationException: no plan"));
        Assert.Equal(exceptions + 1, f.World.ExceptionCount);
        // A half-built scene is not prepared for drawing; it is drawn as it comes.
        Assert.Null(setup.Renderer.Built);
        Assert.Empty(setup.Renderer.Stepped);
    }

    [Fact]
    public void WithoutBackgroundLoadsTheChangeBuildsWithinTheFrameOnTheFrameLoopsThread()
    {
        var setup = new Setup(s => s.CreateObject("new"));
        var f = setup.F;
        f.World.BackgroundLoads = false;
        setup.Gate.Set();
        f.World.LoadScene("Next");
        f.Step();
        Assert.Equal("Next", f.Scene.Name);
        Assert.Empty(setup.Workers);
        // The builder ran on the thread that called Step, and no worker was started.
        Assert.Equal(Environment.CurrentManagedThreadId, setup.BuilderThread);
        Assert.Null(setup.Renderer.Built);
    }
}
