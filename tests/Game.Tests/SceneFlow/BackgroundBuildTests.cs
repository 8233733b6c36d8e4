using System.Globalization;
using System.Text;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.SceneFlow;

/// <summary>
/// The window builds the next scene on a worker while the current one runs: every scene of the game
/// must come out the same that way, without its builder reading or writing the progress store.
/// </summary>
public class BackgroundBuildTests
{
    /// <summary>A store that notes the threads it is used from.</summary>
    private sealed class WatchedStore(int owner) : IProgressStore
    {
        private readonly MemoryStore _inner = new();
        public readonly List<string> Foreign = new();
        private void Note(string what) { if (Environment.CurrentManagedThreadId != owner) lock (Foreign) Foreign.Add(what); }
        public int GetInt(string key, int defaultValue = 0) { Note($"GetInt {key}"); return _inner.GetInt(key, defaultValue); }
        public void SetInt(string key, int value) { Note($"SetInt {key}"); _inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0f) { Note($"GetFloat {key}"); return _inner.GetFloat(key, defaultValue); }
        public void SetFloat(string key, float value) { Note($"SetFloat {key}"); _inner.SetFloat(key, value); }
        public bool HasKey(string key) { Note($"HasKey {key}"); return _inner.HasKey(key); }
        public void DeleteAll() { Note("DeleteAll"); _inner.DeleteAll(); }
        public IReadOnlyDictionary<string, object> Snapshot() { Note("Snapshot"); return _inner.Snapshot(); }
        public void Flush() { Note("Flush"); _inner.Flush(); }
        public void EndOfFrame() { Note("EndOfFrame"); _inner.EndOfFrame(); }
    }

    public static TheoryData<string> SceneNames()
    {
        var w = new World(new Log { WriteToStandardError = false });
        GameScenes.Register(w);
        var data = new TheoryData<string>();
        foreach (var n in w.Scenes.Names.Order(StringComparer.Ordinal)) data.Add(n);
        return data;
    }

    /// <summary>Loads the scene from a bare one and gives its objects as text: tree, names, activity, places, component kinds.</summary>
    private static (string tree, WatchedStore store, World world) Load(string name, bool background)
    {
        var store = new WatchedStore(Environment.CurrentManagedThreadId);
        var d = new TestDriver(store);
        GameScenes.Register(d.World);
        d.World.Scenes.Register("Hold", s => s.CreateObject("hold"));
        d.Start("Hold");
        d.World.BackgroundLoads = background;
        // Taken as the scene comes in, woken and not yet started (behind a loading screen its starts
        // follow in the same frame; within the frame, at the start of the next).
        string? tree = null;
        d.World.SceneLoaded += s => { if (s.Name == name) tree ??= Tree(s); };
        d.World.LoadScene(name);
        // The worker's build takes what it takes; the frames go on meanwhile.
        for (int i = 0; i < 1_000_000 && d.Scene.Name != name; i++)
        {
            d.Step();
            if (d.World.LoadingScene != null) Thread.Yield();
        }
        Assert.Equal(name, d.Scene.Name);
        return (tree!, store, d.World);
    }

    private static string Tree(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var o in scene.Objects)
        {
            var p = o.Transform.Position;
            text.Append(CultureInfo.InvariantCulture, $"{o.Transform.Parent?.GameObject.Name}/{o.Name} {o.ActiveSelf} {p.X:0.###},{p.Y:0.###},{p.Z:0.###}");
            foreach (var c in o.Components) text.Append(' ').Append(c.GetType().Name);
            text.Append('\n');
        }
        return text.ToString();
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneBuiltOnAWorkerIsTheSceneBuiltInTheFrameAndLeavesTheStoreAlone(string name)
    {
        var inFrame = Load(name, background: false);
        var onWorker = Load(name, background: true);
        Assert.Empty(onWorker.store.Foreign);
        Assert.Equal(inFrame.tree, onWorker.tree);
        Assert.Equal(inFrame.world.Log.ErrorCount, onWorker.world.Log.ErrorCount);
    }
}
