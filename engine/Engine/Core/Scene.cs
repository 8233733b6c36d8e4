namespace Duskhall.Engine;

/// <summary>
/// A scene-wide service (physics, navigation, animation, audio) stepped by the frame loop.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Lower runs first within a stage.</summary>
    public virtual int Order => 0;

    /// <summary>Once per physics step, after every component's physics step.</summary>
    protected internal virtual void PhysicsStep(float dt) { }

    /// <summary>Frame step 6 (late work), before the components' late steps.</summary>
    protected internal virtual void LateFrame(float dt) { }

    /// <summary>After the frame has been drawn, before destroys take effect.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>The scene is being replaced.</summary>
    protected internal virtual void Unload() { }
}

/// <summary>A tree of objects with its own sequences and systems.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(GameObject target, double at)> _delayedDestroys = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<SceneSystem> _systems = new();
    // The frame walks this copy, so a system created in mid-frame joins from the next stage on.
    private SceneSystem[] _systemSteps = Array.Empty<SceneSystem>();
    private bool _listsDirty;

    public string Name { get; }
    public World World { get; }
    public SequenceRunner Sequences { get; }

    /// <summary>Where the steps of components that throw are logged (once, then counted).</summary>
    internal FaultLog Faults { get; }
    public bool IsBuilding { get; internal set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Watched transforms that moved since the watching system last looked (each once).</summary>
    internal readonly List<Transform> MovedTransforms = new();

    /// <summary>Unscaled time at which the scene started.</summary>
    public float StartTime { get; internal set; }

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
        Sequences = new SequenceRunner(this);
        Faults = new FaultLog(world);
    }

    public IReadOnlyList<GameObject> Objects => _objects;
    public IEnumerable<GameObject> Roots => _objects.Where(o => o.Transform.Parent == null && !o.IsDestroyed);

    // ---- objects ----
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        if (parent != null && parent.GameObject.Scene != this) throw new ArgumentException("parent belongs to another scene");
        var o = new GameObject(this, name, parent);
        _objects.Add(o);
        return o;
    }

    public GameObject CreateObject(string name, GameObject parent) => CreateObject(name, parent.Transform);

    /// <summary>The first enabled component of the type on an active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first active object with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) =>
        _objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>The first active object with the name.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy) && o.Name == name) return o;
        return null;
    }

    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var created = new T { Scene = this };
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= created.Order) i++;
        _systems.Insert(i, created);
        _systemSteps = _systems.ToArray();
        return created;
    }

    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<SceneSystem> Systems => _systems;

    // ---- copying ----
    /// <summary>
    /// Copies an object and its children. Every field of the copied components is the copy's own:
    /// collections are copied, and references that point inside the copied tree are redirected
    /// to the copy (see <see cref="ObjectCopier"/>).
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copies = new List<Component>();
        var root = ObjectCopier.Copy(this, template, parent, copies);
        foreach (var dst in copies) Guard(dst, "copy", static c => c.OnCopied());
        // The copy wakes up as any object created during a frame: its creation step runs now.
        if (!IsBuilding) WakeTree(root);
        return root;
    }

    public GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        // Place the copy before its creation step runs so it wakes up where it belongs.
        bool building = IsBuilding;
        IsBuilding = true;
        GameObject copy;
        try
        {
            copy = Instantiate(template, parent);
            copy.Transform.SetPositionAndRotation(position, rotation);
        }
        finally { IsBuilding = building; }
        if (!IsBuilding) WakeTree(copy);
        return copy;
    }

    // ---- destroying ----
    /// <summary>Destroys an object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject? target, float delay = 0f)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0f && float.IsFinite(delay)) { _delayedDestroys.Add((target, World.Time.TimeD + delay)); return; }
        if (target.IsPendingDestroy) return;
        target.IsPendingDestroy = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        _componentDestroys.Add(component);
    }

    private readonly List<Component> _componentDestroys = new();

    /// <summary>Destroys at once, children first; used by tests and scene unloading.</summary>
    public void DestroyImmediate(GameObject target)
    {
        if (target.IsDestroyed) return;
        target.Destroying = true;
        foreach (var child in target.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in target.Components.ToArray()) DestroyComponentNow(c);
        target.Transform.DetachForDestroy();
        target.IsDestroyed = true;
        _listsDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.Destroying = true; // a sequence begun from its disable or destroy step is refused
        Sequences.StopAll(c);
        if (c.EnabledCalled) c.CallDisable();
        if (c.Awoken) Guard(c, "destroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        Faults.Forget(c);
        c.GameObject.RemoveComponent(c);
        _listsDirty = true;
    }

    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = World.Time.TimeD;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (t, at) = _delayedDestroys[i];
                if (now + 1e-6 >= at) { _delayedDestroys.RemoveAt(i); Destroy(t); }
            }
        }
        if (_componentDestroys.Count > 0)
        {
            var list = _componentDestroys.ToArray();
            _componentDestroys.Clear();
            foreach (var c in list) DestroyComponentNow(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var list = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in list) DestroyImmediate(o);
        }
        if (_listsDirty) Compact();
    }

    private void Compact()
    {
        _listsDirty = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
    }

    internal void UnloadAll()
    {
        Sequences.StopEverything();
        foreach (var s in _systemSteps) { try { s.Unload(); } catch (Exception e) { World.Log.Error($"unloading {s.GetType().Name}: {e.Message}"); } }
        foreach (var o in _objects.ToArray()) if (o.Transform.Parent == null) DestroyImmediate(o);
        _objects.Clear();
        IsUnloaded = true;
    }

    // ---- registration and steps ----
    internal void Register(Component c)
    {
        var info = StepInfo.For(c);
        if (info.Update) _updaters.Add(c);
        if (info.Fixed) _fixedUpdaters.Add(c);
        if (info.Late) _lateUpdaters.Add(c);
        if (!IsBuilding && c.GameObject.ActiveInHierarchy) c.HandleActivated();
    }

    internal void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>Wakes every component of a freshly built scene, in object and component order.</summary>
    internal void WakeAll()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null) WakeTree(o);
    }

    private void WakeTree(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        foreach (var c in o.Components.ToArray()) c.HandleActivated();
        foreach (var child in o.Transform.Children.ToArray()) WakeTree(child.GameObject);
    }

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var list = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in list)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // runs when it is enabled again
            c.Started = true;
            Guard(c, "start", static x => x.Start());
        }
    }

    internal void RunFixedUpdates()
    {
        int n = _fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _fixedUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, "physics step", static x => x.FixedUpdate());
        }
    }

    internal void RunSystemsPhysics(float dt)
    {
        foreach (var system in _systemSteps) system.PhysicsStep(dt);
    }

    internal void RunUpdates()
    {
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, "frame step", static x => x.Update());
        }
    }

    internal void RunLate(float dt)
    {
        foreach (var system in _systemSteps) system.LateFrame(dt);
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, "late step", static x => x.LateUpdate());
        }
    }

    internal void RunEndFrame()
    {
        foreach (var system in _systemSteps) system.EndFrame();
    }

    /// <summary>Runs one step of a component; an exception is logged (see <see cref="FaultLog"/>) and the game goes on.</summary>
    internal void Guard(Component c, string step, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { Faults.Report(c, step, e); }
    }

    public override string ToString() => Name;

    /// <summary>Which steps a component type overrides, so the frame only calls those.</summary>
    private sealed record StepInfo(bool Update, bool Fixed, bool Late)
    {
        private static readonly Dictionary<Type, StepInfo> Cache = new();

        public static StepInfo For(Component c)
        {
            var t = c.GetType();
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var info)) return info;
                // A delegate over a virtual step is bound to the most derived override.
                info = new StepInfo(Overrides(c.Update), Overrides(c.FixedUpdate), Overrides(c.LateUpdate));
                Cache[t] = info;
                return info;
            }
        }

        private static bool Overrides(Action step) => step.Method.DeclaringType != typeof(Component);
    }
}
