namespace Duskhall.Engine.Animation;

/// <summary>
/// Plays the state machine of an <see cref="AnimatorController"/> on its object: parameters set by
/// name, transitions between named states, and each state's clip applied to the object and its
/// children in the frame's late work. Runs on scaled time unless <see cref="UseUnscaledTime"/> is set
/// (menus that animate while the game is paused). A disabled animator keeps its pose and state and
/// still takes parameter changes and <see cref="Play"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The state machine (scene data). Changing it starts the animator over.</summary>
    public AnimatorController? Controller;

    /// <summary>Run on real time, so the animator moves on at time scale 0.</summary>
    public bool UseUnscaledTime;

    private float _speed = 1f;
    private AnimatorController? _boundController;
    private Dictionary<string, float>? _values;
    private AnimatorState? _state;
    private float _time;
    private Dictionary<AnimationClip, TrackBinding[]>? _bindings;
    private HashSet<string>? _warned;

    /// <summary>Multiplies every state's speed; negative or non-finite values are refused.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn($"speed {value}", $"refused speed {value}"); return; }
            _speed = value;
        }
    }

    public string? CurrentStateName { get { EnsureStarted(); return _state?.Name; } }
    public AnimatorState? CurrentState { get { EnsureStarted(); return _state; } }

    /// <summary>Seconds spent in the current state, scaled by its speed.</summary>
    public float CurrentStateTime { get { EnsureStarted(); return _time; } }

    /// <summary>Time in the state over the clip's length: 1 at the end of one pass, more after loops.</summary>
    public float CurrentStateNormalizedTime { get { EnsureStarted(); return Normalized(); } }

    /// <summary>A state that does not loop has played to the end of its clip.</summary>
    public bool IsCurrentStateFinished
    {
        get { EnsureStarted(); return _state != null && !_state.Loop && Normalized() >= 1f; }
    }

    public bool IsInState(string name) { EnsureStarted(); return _state != null && _state.Name == name; }

    public bool HasState(string name) => Controller?.GetState(name) != null;

    public bool HasParameter(string name) => Controller?.GetParameter(name) != null;

    // ---- parameters ----
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) { Warn("nan:" + name, $"refused {value} for float '{name}'"); return; }
        Set(name, AnimatorParameterType.Float, value);
    }

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureStarted();
        if (CheckParameter(name, type)) _values![name] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        EnsureStarted();
        return CheckParameter(name, type) ? _values![name] : 0f;
    }

    private bool CheckParameter(string name, AnimatorParameterType type)
    {
        var p = Controller?.GetParameter(name);
        if (p == null) { Warn("param:" + name, $"has no parameter '{name}'"); return false; }
        if (p.Type != type) { Warn("type:" + name, $"parameter '{name}' is a {p.Type}, not a {type}"); return false; }
        return true;
    }

    // ---- states ----
    /// <summary>Jumps to a state now, at a normalised time (0 its start). An unknown name is a warning and nothing else.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureStarted();
        var s = Controller?.GetState(stateName);
        if (s == null) { Warn("state:" + stateName, $"has no state '{stateName}' to play"); return; }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        Enter(s, MathF.Max(0f, normalizedTime) * s.Length);
    }

    private void Enter(AnimatorState s, float time)
    {
        _state = s;
        _time = time;
    }

    private float Normalized()
    {
        if (_state == null) return 0f;
        float len = _state.Length;
        return len > 0f ? _time / len : 1f;
    }

    // ---- the late step ----
    protected internal override void Awake() => EnsureStarted();

    protected internal override void OnEnable() => Scene.GetSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<AnimatorSystem>()?.Remove(this);

    protected internal override void OnCopied()
    {
        _boundController = null;
        _values = null;
        _state = null;
        _time = 0f;
        _bindings = null;
        _warned = null;
    }

    /// <summary>Advances the current state, takes at most one transition and applies the clip.</summary>
    internal void Advance(float dt)
    {
        EnsureStarted();
        if (_state == null) return;
        _time += dt * _state.Speed * _speed;
        var next = FindTransition();
        if (next != null)
        {
            ConsumeTriggers(next);
            Enter(Controller!.GetState(next.To)!, 0f);
        }
        Apply();
    }

    private AnimatorTransition? FindTransition()
    {
        var list = Controller!.Transitions;
        // Any-state transitions come first, then the current state's own, each in the order added.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (pass == 0)
                {
                    if (t.From != null) continue;
                    if (t.To == _state!.Name && !t.CanTransitionToSelf) continue;
                }
                else if (t.From != _state!.Name) continue;
                if (t.ExitTime is { } exit && Normalized() < exit) continue;
                if (ConditionsHold(t)) return t;
            }
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var p = Controller!.GetParameter(c.Parameter);
            if (p == null) { Warn("cond:" + c.Parameter, $"transition to '{t.To}' tests unknown parameter '{c.Parameter}'"); return false; }
            float v = _values![c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (Controller!.GetParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _values![c.Parameter] = 0f;
    }

    private void Apply()
    {
        var clip = _state!.Clip;
        if (clip == null || clip.Tracks.Count == 0) return;
        float len = clip.Length;
        float t = _time;
        if (len > 0f)
        {
            if (_state.Loop) { t %= len; if (t < 0f) t += len; }
            else t = MathF.Min(t, len);
        }
        else t = 0f;
        var bindings = BindingsFor(clip);
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i].Apply(t);
            // A track may switch this animator's own object off: stop there.
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
    }

    private TrackBinding[] BindingsFor(AnimationClip clip)
    {
        _bindings ??= new Dictionary<AnimationClip, TrackBinding[]>(ReferenceEqualityComparer.Instance);
        if (_bindings.TryGetValue(clip, out var b)) return b;
        var list = new List<TrackBinding>();
        foreach (var track in clip.Tracks)
        {
            var binding = track.Bind(GameObject, out var problem);
            if (binding != null) list.Add(binding);
            else Log.Warn($"animator on '{Name}', clip '{clip.Name}': {track.Describe()} is not animated: {problem}");
        }
        b = list.ToArray();
        _bindings[clip] = b;
        return b;
    }

    private void EnsureStarted()
    {
        if (_boundController == Controller && _values != null) return;
        _boundController = Controller;
        _values = new Dictionary<string, float>(StringComparer.Ordinal);
        _bindings = null;
        _state = null;
        _time = 0f;
        if (Controller == null) return;
        foreach (var p in Controller.Parameters) _values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        var first = Controller.DefaultState != null ? Controller.GetState(Controller.DefaultState) : null;
        first ??= Controller.States.Count > 0 ? Controller.States[0] : null;
        if (first != null) Enter(first, 0f);
    }

    private void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_warned.Add(key)) return;
        if (GameObject != null!) Log.Warn($"animator on '{Name}' {message}");
    }
}
