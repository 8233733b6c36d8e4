/*
 * Checks saving at a station: a five-second hold on E writes progress, and both a finished and a
 * broken hold are followed by a five-second rest. Most tests aim the gaze at the station, hold or
 * press the key and let time pass, then read the saver's timer, sounds and flags and the store;
 * others call Save directly. The presence of the X entry serves as the sign that a save was
 * written. Variants add a pause menu, a store whose writes fail, press-once mode, missing
 * references and a store on disk.
 */
using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.Interactables;

public class SaverTests
{
    /// <summary>
    /// The extra build step runs after the save system and station exist, so it can find the saver
    /// and change its lists. Passing no store leaves the choice to the test driver.
    /// </summary>
    private static InteractRig Level(IProgressStore? store = null, Action<Scene>? more = null) => new(s =>
    {
        InteractablePrefabs.SaveSystem(s);
        InteractablePrefabs.SaveStation(s, "SaveStation1", new Vector3(0f, 0f, 5f));
        more?.Invoke(s);
    }, store);

    private static Saver Saver(InteractRig rig) => rig.Scene.FindFirst<Saver>()!;

    [Fact]
    public void AFiveSecondHoldSavesThePositionOnceFreezingThePlayerMeanwhile()
    {
        var rig = Level();
        var saver = Saver(rig);
        rig.PlaceFeet(new Vector3(4f, 0f, 2f));
        rig.LookAt(rig.Obj("SaveStation1"));
        rig.Step();
        Assert.False(saver.SaveProgress!.GetBool("isOpen")); // looking alone opens nothing
        rig.Hold(KeyCode.E);
        rig.Seconds(2.5f);
        // Half of the five seconds has gone, so the bar stands near 0.5.
        Assert.InRange(saver.Progress!.FillAmount, 0.45f, 0.55f);
        Assert.True(saver.SaveProgress.GetBool("isOpen"));
        Assert.False(rig.Controller.canMove || rig.Controller.canJump);
        Assert.Equal(0f, rig.Controller.lookSpeed);
        Assert.True(saver.Saving!.IsPlaying);
        Assert.False(rig.World.Store.HasKey("X"));

        // Brings the hold to 5.05 seconds, just past the point where the save is made.
        rig.Seconds(2.55f);
        Assert.Equal(4f, rig.World.Store.GetFloat("X"));
        Assert.Equal(2f, rig.World.Store.GetFloat("Z"));
        Assert.True(saver.Cooldown);
        Assert.Equal(0f, saver.Progress.FillAmount);
        Assert.True(rig.Controller.canMove && rig.Controller.canJump);
        Assert.Equal(2f, rig.Controller.lookSpeed);
        Assert.True(saver.Saved!.IsPlaying);
        Assert.True(rig.Obj("SaveStation1").GetComponent<Duskhall.Engine.Animation.Animator>()!.IsInState("Saved"));
        Assert.True(saver.RestIndicator!.ActiveSelf);

        // held on through the rest: the next save comes ten seconds after the first
        rig.PlaceFeet(new Vector3(5f, 0f, 2f));
        // The first save came at about 5 seconds, so with 5 of rest and 5 of holding the next is
        // due at about 15. This stops at 14.85, with the old position still stored; the 0.4
        // seconds after it reach 15.25.
        rig.Seconds(9.8f);
        Assert.Equal(4f, rig.World.Store.GetFloat("X"));
        rig.Seconds(0.4f);
        Assert.Equal(5f, rig.World.Store.GetFloat("X"));
    }

    /// <summary>
    /// Adds the pause menu and, for the test of a press made behind it, a key to pick up.
    /// </summary>
    private static InteractRig PausableLevel() => Level(more: s =>
    {
        MenusPrefabs.AddPauseMenu(s);
        InteractablePrefabs.KeyPickup(s, "CellarKey", null, new Vector3(8f, 0f, 8f));
    });

    private static void TogglePause(InteractRig rig) => rig.Press(KeyCode.Escape);

    [Fact]
    public void AHoldThroughThePauseResumesWhereItStoppedAndSaves()
    {
        var rig = PausableLevel();
        var saver = Saver(rig);
        rig.LookAt(rig.Obj("SaveStation1"));
        rig.Hold(KeyCode.E);
        rig.Seconds(2f);
        TogglePause(rig);
        Assert.True(rig.Scene.FindFirst<inGameMenuManager>()!.isMenuOpen);
        // Kept so that the three paused seconds can be shown to add nothing to the hold.
        float frozen = saver.timer;
        rig.Seconds(3f);
        Assert.Equal(frozen, saver.timer);
        Assert.False(saver.Cooldown);
        Assert.False(saver.Error!.IsPlaying);
        TogglePause(rig);
        // Waits for what remains of the hold: with 2 seconds done that is 3.1, too short if the
        // timer had started over.
        rig.Seconds(5f - frozen + 0.1f);
        Assert.True(rig.World.Store.HasKey("X"));
        Assert.False(saver.Error.IsPlaying);
    }

