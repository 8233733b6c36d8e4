using System.Diagnostics;
using System.Globalization;
using Duskhall.Engine;

// Crash test of the progress store. A child copy of this program rewrites the store in a loop and
// prints "ack N" each time a Flush() has returned with state N. The parent kills it (SIGKILL) at random
// moments and then checks that the store opens cleanly and holds the last acknowledged state, or the
// one after it that was being written when the child died.
//
//   StoreCrash [--kills N] [--seed S]      run the test (default 200 kills)
//   StoreCrash --child --parent PID        the writer (its directory comes from DUSKHALL_DATA_DIR)

return args.Contains("--child") ? Child.Run(args) : Parent.Run(args);

/// <summary>The full contents of the store for state n; every state differs from the one before.</summary>
static class States
{
    public static SortedDictionary<string, object> Of(int n)
    {
        var s = new SortedDictionary<string, object>(StringComparer.Ordinal) { ["n"] = n };
        if (n % 10 == 0) return s; // now and then the store shrinks to one key (a new game)
        for (int i = 0; i < 150; i++) s[$"k{i:000}"] = unchecked(n * 7 + i);
        for (int i = 0; i < 48; i++) s[$"f{i:00}"] = n + i / 4f;
        s[$"door\t{n % 3}"] = 1;
        return s;
    }

    public static void Apply(IProgressStore store, int n)
    {
        store.DeleteAll();
        foreach (var (k, v) in Of(n))
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetFloat(k, (float)v);
        }
    }

    public static bool Matches(IReadOnlyDictionary<string, object> snapshot, int n)
    {
        var want = Of(n);
        return snapshot.Count == want.Count && want.All(kv => snapshot.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));
    }
}

static class Child
{
    public static int Run(string[] args)
    {
        int parent = Arg(args, "--parent", -1);
        var log = new Log();
        var store = FileStore.Open(UserDirs.Resolve(), log);
        int n = store.GetInt("n");
        Console.WriteLine($"ready {n}");
        for (int count = 1; count <= 1_000_000; count++)
        {
            n++;
            States.Apply(store, n);
            store.Flush();
            Console.WriteLine($"ack {n}");
            if (count % 64 == 0 && parent > 0 && !Alive(parent)) return 0; // nobody is watching any more
        }
        return 0;
    }

    private static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}

static class Parent
{
    public static int Run(string[] args)
    {
        int kills = Child.Arg(args, "--kills", 200);
        int seed = Child.Arg(args, "--seed", Environment.TickCount);
        var random = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), "duskhall-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Console.WriteLine($"store crash test: {kills} kills, seed {seed}");

        int lost = 0, unreadable = 0, fromBackup = 0, beforeFirstAck = 0;
        long acks = 0;
        int expected = 0; // the newest state the store must hold at least
        var quiet = new Log { WriteToStandardError = false };
        var clock = Stopwatch.StartNew();

        for (int k = 1; k <= kills; k++)
        {
            var run = new ChildRun(dir);
            // Mostly kill while the child is busy flushing, after a random number of acknowledged flushes
            // and a random short spin; now and then kill it while it is still starting and loading.
            if (random.Next(10) == 0) Thread.SpinWait(random.Next(2_000_000));
            else
            {
                if (!run.WaitForAcks(random.Next(1, 25)))
                {
                    Console.WriteLine($"kill {k}: the child stopped before it was killed: {run.Errors}");
                    unreadable++;
                }
                Thread.SpinWait(random.Next(200_000));
            }
            run.Kill();
            acks += run.AckCount;
            if (run.AckCount == 0) beforeFirstAck++;

            int lastAck = run.LastAck ?? expected;
            if (run.Ready is int start && start < expected)
                Console.WriteLine($"kill {k}: the child found state {start}, older than the acknowledged {expected}");

            var store = new FileStore(dir, quiet);
            var snapshot = store.Snapshot();
            int held = store.GetInt("n");
            if (store.LoadedFrom == LoadSource.Backup) fromBackup++;
            if (store.FoundDamage || (store.LoadedFrom == LoadSource.None && lastAck > 0))
            {
                unreadable++;
                Console.WriteLine($"kill {k}: the store did not load cleanly ({store.LoadedFrom}): {string.Join(" | ", quiet.Recent.TakeLast(1))}");
            }
            else if (held < lastAck)
            {
                lost++;
                Console.WriteLine($"kill {k}: acknowledged state {lastAck} but the store holds {held}");
            }
            else if (snapshot.Count == 0 && lastAck == 0)
            {
                // Killed before its first write finished: nothing was acknowledged, nothing is owed.
            }
            else if (held > lastAck + 1 || !States.Matches(snapshot, held))
            {
                unreadable++;
                Console.WriteLine($"kill {k}: the store holds a state that was never written whole (n={held}, {snapshot.Count} keys, last ack {lastAck})");
            }
            expected = Math.Max(expected, held);
            if (k % 50 == 0) Console.WriteLine($"  {k} kills, {acks} acknowledged flushes, {clock.Elapsed.TotalSeconds:0.0} s");
        }

        Console.WriteLine($"acknowledged flushes {acks}, kills before the first ack {beforeFirstAck}, loads from the last good copy {fromBackup}, {clock.Elapsed.TotalSeconds:0.0} s");
        if (lost == 0 && unreadable == 0) Directory.Delete(dir, recursive: true);
        else Console.WriteLine($"store left for a look in {dir}");
        Console.WriteLine($"kills={kills} lost={lost} unreadable={unreadable}");
        return lost == 0 && unreadable == 0 ? 0 : 1;
    }
}

/// <summary>One child writer, its acknowledgements read as they arrive.</summary>
sealed class ChildRun
{
    private readonly Process _process;
    private readonly object _gate = new();
    private readonly List<string> _errors = new();
    private bool _ended;

    public int AckCount { get; private set; }
    public int? LastAck { get; private set; }
    public int? Ready { get; private set; }
    public string Errors { get { lock (_gate) return string.Join(" | ", _errors.TakeLast(5)); } }

    public ChildRun(string dir)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program's path");
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host, the program is its dll.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        info.ArgumentList.Add("--child");
        info.ArgumentList.Add("--parent");
        info.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        info.Environment[UserDirs.DataDirVariable] = dir;

        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _errors.Add(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void OnLine(string? line)
    {
        lock (_gate)
        {
            if (line == null) _ended = true;
            else if (line.StartsWith("ack ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(4), CultureInfo.InvariantCulture, out int n))
            {
                AckCount++;
                LastAck = n;
            }
            else if (line.StartsWith("ready ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), CultureInfo.InvariantCulture, out int r))
                Ready = r;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the child has acknowledged this many flushes; false if it ended first or hung.</summary>
    public bool WaitForAcks(int count)
    {
        lock (_gate)
        {
            while (AckCount < count && !_ended)
                if (!Monitor.Wait(_gate, TimeSpan.FromSeconds(30))) return false;
            return AckCount >= count;
        }
    }

    /// <summary>SIGKILL, then wait until it is gone and everything it printed has been read.</summary>
    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit();
        _process.Dispose();
    }
}
