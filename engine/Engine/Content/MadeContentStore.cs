using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Duskhall.Engine.Content;

/// <summary>
/// A folder of content the game made in code (figures' meshes, painted textures), kept between runs
/// so a later start reads it back instead of making it again. Each entry is one file named by its
/// key, under a folder named by the build: a changed build never reads what another build made, and
/// the folders of other builds are dropped. A file carries its build, its key, its length and a
/// checksum; a missing, short, damaged or foreign one is ignored (one log line) and the content is
/// made as before. Entries are written on a background thread, each to a temporary file renamed into
/// place, and only while the folder stays under its size bound.
/// </summary>
public sealed class MadeContentStore
{
    /// <summary>Raised whenever the layout of an entry (or of anything stored in one) changes.</summary>
    public const int FormatVersion = 2;

    /// <summary>The default bound on the folder's size (all entries of this build together).</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private const uint Magic = 0x434D4844; // "DHMC"
    private const int HeaderBytes = 4 + 4 + 16 + 32 + 8 + 8;

    /// <summary>The store the game's content makers use; null (tests, headless runs) makes everything anew.</summary>
    public static MadeContentStore? Current { get; set; }

    private readonly Log? _log;
    private readonly long _maxBytes;
    private readonly byte[] _build;
    private readonly ConcurrentQueue<(string key, Func<ReadOnlyMemory<byte>> encode)> _pending = new();
    private readonly ConcurrentDictionary<string, bool> _queued = new(StringComparer.Ordinal);
    private readonly object _writerGate = new();
    private Task _writer = Task.CompletedTask;
    private bool _writing, _held;
    private long _bytes = -1;
    private int _complaints;
    private bool _full;

    /// <summary>The folder of this build's entries.</summary>
    public string Folder { get; }

    /// <param name="root">The folder that holds one subfolder per build (the data folder's cache/content).</param>
    /// <param name="build">What tells this build from any other (see <see cref="BuildOf"/>): 16 bytes.</param>
    public MadeContentStore(string root, byte[] build, Log? log = null, long maxBytes = DefaultMaxBytes)
    {
        if (build.Length != 16) throw new ArgumentException("a build is told by 16 bytes", nameof(build));
        Root = Path.GetFullPath(root);
        _build = build.ToArray();
        Folder = Path.Combine(Root, Convert.ToHexStringLower(_build));
        _log = log;
        _maxBytes = maxBytes;
    }

    public string Root { get; }

    /// <summary>
    /// The build's 16 bytes: the module version ids of the assemblies whose code makes the content,
    /// with the store's format version (so a new format also starts afresh).
    /// </summary>
    public static byte[] BuildOf(params Assembly[] assemblies) => BuildOf(null, assemblies);

