/*
 * Starts the game's dll as a child process and judges it from outside, by its exit code, its two
 * output streams and the screenshot it writes. Each test goes through Run, which points the game's
 * data, config and state directories into a temporary directory. xUnit builds a new instance for
 * each test case, so no case sees another's files, and Dispose deletes the directory afterwards.
 * The tests expect exit code 0 for a finished run, 1 when there is no display and 2 for bad
 * arguments or a bad input script.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Duskhall.Window.Tests;

/// <summary>The game's executable as a player or a script starts it.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("duskhall-exe-").FullName;
    /// <summary>
    /// An IOException, such as from a file still in use, is swallowed so that cleanup cannot fail a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Duskhall.dll");

    private (int code, string stdout, string stderr) Run(Dictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DUSKHALL_DATA_DIR"] = Path.Combine(_dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        // Applied last, so a caller's entry wins over the directories above; a null value removes
        // a variable the child would otherwise inherit.
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs: if one pipe filled up unread, the child
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not exit within two minutes"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HeadlessRunReportsAndExitsCleanly()
    {
        var (code, stdout, stderr) = Run(null, "--headless", "--frames", "600", "--report", "--data-dir", _dir);
        Assert.True(code == 0, stderr);
        var lines = stdout.Trim().Split('\n');
        Assert.Single(lines); // standard output carries the report only
        using var doc = JsonDocument.Parse(lines[^1]);
        Assert.Equal(600, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        Assert.True(doc.RootElement.TryGetProperty("store", out _));
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("scene").GetString()));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--resolution", "10x10")]
    [InlineData("--scene")]
    public void BadFlagPrintsUsageAndExits2(params string[] args)
    {
        var (code, stdout, stderr) = Run(null, args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void BadInputScriptNamesItsLineAndExits2()
    {
        string script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "at 0 down W\nat 1 fly\n");
        var (code, _, stderr) = Run(null, "--headless", "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("line 2", stderr);
    }

    [Fact]
    public void WithoutADisplayItSaysHowToRunAndExits1()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("display detection is for Linux desktops");
        // Both variables are removed, so the test also works on a desktop that has a display.
        var (code, _, stderr) = Run(new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("xvfb-run", stderr);
        Assert.Contains("--headless", stderr);
    }

    [Fact]
    public void WindowRunWritesAScreenshotOfTheLitScene()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // On CI a missing display fails the test, since a skip there would go unnoticed;
            // elsewhere it only skips.
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI needs a display for the window tests");
            Assert.Skip("no display here");
        }
        string shot = Path.Combine(_dir, "out.png");
        var (code, _, stderr) = Run(null, "--scene", "RenderTest", "--frames", "120", "--screenshot", shot, "--windowed");
        Assert.True(code == 0, stderr);
        var png = File.ReadAllBytes(shot);
        // PNG header: width and height are big-endian at bytes 16..23.
        Assert.Equal(0x89, png[0]);
        // For a width of 1280 the four bytes are 0, 0, 5, 0, and 5 << 8 gives 1280; a height of
        // 720 is 0, 0, 2, 208, or 512 + 208.
        int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.Equal((1280, 720), (w, h));
        Assert.True(png.Length > 50_000, "a lit scene compresses to far more than a black frame");
    }
}
