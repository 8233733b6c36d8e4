namespace Duskhall.Engine;

/// <summary>Draws a scene; the window host plugs one in, the headless host none.</summary>
public interface IRenderer
{
    void Render(Scene scene);
}

/// <summary>
/// A renderer that can make a built scene ready to draw while the scene before it is still shown,
/// so its first frame does not stall on the device.
/// </summary>
public interface IScenePreparer
{
    /// <summary>On the loading worker, right after the scene is built: the work that needs no device.</summary>
    void PrepareBuilt(Scene scene);

    /// <summary>On the main thread, once each loading frame: device work for about the given time; true once nothing is left.</summary>
    bool PrepareStep(Scene scene, TimeSpan budget);
}

/// <summary>
/// A component whose start has heavy work that needs no live scene (reading a cache, baking): when
/// the scene is built behind a loading screen, the loading worker calls this once after the build,
/// before anything in the scene has woken, and <see cref="Component.Start"/> later takes what it
/// made if it still fits. A scene built within its frame (headless runs, tests) never calls it.
/// It may read its own scene's objects only, and must leave them as the build made them.
/// </summary>
public interface IPreparesBehindLoading
{
    void PrepareBehindLoading();
}

/// <summary>An asynchronous scene load; the new scene replaces the old one at the end of the frame.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    internal SceneLoad(string name) { SceneName = name; }
}

