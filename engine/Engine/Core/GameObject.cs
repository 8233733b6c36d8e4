namespace Duskhall.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, a transform and an ordered list of components.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set by Destroy; the object goes at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Its destroy steps are running: nothing new may begin on it.</summary>
    internal bool Destroying;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) { Scene.World.Log.Warn($"layer {value} out of 0..31 for '{Name}', kept {_layer}"); return; }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    internal GameObject(Scene scene, string name, Transform? parent)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        ActiveInHierarchy = parent == null || parent.GameObject.ActiveInHierarchy;
    }

    /// <summary>True for a reference that is set and whose object has not been destroyed.</summary>
    public static bool Alive(GameObject? o) => o is { IsDestroyed: false };

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller (scene data fills its public fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        if (component.GameObject != null!) throw new InvalidOperationException("a component belongs to one object");
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A component on the child at the given index, or null when there is no such child.</summary>
    public T? GetComponentOnChild<T>(int index) where T : class =>
        index >= 0 && index < Transform.ChildCount ? Transform.GetChild(index).GameObject.GetComponent<T>() : null;

    public GameObject? GetChild(int index) =>
        index >= 0 && index < Transform.ChildCount ? Transform.GetChild(index).GameObject : null;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        PropagateActive(parentActive && active);
    }

    internal void OnParentChanged()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        PropagateActive(parentActive && _activeSelf);
    }

    private void PropagateActive(bool nowActive)
    {
        if (ActiveInHierarchy == nowActive) return;
        ActiveInHierarchy = nowActive;
        if (nowActive)
        {
            // Components of this object come alive before its children's.
            for (int i = 0; i < _components.Count; i++) _components[i].HandleActivated();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].HandleDeactivated();
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject._activeSelf) child.GameObject.PropagateActive(nowActive);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
