using System.Globalization;
using System.Text;

namespace Duskhall.Engine;

/// <summary>
/// The progress store kept in a file in the user's data directory. Changes are written crash-safely
/// (see <see cref="AtomicFile"/>) at the end of a frame in which something changed, and on every
/// <see cref="Flush"/> (scene change, quit). A damaged file falls back to the last good copy or to an
/// empty store, and a directory that cannot be written leaves the store working in memory; both are
/// reported in the log and neither stops the game.
/// </summary>
/// <remarks>
/// The file is UTF-8 text: a first line "duskhall-progress 1", then one line per key, sorted:
/// a type letter (i for a 32-bit integer, f for a 32-bit float), the key, and the value, separated
/// by tabs. Backslash, tab, carriage return and line feed in a key are written as \\, \t, \r and \n.
/// </remarks>
public sealed class FileStore : MemoryStore, IProgressStore
{
    public const string DefaultFileName = "progress.dat";
    private const string Heading = "duskhall-progress";
    private const int Version = 1;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly AtomicFile _file;
    private bool _retry;
    private readonly HashSet<string> _unwritableKeys = new(StringComparer.Ordinal);

    /// <summary>The file the store lives in.</summary>
    public string FilePath => _file.Path;

    /// <summary>Where the values came from when the store was opened.</summary>
    public LoadSource LoadedFrom { get; }

    /// <summary>A file was there when the store was opened but was damaged (a fall-back was reported in the log).</summary>
    public bool FoundDamage { get; }

    /// <summary>The last write failed; the store keeps working in memory and tries again on the next change or flush.</summary>
    public bool WritesFailing { get; private set; }

    public FileStore(string directory, Log? log = null, string fileName = DefaultFileName) : base(log)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new ArgumentException("the store directory is empty", nameof(directory));
        _file = new AtomicFile(Path.Combine(directory, fileName), log, "progress");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file.Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            WritesFailing = true;
            Log?.Warn($"progress directory {directory} cannot be created ({e.Message}); progress is kept in memory only");
        }

        var loaded = _file.Load(Decode);
        LoadedFrom = loaded.Source;
        FoundDamage = loaded.MainDamaged || loaded.BackupProblem != null;
        if (loaded.Value != null)
            foreach (var (key, value) in loaded.Value) Values[key] = value;
        // After a fall-back, write the file afresh at the next chance so the next start finds it whole.
        Dirty = !loaded.FirstRun && loaded.Source != LoadSource.Main;
    }

    /// <summary>The store in the data directory of <paramref name="dirs"/>.</summary>
    public static FileStore Open(UserDirs dirs, Log? log = null) => new(dirs.Data, log);

    public override void Flush()
    {
        if (!Dirty && !_retry) return;
        byte[] contents = Encode();
        try
        {
            _file.Write(contents);
            Dirty = false;
            _retry = false;
            if (WritesFailing) Log?.Info($"progress is written to {_file.Path} again");
            WritesFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep going in memory; say so once, not once a frame.
            Dirty = false;
            _retry = true;
            if (!WritesFailing) Log?.Warn($"progress cannot be written to {_file.Path} ({e.Message}); it is kept in memory only");
            WritesFailing = true;
        }
    }

    private byte[] Encode()
    {
        var sb = new StringBuilder();
        sb.Append(Heading).Append(' ').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var key in Values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!IsWellFormed(key))
            {
                if (_unwritableKeys.Add(key)) Log?.Warn($"store key '{key}' is not valid text; it is kept in memory but not written");
                continue;
            }
            switch (Values[key])
            {
                case int i:
                    sb.Append("i\t");
                    AppendKey(sb, key);
                    sb.Append('\t').Append(i.ToString(CultureInfo.InvariantCulture));
                    break;
                case float f:
                    sb.Append("f\t");
                    AppendKey(sb, key);
                    sb.Append('\t').Append(f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    continue;
            }
            sb.Append('\n');
        }
        return Utf8.GetBytes(sb.ToString());
    }

    /// <summary>Reads the contents of a checked file; throws <see cref="FormatException"/> when they make no sense.</summary>
    internal static Dictionary<string, object> Decode(byte[] contents)
    {
        string text = Utf8.GetString(contents);
        string[] lines = text.Split('\n');
        if (lines.Length < 2 || lines[^1].Length != 0) throw new FormatException("not a progress file");
        string[] head = lines[0].Split(' ');
        if (head.Length != 2 || head[0] != Heading) throw new FormatException("not a progress file");
        if (head[1] != Version.ToString(CultureInfo.InvariantCulture))
            throw new FormatException($"progress format {head[1]}, this build reads {Version}");

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int n = 1; n < lines.Length - 1; n++)
        {
            string[] f = lines[n].Split('\t');
            if (f.Length != 3) throw new FormatException($"line {n + 1} is malformed");
            string key = UnescapeKey(f[1], n + 1);
            object value = f[0] switch
            {
                "i" => int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)
                    ? (object)i : throw new FormatException($"line {n + 1}: '{f[2]}' is not an integer"),
                "f" => float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
                    ? (object)x : throw new FormatException($"line {n + 1}: '{f[2]}' is not a finite float"),
                _ => throw new FormatException($"line {n + 1}: unknown value type '{f[0]}'"),
            };
            if (!values.TryAdd(key, value)) throw new FormatException($"line {n + 1}: key '{key}' appears twice");
        }
        return values;
    }

    private static void AppendKey(StringBuilder sb, string key)
    {
        foreach (char c in key)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                default: sb.Append(c); break;
            }
        }
    }

    private static string UnescapeKey(string s, int line)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) throw new FormatException($"line {line}: key ends in an escape");
            sb.Append(s[i] switch
            {
                '\\' => '\\',
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                _ => throw new FormatException($"line {line}: unknown escape in a key"),
            });
        }
        return sb.ToString();
    }

    private static bool IsWellFormed(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            if (char.IsSurrogate(key[i])) return false;
        }
        return true;
    }
}
