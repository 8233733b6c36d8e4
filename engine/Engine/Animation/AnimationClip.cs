using System.Numerics;

namespace Duskhall.Engine.Animation;

/// <summary>How a track moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight blend from one key to the next (rotations turn the short way).</summary>
    Linear,

    /// <summary>Holds each key's value until the next key's time.</summary>
    Step,
}

/// <summary>One key of a track: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe<T>(float Time, T Value);

/// <summary>
/// Keyframe tracks sampled over time. Clips are plain data: scene builders make them in code and
/// hand them to the states of an <see cref="AnimatorController"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private float? _length;

    public string Name { get; }

    /// <summary>Plays from the start again after the end (a state may override this).</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name ?? "";
        Loop = loop;
    }

    /// <summary>Seconds; the time of the last key of any track unless set explicitly.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var t in _tracks) max = MathF.Max(max, t.EndTime);
            return max;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"clip '{Name}' cannot be {value} seconds long");
            _length = value;
        }
    }

    public AnimationClip Add(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    // ---- shorthands for the usual tracks ----

    /// <summary>Local position of the object at <paramref name="path"/> ("" the animator's own object).</summary>
    public AnimationClip LocalPosition(string path, params Keyframe<Vector3>[] keys) =>
        Add(new AnimationTrack<Vector3>(path, TrackProperty.LocalPosition, keys));

    /// <summary>Local rotation as Euler angles in degrees, each angle blended on its own (0 to 360 is a whole turn).</summary>
    public AnimationClip LocalEuler(string path, params Keyframe<Vector3>[] keys) =>
        Add(new AnimationTrack<Vector3>(path, TrackProperty.LocalEulerAngles, keys));

    /// <summary>Local rotation as quaternions, blended along the shortest arc.</summary>
    public AnimationClip LocalRotation(string path, params Keyframe<Quaternion>[] keys) =>
        Add(new AnimationTrack<Quaternion>(path, TrackProperty.LocalRotation, keys));

    public AnimationClip LocalScale(string path, params Keyframe<Vector3>[] keys) =>
        Add(new AnimationTrack<Vector3>(path, TrackProperty.LocalScale, keys));

    /// <summary>The object's own active flag; always stepped.</summary>
    public AnimationClip Active(string path, params Keyframe<bool>[] keys) =>
        Add(new AnimationTrack<bool>(path, TrackProperty.Active, keys));

    /// <summary>
    /// A value of a component on the object at <paramref name="path"/>, written through
    /// <paramref name="set"/> (the first component of that type, or of a type derived from it).
    /// </summary>
    public AnimationClip Member<TComponent, T>(string path, Action<TComponent, T> set, params Keyframe<T>[] keys)
        where TComponent : Component =>
        Add(AnimationTrack<T>.ForMember(path, set, keys));

    public static Keyframe<T> Key<T>(float time, T value) => new(time, value);
}

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty { LocalPosition, LocalEulerAngles, LocalRotation, LocalScale, Active, Member }

/// <summary>A track of a clip: a target (path, property) and keys.</summary>
public abstract class AnimationTrack
{
    /// <summary>Child path from the animator's object, names separated by '/'; "" is the object itself.</summary>
    public string Path { get; }
    public TrackProperty Property { get; }

    /// <summary>For member tracks: the type of component the track writes to.</summary>
    public Type? ComponentType { get; }

    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;

    public abstract Type ValueType { get; }
    public abstract float EndTime { get; }

    private protected AnimationTrack(string path, TrackProperty property, Type? componentType)
    {
        Path = path ?? "";
        Property = property;
        ComponentType = componentType;
    }

    /// <summary>Describes the target for log lines.</summary>
    public string Describe() => Property == TrackProperty.Member
        ? $"a {ComponentType!.Name} value at '{Path}'"
        : $"{Property} at '{Path}'";

    internal abstract TrackBinding? Bind(GameObject root, out string? problem);
}

/// <summary>Keys of one value type, sorted by time.</summary>
public sealed class AnimationTrack<T> : AnimationTrack
{
    private readonly Keyframe<T>[] _keys;
    private readonly MemberTarget<T>? _member;

    public IReadOnlyList<Keyframe<T>> Keys => _keys;
    public override Type ValueType => typeof(T);
    public override float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A track of the object's own transform or active flag; member tracks come from <see cref="ForMember"/>.</summary>
    public AnimationTrack(string path, TrackProperty property, Keyframe<T>[] keys)
        : this(path, property, keys, null)
    {
    }

