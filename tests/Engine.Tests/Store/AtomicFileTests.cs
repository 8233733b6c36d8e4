/*
 * Checks that AtomicFile always leaves something good to load. Write puts the new contents in the
 * main file and keeps the one before as a backup, and Load tries the main file first and then the
 * backup. Most tests load through a new AtomicFile on the same path, so the result depends only on
 * what is on disk.
 */
using System.Text;
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Store;

public class AtomicFileTests
{
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    [Fact]
    public void Each_write_keeps_the_one_before_as_the_last_good_copy()
    {
        using var dir = new TempDir();
        var file = new AtomicFile(dir.File("settings.cfg"));
        file.Write("one"u8);
        file.Write("two"u8);
        file.Write("three"u8);

        var loaded = new AtomicFile(file.Path).Load(Text);
        Assert.Equal((LoadSource.Main, "three"), (loaded.Source, loaded.Value));
        // With the main file gone, Load must turn to the backup, which holds the second write. The
        // first is no longer kept.
        File.Delete(file.Path);
        loaded = new AtomicFile(file.Path).Load(Text);
        Assert.Equal((LoadSource.Backup, "two"), (loaded.Source, loaded.Value));
    }

    [Fact]
    public void A_file_the_reader_rejects_counts_as_damaged()
    {
        using var dir = new TempDir();
        var file = new AtomicFile(dir.File("f"));
        file.Write("good"u8);
        file.Write("bad"u8);
        var probe = new LogProbe();
        // The contents were written properly, so only the exception from the reader marks them as
        // damaged. Its message must end up in the warning, beside the name given here.
        var loaded = new AtomicFile(file.Path, probe.Log, "settings")
            .Load(b => Text(b) == "bad" ? throw new FormatException("no such setting") : Text(b));
        Assert.Equal((LoadSource.Backup, "good"), (loaded.Source, loaded.Value));
        Assert.True(loaded.MainDamaged);
        Assert.Contains("settings file", Assert.Single(probe.Warnings));
        Assert.Contains("no such setting", probe.Warnings[0]);
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        using var dir = new TempDir();
        var file = new AtomicFile(dir.File("f"));
        file.Write("kept"u8);
        File.WriteAllText(file.TempPath, "half a write");
        Assert.Equal("kept", new AtomicFile(file.Path).Load(Text).Value);
        file.Write("next"u8);
        // The write reuses the temporary path and leaves nothing behind there.
        Assert.False(File.Exists(file.TempPath));
        Assert.Equal("next", new AtomicFile(file.Path).Load(Text).Value);
    }

    [Fact]
    public void A_writer_that_never_loaded_does_not_let_a_damaged_file_replace_the_good_copy()
    {
        using var dir = new TempDir();
        var first = new AtomicFile(dir.File("f"));
        first.Write("good"u8);
        first.Write("newer"u8);
        File.WriteAllText(first.Path, "garbage");

        // This instance has never loaded, so Write itself has to notice that the main file is
        // damaged. It moves the garbage to DamagedPath instead of over the backup, which still
        // holds "good".
        new AtomicFile(first.Path).Write("fresh"u8);
        File.Delete(first.Path);
        Assert.Equal("good", new AtomicFile(first.Path).Load(Text).Value);
        Assert.Equal("garbage", File.ReadAllText(first.DamagedPath));
    }

    [Fact]
    public void The_checksum_matches_the_usual_crc32()
    {
        // 0xCBF43926 is the published check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }
}
