/*
 * Checks where data, configuration and state directories are placed on each platform, without
 * changing the real environment. Each case packs its variables into one string, which the test
 * unpacks into a lookup handed to UserDirs.FromEnvironment. A last test covers an explicit root.
 */
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Store;

public class UserDirsTests
{
    /// <summary>
    /// Joins with the separator of the system running the tests, so the Windows case expects
    /// C:\Roam/Duskhall when run on Linux.
    /// </summary>
    private static string P(params string[] parts) => Path.Combine(parts);

    /// <summary>
    /// Columns are the case name, platform, variables, then the data, config and state paths. A
    /// relative or blank XDG value falls back to the home default, and the override is used as it
    /// stands, with no application folder added.
    /// </summary>
    public static TheoryData<string, UserPlatform, string, string, string, string> Cases => new()
    {
        { "linux defaults", UserPlatform.Linux, "HOME=/home/ann",
            P("/home/ann", ".local", "share", "duskhall"), P("/home/ann", ".config", "duskhall"), P("/home/ann", ".local", "state", "duskhall") },
        { "linux xdg", UserPlatform.Linux, "HOME=/home/ann;XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s",
            P("/d", "duskhall"), P("/c", "duskhall"), P("/s", "duskhall") },
        { "linux relative xdg is ignored", UserPlatform.Linux, "HOME=/home/ann;XDG_DATA_HOME=rel;XDG_CONFIG_HOME= ",
            P("/home/ann", ".local", "share", "duskhall"), P("/home/ann", ".config", "duskhall"), P("/home/ann", ".local", "state", "duskhall") },
        { "windows", UserPlatform.Windows, @"USERPROFILE=C:\Users\ann;APPDATA=C:\Roam;LOCALAPPDATA=C:\Local",
            P(@"C:\Roam", "Duskhall"), P(@"C:\Roam", "Duskhall"), P(@"C:\Local", "Duskhall") },
        { "macos", UserPlatform.MacOS, "HOME=/Users/ann",
            P("/Users/ann", "Library", "Application Support", "Duskhall"), P("/Users/ann", "Library", "Application Support", "Duskhall"),
            P("/Users/ann", "Library", "Logs", "Duskhall") },
        { "override moves the data only", UserPlatform.Linux, "HOME=/home/ann;DUSKHALL_DATA_DIR=/srv/run1",
            P("/srv/run1"), P("/home/ann", ".config", "duskhall"), P("/home/ann", ".local", "state", "duskhall") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Directories_follow_the_platform(string what, UserPlatform platform, string env, string data, string config, string state)
    {
        // Splitting at the first = only lets a value contain that sign. An entry without one, or a
        // repeated name, throws here.
        var vars = env.Split(';').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => (string?)kv[1]);
        var dirs = UserDirs.FromEnvironment(k => vars.GetValueOrDefault(k), platform);
        // A plain equality inside Assert.True allows a message naming the case and the directories
        // found.
        Assert.True((data, config, state) == (dirs.Data, dirs.Config, dirs.State), $"{what}: {dirs}");
    }

    [Fact]
    public void An_explicit_root_holds_all_three_apart()
    {
        var dirs = UserDirs.UnderRoot("/srv/dusk");
        Assert.Equal([P("/srv/dusk", "data"), P("/srv/dusk", "config"), P("/srv/dusk", "state")], new[] { dirs.Data, dirs.Config, dirs.State });
        // Resolve with a root given must agree with UnderRoot.
        Assert.Equal(dirs.Data, UserDirs.Resolve("/srv/dusk").Data);
    }
}
