using System.Collections;

namespace Duskhall.Engine;

/// <summary>What a sequence yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits the given scaled seconds (a pause at time scale 0 freezes it).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Waits the given real (unscaled) seconds; runs on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Checks the condition once a frame, from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, expect: true);

    public static Wait While(Func<bool> condition) => new UntilWait(condition, expect: false);

    internal abstract void Begin(GameTime time);
    internal abstract bool Ready(GameTime time);
}

internal sealed class SecondsWait(float seconds, bool scaled) : Wait
{
    private double _until;
    internal override void Begin(GameTime time) => _until = (scaled ? time.TimeD : time.UnscaledTimeD) + seconds;
    internal override bool Ready(GameTime time) => (scaled ? time.TimeD : time.UnscaledTimeD) >= _until - 1e-6;
}

internal sealed class UntilWait(Func<bool> condition, bool expect) : Wait
{
    internal override void Begin(GameTime time) { }
    internal override bool Ready(GameTime time) => condition() == expect;
}

/// <summary>A running timed sequence, begun on a component.</summary>
public sealed class Sequence
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal Sequence? Awaited;
    internal long ResumeFrame;

    public bool IsRunning { get; internal set; } = true;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }
}

/// <summary>
/// Runs a scene's sequences: each resumes once a frame after the per-frame steps, in the order in
/// which they were begun. A sequence that throws is logged and ended.
/// </summary>
public sealed class SequenceRunner
{
    private readonly Scene _scene;
    private readonly List<Sequence> _running = new();
    private bool _needsCompact;
    private bool _closed; // the scene is going: nothing new begins

    internal SequenceRunner(Scene scene) { _scene = scene; }

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        if (_closed || owner.IsDestroyed || owner.Destroying || owner.GameObject.Destroying || !owner.GameObject.ActiveInHierarchy)
        {
            _scene.World.Log.Warn($"a sequence was begun on inactive {owner}; it does not run");
            seq.IsRunning = false;
            return seq;
        }
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void Stop(Sequence seq)
    {
        if (!seq.IsRunning) return;
        seq.IsRunning = false;
        _needsCompact = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner && s.IsRunning) { s.IsRunning = false; _needsCompact = true; }
    }

    internal void StopEverything()
    {
        _closed = true;
        foreach (var s in _running) s.IsRunning = false;
        _running.Clear();
    }

    /// <summary>Resumes every sequence whose wait is over (frame step 5).</summary>
    internal void ResumeAll()
    {
        var time = _scene.World.Time;
        int count = _running.Count; // sequences begun during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (time.FrameCount < s.ResumeFrame) continue;
            if (s.Awaited != null) { if (s.Awaited.IsRunning) continue; s.Awaited = null; }
            else if (s.Waiting != null)
            {
                bool ready;
                try { ready = s.Waiting.Ready(time); }
                catch (Exception e) { Fail(s, e); continue; }
                if (!ready) continue;
                s.Waiting = null;
            }
            Advance(s);
        }
        if (_needsCompact) { _running.RemoveAll(static s => !s.IsRunning); _needsCompact = false; }
    }

    private void Advance(Sequence s)
    {
        var time = _scene.World.Time;
        while (s.IsRunning)
        {
            var top = s.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(s, e); return; }
            if (!s.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.IsRunning = false; _needsCompact = true; return; }
                continue; // the enclosing routine goes on in the same step
            }
            switch (top.Current)
            {
                case null:
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
                case Wait w:
                    w.Begin(time);
                    s.Waiting = w;
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    s.Awaited = other;
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                default:
                    // Anything else counts as a one-frame wait.
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }

    private void Fail(Sequence s, Exception e)
    {
        s.IsRunning = false;
        _needsCompact = true;
        _scene.World.Log.Error($"sequence on {s.Owner} failed and was ended: {e.GetType().Name}: {e.Message}");
    }
}
