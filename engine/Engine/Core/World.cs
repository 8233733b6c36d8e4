namespace Duskhall.Engine;

/// <summary>Draws a scene; the window host plugs one in, the headless host none.</summary>
public interface IRenderer
{
    void Render(Scene scene);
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

    public World(Log? log = null, IProgressStore? store = null, IInputSource? input = null)
    {
        Log = log ?? new Log();
        Store = store ?? new MemoryStore();
        Input = new Input(input);
        Links = new LinkOpener(Log);
    }

    public bool HasPendingSceneChange => _pendingScene != null;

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
        Renderer?.Render(scene);
        scene.RunEndFrame();
        scene.ProcessDestroys();
        Store.EndOfFrame();
        if (_pendingScene != null) SwitchTo(_pendingScene);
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
        try { Scenes.Build(name, scene); }
        catch (Exception e)
        {
            Log.Error($"building scene '{name}' failed: {e.GetType().Name}: {e.Message}");
            ReportException(e);
        }
        scene.IsBuilding = false;
        scene.WakeAll();
        if (load != null) load.IsDone = true;
        Log.Info($"scene '{name}' loaded");
        SceneLoaded?.Invoke(scene);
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
    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;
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