    private AnimationTrack(string path, TrackProperty property, Keyframe<T>[] keys, MemberTarget<T>? member)
        : base(path, property, member?.ComponentType)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (property == TrackProperty.Member && member == null)
            throw new ArgumentException("a member track is made with ForMember, from a setter of the component");
        _member = member;
        if (!Blender<T>.Supported) throw new ArgumentException($"tracks of {typeof(T).Name} are not supported");
        Type? needed = property switch
        {
            TrackProperty.LocalPosition or TrackProperty.LocalEulerAngles or TrackProperty.LocalScale => typeof(Vector3),
            TrackProperty.LocalRotation => typeof(Quaternion),
            TrackProperty.Active => typeof(bool),
            _ => null,
        };
        if (needed != null && needed != typeof(T)) throw new ArgumentException($"a {property} track takes {needed.Name} keys, not {typeof(T).Name}");
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || k.Time < 0f) throw new ArgumentException($"key time {k.Time} of {Describe()} is not a time");
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (property == TrackProperty.Active || typeof(T) == typeof(bool)) Interpolation = KeyInterpolation.Step;
    }

    /// <summary>A track that writes its value into a component of <typeparamref name="TComponent"/> through <paramref name="set"/>.</summary>
    public static AnimationTrack<T> ForMember<TComponent>(string path, Action<TComponent, T> set, Keyframe<T>[] keys)
        where TComponent : Component
    {
        ArgumentNullException.ThrowIfNull(set);
        return new AnimationTrack<T>(path, TrackProperty.Member, keys, new MemberTarget<TComponent, T>(set));
    }

    /// <summary>The track's value at a time (held before the first key and after the last).</summary>
    public T Sample(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return default!;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        // Tracks are short; a binary search pays off only for long ones.
        if (keys.Length > 8)
        {
            int lo = 0, h = keys.Length - 1;
            while (h - lo > 1) { int mid = (lo + h) >> 1; if (keys[mid].Time <= time) lo = mid; else h = mid; }
            hi = h;
        }
        else while (keys[hi].Time <= time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        if (Interpolation == KeyInterpolation.Step || !Blender<T>.Blends) return a.Value;
        float span = b.Time - a.Time;
        float f = span <= 0f ? 1f : (time - a.Time) / span;
        return Blender<T>.Blend(a.Value, b.Value, f);
    }

    private static TrackBinding Vec(AnimationTrack<Vector3> track, Transform target, Action<Transform, Vector3> apply) =>
        new TransformBinding<Vector3>(track, target, apply);

    internal override TrackBinding? Bind(GameObject root, out string? problem)
    {
        problem = null;
        var target = TrackBinding.ResolvePath(root, Path);
        if (target == null) { problem = $"no object at path '{Path}'"; return null; }
        switch (Property)
        {
            case TrackProperty.LocalPosition:
                return Vec((AnimationTrack<Vector3>)(object)this, target, static (tr, v) => tr.LocalPosition = v);
            case TrackProperty.LocalEulerAngles:
                return Vec((AnimationTrack<Vector3>)(object)this, target, static (tr, v) => tr.LocalRotation = MathX.Euler(v));
            case TrackProperty.LocalRotation:
                return new TransformBinding<Quaternion>((AnimationTrack<Quaternion>)(object)this, target, static (tr, v) => tr.LocalRotation = v);
            case TrackProperty.LocalScale:
                return Vec((AnimationTrack<Vector3>)(object)this, target, static (tr, v) => tr.LocalScale = v);
            case TrackProperty.Active:
                return new TransformBinding<bool>((AnimationTrack<bool>)(object)this, target, static (tr, v) => tr.GameObject.SetActive(v));
            default:
                return _member!.Bind(this, target, out problem);
        }
    }
}

/// <summary>Blending of the value types tracks may carry.</summary>
internal static class Blender<T>
{
    public static readonly bool Supported;
    public static readonly bool Blends;
    private static readonly Func<T, T, float, T>? Func;

    static Blender()
    {
        object? f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)Vector2.Lerp,
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)Vector3.Lerp,
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)Quaternion.Slerp,
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)Color.Lerp,
            _ => null,
        };
        Func = (Func<T, T, float, T>?)f;
        Blends = Func != null;
        Supported = Blends || typeof(T) == typeof(bool) || typeof(T) == typeof(int);
    }

    public static T Blend(T a, T b, float t) => Func!(a, b, t);
}
