/*
 * Checks that FileStore keeps typed values across runs and gets through damaged files and failing
 * writes. Setters change values in memory, and Flush or EndOfFrame writes them out through an
 * AtomicFile, with its backup beside the main file. Opening a second store on the same directory
 * plays the part of the next run, and LoadedFrom tells which copy it read. A LogProbe collects the
 * warnings, because how many there are is part of what is tested. Each test works in a temporary
 * directory of its own.
 */
using System.Text;
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Store;

public class FileStoreTests
{
    private static FileStore Open(TempDir dir, LogProbe? probe = null) => new(dir.Path, probe?.Log);

    [Fact]
    public void Values_and_their_types_survive_a_reopen()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.SetInt("Money", 1250);
        store.SetInt("Lowest", int.MinValue);
        store.SetInt("Highest", int.MaxValue);
        store.SetFloat("X", -80f);
        store.SetFloat("Y", 1.8f);
        // This is the smallest float above zero in size, which is lost if the text form rounds it.
        store.SetFloat("Tiny", -1.401298E-45f);
        store.SetFloat("Whole", 3f); // a float that prints like an integer must come back a float
        // The file holds one entry a line with tabs between its fields, so tabs, line breaks and
        // backslashes in a key must be escaped or they would split the entry.
        store.SetInt("door\twith\ttabs", 1);
        store.SetInt("line\nbreak\\slash\r", 1);
        store.SetInt("", 5);
        store.SetInt("Ключ ключа", 1);
        store.Flush();

