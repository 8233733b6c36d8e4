/*
 * Checks how SafeFile, AtomicFile, FileStore and Log behave when a path holds something other than
 * a plain file, or a file past its size cap. Plant puts a FIFO, a device link or a directory in
 * place, and the tests that use it call LinuxOnly first. Each test that touches the disk works in
 * its own TempDir, and several open a second instance on the same path to see what was really
 * saved. Where one warning is expected, a LogProbe collects the lines.
 */
using System.Runtime.InteropServices;
using System.Text;
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Store;

/// <summary>What stands at a file's path: FIFOs, devices, directories and links are never read blindly or written through.</summary>
public class SafeFileTests
{
    /// <summary>
    /// Returns 0 on success. The native function is looked up at the first call, so LinuxOnly must
    /// run before anything reaches it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static void LinuxOnly()
    {
        // Assert.Skip throws, which ends the test as skipped; callers therefore put this first,
        // before a directory is made.
        if (!OperatingSystem.IsLinux()) Assert.Skip("FIFOs and device nodes are checked on Linux");
    }

    /// <summary>Puts something that is not a plain file at <paramref name="path"/>.</summary>
    private static void Plant(string what, string path)
    {
        switch (what)
        {
            // The path must be free, since mkfifo fails on an existing one. C# has no octal
            // literals: 0x1B6 is octal 666, read and write for all before the umask applies.
            case "fifo": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            // A link to an existing device needs no root rights, unlike creating a device node.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("device", "device")]
    [InlineData("directory", "directory")]
    public void A_read_refuses_what_is_not_a_regular_file_at_once(string what, string reason)
    {
        LinuxOnly();
        using var dir = new TempDir();
        string path = dir.File("thing");
        Plant(what, path);
        // A FIFO without a writer would block an ordinary open for ever; /dev/zero would fill the memory.
        var e = Assert.Throws<RefusedFileException>(() => SafeFile.ReadAllBytes(path));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void A_read_takes_a_file_up_to_the_cap_and_refuses_one_past_it()
    {
        using var dir = new TempDir();
        string path = dir.File("f");
        File.WriteAllBytes(path, new byte[100]);
        // The cap is inclusive: 100 bytes pass a cap of 100 and are refused at 99. A missing file
        // raises the usual FileNotFoundException, not a refusal.
        Assert.Equal(100, SafeFile.ReadAllBytes(path, maxBytes: 100).Length);
        Assert.Contains("larger than 99", Assert.Throws<RefusedFileException>(() => SafeFile.ReadAllBytes(path, maxBytes: 99)).Reason);
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(dir.File("missing")));
        // The first three bytes are the UTF-8 byte order mark, which ReadAllText must drop: five
        // bytes give two characters.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", SafeFile.ReadAllText(path));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("directory")]
    public void A_store_file_that_is_not_a_file_is_refused_in_one_line_and_the_next_save_puts_it_aside(string what)
    {
        LinuxOnly();
        using var dir = new TempDir();
        var first = new FileStore(dir.Path);
        first.SetInt("Key", 1);
        first.Flush();
        // The second save pushes the first into the backup. Once the main file is replaced, the
        // store can only fall back to that copy, which is why 1 and not 2 is read below.
        first.SetInt("Key", 2);
        first.Flush();
        File.Delete(first.FilePath);
        Plant(what, first.FilePath);

        var probe = new LogProbe();
        var store = new FileStore(dir.Path, probe.Log);
        Assert.Equal(1, store.GetInt("Key"));
        Assert.Contains("refused", Assert.Single(probe.Warnings));

        store.SetInt("Key", 3);
        store.Flush();
        // After one more save the store must be fully usable again: no failing writes, the new
        // value readable by a fresh store, and a plain file at the path.
        Assert.False(store.WritesFailing);
        Assert.Equal(3, new FileStore(dir.Path).GetInt("Key"));
        Assert.Equal(PathEntry.File, SafeFile.Inspect(store.FilePath));
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    [InlineData(".damaged")]
    public void A_write_never_follows_a_link_left_at_its_temporary_backup_or_damaged_copy(string suffix)
    {
        using var dir = new TempDir();
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "not yours");
        var file = new AtomicFile(dir.File("f"));
        file.Write("one"u8);
        // The damaged copy is made only when the existing file cannot be accepted, so this case
        // needs a spoilt main file to reach it.
        if (suffix == ".damaged") File.WriteAllText(file.Path, "garbage");
        // Creating a link throws if the path is taken, so the single write above must have left
        // nothing at this suffix.
        File.CreateSymbolicLink(file.Path + suffix, victim);

        var probe = new LogProbe();
        var writer = new AtomicFile(file.Path, probe.Log);
        writer.Write("two"u8);
        writer.Write("three"u8);
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal("three", new AtomicFile(file.Path).Load(b => Encoding.UTF8.GetString(b)).Value);
        // Either a plain file or nothing may be here now; only the link itself must be gone.
        Assert.NotEqual(PathEntry.SymbolicLink, SafeFile.Inspect(file.Path + suffix));
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    [InlineData(".damaged")]
    public void A_directory_where_a_copy_goes_is_moved_aside_once_and_saves_go_on(string suffix)
    {
        using var dir = new TempDir();
        var file = new AtomicFile(dir.File("f"));
        file.Write("one"u8);
        Directory.CreateDirectory(Path.Combine(file.Path + suffix, "kept"));

        var probe = new LogProbe();
        var writer = new AtomicFile(file.Path, probe.Log);
        for (int i = 0; i < 3; i++)
        {
            // Spoils the main file before each save, so that the damaged copy's path is needed in
            // all three rounds. The directory must still be moved, and reported, only once.
            if (suffix == ".damaged") File.WriteAllText(file.Path, "garbage " + i);
            writer.Write(Encoding.UTF8.GetBytes("save " + i));
        }
        Assert.Equal("save 2", new AtomicFile(file.Path).Load(b => Encoding.UTF8.GetString(b)).Value);
        Assert.Contains("moved it to", Assert.Single(probe.Warnings));
        Assert.True(Directory.Exists(Path.Combine(file.Path + suffix + ".moved-aside", "kept")), "what was in the directory is kept");
    }

    [Fact]
    public void The_log_file_is_never_written_through_a_link_and_stamps_each_line()
    {
        using var dir = new TempDir();
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "not yours");
        string path = dir.File("duskhall.log");
        File.CreateSymbolicLink(path, victim);

        // A fixed clock with zero offset makes the stamp predictable down to the milliseconds.
        var log = new Log { WriteToStandardError = false, Clock = () => new DateTimeOffset(2031, 10, 31, 23, 59, 58, TimeSpan.Zero) };
        log.OpenFile(path);
        log.Info("first");
        log.Info("second");
        // Closed before the file is read back, so that both lines are complete on disk.
        log.Close();
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal(PathEntry.File, SafeFile.Inspect(path));
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.StartsWith("2031-10-31 23:59:58.000 +00:00 [info] first", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[info] second", StringComparison.Ordinal) && l.StartsWith("2031-10-31", StringComparison.Ordinal));
    }

    [Fact]
    public void Errors_and_warnings_logged_from_several_threads_at_once_are_all_counted()
    {
        // Warnings are below this minimum level yet must still be counted. Eight workers with 2000
        // rounds give 16000 of each, and an unsynchronised counter would come out lower.
        var log = new Log { WriteToStandardError = false, MinimumLevel = LogLevel.Error };
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++) { log.Error("e"); log.Warn("w"); }
        });
        Assert.Equal(16000, log.ErrorCount);
        Assert.Equal(16000, log.WarningCount);
    }

    [Fact]
    public void The_log_keeps_under_its_cap_with_one_older_file()
    {
        using var dir = new TempDir();
        string path = dir.File("duskhall.log");
        var log = new Log { WriteToStandardError = false, MaxFileBytes = 1000 };
        log.OpenFile(path);
        for (int i = 0; i < 200; i++) log.Info($"line {i:D3} " + new string('x', 40));
        log.Close();
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        Assert.False(File.Exists(path + ".2"));
        Assert.EndsWith("line 199 " + new string('x', 40), File.ReadAllLines(path)[^1]);

        // A log already past its cap at the start is rotated before the first line.
        File.WriteAllText(path, new string('y', 1500));
        var again = new Log { WriteToStandardError = false, MaxFileBytes = 1000 };
        again.OpenFile(path);
        again.Info("fresh");
        again.Close();
        // The oversized file is moved whole, so the older file may exceed the cap when the log did
        // not write it within that cap itself.
        Assert.Equal(1500, new FileInfo(path + ".1").Length);
        Assert.EndsWith("fresh", Assert.Single(File.ReadAllLines(path)));
    }
}
