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

/// <summary>The component type a member track writes to and how it writes.</summary>
internal abstract class MemberTarget<T>
{
    public abstract Type ComponentType { get; }
    public abstract TrackBinding? Bind(AnimationTrack<T> track, Transform target, out string? problem);
}

internal sealed class MemberTarget<TComponent, T>(Action<TComponent, T> set) : MemberTarget<T>
    where TComponent : Component
{
    public override Type ComponentType => typeof(TComponent);

    public override TrackBinding? Bind(AnimationTrack<T> track, Transform target, out string? problem)
    {
        var component = target.GameObject.GetComponent<TComponent>();
        problem = component == null ? $"no {typeof(TComponent).Name} on '{target.GameObject.Name}'" : null;
        return component == null ? null : new MemberBinding<TComponent, T>(track, component, set);
    }
}

/// <summary>Writes a track's value into one component through the clip's own setter.</summary>
internal sealed class MemberBinding<TComponent, T>(AnimationTrack<T> track, TComponent component, Action<TComponent, T> set) : TrackBinding
    where TComponent : Component
{
    public override void Apply(float time)
    {
        if (component.IsDestroyed) return;
        set(component, track.Sample(time));
    }
}
