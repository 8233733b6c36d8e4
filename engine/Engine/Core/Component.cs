using System.Collections;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine;

/// <summary>
/// Base of every behaviour. Public fields are filled by scene data; the engine calls the steps
/// below. Override only the steps you need: the scene skips components that do not override a step.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal bool Destroying;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public World World => GameObject.Scene.World;
    public GameTime Time => GameObject.Scene.World.Time;
    public Input Input => GameObject.Scene.World.Input;
    public IProgressStore Store => GameObject.Scene.World.Store;
    public Log Log => GameObject.Scene.World.Log;
    public Rand Random => GameObject.Scene.World.Random;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an active object: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy) return;
            // Enable and disable come in pairs: switched off inside its own creation step, a
            // component has had no enable yet, so it gets no disable either.
            if (value && !EnabledCalled) CallEnable();
            else if (!value && EnabledCalled) CallDisable();
        }
    }

    internal void Attach(GameObject owner) => GameObject = owner;

    // ---- steps (virtual; the scene only schedules the ones a type overrides) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- trigger callbacks (delivered while the object is active, even when disabled) ----
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collider2D other) { }
    protected internal virtual void OnCollisionExit2D(Collider2D other) { }

    /// <summary>Called on the copy after an object was copied from a template; resets private run-time state.</summary>
    protected internal virtual void OnCopied() { }

    // ---- sequences ----
    /// <summary>Begins a timed sequence: its body runs up to its first wait now.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) { if (sequence != null) Scene.Sequences.Stop(sequence); }

    public void StopAllSequences() => Scene.Sequences.StopAll(this);

    // ---- conveniences ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? FindFirst<T>() where T : class => Scene.FindFirst<T>();
    public void Destroy(GameObject target, float delay = 0f) => Scene.Destroy(target, delay);
    public GameObject Instantiate(GameObject template, Transform? parent = null) => Scene.Instantiate(template, parent);

    // ---- lifecycle plumbing ----
    internal void HandleActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            if (Scene.IsBuilding) return; // the scene wakes everything once it is built
            CallAwake();
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !EnabledCalled) CallEnable();
    }

    internal void HandleDeactivated()
    {
        if (IsDestroyed) return;
        Scene.Sequences.StopAll(this);
        if (EnabledCalled) CallDisable();
    }

    internal void CallAwake()
    {
        Awoken = true;
        Scene.Guard(this, "creation", static c => c.Awake());
    }

    internal void CallEnable()
    {
        EnabledCalled = true;
        Scene.Guard(this, "enable", static c => c.OnEnable());
        Scene.QueueStart(this);
    }

    internal void CallDisable()
    {
        EnabledCalled = false;
        Scene.Guard(this, "disable", static c => c.OnDisable());
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        GameObject = null!;
        Awoken = Started = EnabledCalled = StartQueued = Destroying = false;
        IsDestroyed = false;
    }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
