/*
 * Starts the built game as a separate process through GameProcess and judges it from outside, by
 * its exit code, its two output streams and the files it leaves. Bad arguments and refused scripts
 * must give 2, a missing or unusable display 1, a good run 0. Headless cases need no display;
 * cases that need a working one ask for it first and are skipped without it, or fail when the CI
 * variable is "true".
 */
using System.Runtime.InteropServices;

namespace Duskhall.Platform.Tests;

/// <summary>The executable's own answers: usage, clear errors for what it cannot do, exit codes.</summary>
public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets a temporary
    /// folder of its own and Dispose removes it; a log or save from one case can't reach the next.
    /// </summary>
    private readonly GameProcess _game = new();
    public void Dispose() => _game.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void HeadlessRunReportsAndExitsCleanly()
    {
        // Report adds --report, fails the test on a non-zero exit and expects a single line of
        // JSON on standard output. The log is found under "state" because GameProcess points
        // XDG_STATE_HOME there.
        var report = _game.Report("--headless", "--frames", "600", "--data-dir", _game.Dir);
        Assert.Equal(600, report.GetProperty("frames").GetInt32());
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.True(report.TryGetProperty("store", out _));
        Assert.Equal("MainMenu", report.GetProperty("scene").GetString());
        Assert.Equal(["MainMenu"], report.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToArray());
        Assert.Equal(0, report.GetProperty("catches").GetInt32());
        // The log file has a time on every line.
        var log = File.ReadAllLines(Path.Combine(_game.Dir, "state", "duskhall.log"));
        Assert.NotEmpty(log);
        Assert.All(log, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[", l));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--resolution", "10x10")]
    [InlineData("--scene")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--input", "")]
    public void BadFlagPrintsUsageAndExits2(params string[] args)
    {
        // Null leaves the child's environment as GameProcess prepares it. Usage goes to the error
        // stream here but to standard output for --help, so a script reading standard output gets
        // nothing from a mistyped call.
        var (code, stdout, stderr) = _game.Run(null, args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsTheUsageAndExits0(string flag)
    {
        var (code, stdout, _) = _game.Run(null, flag, "--headless");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: Duskhall", stdout);
        Assert.Contains("--data-dir", stdout);
    }

    [Fact]
    public void BadInputScriptNamesItsLineAndExits2()
    {
        string script = _game.File("bad.txt");
        File.WriteAllText(script, "at 0 down W\nat 1 fly\n");
        var (code, _, stderr) = _game.Run(null, "--headless", "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("line 2", stderr);
    }

    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("/dev/zero", "device")]
    [InlineData("directory", "directory")]
    [InlineData("large", "larger than")]
    public void AnInputScriptThatIsNoPlainFileOrTooLargeIsRefusedAtOnce(string what, string reason)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("FIFOs and devices are checked on Linux");
        string path = _game.File("script");
        switch (what)
        {
            // 0x1B6 is octal 666, read and write for everyone before the umask applies. mkfifo
            // returns 0 on success, so a failed setup stops the test here.
            case "fifo": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "large":
                using (var f = File.Create(path)) f.SetLength(5L * 1024 * 1024);
                break;
            default: path = what; break;
        }
        // A FIFO would hang the run; /dev/zero would fill the memory.
        var (code, _, stderr) = _game.Run(null, "--headless", "--input", path);
        Assert.Equal(2, code);
        Assert.Contains(reason, stderr);
        Assert.Single(stderr.Trim().Split('\n'), l => l.Contains("refused"));
    }

    /// <summary>
    /// The flag becomes needsX. The first four rows take the display away or spoil it, so they can
    /// run on a machine without one; the last two keep the real display and break OpenGL through
    /// driver variables, so they need one. A null value removes the variable from the child's
    /// environment instead of setting it empty.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string?>, bool> Displays => new()
    {
        { "an X display nobody serves", new() { ["DISPLAY"] = ":77", ["WAYLAND_DISPLAY"] = null }, false },
        { "a DISPLAY that names nothing", new() { ["DISPLAY"] = "garbage", ["WAYLAND_DISPLAY"] = null }, false },
        { "no display at all", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, false },
        { "Wayland without X", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" }, false },
        { "OpenGL 2.1", new() { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, true },
        { "no OpenGL driver", new() { ["LIBGL_DRIVERS_PATH"] = "/nonexistent", ["GALLIUM_DRIVER"] = "nonexistent" }, true },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void WithoutAUsableDisplayItSaysWhyAndHowToRunAndExits1(string what, Dictionary<string, string?> env, bool needsX)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("display checks are for Linux desktops");
        if (needsX) GameProcess.RequireDisplay();
        var (code, stdout, stderr) = _game.Run(env, "--frames", "5", "--scene", "RenderTest");
        // The driver settings are Mesa's; another driver may ignore them and open the window.
        if (needsX && code == 0) Assert.Skip($"{what}: this machine's OpenGL driver ignores the setting");
        Assert.True(code == 1, $"{what}: exit {code} (139 is a crash inside the window library)\n{stderr}");
        Assert.Contains(stderr.Split('\n'), l => l.StartsWith("Duskhall: ", StringComparison.Ordinal)); // a driver may say its own piece first
        Assert.Contains("xvfb-run", stderr);
        Assert.Contains("--headless", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunAndIsLoggedOnce()
    {
        GameProcess.RequireDisplay();
        // A directory where the picture should go: nothing can write it.
        string shot = _game.File("shot.png");
        Directory.CreateDirectory(shot);
        var (code, _, stderr) = _game.Run(null, "--scene", "RenderTest", "--frames", "3", "--screenshot", shot, "--windowed");
        Assert.NotEqual(0, code);
        Assert.Single(stderr.Split('\n'), l => l.Contains("screenshot"));
    }

    [Fact]
    public void WindowRunWritesAScreenshotOfTheLitScene()
    {
        GameProcess.RequireDisplay();
        string shot = _game.File("out.png");
        var (code, _, stderr) = _game.Run(null, "--scene", "RenderTest", "--frames", "120", "--screenshot", shot, "--windowed");
        Assert.True(code == 0, stderr);
        var png = File.ReadAllBytes(shot);
        // PNG header: width and height are big-endian at bytes 16..23.
        Assert.Equal(0x89, png[0]);
        // For 1280 the four bytes are 00 00 05 00, and 5 << 8 is 1280; for 720 they are 00 00 02
        // D0, which is 512 + 208.
        int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.Equal((1280, 720), (w, h));
        Assert.True(png.Length > 50_000, "a lit scene compresses to far more than a black frame");
    }

    [Fact]
    public void WithoutASoundCardTheRunIsSilentAndALSAStaysOffTheTerminal()
    {
        GameProcess.RequireDisplay();
        if (!OperatingSystem.IsLinux()) Assert.Skip("ALSA is Linux's");
        // The line of a listed card starts with its index, after spaces, while the notice that
        // there are none starts with dashes. A leading digit therefore means a card, and the
        // silent run can't be checked.
        if (File.Exists("/proc/asound/cards") && File.ReadAllLines("/proc/asound/cards").Any(l => l.TrimStart().Length > 0 && char.IsDigit(l.TrimStart()[0])))
            Assert.Skip("this machine has a sound card");
        var (code, _, stderr) = _game.Run(new() { ["ALSA_CONFIG_PATH"] = null }, "--scene", "RenderTest", "--frames", "3", "--windowed", "--data-dir", _game.Dir);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("ALSA lib", stderr);
        Assert.Single(stderr.Split('\n'), l => l.Contains("no sound device; the game runs silent"));
        var log = File.ReadAllText(Path.Combine(_game.Dir, "state", "duskhall.log"));
        // The library's messages must be moved to the log, not dropped: losing them would still
        // satisfy the check on the error stream above.
        Assert.Contains("ALSA: ", log);
    }
}