    /// <summary>
    /// The same, with the files of the game's content folder (each one's path, length and time of
    /// writing): content made from a voice or a font is not read back once that file is changed.
    /// </summary>
    public static byte[] BuildOf(string? contentFolder, params Assembly[] assemblies)
    {
        var all = new List<byte>();
        Span<byte> v = stackalloc byte[8];
        void Add(ReadOnlySpan<byte> b) { foreach (byte x in b) all.Add(x); }
        BinaryPrimitives.WriteInt32LittleEndian(v, FormatVersion);
        Add(v[..4]);
        foreach (var a in assemblies) Add(a.ManifestModule.ModuleVersionId.ToByteArray());
        if (contentFolder != null && Directory.Exists(contentFolder))
        {
            var files = Directory.GetFiles(contentFolder, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                Add(Encoding.UTF8.GetBytes(Path.GetRelativePath(contentFolder, f) + "\0"));
                var info = new FileInfo(f);
                BinaryPrimitives.WriteInt64LittleEndian(v, info.Length);
                Add(v);
                BinaryPrimitives.WriteInt64LittleEndian(v, info.LastWriteTimeUtc.Ticks);
                Add(v);
            }
        }
        return Hash(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all), 16);
    }

    /// <summary>
    /// A hash of the given length (a multiple of 8 bytes) made of <see cref="Checksum"/>s with
    /// different seeds: names entries and builds (no cryptographic library is loaded for it).
    /// </summary>
    public static byte[] Hash(ReadOnlySpan<byte> data, int bytes)
    {
        var h = new byte[bytes];
        for (int i = 0; i < bytes / 8; i++) BinaryPrimitives.WriteUInt64LittleEndian(h.AsSpan(i * 8), Checksum(data, (ulong)i + 1));
        return h;
    }

    /// <summary>An entry's contents, or null when there is none this store can trust.</summary>
    public byte[]? Read(string key)
    {
        using var contents = Lend(key);
        return contents?.Span.ToArray();
    }

    /// <summary>
    /// An entry's contents in memory lent for the time of one read (free it with Dispose), or null
    /// when there is none this store can trust. The start reads tens of megabytes of entries: read
    /// into the managed heap they would all be garbage for the collector moments later, so they are
    /// read outside it and freed on the reading thread.
    /// </summary>
    public EntryContents? Lend(string key)
    {
        string path = PathOf(key);
        // Nothing kept yet (a first run): no exception for each entry.
        if (!File.Exists(path)) return null;
        EntryContents? contents = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            long length = RandomAccess.GetLength(handle);
            if (length < HeaderBytes || length > _maxBytes) { Complain(key, $"its size ({length} bytes) is not that of an entry"); return null; }
            contents = new EntryContents((int)length);
            var all = contents.All;
            int total = 0;
            while (total < all.Length)
            {
                int n = RandomAccess.Read(handle, all[total..], total);
                if (n == 0) break;
                total += n;
            }
            string? problem = total < all.Length ? $"it is truncated ({total - HeaderBytes} bytes)" : Check(all, key);
            if (problem != null) { Complain(key, problem); return null; }
            var lent = contents;
            contents = null;
            return lent;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Complain(key, $"it cannot be read ({e.Message})");
            return null;
        }
        // Freed here unless it was lent out whole and checked.
        finally { contents?.Dispose(); }
    }

    /// <summary>
    /// An entry read outside the managed heap, into pages mapped for it alone and unmapped on
    /// Dispose (memory from the C heap would be kept by its per-thread arenas once freed);
    /// <see cref="Span"/> is its payload, valid until then.
    /// </summary>
    public sealed unsafe class EntryContents : IDisposable
    {
        private readonly System.IO.MemoryMappedFiles.MemoryMappedFile _pages;
        private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view;
        private readonly int _length;
        private byte* _data;

        internal EntryContents(int length)
        {
            _length = length;
            _pages = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateNew(null, Math.Max(1, length));
            _view = _pages.CreateViewAccessor();
            byte* at = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            _data = at + _view.PointerOffset;
        }

        internal Span<byte> All
        {
            get
            {
                ObjectDisposedException.ThrowIf(_data == null, this);
                return new Span<byte>(_data, _length);
            }
        }

        /// <summary>The entry's payload (its header left out).</summary>
        public ReadOnlySpan<byte> Span => All[HeaderBytes..];

        public void Dispose()
        {
            if (_data == null) return;
            _data = null;
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _pages.Dispose();
        }
    }

    /// <summary>Why a file is not this build's entry for the key, or null when it is.</summary>
    private string? Check(ReadOnlySpan<byte> s, string key)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) return "it is not a made-content entry";
        if (BinaryPrimitives.ReadInt32LittleEndian(s[4..]) != FormatVersion) return "it is of another format";
        if (!s.Slice(8, 16).SequenceEqual(_build)) return "it was made by another build";
        if (!s.Slice(24, 32).SequenceEqual(KeyHash(key))) return "it holds another entry";
        long length = BinaryPrimitives.ReadInt64LittleEndian(s[56..]);
        if (length != s.Length - HeaderBytes) return $"it is truncated or overlong ({s.Length - HeaderBytes} of {length} bytes)";
        if (BinaryPrimitives.ReadUInt64LittleEndian(s[64..]) != Checksum(s[HeaderBytes..])) return "its checksum does not match";
        return null;
    }

    internal void Complain(string key, string problem)
    {
        // One line for each bad entry, at most a handful a run: a damaged folder is not worth a flood.
        if (Interlocked.Increment(ref _complaints) <= 8) _log?.Warn($"made content '{key}' is not read from the cache: {problem}; it is made anew");
    }

    /// <summary>
    /// Keeps an entry for later runs: written on a background thread (the caller never waits on the
    /// disk), once per key a run, and only while the folder stays within its bound.
    /// </summary>
    public void Write(string key, ReadOnlyMemory<byte> payload) => Write(key, () => payload);

    /// <summary>
    /// The same, with the entry's bytes made by the writer thread when it comes to it (while the
    /// store is held, not before it is released).
    /// </summary>
    public void Write(string key, Func<ReadOnlyMemory<byte>> encode)
    {
        if (!_queued.TryAdd(key, true)) return;
        _pending.Enqueue((key, encode));
        lock (_writerGate) if (!_held) StartWriterLocked();
    }

    /// <summary>
    /// Entries are only queued until <see cref="Release"/>: the start of a first run makes its content
    /// without the writing's copies and the collections they cause.
    /// </summary>
    public void Hold()
    {
        lock (_writerGate) _held = true;
    }

    public void Release()
    {
        lock (_writerGate)
        {
            _held = false;
            StartWriterLocked();
        }
    }

    private void StartWriterLocked()
    {
        if (_writing || _pending.IsEmpty) return;
        _writing = true;
        _writer = Task.Run(WriteQueued);
    }

    /// <summary>Writes every entry handed to <see cref="Write"/> so far (releasing a held store) and waits until they are on the disk (tests, the end of a run).</summary>
    public void Flush()
    {
        Release();
        while (true)
        {
            Task t;
            lock (_writerGate)
            {
                if (!_writing) return;
                t = _writer;
            }
            t.GetAwaiter().GetResult();
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            while (_pending.TryDequeue(out var item))
            {
                // A cache never stops the game: whatever goes wrong with one entry, it is only not kept.
                try
                {
                    // An encoder that gives nothing has found its content not worth keeping.
                    var payload = item.encode();
                    if (!payload.IsEmpty) WriteNow(item.key, payload);
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref _complaints) <= 8) _log?.Warn($"made content '{item.key}' is not kept: {e.GetType().Name}: {e.Message}");
                }
            }
            lock (_writerGate)
            {
                // Under the gate: an entry queued after this sees the writer gone and starts another.
                if (_pending.IsEmpty) { _writing = false; return; }
            }
        }
    }

    private void WriteNow(string key, ReadOnlyMemory<byte> payload)
    {
        string path = PathOf(key);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            if (_bytes < 0) _bytes = FolderBytes();
            long size = HeaderBytes + (long)payload.Length;
            if (_bytes + size > _maxBytes)
            {
                if (!_full) _log?.Info($"made content '{key}' and what follows is not kept: the cache would pass {_maxBytes / (1024 * 1024)} MB");
                _full = true;
                return;
            }
            var header = new byte[HeaderBytes];
            var h = header.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], FormatVersion);
            _build.CopyTo(h[8..]);
            KeyHash(key).CopyTo(h[24..]);
            BinaryPrimitives.WriteInt64LittleEndian(h[56..], payload.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(h[64..], Checksum(payload.Span));
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(header);
                fs.Write(payload.Span);
            }
            File.Move(temp, path, overwrite: true);
            _bytes += size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref _complaints) <= 8) _log?.Warn($"made content '{key}' is not kept: {e.Message}");
        }
    }

    private long FolderBytes()
    {
        long total = 0;
        foreach (var f in new DirectoryInfo(Folder).EnumerateFiles("*.bin")) total += f.Length;
        return total;
    }

    /// <summary>Removes the folders of other builds and temporary files a stopped run left (on a background thread).</summary>
    public Task DropOtherBuilds() => Task.Run(() =>
    {
        try
        {
            if (!Directory.Exists(Root)) return;
            string mine = Path.GetFileName(Folder);
            foreach (var d in Directory.EnumerateDirectories(Root))
                if (!string.Equals(Path.GetFileName(d), mine, StringComparison.Ordinal) && IsBuildFolder(Path.GetFileName(d)))
                    Directory.Delete(d, recursive: true);
            // Half a write from a run that stopped: a temporary file carries its writer's process id,
            // and one whose writer still runs (two games on one data folder) is left to it.
            if (Directory.Exists(Folder))
                foreach (var f in Directory.EnumerateFiles(Folder, "*.tmp"))
                    if (!WriterRuns(f)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"made content of other builds could not be removed: {e.Message}");
        }
    });

    private static bool WriterRuns(string temp)
    {
        string[] parts = Path.GetFileName(temp).Split('.');
        if (parts.Length < 3 || !int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    private static bool IsBuildFolder(string name) => name.Length == 32 && name.All(Uri.IsHexDigit);

    internal string PathOf(string key) => Path.Combine(Folder, Convert.ToHexStringLower(KeyHash(key).AsSpan(0, 12)) + ".bin");

    private static byte[] KeyHash(string key) => Hash(Encoding.UTF8.GetBytes(key), 32);

    /// <summary>
    /// A fast 64-bit checksum (four multiply-rotate lanes over 8-byte words, then the tail): it tells
    /// a damaged or half-written file, not a forged one.
    /// </summary>
    public static ulong Checksum(ReadOnlySpan<byte> data, ulong seed = 0)
    {
        unchecked
        {
            const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL;
            ulong a = seed + P1 + P2, b = seed + P2, c = seed, d = seed - P1;
            var words = MemoryMarshal.Cast<byte, ulong>(data);
            int i = 0;
            for (; i + 4 <= words.Length; i += 4)
            {
                a = BitOperations.RotateLeft(a + words[i] * P2, 31) * P1;
                b = BitOperations.RotateLeft(b + words[i + 1] * P2, 31) * P1;
                c = BitOperations.RotateLeft(c + words[i + 2] * P2, 31) * P1;
                d = BitOperations.RotateLeft(d + words[i + 3] * P2, 31) * P1;
            }
            ulong h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
            for (; i < words.Length; i++) h = BitOperations.RotateLeft(h ^ (words[i] * P2), 27) * P1 + P3;
            for (int k = words.Length * 8; k < data.Length; k++) h = BitOperations.RotateLeft(h ^ (data[k] * P1), 11) * P2;
            h ^= (ulong)data.Length;
            h ^= h >> 33; h *= P2; h ^= h >> 29; h *= P3; h ^= h >> 32;
            return h;
        }
    }
}
