using Duskhall.Engine;

/// <summary>Loads and saves <see cref="GameSettings"/> in the config directory.</summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    private readonly AtomicFile? _file;
    private readonly Log _log;

    public GameSettings Current { get; private set; } = new();

    /// <summary>Raised after a change was applied and saved (hosts re-apply window and audio settings).</summary>
    public event Action<GameSettings>? Changed;

    public SettingsFile(string configDir, Log log)
    {
        _log = log;
        _file = new AtomicFile(Path.Combine(configDir, FileName), log, "settings");
    }

    private SettingsFile(Log log) { _log = log; }

    /// <summary>Settings that are never written (headless runs and tests without a config directory).</summary>
    public static SettingsFile InMemory(Log log) => new(log);

    public GameSettings Load()
    {
        if (_file == null) return Current;
        var result = _file.Load(GameSettings.FromBytes);
        if (result.Value != null) Current = result.Value;
        else
        {
            Current = new GameSettings();
            if (!result.FirstRun) _log.Warn("settings could not be read; using the defaults");
        }
        return Current;
    }

    /// <summary>
    /// Applies a change and writes it at once (crash-safe). A change that throws is undone; a
    /// listener that throws is logged and the others still hear of the change.
    /// </summary>
    public void Update(Action<GameSettings> change)
    {
        var before = Current.Copy();
        try { change(Current); }
        catch (Exception e)
        {
            _log.Error($"settings change failed ({e.GetType().Name}: {e.Message}); nothing was changed");
            Current = before;
            return;
        }
        Current.Sanitised();
        Save();
        if (Changed == null) return;
        foreach (var listener in Changed.GetInvocationList().Cast<Action<GameSettings>>())
        {
            try { listener(Current); }
            catch (Exception e) { _log.Error($"applying the settings failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public void Save()
    {
        if (_file == null) return;
        try { _file.Write(Current.ToBytes()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"settings could not be written: {e.Message}");
        }
    }
}
