namespace Duskhall.Engine;

/// <summary>The operating-system families whose folder conventions we follow.</summary>
public enum UserPlatform { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its files for this user: progress (data), settings (config) and logs (state).
/// Linux follows the XDG base directories; Windows and macOS use their own folders. The environment
/// variable DUSKHALL_DATA_DIR moves the data directory; an explicit root (from the command line)
/// puts all three under one folder.
/// </summary>
public sealed class UserDirs
{
    public const string DataDirVariable = "DUSKHALL_DATA_DIR";

    /// <summary>Progress store and other lasting game data.</summary>
    public string Data { get; }

    /// <summary>Settings.</summary>
    public string Config { get; }

    /// <summary>Logs and other disposable state.</summary>
    public string State { get; }

    public UserDirs(string data, string config, string state)
    {
        Data = data;
        Config = config;
        State = state;
    }

    /// <summary>All three under one root: root/data, root/config, root/state.</summary>
    public static UserDirs UnderRoot(string root)
    {
        if (string.IsNullOrWhiteSpace(root)) throw new ArgumentException("the root directory is empty", nameof(root));
        string full = Path.GetFullPath(root);
        return new UserDirs(Path.Combine(full, "data"), Path.Combine(full, "config"), Path.Combine(full, "state"));
    }

    /// <summary>
    /// The directories for this process: under <paramref name="root"/> when one is given, otherwise
    /// from the platform's conventions and the process environment.
    /// </summary>
    public static UserDirs Resolve(string? root = null) =>
        !string.IsNullOrWhiteSpace(root) ? UnderRoot(root) : FromEnvironment(Environment.GetEnvironmentVariable, CurrentPlatform);

    public static UserPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? UserPlatform.Windows
        : OperatingSystem.IsMacOS() ? UserPlatform.MacOS
        : UserPlatform.Linux;

    /// <summary>The directories from an environment (given as a lookup, so tests never touch the real one).</summary>
    public static UserDirs FromEnvironment(Func<string, string?> env, UserPlatform platform)
    {
        string home = NonEmpty(env("HOME")) ?? NonEmpty(env("USERPROFILE"))
            ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data, config, state;
        switch (platform)
        {
            case UserPlatform.Windows:
            {
                string roaming = NonEmpty(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                string local = NonEmpty(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                data = Path.Combine(roaming, "Duskhall");
                config = data;
                state = Path.Combine(local, "Duskhall");
                break;
            }
            case UserPlatform.MacOS:
            {
                string library = Path.Combine(home, "Library");
                data = Path.Combine(library, "Application Support", "Duskhall");
                config = data;
                state = Path.Combine(library, "Logs", "Duskhall");
                break;
            }
            default:
                data = Path.Combine(XdgBase(env, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "duskhall");
                config = Path.Combine(XdgBase(env, "XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), "duskhall");
                state = Path.Combine(XdgBase(env, "XDG_STATE_HOME") ?? Path.Combine(home, ".local", "state"), "duskhall");
                break;
        }
        string? over = NonEmpty(env(DataDirVariable));
        if (over != null) data = Path.GetFullPath(over);
        return new UserDirs(data, config, state);
    }

    // XDG: a relative path in these variables is invalid and must be ignored.
    private static string? XdgBase(Func<string, string?> env, string name)
    {
        string? v = NonEmpty(env(name));
        return v != null && Path.IsPathRooted(v) ? v : null;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    public override string ToString() => $"data={Data} config={Config} state={State}";
}