    [Fact]
    public void LettingGoBehindThePauseBreaksTheHoldOffAsItEnds()
    {
        var rig = PausableLevel();
        var saver = Saver(rig);
        rig.LookAt(rig.Obj("SaveStation1"));
        rig.Hold(KeyCode.E);
        rig.Seconds(2f);
        TogglePause(rig);
        // Let go while the menu is open; the saver must not react until play resumes.
        rig.Release(KeyCode.E);
        rig.Seconds(0.5f);
        Assert.False(saver.Cooldown); // nothing is read behind the menu
        TogglePause(rig);
        // The first step after the pause is where the released key is noticed and the hold breaks
        // off.
        rig.Step();
        Assert.True(saver.Cooldown);
        Assert.True(saver.Error!.IsPlaying);
        Assert.True(rig.Controller.canMove);
        Assert.False(rig.World.Store.HasKey("X"));
    }

    [Fact]
    public void APressBehindThePauseIsNotMadeUpWhenItCloses()
    {
        var rig = PausableLevel();
        rig.LookAt(rig.Obj("CellarKey"));
        TogglePause(rig);
        rig.Hold(KeyCode.E); // pressed and held while the menu is open
        rig.Seconds(0.3f);
        TogglePause(rig);
        rig.Seconds(0.5f);
        Assert.True(rig.Obj("CellarKey").ActiveSelf);
        // The key is still physically down here, but a press begun behind the menu is not reported
        // until it has been let go and pressed again.
        Assert.False(rig.World.Input.GetKey(KeyCode.E));
        rig.Release(KeyCode.E);
        rig.Step();
        rig.Press(KeyCode.E); // a real press after the pause takes it
        rig.Seconds(0.5f);
        Assert.False(rig.Obj("CellarKey").ActiveSelf);
    }

    /// <summary>A store whose disk has gone away: values stay in memory, writes fail.</summary>
    private sealed class FailingStore : MemoryStore, IProgressStore
    {
        /// <summary>
        /// The interface is named again on the class so that this answer is the one seen through
        /// IProgressStore, the type the level receives its store as.
        /// </summary>
        public bool WritesFailing => true;
    }

    [Fact]
    public void ASaveThatDoesNotReachTheDiskIsNeverConfirmed()
    {
        var rig = Level(new FailingStore());
        var saver = Saver(rig);
        rig.LookAt(rig.Obj("SaveStation1"));
        rig.Hold(KeyCode.E);
        // The hold itself completes, so the error sound comes from the failed write and not from
        // breaking off.
        rig.Seconds(5.1f);
        Assert.False(saver.Saved!.IsPlaying);
        Assert.True(saver.Error!.IsPlaying);
        Assert.True(rig.Controller.canMove); // the player is free again all the same
        Assert.Contains(rig.World.Log.Recent, l => l.Contains("could not be written"));
    }

    [Theory]
    [InlineData(true)]  // letting go
    [InlineData(false)] // looking away with the key still held
    public void BreakingOffSavesNothingPlaysTheErrorAndRests(bool letGo)
    {
        var rig = Level();
        var saver = Saver(rig);
        rig.LookAt(rig.Obj("SaveStation1"));
        rig.Hold(KeyCode.E);
        // Stops a tenth of a second short, so nearly the whole hold is lost.
        rig.Seconds(4.9f);
        if (letGo) rig.Release(KeyCode.E); else rig.LookAt(null);
        rig.Step();
        Assert.False(rig.World.Store.HasKey("X"));
        Assert.True(saver.Error!.IsPlaying);
        Assert.Equal(0f, saver.Progress!.FillAmount);
        Assert.False(saver.SaveProgress!.GetBool("isOpen"));
        Assert.True(rig.Controller.canMove);
        Assert.True(saver.Cooldown);

        // pressing at a resting station only plays the error
        rig.Release(KeyCode.E);
        rig.LookAt(rig.Obj("SaveStation1"));
        rig.Seconds(1f);
        rig.Hold(KeyCode.E);
        // With the second before it, 4.5 seconds of the rest have gone, so the held key must not
        // have moved the timer.
        rig.Seconds(3.5f);
        Assert.Equal(0f, saver.timer);
        // Reaches 5.1 seconds after the break. The key held all along starts a new hold when the
        // rest ends, leaving about 0.1 on the timer and no credit for the time spent waiting.
        rig.Seconds(0.6f); // the rest is over: the hold starts from nothing
        Assert.False(saver.Cooldown);
        Assert.InRange(saver.timer, 0.01f, 0.2f);
    }

