/*
 * Plays the four story events on the real level: the intro, Roro's arrival, the elevator scene and
 * Duzazu's release. A test starts a StoryLevel, with chosen options and sometimes a prepared
 * progress store, sets off the event and runs the clock to just before and just after its end.
 * Skipping is held to the same end as watching, and for the intro State compares the two field by
 * field. Reload then shows what the store alone brings back: the intro writes its flag itself when
 * it ends, while the other events are kept by Saver.Save.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Stridewell;

namespace Duskhall.Game.Tests.Story;

/// <summary>The four story events on the real level: their timings, their end states, skips, pauses and saves.</summary>
public class CutsceneTests
{
    /// <summary>
    /// Leaves the stalkers out, so nothing hunts the player while the intro is timed. NoIntro says
    /// nothing about stalkers, and the tests that use it find both of them in the level.
    /// </summary>
    private static readonly MainSceneWiring.Options Fresh = new() { Intro = true, Stalkers = false };
    private static readonly MainSceneWiring.Options NoIntro = new() { Intro = false };

    /// <summary>What a cutscene's end leaves: flags, view, controls, music, the object gone.</summary>
    private sealed record EndState(int Flag, bool Controller, bool CanMove, bool Camera, bool Listener, bool Hands, bool Aim, bool Tutorials,
        string? Music, bool Loop, float Volume, bool Gone, bool Holding, float TimeScale, bool StepsOn, bool Body);

    /// <summary>
    /// Being a record, the result compares by value, so one Assert.Equal covers all of these at
    /// once. Missing tutorials count as hidden, and the volume is rounded to three places so that
    /// tiny differences between two fades don't matter.
    /// </summary>
    private static EndState State(StoryLevel l, string flag, string cutscene) => new(
        l.World.Store.GetInt(flag), l.Controller.Enabled, l.Controller.canMove, l.MainCamera.Enabled,
        l.MainCamera.GetComponent<Duskhall.Engine.Audio.AudioListener>()!.Enabled, l.Obj("Hands").ActiveSelf, l.Obj("HUD").ActiveSelf,
        l.Maybe("Tutorials")?.ActiveSelf ?? false, l.Ambient.Clip, l.Ambient.Source.Loop, MathF.Round(l.Ambient.Source.Volume, 3),
        l.Maybe(cutscene) == null, l.Stage.Holding, l.World.Time.TimeScale, l.Scene.FindFirst<StepManager>()!.Enabled,
        l.Body.GetComponent<CharacterController>()!.Enabled);

    [Fact]
    public void AFreshGameOpensWithTheIntroWhichTakesTheViewFor48SecondsAndWritesItsFlagAtTheEnd()
    {
        var l = new StoryLevel(Fresh);
        // While the intro plays, the ambient source carries the intro's track; the clip to put
        // back waits in tmpClip, so its name is taken from there for the check at the end.
        string drone = l.Scene.FindFirst<IntroCutscene>()!.tmpClip!.Name;
        Assert.Equal("intro_track", l.Ambient.Clip);
        Assert.False(l.Ambient.Source.Loop);
        Assert.False(l.Controller.Enabled);
        Assert.False(l.MainCamera.Enabled);
        Assert.False(l.Obj("HUD").ActiveSelf);
        Assert.False(l.Obj("Hands").ActiveSelf);
        Assert.True(l.Stage.Holding);
        Assert.Contains(KeyCode.E, l.World.Input.Blocked);
        Assert.Equal(CursorLockMode.Locked, l.World.Input.CursorLock);

        // At 47.8 s the intro is still there and its flag still 0, so leaving the game before the
        // end doesn't mark it as seen. 0.3 s later both have changed.
        l.Seconds(IntroCutscene.Length - 0.2f);
        Assert.NotNull(l.Maybe("IntroCutscene"));
        Assert.Equal(0, l.World.Store.GetInt(ProgressKeys.Intro));
        l.Seconds(0.3f);
        Assert.Null(l.Maybe("IntroCutscene"));
        Assert.Equal(1, l.World.Store.GetInt(ProgressKeys.Intro));
        Assert.True(l.Controller.Enabled);
        Assert.True(l.MainCamera.Enabled);
        Assert.Equal(drone, l.Ambient.Clip);
        Assert.True(l.Ambient.Source.Loop);
        Assert.Equal(CutsceneShell.AmbientVolume, l.Ambient.Source.Volume, 3);
        Assert.False(l.Stage.Holding);
        Assert.DoesNotContain(KeyCode.E, l.World.Input.Blocked);

        // Continuing: no intro, but the cursor is still locked and hidden.
        l.World.Input.CursorLock = CursorLockMode.None;
        // The lock was released just before, so finding it locked again shows that loading the
        // level sets it even when no intro runs.
        l.Reload();
        Assert.Null(l.Maybe("IntroCutscene"));
        Assert.True(l.Controller.Enabled);
        Assert.Equal(CursorLockMode.Locked, l.World.Input.CursorLock);
        Assert.False(l.World.Input.CursorVisible);
    }

    /// <summary>
    /// Spread from the first moments to 0.3 s before the natural end, because the intro will have
    /// changed different things by each of these points and a skip has to complete or undo them
    /// all.
    /// </summary>
    public static TheoryData<float> IntroMoments => [0.5f, 20f, 44.4f, 46.3f, 47.7f];

    [Theory]
    [MemberData(nameof(IntroMoments))]
    public void SkippingTheIntroAtAnyMomentLandsInTheStateItsEndLeaves(float at)
    {
        var natural = new StoryLevel(Fresh);
        // The reference run: the whole intro and 1.5 s more for closing fades to settle. The
        // skipped run gets the same 1.5 s after its end, so the two states are compared at the
        // same distance from it.
        natural.Seconds(IntroCutscene.Length + 1.5f);
        var expected = State(natural, ProgressKeys.Intro, "IntroCutscene");

        var l = new StoryLevel(Fresh);
        // Waits less by the time the key must be held, so for 20 the hold begins HoldToSkip
        // seconds before that mark and the skip takes effect close to it.
        l.Seconds(at - CutsceneControls.HoldToSkip);
        l.HoldSkip();
        Assert.Null(l.Maybe("IntroCutscene"));
        l.Seconds(1.5f);
        Assert.Equal(expected, State(l, ProgressKeys.Intro, "IntroCutscene"));
    }

    [Fact]
    public void ASkipKeyLetGoBeforeTheSecondSkipsNothingAndTheRingEmpties()
    {
        var l = new StoryLevel(Fresh);
        var controls = l.Scene.FindFirst<CutsceneControls>()!;
        Assert.True(controls.Panel!.ActiveSelf, "the hint shows while the intro plays");
        l.Pad.Held.Add(KeyCode.Enter);
        l.Seconds(0.5f);
        // Half a second of holding fills about half the ring, as a full hold takes one second.
        Assert.InRange(controls.Ring!.FillAmount, 0.45f, 0.55f);
        l.Pad.Held.Clear();
        l.Step();
        Assert.Equal(0f, controls.Ring.FillAmount);
        // A further second without the key. If the half second from before still counted in any
        // way, the intro might be gone by now.
        l.Seconds(1f);
        Assert.NotNull(l.Maybe("IntroCutscene"));
        // The gamepad button works like Enter. 1.1 s is just over the hold, and the panel
        // disappears in the step after the key is let go.
        l.Pad.Held.Add(KeyCode.PadSouth);
        l.Seconds(1.1f);
        Assert.Null(l.Maybe("IntroCutscene"));
        l.Pad.Held.Clear();
        l.Step();
        Assert.False(controls.Panel.ActiveSelf);
    }

    [Fact]
    public void EscapePausesTheIntroWithItsSoundTrackAndNotTheMenuAndEscapeGoesOnInStep()
    {
        var l = new StoryLevel(Fresh);
        l.Seconds(5f);
        float playedAt = l.Ambient.Source.Time;
        l.Tap(KeyCode.Escape);
        Assert.Equal(0f, l.World.Time.TimeScale);
        Assert.False(l.Ambient.Source.IsPlaying);
        // During a cutscene Escape belongs to the pause, so the in-game menu must not open as
        // well.
        Assert.False(l.Scene.FindFirst<inGameMenuManager>()!.isMenuOpen);
        l.Seconds(10f);
        // Ten seconds of frames have run with a time scale of 0, and the track must not have
        // moved; were it to play on, sound and picture would be apart after resuming.
        Assert.Equal(playedAt, l.Ambient.Source.Time, 1);
        l.Tap(KeyCode.Escape);
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.True(l.Ambient.Source.IsPlaying);
        // The ten paused seconds do not count: the intro still has its 43 s to go.
        l.Seconds(IntroCutscene.Length - 5.5f);
        Assert.NotNull(l.Maybe("IntroCutscene"));
        // The check before this stood at about 47.5 s of intro time, this one passes 48. Had the
        // pause counted, the intro would have ended well before either.
        l.Seconds(1f);
        Assert.Null(l.Maybe("IntroCutscene"));
    }

    [Fact]
    public void RoroIsAbsentUntilHisKeyIsTakenThenArrivesAfterTwelveSecondsAndASaveKeepsHim()
    {
        var l = new StoryLevel(NoIntro);
        Assert.False(l.Roro.GameObject.ActiveSelf);
        l.Seconds(30f);
        Assert.False(l.Roro.GameObject.ActiveSelf, "a new player explores without Roro");

        // Switching the key object off is what picking it up amounts to here: the arrival waits
        // for that object to go inactive.
        l.Obj(MainSceneWiring.RoroKey).SetActive(false); // picked up
        l.Step(2);
        var cut = l.Obj("RoroComesCutscene");
        Assert.True(cut.ActiveSelf);
        Assert.False(l.Controller.canMove);
        Assert.False(l.Scene.FindFirst<StepManager>()!.Enabled);
        Assert.Equal("roro_track", l.Ambient.Clip);
        // At about 11.7 s the scene is still on and Roro still absent. He appears when it ends,
        // not while it plays, so he can't act against a player who has no controls.
        l.Seconds(RoroComesCutscene.Length - 0.3f);
        Assert.NotNull(l.Maybe("RoroComesCutscene"));
        Assert.False(l.Roro.GameObject.ActiveSelf);
        l.Seconds(0.5f);
        Assert.Null(l.Maybe("RoroComesCutscene"));
        Assert.True(l.Controller.canMove);
        Assert.True(l.Roro.GameObject.ActiveSelf);
        Assert.Equal(EnemyAI.agentStates.Idling, l.Roro.agentState);
        // The rise back to the ambience was still running when the cutscene went; it ends where it was heading.
        Assert.True(MathF.Abs(l.Ambient.Source.Volume - CutsceneShell.AmbientVolume) > 0.01f);
        // The fade has to finish although the cutscene object that began it is gone, so it can't
        // depend on that object staying alive.
        l.Seconds(0.6f);
        Assert.Equal(CutsceneShell.AmbientVolume, l.Ambient.Source.Volume, 3);

        l.Saver.Save();
        // The arrival reaches the store through the save; without one it plays again after a
        // reload, as a test below shows.
        Assert.Equal(1, l.World.Store.GetInt(ProgressKeys.RoroComes));
        l.Reload();
        Assert.Null(l.Maybe("RoroComesCutscene"));
        Assert.Null(l.Maybe("RoroComesTrigger"));
        l.Step(2);
        Assert.True(l.Roro.GameObject.ActiveSelf, "a saved arrival brings Roro in the first frames");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALateSaveWithEveryStoryStepBehindItOpensOnTheLevelNotOnBlack(bool standingWhereTheLiftSceneBegins)
    {
        // Roro's key taken, his arrival and the elevator's scene over, Duzazu out, Tom done.
        string[] saved = [MainSceneWiring.RoroKey, ProgressKeys.RoroComes, ProgressKeys.ElevatorCutScene, ProgressKeys.DuzazuComes, ProgressKeys.TomFirstDialogue];
        // A throwaway level is built just to read where the elevator scene begins. In the other
        // case at stays null, no position is saved, and the level puts the player at its usual
        // start.
        Vector3? at = standingWhereTheLiftSceneBegins ? new StoryLevel(NoIntro).Obj("ElevatorCutscene").Transform.Position : null;
        var l = new StoryLevel(NoIntro, store =>
        {
            foreach (var k in saved) store.SetInt(k, 1);
            if (at is { } p) { store.SetFloat(ProgressKeys.X, p.X); store.SetFloat(ProgressKeys.Y, p.Y); store.SetFloat(ProgressKeys.Z, p.Z); }
        });
        // Checks the setup itself: if the player weren't really standing in the scene's place, the
        // rest would pass without testing the difficult case.
        if (at is { } there) Assert.True(Vector3.Distance(there, l.Body.Transform.Position) < 1f, "the save puts the player in the shaft");
        // Gives the opening fade time to clear, and a cutscene that wrongly started would have
        // taken the view or the controls by then.
        l.Seconds(2f);
        var cover = l.Scene.FindFirst<Fading>(includeInactive: true)!.GetComponent<Duskhall.Engine.UI.CanvasGroup>()!;
        Assert.Equal(0f, cover.Alpha);
        Assert.True(l.MainCamera.Enabled && l.MainCamera.GameObject.ActiveInHierarchy);
        Assert.True(l.Controller.Enabled && l.Controller.canMove);
        Assert.False(l.Stage.Holding);

        l.Tap(KeyCode.Escape);
        // The whole chain of parents has to be active, not just the menu object, or the menu would
        // be open but not visible.
        Assert.True(l.First<inGameMenuManager>().MenuObject!.ActiveInHierarchy);
        Assert.Equal(0f, cover.Alpha);
    }

    [Fact]
    public void RorosArrivalUnsavedPlaysAgainAfterAReloadAndASkipLeavesItsEnd()
    {
        var l = new StoryLevel(NoIntro);
        l.Obj(MainSceneWiring.RoroKey).SetActive(false);
        l.Seconds(3f);
        l.HoldSkip();
        Assert.Null(l.Maybe("RoroComesCutscene"));
        l.Seconds(1.5f);
        Assert.True(l.Roro.GameObject.ActiveSelf);
        Assert.True(l.Controller.canMove);
        Assert.True(l.MainCamera.Enabled);
        Assert.Equal(CutsceneShell.AmbientVolume, l.Ambient.Source.Volume, 3);
        Assert.True(l.Ambient.Source.Loop);

        // Nothing was saved after the skip, so the store still has no arrival: Roro is away again
        // and his cutscene waits for the key as in a new game.
        l.Reload();
        Assert.False(l.Roro.GameObject.ActiveSelf);
        Assert.NotNull(l.Maybe("RoroComesCutscene"));
    }

    [Fact]
    public void TheElevatorScenePutsRoroInTheCarCatchesNobodyAndLeavesTheLiftWorking()
    {
        // Roro is in the level from the start, since the scene moves him and hands him back.
        var l = new StoryLevel(new MainSceneWiring.Options { Intro = false, RoroActive = true });
        var scene = l.Obj("ElevatorCutscene");
        var cut = scene.GetComponent<ElevatorCutscene>()!;
        // Set beforehand to have something to lose: the check after the scene shows that Roro is
        // put to Idling without his hunt being wiped.
        l.Roro.WasChasing = true;
        Assert.False(l.Obj("Buttons").ActiveSelf);
        // Stands the player in the scene's trigger, facing +Z, which is enough to begin it within
        // three steps.
        l.StandAndLook(scene.Transform.Position - new Vector3(0f, 1f, 0f), scene.Transform.Position + new Vector3(0f, 0.7f, 3f));
        l.Step(3);
        Assert.True(cut.once);
        Assert.True(cut.Cutscene!.ActiveSelf);
        Assert.False(cut.DoorLeftEl!.ActiveSelf);
        Assert.False(l.Controller.Enabled);
        // With the body's collision controller off as well as the player's controls, neither input
        // nor physics movement can shift the player during the scene.
        Assert.False(l.Body.GetComponent<CharacterController>()!.Enabled);
        Assert.False(l.Roro.GetComponent<NavMeshAgent>()!.Enabled);
        // Roro is moved to his mark while his agent is off, so navigation doesn't steer him away
        // from it.
        Assert.True(Vector3.Distance(l.Roro.Transform.Position, l.Obj("GotoRoro").Transform.Position) < 0.01f);
        Assert.False(l.Scene.FindFirst<ManageShaker>()!.Enabled);
        Assert.Equal("elevator_track", l.Ambient.Clip);

        l.Seconds(ElevatorCutscene.Length - 0.4f);
        Assert.False(l.Scene.FindFirst<PlayerStates>()!.isPlayerDead, "nothing catches the player while the cutscene holds them");
        Assert.NotNull(l.Maybe("ElevatorCutscene"));
        l.RunUntil(() => l.Maybe("ElevatorCutscene") == null, "the elevator scene to end", 40);
        Assert.Null(l.Maybe("ElevatorContent"));
        // The end swaps the scene's props for the working lift: the old car and cables go out, the
        // call buttons and shaft gates come in. Missing one of these would leave the player
        // without a usable lift or with an open shaft.
        Assert.True(l.Obj("Buttons").ActiveSelf);
        Assert.False(l.Obj("ElevatorObject").ActiveSelf);
        Assert.False(l.Obj("Cables").ActiveSelf);
        Assert.True(l.Obj("ShaftGateLeft").ActiveSelf);
        Assert.Equal(EnemyAI.agentStates.Idling, l.Roro.agentState);
        Assert.True(l.Roro.WasChasing, "the hunt's flags are left as they were (the brain goes on with that phase)");
        Assert.True(l.Roro.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.True(l.Roro.Enabled);
        Assert.True(Vector3.Distance(l.Body.Transform.Position, l.Obj("GotoPlayer").Transform.Position) < 0.01f);
        Assert.True(l.Controller.Enabled && l.Controller.canMove);
        Assert.True(l.Body.GetComponent<CharacterController>()!.Enabled);
        var chase = l.Obj("Ambient").GetComponents<Duskhall.Engine.Audio.AudioSource>()[1];
        // The chase track is left running at zero volume, so a later hunt can raise it without
        // starting it first.
        Assert.True(chase.IsPlaying);
        Assert.Equal(0f, chase.Volume);

        // The lift: the basement's button to the ground floor carries the player up.
        var button = l.Obj("LiftButton_-1_to_0");
        var cc = l.Body.GetComponent<CharacterController>()!;
        l.StandAndLook(l.Obj("GotoPlayer").Transform.Position - new Vector3(0f, PlayerRig.EyeHeight, 0f), button.Transform.Position);
        // Makes sure the view really rests on the button, so that a failure further down points to
        // the ride and not to the aim.
        Assert.Same(button, l.Scene.FindFirst<RayCaster>()!.HitObject);
        l.Tap(KeyCode.E);
        l.Seconds(ElevatorRide.RideTime + 0.2f);
        // The button's name gives its start and goal, -1 to 0. After the ride the player must be
        // at the upper arrival mark, PlayerStates must say floor 0, and the collision controller
        // must be on again.
        Assert.True(Vector3.Distance(l.Body.Transform.Position, l.Obj("LiftArrival_0").Transform.Position) < 0.2f);
        Assert.Equal(0, l.Scene.FindFirst<PlayerStates>()!.PlayerFloor);
        Assert.True(cc.Enabled);

        l.Saver.Save();
        Assert.Equal(1, l.World.Store.GetInt(ProgressKeys.ElevatorCutScene));
        // From here the saved flag alone has to produce the end state, with the buttons and gates
        // in place and the old car gone, without the scene being played.
        l.Reload();
        Assert.Null(l.Maybe("ElevatorCutscene"));
        Assert.True(l.Obj("Buttons").ActiveSelf);
        Assert.False(l.Obj("ElevatorObject").ActiveSelf);
        Assert.True(l.Obj("ShaftGateRight").ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(20f)]
    [InlineData(41.3f)]
    public void SkippingTheElevatorSceneLandsInItsEnd(float at)
    {
        var l = new StoryLevel(new MainSceneWiring.Options { Intro = false, RoroActive = true });
        var scene = l.Obj("ElevatorCutscene");
        l.StandAndLook(scene.Transform.Position - new Vector3(0f, 1f, 0f), scene.Transform.Position + new Vector3(0f, 0.7f, 3f));
        // Here the hold comes on top of the given time, so the skip takes effect later than at by
        // the length of the hold.
        l.Seconds(at);
        l.HoldSkip();
        Assert.Null(l.Maybe("ElevatorCutscene"));
        Assert.Null(l.Maybe("ElevatorContent"));
        l.Seconds(1.5f);
        Assert.True(l.Obj("Buttons").ActiveSelf);
        Assert.False(l.Obj("ElevatorObject").ActiveSelf);
        // Looser than the 0.01 m used right after a watched ending, because the player's
        // controller has been live for another 1.5 s and the body may have settled a little.
        Assert.True(Vector3.Distance(l.Body.Transform.Position, l.Obj("GotoPlayer").Transform.Position) < 0.3f);
        Assert.True(l.Controller.Enabled && l.Controller.canMove && l.MainCamera.Enabled);
        Assert.True(l.Obj("Hands").ActiveSelf);
        Assert.True(l.Roro.Enabled && l.Roro.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.Equal(CutsceneShell.AmbientVolume, l.Ambient.Source.Volume, 3);
        Assert.True(l.Ambient.Source.Loop);
        Assert.False(l.Stage.Holding);
        // The scene blocks the use key while it holds the stage. If a skip left it blocked, the
        // player could no longer press the lift's buttons.
        Assert.DoesNotContain(KeyCode.E, l.World.Input.Blocked);
    }

    [Fact]
    public void DuzazuComesOnlyWithTheBoilerRoomsDoorAndASaveBringsHimBack()
    {
        var l = new StoryLevel(NoIntro);
        Assert.False(l.Duzazu.GameObject.ActiveSelf);
        // Opens a different code door first, to show that the release is tied to the one door
        // named in MainSceneWiring and not to code doors in general.
        l.Obj("CodeDoor_Director").GetComponent<CodeDoor>()!.isLock = false;
        l.Step(2);
        Assert.False(l.Duzazu.GameObject.ActiveSelf, "another code door releases nobody");
        l.Obj(MainSceneWiring.DuzazuDoor).GetComponent<CodeDoor>()!.isLock = false;
        l.Step();
        Assert.True(l.Duzazu.GameObject.ActiveSelf);
        l.Saver.Save();
        Assert.Equal(1, l.World.Store.GetInt(ProgressKeys.DuzazuComes));
        l.Reload();
        // He is active straight after loading, with no step in between, and the EnableDuzazu
        // object that watches the door is gone, so his release can't happen a second time.
        Assert.True(l.Duzazu.GameObject.ActiveSelf);
        Assert.Null(l.Maybe("EnableDuzazu"));

        var debug = new StoryLevel(new MainSceneWiring.Options { Intro = false, ReleaseDuzazu = true });
        Assert.True(debug.Duzazu.GameObject.ActiveSelf, "the debug switch still releases him at once");
    }
}