        var probe = new LogProbe();
        var again = Open(dir, probe);
        Assert.Equal(LoadSource.Main, again.LoadedFrom);
        Assert.Equal(store.Snapshot(), again.Snapshot());
        Assert.IsType<float>(again.Snapshot()["Whole"]);
        Assert.Equal(1.8f, again.GetFloat("Y"));
        Assert.Equal(int.MinValue, again.GetInt("Lowest"));
        Assert.Empty(probe.Warnings);
    }

    [Fact]
    public void Reading_with_the_other_type_gives_the_default_and_warns()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.SetInt("Money", 7);
        store.SetFloat("X", 2.5f);
        store.Flush();

        var probe = new LogProbe();
        var again = Open(dir, probe);
        // A value of the other type is not converted: the caller's default comes back, or 0 when
        // none is given, with one warning for each read.
        Assert.Equal(-1f, again.GetFloat("Money", -1f));
        Assert.Equal(0, again.GetInt("X"));
        Assert.Equal(2, probe.Warnings.Count);
        Assert.Contains("Money", probe.Warnings[0]);
        // The mismatched reads have not altered the stored value.
        Assert.Equal(7, again.GetInt("Money"));
    }

    // Ways a progress file goes bad. Each takes the file's path.
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "truncated", p => { var b = File.ReadAllBytes(p); File.WriteAllBytes(p, b[..(b.Length / 2)]); } },
        { "cut inside its header", p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..5]) },
        { "garbled", p => { var b = File.ReadAllBytes(p); b[^3] ^= 0x5A; File.WriteAllBytes(p, b); } },
        { "grown", p => File.AppendAllText(p, "i\tMoney\t999999\n") },
        { "empty", p => File.WriteAllBytes(p, []) },
        { "not ours", p => File.WriteAllText(p, "Money=5\n") },
        { "garbage value", p => WriteChecked(p, "duskhall-progress 1\ni\tMoney\tlots\n") },
        { "float in an integer", p => WriteChecked(p, "duskhall-progress 1\ni\tMoney\t1.5\n") },
        { "not finite", p => WriteChecked(p, "duskhall-progress 1\nf\tX\tNaN\n") },
        { "unknown type", p => WriteChecked(p, "duskhall-progress 1\ns\tName\tTom\n") },
        { "key twice", p => WriteChecked(p, "duskhall-progress 1\ni\tMoney\t1\nf\tMoney\t2\n") },
        { "newer format", p => WriteChecked(p, "duskhall-progress 9\ni\tMoney\t1\n") },
        { "missing", File.Delete },
    };

    /// <summary>
    /// Writes contents through AtomicFile, so they carry a valid checksum and only the store's own
    /// parsing can reject them. The delete matters for the tests: without it the file with Money
    /// 200 would become the backup, and the expected 100 would be lost.
    /// </summary>
    private static void WriteChecked(string path, string contents)
    {
        File.Delete(path); // so the helper below does not keep the file we are replacing
        new AtomicFile(path).Write(Encoding.UTF8.GetBytes(contents));
    }

    /// <summary>Two saves: the file holds the second (Money 200), its last good copy the first (Money 100).</summary>
    private static string TwoSaves(TempDir dir)
    {
        // Both flushes are needed. With one at the end only 200 would be written, and there would
        // be no backup to fall back to.
        var store = Open(dir);
        store.SetInt("Money", 100);
        store.Flush();
        store.SetInt("Money", 200);
        store.Flush();
        return store.FilePath;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_falls_back_to_the_last_good_copy(string how, Action<string> damage)
    {
        // Whatever the damage, the outcome is the same: the older value, and a single warning that
        // tells a missing file from a damaged one.
        using var dir = new TempDir();
        string path = TwoSaves(dir);
        damage(path);

        var probe = new LogProbe();
        var store = Open(dir, probe);
        Assert.Equal(LoadSource.Backup, store.LoadedFrom);
        Assert.Equal(100, store.GetInt("Money"));
        string line = Assert.Single(probe.Warnings);
        Assert.Contains("last good copy", line);
        Assert.Contains(how == "missing" ? "missing" : "damaged", line);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void With_both_copies_damaged_the_store_starts_empty(string how, Action<string> damage)
    {
        using var dir = new TempDir();
        string path = TwoSaves(dir);
        // The backup is spoilt with plain text written directly, without a checksum, and is spoilt
        // in the same way for each kind of damage to the main file.
        File.WriteAllText(path + ".bak", "rubbish");
        damage(path);

        var probe = new LogProbe();
        var store = Open(dir, probe);
        Assert.Equal(LoadSource.None, store.LoadedFrom);
        Assert.Empty(store.Snapshot());
        string line = Assert.Single(probe.Warnings);
        Assert.Contains("starting empty", line);
        // The opening bracket is part of the check, since the warning must go on to give a reason
        // for the damage.
        Assert.Contains(how == "missing" ? "missing" : "damaged (", line);
        store.SetInt("Money", 3); // and it goes on working
        store.Flush();
        Assert.Equal(3, Open(dir).GetInt("Money"));
    }

    [Fact]
    public void After_a_fall_back_the_file_is_rewritten_and_the_damaged_one_never_becomes_the_good_copy()
    {
        using var dir = new TempDir();
        string path = TwoSaves(dir);
        File.WriteAllText(path, "rubbish");

        // This store has loaded 100 from the backup while the rubbish still lies in the main file.
        var store = Open(dir, new LogProbe());
        store.EndOfFrame(); // repairs the file without any change of a value
        var probe = new LogProbe();
        // Reading from the main file without a warning proves that the repair reached the disk.
        Assert.Equal(LoadSource.Main, Open(dir, probe).LoadedFrom);
        Assert.Empty(probe.Warnings);

        store.SetInt("Money", 300);
        store.Flush();
        // The last good copy is the repaired file (100), not the rubbish, and the rubbish was kept aside.
        File.WriteAllText(path, "rubbish again");
        // Spoiling the main file again makes the store show its backup. Had the rubbish been
        // rotated into it, the store would start empty and give 0.
        Assert.Equal(100, Open(dir, new LogProbe()).GetInt("Money"));
        // The second rubbish is not here, as opening a store does not move files; only a write
        // sets the damaged one aside.
        Assert.Equal("rubbish", File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void A_first_run_is_empty_quiet_and_writes_nothing_until_something_changes()
    {
        using var dir = new TempDir();
        var probe = new LogProbe();
        // With neither file nor backup this counts as a new game and not as a loss, so nothing is
        // logged. A missing file with a backup beside it does warn.
        var store = Open(dir, probe);
        Assert.Equal(LoadSource.None, store.LoadedFrom);
        Assert.Empty(probe.Warnings);
        // Neither call may create a file while no value has changed, not even the explicit Flush.
        store.EndOfFrame();
        store.Flush();
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void Flush_has_written_the_change_when_it_returns()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.SetFloat("Volume", 0.25f);
        store.Flush();
        // The first store is still open here, so the value can only have come from the finished
        // file.
        Assert.Equal(0.25f, Open(dir).GetFloat("Volume"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public void EndOfFrame_writes_only_when_a_value_changed()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.SetInt("Money", 5);
        store.EndOfFrame();
        Assert.Equal(5, Open(dir).GetInt("Money"));

        // Remove the files: a frame without a change, or with a write of the same value, must not bring them back.
        new AtomicFile(store.FilePath).DeleteAll();
        // The store does not know its files are gone, so a file that reappears proves a needless
        // write.
        store.EndOfFrame();
        // Setting the value it already has must not count as a change.
        store.SetInt("Money", 5);
        store.EndOfFrame();
        Assert.False(File.Exists(store.FilePath));

        store.SetInt("Money", 6);
        Assert.False(File.Exists(store.FilePath)); // not before the frame ends
        store.EndOfFrame();
        Assert.Equal(6, Open(dir).GetInt("Money"));
    }

    [Fact]
    public void DeleteAll_is_written_like_any_change()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.SetInt("Intro", 1);
        store.SetFloat("X", 4f);
        store.Flush();
        store.DeleteAll();
        store.EndOfFrame();
        var again = Open(dir);
        // Clearing writes a valid file without entries. Deleting the file instead would give None
        // here, and the old values could come back from the backup.
        Assert.Equal(LoadSource.Main, again.LoadedFrom);
        Assert.Empty(again.Snapshot());
    }

    [Fact]
    public void A_directory_that_cannot_be_made_leaves_the_store_in_memory_with_one_warning()
    {
        using var dir = new TempDir();
        // A plain file sits where a parent directory is needed, so creating the directory fails
        // without any change to access rights.
        string blocker = dir.File("taken");
        File.WriteAllText(blocker, "a file where the directory should be");

        var probe = new LogProbe();
        var store = new FileStore(Path.Combine(blocker, "duskhall"), probe.Log);
        store.SetInt("Money", 9);
        store.EndOfFrame();
        store.SetInt("Money", 10);
        store.EndOfFrame();
        // This is the third attempt to write. None of them may throw, and together they log one
        // warning.
        store.Flush();
        Assert.True(store.WritesFailing);
        Assert.True(((IProgressStore)store).WritesFailing); // what a save station asks before it confirms
        Assert.Equal(10, store.GetInt("Money"));
        Assert.Contains("memory", Assert.Single(probe.Warnings));
    }

    [Fact]
    public void Writes_that_start_failing_keep_the_game_in_memory_and_resume_when_they_can()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var probe = new LogProbe();
        var store = new FileStore(data, probe.Log);
        store.SetInt("Money", 1);
        store.Flush();

        // Swapping the directory for a plain file makes writes fail in the middle of a run, after
        // one has already succeeded.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");
        store.SetInt("Money", 2);
        store.EndOfFrame();
        store.SetInt("Money", 3);
        store.EndOfFrame();
        Assert.Equal(3, store.GetInt("Money"));
        // Two frames failed to write, but only the first failure is reported.
        Assert.Single(probe.Warnings);

        // Once the directory can be written again, the next flush (scene change, quit) catches up.
        File.Delete(data);
        // No value is set between the failure and this call, so the store must have remembered
        // that its changes are still unwritten.
        store.Flush();
        Assert.False(store.WritesFailing);
        Assert.Equal(3, new FileStore(data).GetInt("Money"));
    }

    [Fact]
    public void Open_uses_the_data_directory_from_the_environment_override()
    {
        using var dir = new TempDir();
        // The variables come from a dictionary and the platform is fixed, so the result does not
        // depend on the machine that runs the test. Both directories are given, to show that the
        // override wins over HOME.
        var env = new Dictionary<string, string?> { ["HOME"] = dir.File("home"), [UserDirs.DataDirVariable] = dir.File("saves") };
        var dirs = UserDirs.FromEnvironment(k => env.GetValueOrDefault(k), UserPlatform.Linux);
        var store = FileStore.Open(dirs);
        store.SetInt("Money", 1);
        store.Flush();
        Assert.Equal(Path.Combine(dir.File("saves"), FileStore.DefaultFileName), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
        // The home directory was not even created, so nothing was written there on the way.
        Assert.False(Directory.Exists(dir.File("home")));
    }
}
