namespace Duskhall.Engine.Animation;

/// <summary>Steps every enabled animator of the scene in the frame's late work, in the order they were enabled.</summary>
public sealed class AnimatorSystem : SceneSystem
{
    private readonly List<Animator> _animators = new();
    // The animators this frame steps: a copy, as one may enable or disable another while stepping (kept, so a change costs no allocation).
    private readonly List<Animator> _snapshot = new();
    private bool _dirty;

    /// <summary>Animators run before the other late-work systems so followers see this frame's pose.</summary>
    public override int Order => -100;

    public int Count => _animators.Count;

    internal void Add(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        _dirty = true;
    }

    internal void Remove(Animator a)
    {
        if (_animators.Remove(a)) _dirty = true;
    }

    protected internal override void LateFrame(float dt)
    {
        if (_dirty)
        {
            _snapshot.Clear();
            _snapshot.AddRange(_animators);
            _dirty = false;
        }
        var time = Scene.World.Time;
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var a = _snapshot[i];
            // One that was switched off by an earlier animator this frame waits.
            if (!a.IsActiveAndEnabled) continue;
            float step = a.UseUnscaledTime ? time.UnscaledDeltaTime : dt;
            try { a.Advance(step); }
            catch (Exception e) { Scene.Faults.Report(a, "animation", e); }
        }
    }

    protected internal override void Unload()
    {
        _animators.Clear();
        _snapshot.Clear();
    }
}