/// <summary>
/// Everything one running game shares: clock, input, store, log, random numbers, the registry of
/// scenes and the current scene. A host creates one and calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed class World
{
    private string? _pendingScene;
    private SceneLoad? _pendingLoad;
    private BackgroundBuild? _building;

    public GameTime Time { get; } = new();
    public Input Input { get; }
    public IProgressStore Store { get; set; }
    public Log Log { get; }
    public Rand Random { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public LinkOpener Links { get; }
    public Scene? CurrentScene { get; private set; }
    public IRenderer? Renderer { get; set; }

    /// <summary>Named services the hosts add (audio device, settings, platform), found by type.</summary>
    public ServiceBag Services { get; } = new();

    public bool QuitRequested { get; private set; }
    public int ExceptionCount { get; private set; }

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a change of scene is accepted (the loading screen goes up in this frame).</summary>
    public event Action<string>? SceneRequested;

    public World(Log? log = null, IProgressStore? store = null, IInputSource? input = null)
    {
        Log = log ?? new Log();
        Store = store ?? new MemoryStore();
        Input = new Input(input);
        Links = new LinkOpener(Log);
    }

    public bool HasPendingSceneChange => _pendingScene != null;

    /// <summary>
    /// Scene changes build the next scene on a worker thread while the current one keeps running
    /// (and drawing its loading screen); the new scene replaces it at the end of the frame after its
    /// build and its preparation for the renderer (<see cref="IScenePreparer"/>) are done. The window
    /// host turns this on; headless runs and tests build within the frame, as a fixed frame and a
    /// seeded random stream need. A builder must then leave the world's current scene, random
    /// numbers and store alone: it only makes objects in its own scene.
    /// </summary>
    public bool BackgroundLoads { get; set; }

    /// <summary>Device work per loading frame given to the renderer's preparation of a built scene.</summary>
    public TimeSpan PrepareBudget { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Runs a background build's work on its own thread (tests hand in one they can join).</summary>
    internal Action<ThreadStart> StartWorker { get; set; } = static work => new Thread(work) { IsBackground = true, Name = "scene build" }.Start();

    /// <summary>The scene being built or prepared in the background (null when none is).</summary>
    public Scene? LoadingScene => _building?.Scene;

    /// <summary>Asks for the named scene to replace the current one at the end of this frame.</summary>
    public bool LoadScene(string name) => Request(name) != null;

    /// <summary>As <see cref="LoadScene"/>, with a load operation; null (and one log line) for an unknown name.</summary>
    public SceneLoad? LoadSceneAsync(string name) => Request(name);

    private SceneLoad? Request(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"scene '{name}' is not known; nothing is loaded");
            return null;
        }
        if (_pendingScene != null)
        {
            if (_pendingScene != name) Log.Info($"scene '{name}' asked for while '{_pendingScene}' is already loading; the first request stands");
            return _pendingLoad;
        }
        _pendingScene = name;
        _pendingLoad = new SceneLoad(name);
        SceneRequested?.Invoke(name);
        return _pendingLoad;
    }

    /// <summary>Builds and wakes a scene at once (hosts and tests start this way).</summary>
    public Scene StartScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"scene '{name}' is not known");
        SwitchTo(name);
        return CurrentScene!;
    }

    /// <summary>Ends the application after this frame.</summary>
    public void Quit()
    {
        if (!QuitRequested) Log.Info("quit requested");
        QuitRequested = true;
    }

    internal void ReportException(Exception e) => ExceptionCount++;

    /// <summary>Runs one whole frame of the given real length.</summary>
    public void Frame(float unscaledDelta)
    {
        var scene = CurrentScene ?? throw new InvalidOperationException("no scene has been started");
        int steps = Time.BeginFrame(unscaledDelta);
        Input.BeginFrame(Time);
        scene.RunStarts();
        for (int i = 0; i < steps; i++)
        {
            Time.InPhysicsStep = true;
            try
            {
                scene.RunFixedUpdates();
                scene.RunSystemsPhysics(GameTime.FixedStep);
            }
            finally { Time.InPhysicsStep = false; }
        }
        scene.RunStarts();
        scene.RunUpdates();
        scene.Sequences.ResumeAll();
        scene.RunLate(Time.FrameDelta);
        // The uploads of a built scene come before this frame's picture, so the window's wait for
        // its frame rate takes them in.
        if (_building is { Built: true, Prepared: false } b) PrepareSlice(b);
        // The frame that puts the new scene in the old one's place draws nothing: the window keeps
        // showing the last loading screen, and the time goes to waking and starting the new scene,
        // so its first frame carries its first steps and picture only.
        if (_building is not { Due: true }) Renderer?.Render(scene);
        scene.RunEndFrame();
        scene.ProcessDestroys();
        Store.EndOfFrame();
        if (_pendingScene == null) return;
        if (_building != null || BackgroundLoads) StepBackgroundLoad(_pendingScene);
        else SwitchTo(_pendingScene);
    }

    private void SwitchTo(string name)
    {
        var load = _pendingLoad;
        _pendingScene = null;
        _pendingLoad = null;
        Store.Flush();
        var old = CurrentScene;
        old?.UnloadAll();
        var scene = new Scene(this, name) { StartTime = Time.UnscaledTime, IsBuilding = true };
        CurrentScene = scene;
        Exception? failure = null;
        try { Scenes.Build(name, scene); }
        catch (Exception e) { failure = e; }
        Enter(scene, failure, load);
    }

    /// <summary>The built scene goes live: a failed build is logged and counted, then the scene wakes as far as it got.</summary>
    private void Enter(Scene scene, Exception? failure, SceneLoad? load)
    {
        if (failure != null)
        {
            Log.Error($"building scene '{scene.Name}' failed: {failure.GetType().Name}: {failure.Message}");
            ReportException(failure);
        }
        scene.IsBuilding = false;
        scene.WakeAll();
        if (load != null) load.IsDone = true;
        Log.Info($"scene '{scene.Name}' loaded");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// One loading frame of a background change: starts the build, waits for it, lets the renderer
    /// prepare the built scene within its budget, and at last puts it in the old one's place.
    /// </summary>
    private void StepBackgroundLoad(string name)
    {
        if (_building == null)
        {
            _building = new BackgroundBuild(new Scene(this, name) { IsBuilding = true }, Scenes, Renderer as IScenePreparer);
            StartWorker(_building.Run);
            return;
        }
        var b = _building;
        if (!b.Built || !b.Prepared) return;
        // The change comes in the frame after the last slice of preparation, so no frame carries both.
        if (!b.Due) { b.Due = true; return; }
        var load = _pendingLoad;
        _building = null;
        _pendingScene = null;
        _pendingLoad = null;
        Store.Flush();
        CurrentScene?.UnloadAll();
        b.Scene.StartTime = Time.UnscaledTime;
        CurrentScene = b.Scene;
        Enter(b.Scene, b.Failure, load);
        // The new scene's starts, and the writes to the store they make, go in this frame too.
        b.Scene.RunStarts();
        Store.EndOfFrame();
    }

    /// <summary>One loading frame's share of the renderer's preparation of the built scene.</summary>
    private void PrepareSlice(BackgroundBuild b)
    {
        // A half-built scene is drawn as it comes.
        if (b.Failure == null && b.PrepareFailure == null && Renderer is IScenePreparer preparer)
        {
            try { if (!preparer.PrepareStep(b.Scene, PrepareBudget)) return; }
            catch (Exception e) { b.PrepareFailure = e; }
        }
        if (b.PrepareFailure is { } pf) Log.Warn($"preparing scene '{b.Scene.Name}' for drawing failed ({pf.GetType().Name}: {pf.Message}); it is drawn as it comes");
        b.Prepared = true;
    }

    /// <summary>A scene built on its own thread; the frame loop looks at it once a frame.</summary>
    private sealed class BackgroundBuild(Scene scene, SceneRegistry scenes, IScenePreparer? preparer)
    {
        private volatile bool _built;
        public Scene Scene { get; } = scene;
        public Exception? Failure { get; private set; }
        public Exception? PrepareFailure { get; set; }
        public bool Built => _built;
        public bool Prepared { get; set; }
        public bool Due { get; set; }

        /// <summary>The components' own work ahead of their start; one that fails does it in its start instead.</summary>
        private void PrepareComponents()
        {
            var objects = Scene.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.IsDestroyed) continue;
                foreach (var c in o.Components)
                {
                    if (c is not IPreparesBehindLoading p) continue;
                    try { p.PrepareBehindLoading(); }
                    catch (Exception e) { Scene.World.Log.Warn($"{c.GetType().Name} on '{o.Name}' could not prepare behind the loading screen ({e.GetType().Name}: {e.Message}); it does its work when it starts"); }
                }
            }
        }

        public void Run()
        {
            try { scenes.Build(Scene.Name, Scene); }
            catch (Exception e) { Failure = e; }
            if (Failure == null) PrepareComponents();
            if (Failure == null && preparer != null)
            {
                try { preparer.PrepareBuilt(Scene); }
                catch (Exception e) { PrepareFailure = e; }
            }
            _built = true;
        }
    }

    /// <summary>Flushes the store and closes down; hosts call this once at exit.</summary>
    public void Shutdown()
    {
        Store.Flush();
        CurrentScene?.UnloadAll();
    }
}

/// <summary>A small type-keyed bag of host services.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = new();
    // A scene built on a worker reads the bag while the frame loop may add to it.
    public void Set<T>(T service) where T : class { lock (_items) _items[typeof(T)] = service; }
    public T? Get<T>() where T : class { lock (_items) return _items.TryGetValue(typeof(T), out var v) ? (T)v : null; }
}

/// <summary>Scene builders by name; the game registers its scenes here.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool Contains(string name) => name != null && _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal void Build(string name, Scene scene) => _builders[name](scene);
}
