/*
 * Checks what a save writes about the story, in which order, and what a reload makes of it.
 * RecordingStore passes its calls on to a MemoryStore and notes the key of each SetInt and
 * SetFloat, so a test can read both the values and the order of writing. The first test forces the
 * story's facts in the level, saves, reloads on the same store and saves again; the second saves
 * an untouched level and expects no story entries.
 */
using Duskhall.Engine;

namespace Duskhall.Game.Tests.Story;

/// <summary>The story's entries in the save: their place in its order, and a reload that restores each one.</summary>
public class StorySaveTests
{
    /// <summary>A memory store that remembers the order of its writes.</summary>
    private sealed class RecordingStore : IProgressStore
    {
        private readonly MemoryStore _inner = new();
        /// <summary>
        /// Repeated writes of a key are all listed. Tests clear the list just before a save to see
        /// that save alone; the stored values are not touched by this.
        /// </summary>
        public readonly List<string> Writes = new();
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add(key); _inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { Writes.Add(key); _inner.SetFloat(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public IReadOnlyDictionary<string, object> Snapshot() => _inner.Snapshot();
        public void Flush() => _inner.Flush();
        public void EndOfFrame() => _inner.EndOfFrame();
    }

    [Fact]
    public void ASaveWritesTheStoryInItsPlaceInTheOrderAndAReloadRestoresEveryPiece()
    {
        var store = new RecordingStore();
        var d = new TestDriver(store);
        d.World.Services.Set(new MainSceneWiring.Options { Intro = false });
        GameScenes.Register(d.World);
        d.Start(MainSceneBuilder.Name);
        d.Step();
        var s = d.Scene;
        // The function reads s at the time of the call. Since s is set to the new scene after the
        // reload, the same helper then finds the new objects.
        GameObject Obj(string n) => s.Find(n, includeInactive: true)!;

        // Every story fact holds: a key taken (Roro's), Roro's and the elevator's scenes over,
        // Tom done, two sounds played, a burst spent, Duzazu out, Hum's scare seen.
        Obj(MainSceneWiring.RoroKey).SetActive(false);
        d.Step(2);
        // A finished cutscene is known by its object being gone, so destroying it stands for
        // having watched it.
        s.Destroy(Obj("RoroComesCutscene"));
        s.Destroy(Obj("ElevatorCutscene"));
        // Setting the flags directly saves waiting out the dialogue and the sounds.
        Obj("TomFirstDialogue").GetComponent<TomFirstDialogue>()!.DialogueFinished = true;
        Obj(MainSceneWiring.HumWakeVolume).GetComponent<TriggerAudio>()!.AudioPlayed = true;
        Obj("Sound_SlamBelow").GetComponent<TriggerAudio>()!.AudioPlayed = true;
        Obj("Particles_Sparks").SetActive(false);
        Obj(MainSceneWiring.DuzazuDoor).GetComponent<CodeDoor>()!.isLock = false;
        Obj("Hum").GetComponent<HumBorgerManager>()!.Jump1_Played = true;
        d.Step(2);
        // Clearing after the two frames leaves only what Save itself writes.
        store.Writes.Clear();
        s.FindFirst<Saver>(includeInactive: true)!.Save();

        string[] order =
        [
            ProgressKeys.X, ProgressKeys.Y, ProgressKeys.Z, MainSceneWiring.RoroKey, MainSceneWiring.DuzazuDoor, ProgressKeys.RoroComes,
            ProgressKeys.TomFirstDialogue, ProgressKeys.ElevatorCutScene, MainSceneWiring.HumWakeVolume, "Sound_SlamBelow",
            "Particles_Sparks", ProgressKeys.DuzazuComes, ProgressKeys.Hum_Jump1_Played,
        ];
        // Other keys are filtered out first, so they may lie between these without failing the
        // test. A listed key that is missing, out of place or written twice does fail it.
        Assert.Equal(order, store.Writes.Where(order.Contains).ToArray());
        // One sound and one particle burst were left alone; they show that Save picks out the ones
        // that have happened and does not write them all.
        Assert.DoesNotContain("Sound_LaughUpstairs", store.Writes);
        Assert.DoesNotContain("Particles_CeilingDust", store.Writes);

        d.World.LoadScene(MainSceneBuilder.Name);
        d.Step(4);
        s = d.Scene;
        Assert.Null(s.Find("TomFirstDialogue", includeInactive: true));
        Assert.True(Obj("TomWH").ActiveSelf, "after the dialogue Tom's presence stays as the level has it");
        Assert.Null(s.Find(MainSceneWiring.HumWakeVolume, includeInactive: true));
        Assert.Null(s.Find("Sound_SlamBelow", includeInactive: true));
        // The sound that was not played must survive the reload, or removing every trigger would
        // pass the checks above.
        Assert.NotNull(s.Find("Sound_LaughUpstairs"));
        Assert.False(Obj("Particles_Sparks").ActiveSelf);
        Assert.True(Obj("Particles_CeilingDust").ActiveSelf);
        var hum = Obj("Hum").GetComponent<HumBorgerManager>()!;
        Assert.True(hum.Enabled, "the played wake sound wakes Hum as the level loads");
        Assert.True(hum.Jump1_Played);
        // With the scare already seen, Hum's first line waits 8 s of looking.
        Assert.Equal(8f, hum.MaxTimer);
        Assert.True(s.FindFirst<EnemyAI>(includeInactive: true)!.GameObject.ActiveSelf);
        Assert.True(s.FindFirst<EnemyAI_2>(includeInactive: true)!.GameObject.ActiveSelf);
        Assert.Null(s.Find("ElevatorCutscene", includeInactive: true));
        Assert.True(Obj("Buttons").ActiveSelf);

        // A save now, with Tom's and the sounds' components gone, skips them and loses nothing.
        store.Writes.Clear();
        s.FindFirst<Saver>(includeInactive: true)!.Save();
        Assert.Contains(ProgressKeys.X, store.Writes);
        Assert.Contains(ProgressKeys.Hum_Jump1_Played, store.Writes);
        Assert.DoesNotContain(ProgressKeys.TomFirstDialogue, store.Writes);
        Assert.DoesNotContain(MainSceneWiring.HumWakeVolume, store.Writes);
        // These ones come from the first save. Had the second written a zero for each missing
        // component, the next load would bring Tom and the wake sound back.
        Assert.Equal(1, store.GetInt(ProgressKeys.TomFirstDialogue));
        Assert.Equal(1, store.GetInt(MainSceneWiring.HumWakeVolume));
    }

    [Fact]
    public void NothingOfTheStoryIsWrittenBeforeItHappens()
    {
        var store = new RecordingStore();
        var d = new TestDriver(store);
        d.World.Services.Set(new MainSceneWiring.Options { Intro = false });
        GameScenes.Register(d.World);
        d.Start(MainSceneBuilder.Name);
        d.Step(3);
        d.Scene.FindFirst<Saver>(includeInactive: true)!.Save();
        // Intro is in the list too: turning it off in the options must not count as having seen
        // it.
        string[] story = [ProgressKeys.RoroComes, ProgressKeys.TomFirstDialogue, ProgressKeys.ElevatorCutScene, ProgressKeys.DuzazuComes, ProgressKeys.Hum_Jump1_Played, ProgressKeys.Intro];
        Assert.DoesNotContain(store.Writes, story.Contains);
        // The prefixes cover the level's sounds and particles by name pattern, so a newly added
        // one is checked without changing the test.
        Assert.DoesNotContain(store.Writes, w => w.StartsWith("Sound_", StringComparison.Ordinal) || w.StartsWith("Particles_", StringComparison.Ordinal));
    }
}
