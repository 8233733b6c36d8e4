namespace Duskhall.Engine;

/// <summary>
/// Tells the log about components whose steps throw, without flooding it: the first fault of a
/// component's step is written whole, later ones of the same step are counted and written as one
/// line every <see cref="ReportEvery"/> ("... threw 500 more times"), and what is still untold
/// when the component goes away is written then. Every fault still counts in
/// <see cref="World.ExceptionCount"/>.
/// </summary>
internal sealed class FaultLog
{
    public const int ReportEvery = 500;

    private readonly World _world;
    private readonly Dictionary<(Component component, string step), Repeats> _seen = new();

    private sealed class Repeats
    {
        public int Untold;
        public string Last = "";
    }

    public FaultLog(World world) { _world = world; }

    public void Report(Component c, string step, Exception e)
    {
        _world.ReportException(e);
        string what = $"{e.GetType().Name}: {e.Message}";
        if (!_seen.TryGetValue((c, step), out var r))
        {
            _seen[(c, step)] = new Repeats();
            _world.Log.Error($"{step} of {c} threw {what}");
            return;
        }
        r.Untold++;
        r.Last = what;
        if (r.Untold >= ReportEvery) Tell(c, step, r);
    }

    /// <summary>The component is going away: writes what is untold and forgets it.</summary>
    public void Forget(Component c)
    {
        if (_seen.Count == 0) return;
        List<(Component, string)>? gone = null;
        foreach (var (key, r) in _seen)
        {
            if (!ReferenceEquals(key.component, c)) continue;
            if (r.Untold > 0) Tell(c, key.step, r);
            (gone ??= new()).Add(key);
        }
        if (gone != null) foreach (var key in gone) _seen.Remove(key);
    }

    private void Tell(Component c, string step, Repeats r)
    {
        _world.Log.Error($"{step} of {c} threw {r.Untold} more times (the last: {r.Last})");
        r.Untold = 0;
    }
}
