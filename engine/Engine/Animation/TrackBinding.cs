using System.Reflection;

namespace Duskhall.Engine.Animation;

/// <summary>A track tied to the object (and member) it drives; made once per animator and clip.</summary>
internal abstract class TrackBinding
{
    public abstract void Apply(float time);

    /// <summary>Walks direct children by name, one path segment at a time; inactive children count.</summary>
    public static Transform? ResolvePath(GameObject root, string path)
    {
        var t = root.Transform;
        if (string.IsNullOrEmpty(path)) return t;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}

internal sealed class TransformBinding<T>(AnimationTrack<T> track, Transform target, Action<Transform, T> apply) : TrackBinding
{
    public override void Apply(float time)
    {
        if (target.GameObject.IsDestroyed) return;
        apply(target, track.Sample(time));
    }
}

/// <summary>
/// Drives a public field or settable property of a component: the member is found once, when the
/// clip is bound, and written each frame through a typed setter (no boxing of the value).
/// </summary>
internal sealed class MemberBinding<T> : TrackBinding
{
    private readonly AnimationTrack<T> _track;
    private readonly Component _component;
    private readonly Action<T> _set;

    private MemberBinding(AnimationTrack<T> track, Component component, Action<T> set)
    {
        _track = track;
        _component = component;
        _set = set;
    }

    public override void Apply(float time)
    {
        if (_component.IsDestroyed) return;
        _set(_track.Sample(time));
    }

    public static TrackBinding? Create(AnimationTrack<T> track, Transform target, out string? problem)
    {
        problem = null;
        Component? component = null;
        foreach (var c in target.GameObject.Components)
            if (!c.IsDestroyed && TypeMatches(c.GetType(), track.ComponentType!)) { component = c; break; }
        if (component == null) { problem = $"no {track.ComponentType} on '{target.GameObject.Name}'"; return null; }

        var type = component.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(track.MemberName!, flags);
        if (field != null && field.FieldType == typeof(T) && !field.IsInitOnly)
        {
            var value = System.Linq.Expressions.Expression.Parameter(typeof(T), "value");
            var assign = System.Linq.Expressions.Expression.Assign(
                System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Constant(component, type), field), value);
            return new MemberBinding<T>(track, component, System.Linq.Expressions.Expression.Lambda<Action<T>>(assign, value).Compile());
        }
        var prop = type.GetProperty(track.MemberName!, flags);
        if (prop != null && prop.PropertyType == typeof(T) && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0)
            return new MemberBinding<T>(track, component, prop.SetMethod.CreateDelegate<Action<T>>(component));
        problem = field != null || prop != null
            ? $"{type.Name}.{track.MemberName} is not a settable {typeof(T).Name}"
            : $"{type.Name} has no public field or property '{track.MemberName}'";
        return null;
    }

    private static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }
}