    [Fact]
    public void PressOnceModeStartsWithOnePressAndASecondPressBreaksOff()
    {
        var dir = Directory.CreateTempSubdirectory("duskhall-saver-");
        try
        {
            // The settings live in a temporary folder, which is deleted at the end even if an
            // assertion fails.
            var settings = new SettingsFile(dir.FullName, new Log { WriteToStandardError = false });
            settings.Current.SaveToggle = true;
            var rig = Level();
            // Registered after the level has started, so the saver has to pick the mode up later
            // than its own start.
            rig.World.Services.Set(settings);
            rig.LookAt(rig.Obj("SaveStation1"));
            rig.Press(KeyCode.E);
            // The key is already up, yet the timer keeps running: in this mode one press stands
            // for the whole hold.
            rig.Seconds(2f);
            Assert.True(Saver(rig).timer > 1.9f);
            rig.Press(KeyCode.E);
            Assert.Equal(0f, Saver(rig).timer);
            Assert.True(Saver(rig).Cooldown);
            // Sits out the rest caused by the second press, since a press during it would not
            // begin a save.
            rig.Seconds(5.1f);
            rig.Press(KeyCode.E);
            rig.Seconds(5.1f);
            Assert.True(rig.World.Store.HasKey("X"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheSavedPositionIsWhereTheLevelStartsAndAnEmptyStoreStartsAtTheDefault()
    {
        var rig = Level();
        Assert.Equal(ProgressKeys.DefaultPosition, rig.Player.Transform.Position);
        rig.PlaceFeet(new Vector3(12f, 4f, -3f)); // in the air: the next load starts there
        Saver(rig).Save();
        rig.Reload();
        // The height is 4.9 because placing the feet at 4 puts the capsule's centre 0.9 above
        // them, and the centre is what gets saved.
        Assert.Equal(new Vector3(12f, 4.9f, -3f), rig.Player.Transform.Position);
        Assert.Equal(rig.Player.Transform.Position, Saver(rig).SavedPos);
    }

    [Fact]
    public void MissingOrRemovedEntriesAreSkippedAndNeverSetReferencesWriteNothing()
    {
        var rig = Level(more: s =>
        {
            s.CreateObject("RoroCutscene");
            // An inactive object that the saver has no reference to, so nothing may be stored on
            // account of it.
            s.CreateObject("Duzazu").SetActive(false);
            var sv = s.FindFirst<Saver>()!;
            var key = InteractablePrefabs.KeyPickup(s, "CellarKey", null, new Vector3(8f, 0f, 8f)).GetComponent<Key>();
            var gone = InteractablePrefabs.KeyPickup(s, "LostKey", null, new Vector3(9f, 0f, 8f)).GetComponent<Key>();
            // One empty entry, one whose object is destroyed below and one valid key: the last
            // must still be saved, so the first two may not stop the loop.
            sv.AllKeysAndCards.AddRange([null, gone, key]);
            sv.AllLockDoors.Add(null);
            sv.RoroCutscene = s.Find("RoroCutscene");
            sv.duzazu = null;
        });
        var saver = Saver(rig);
        // An inactive key counts as taken and is stored as 1, whereas the destroyed one leaves no
        // entry.
        rig.Obj("CellarKey").SetActive(false);
        rig.Scene.Destroy(rig.Obj("LostKey"));
        rig.Step();
        // a station without an animator
        var bare = rig.Scene.CreateObject("BareStation");
        // The tag alone makes this object a station, and the save must finish though it has no
        // animator to play.
        bare.Tag = "saver";
        rig.LookAt(bare);
        rig.Hold(KeyCode.E);
        rig.Seconds(5.05f);
        var store = rig.World.Store;
        Assert.Equal(1, store.GetInt("CellarKey"));
        Assert.False(store.HasKey("LostKey"));
        // The cutscene object is referenced but still in the scene, so it has not been used up and
        // nothing is written.
        Assert.False(store.HasKey(ProgressKeys.RoroComes));
        Assert.False(store.HasKey(ProgressKeys.ElevatorCutScene)); // never set
        Assert.False(store.HasKey(ProgressKeys.AreaUnlocked));
        Assert.False(store.HasKey(ProgressKeys.DuzazuComes));
        Assert.True(store.HasKey("X"));
        Assert.True(rig.Controller.canMove);
        Assert.Equal(0, rig.World.ExceptionCount);

        // A reference that was set and whose object is now gone does count, unlike one that was
        // never set: the next save stores 1.
        rig.Scene.Destroy(rig.Obj("RoroCutscene"));
        rig.States.HasShowTicket = true;
        saver.Save();
        Assert.Equal(1, store.GetInt(ProgressKeys.RoroComes));
        Assert.Equal(1, store.GetInt(ProgressKeys.HasTicket));
    }

    [Fact]
    public void ASaveIsOnDiskWhenItReturns()
    {
        var dir = Directory.CreateTempSubdirectory("duskhall-save-");
        try
        {
            var log = new Log { WriteToStandardError = false };
            var store = new FileStore(dir.FullName, log);
            var rig = Level(store);
            rig.PlaceFeet(new Vector3(7f, 0f, 1f));
            rig.Step();
            // Called directly, with no step, scene change or shutdown afterwards that could finish
            // the writing later.
            Saver(rig).Save();
            // what a game killed at this moment would find on disk
            var after = new FileStore(dir.FullName, log);
            // Read through a second store opened on the same folder, so the value comes from the
            // file and not from the first store's memory.
            Assert.Equal(7f, after.GetFloat("X"));
        }
        finally { dir.Delete(true); }
    }
}
