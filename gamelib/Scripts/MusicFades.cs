using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// The music fades of the level, one per audio source at a time. A fade asked for towards the
/// end value the running one already heads for leaves that one alone; any other replaces it, so
/// of two fades begun on one source the one begun last sets the volume. Nothing is begun while
/// the game is paused (frame time 0), so fades cannot pile up unfinished.
/// </summary>
public sealed class MusicFades : SceneSystem
{
    private sealed class Running
    {
        public required Sequence Sequence;
        public required float End;
        public required float Duration;
    }

    private readonly Dictionary<AudioSource, Running> _running = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of fades now running (diagnostics and tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _running.Values) if (r.Sequence.IsRunning) n++;
            return n;
        }
    }

    public bool IsFading(AudioSource source) => _running.TryGetValue(source, out var r) && r.Sequence.IsRunning;

    /// <summary>Begins a fade of the source's volume to endValue over duration seconds, run on owner.</summary>
    public static void Begin(Component owner, AudioSource? source, float endValue, float duration)
    {
        if (source == null || source.IsDestroyed) return;
        if (!float.IsFinite(endValue) || !float.IsFinite(duration))
        {
            owner.Log.Warn($"music fade on '{source.Name}' to {endValue} over {duration} s refused");
            return;
        }
        if (owner.Time.DeltaTime <= 0f) return;
        owner.Scene.GetSystem<MusicFades>().Start(owner, source, Math.Clamp(endValue, 0f, 1f), duration);
    }

    private void Start(Component owner, AudioSource source, float end, float duration)
    {
        if (_running.TryGetValue(source, out var r) && r.Sequence.IsRunning)
        {
            if (r.End == end && r.Duration == duration) return;
            owner.StopSequence(r.Sequence);
        }
        var seq = owner.StartSequence(Fade(owner, source, end, duration));
        if (seq.IsRunning) _running[source] = new Running { Sequence = seq, End = end, Duration = duration };
        else _running.Remove(source);
    }

    private static IEnumerator Fade(Component owner, AudioSource source, float end, float duration)
    {
        float start = source.Volume;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (source.IsDestroyed) yield break;
            source.Volume = start + (end - start) * MathX.Clamp01(elapsed / duration);
            elapsed += owner.Time.DeltaTime;
            yield return null;
        }
        if (!source.IsDestroyed) source.Volume = end;
    }

    protected override void Unload() => _running.Clear();
}
