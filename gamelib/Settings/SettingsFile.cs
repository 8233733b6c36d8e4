using System.Text;
using Duskhall.Engine;

/// <summary>
/// Loads and saves <see cref="GameSettings"/> as settings.json in the config directory: plain JSON
/// that a player may edit by hand (comments and trailing commas are fine). A hand edit is never
/// thrown away as damaged: each value is checked against its description and fixed on its own,
/// with one log line naming it. Only a file that cannot be read as settings at all gives the
/// defaults; it is kept beside as settings.json.unreadable before the next write replaces it.
/// Writes are crash-safe (temporary file flushed to the disk, then renamed over the old one).
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is not read (a few kilobytes is normal).</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    // Files written by earlier builds begin with this envelope line before the JSON.
    private const string OldEnvelope = "DUSKHALL-FILE ";

    private readonly string? _path;
    private readonly Log _log;
    private bool _unreadableOnDisk;

    public GameSettings Current { get; private set; } = new();

    /// <summary>Raised after a change was applied and saved (hosts re-apply window and audio settings).</summary>
    public event Action<GameSettings>? Changed;

    public SettingsFile(string configDir, Log log)
    {
        _log = log;
        _path = Path.GetFullPath(Path.Combine(configDir, FileName));
    }

    private SettingsFile(Log log) { _log = log; }

    /// <summary>Settings that are never written (headless runs and tests without a config directory).</summary>
    public static SettingsFile InMemory(Log log) => new(log);

    public string? FilePath => _path;

    public GameSettings Load()
    {
        if (_path == null) return Current;
        Current = new GameSettings();
        byte[]? bytes = ReadChecked(_path, MaxBytes, _log, "settings file");
        if (bytes == null) return Current;
        try
        {
            Current = GameSettings.FromBytes(StripOldEnvelope(bytes), _log);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            _unreadableOnDisk = true;
            _log.Warn($"settings file {_path} cannot be read as settings ({e.Message}); using the defaults until it is fixed");
        }
        return Current;
    }

    /// <summary>
    /// Reads a file the game did not write itself only when it is a regular file of a sane size:
    /// a directory, a device, a pipe or an empty file is not opened, and one over
    /// <paramref name="maxBytes"/> is refused, each with one log line. Null when there is nothing to
    /// use (a missing file says nothing: that is a first run).
    /// </summary>
    public static byte[]? ReadChecked(string path, long maxBytes, Log log, string what)
    {
        try
        {
            if (Directory.Exists(path)) { log.Warn($"{what} {path} is a directory; using the defaults"); return null; }
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            if (Directory.Exists(info.FullName)) { log.Warn($"{what} {path} is a directory; using the defaults"); return null; }
            // Devices and pipes report no size; an empty file has nothing in it either. Neither is opened,
            // so /dev/zero cannot fill the memory and a pipe cannot hang the game.
            if (info.Length == 0) { log.Warn($"{what} {path} is empty or not a regular file; using the defaults"); return null; }
            if (info.Length > maxBytes) { log.Warn($"{what} {path} is {info.Length} bytes, more than {maxBytes} are never read; using the defaults"); return null; }
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(info.Length + 1, maxBytes + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) { log.Warn($"{what} {path} grew past {maxBytes} bytes while being read; using the defaults"); return null; }
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{what} {path} cannot be read ({e.Message}); using the defaults");
            return null;
        }
    }

    private static byte[] StripOldEnvelope(byte[] bytes)
    {
        if (bytes.Length < OldEnvelope.Length || Encoding.ASCII.GetString(bytes, 0, OldEnvelope.Length) != OldEnvelope) return bytes;
        int nl = Array.IndexOf(bytes, (byte)'\n');
        return nl < 0 ? [] : bytes[(nl + 1)..];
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
        if (_path == null) return;
        try { Write(_path, Current.ToBytes()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"settings could not be written: {e.Message}");
        }
    }

    private void Write(string path, byte[] contents)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        if (_unreadableOnDisk && File.Exists(path))
        {
            // The player's unreadable edit stays for them to look at.
            File.Copy(path, path + ".unreadable", overwrite: true);
            _log.Info($"the unreadable settings were kept as {path}.unreadable");
            _unreadableOnDisk = false;
        }
        string temp = path + ".tmp";
        // Whatever sits at the temporary name (a link, a stale file, a directory) is moved out of the way
        // first; the new file is created fresh, so a link there is never followed.
        if (Directory.Exists(temp)) Directory.Move(temp, temp + ".old-" + Path.GetRandomFileName());
        else if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null) File.Delete(temp);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
