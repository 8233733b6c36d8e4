namespace Duskhall.Engine;

/// <summary>
/// The progress store: text keys to 32-bit integers or floats, and delete-all.
/// A key read with the other type than it was written with gives the default.
/// </summary>
public interface IProgressStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteAll();

    /// <summary>Every key and its value (int or float), for reports.</summary>
    IReadOnlyDictionary<string, object> Snapshot();

    /// <summary>Writes any change to lasting storage before it returns.</summary>
    void Flush();

    /// <summary>The last write to lasting storage failed (the values are kept in memory only).</summary>
    bool WritesFailing => false;

    /// <summary>Called by the frame loop at the end of each frame: writes if something changed.</summary>
    void EndOfFrame();
}

/// <summary>A store that lives in memory only (tests, and the fallback when no directory can be written).</summary>
public class MemoryStore : IProgressStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected readonly Log? Log;
    protected bool Dirty;

    public MemoryStore(Log? log = null) { Log = log; }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        Log?.Warn($"store key '{key}' holds a float but was read as an integer; using {defaultValue}");
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is float f) return f;
        Log?.Warn($"store key '{key}' holds an integer but was read as a float; using {defaultValue}");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        if (Values.TryGetValue(key, out var old) && old is int o && o == value) return;
        Values[key] = value;
        Dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (key == null) return;
        if (!float.IsFinite(value)) { Log?.Warn($"store key '{key}': refused non-finite value"); return; }
        if (Values.TryGetValue(key, out var old) && old is float o && o.Equals(value)) return;
        Values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        Dirty = true;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(Values, StringComparer.Ordinal);

    public virtual void Flush() => Dirty = false;

    public void EndOfFrame() { if (Dirty) Flush(); }
}
