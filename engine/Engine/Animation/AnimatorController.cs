namespace Duskhall.Engine.Animation;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A declared parameter with the value it has when an animator starts.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

/// <summary>
/// How a condition tests its parameter: <see cref="If"/> holds for a true bool or a set trigger,
/// <see cref="IfNot"/> for a false bool; the rest compare an int or float with the threshold.
/// </summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A named state: a clip played at a speed, looping or not.</summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>Seconds of one pass through the state's clip (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    internal AnimatorState(string name, AnimationClip? clip, float speed, bool loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }
}

/// <summary>
/// A transition to <see cref="To"/> from one state or, with <see cref="From"/> null, from any state.
/// It is taken when all conditions hold and, with an exit time, once the state's normalised time
/// has reached it. Triggers among its conditions are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    public string? From { get; }
    public string To { get; }
    public ListView<AnimatorCondition> Conditions => new(_conditions);

    /// <summary>Normalised time (1 = end of one pass) after which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>For any-state transitions: may re-enter the target while already in it (off by default).</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, ConditionMode.If);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The state machine shared by animators: parameters, states and transitions. Plain data built by
/// scene code; one controller may serve many animators (each keeps its own parameter values).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorParameter> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _stateOrder = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public IReadOnlyCollection<AnimatorParameter> Parameters => _parameters.Values;
    public IReadOnlyList<AnimatorState> States => _stateOrder;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name");
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
        _parameters[name] = new AnimatorParameter(name, type, value);
        return this;
    }

    /// <summary>Adds a state; <paramref name="loop"/> defaults to the clip's own loop flag.</summary>
    public AnimatorController AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name");
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), $"state '{name}' cannot play at speed {speed}");
        if (_states.ContainsKey(name)) throw new ArgumentException($"state '{name}' is already there");
        var state = new AnimatorState(name, clip, speed, loop ?? clip?.Loop ?? false);
        _states[name] = state;
        _stateOrder.Add(state);
        DefaultState ??= name;
        return this;
    }

    /// <summary>A transition from one state; returns it so conditions can be added.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(from);
        return Transition(from, to);
    }

    /// <summary>A transition that may be taken from whatever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(string to) => Transition(null, to);

    private AnimatorTransition Transition(string? from, string to)
    {
        if (from != null && !_states.ContainsKey(from)) throw new ArgumentException($"no state '{from}' to leave");
        if (to == null || !_states.ContainsKey(to)) throw new ArgumentException($"no state '{to}' to enter");
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? GetState(string name) => name != null && _states.TryGetValue(name, out var s) ? s : null;
    public AnimatorParameter? GetParameter(string name) => name != null && _parameters.TryGetValue(name, out var p) ? p : null;
}
