/*
 * Plays an arcade cabinet and the cartridge that powers it in a small test scene: a rig points the
 * player at an object, presses keys and steps game time, and the asserts read the components
 * afterwards. Arcade builds the scene; LiveCabinet builds it with the cartridge's flag already
 * stored, so the cabinet starts on and in view. The tests walk the cabinet's phases from Idle
 * through Entering to Menu, then either through Leaving back to Idle or through Launching into the
 * minigame. View changes and launches take about a second, so waits stop just short of that mark
 * or just past it.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Game.Tests.Interactables;
using Stridewell;

namespace Duskhall.Game.Tests.Arcade;

public class CabinetTests
{
    private const string Game = MinigameScenes.ZozudOzeded;

    /// <summary>A cabinet, its cartridge, a save writer and the fader, around the test player.</summary>
    private static InteractRig Arcade(IProgressStore? store = null, bool withTmp = true, bool markedOn = false) => new(s =>
    {
        // The rig must have made the camera, with its RayCaster, before this callback runs;
        // without it the next lines fail on null.
        var eye = s.Find("Camera")!;
        eye.AddComponent(new HeadBob());
        PlayerRig.CreateHud(s, eye.GetComponent<RayCaster>()!);
        MenusPrefabs.AddFader(s, startCovered: false);
        InteractablePrefabs.SaveSystem(s);
        var cabinet = ArcadePrefabs.Cabinet(s, "Cabinet_Test", Game, "Zozud Ozeded", new Color(1f, 0.5f, 0.1f), 0, new Vector3(0f, 0f, 4f), 180f, eye);
        cabinet.isOn = markedOn;
        // Null here makes the cartridge fall back on the ray's own placeholder, which the second
        // case of the cartridge test checks.
        GameObject? tmp = withTmp ? s.CreateObject("Nothing") : null;
        ArcadePrefabs.Cartridge(s, "Cartridge_Test", cabinet, new Color(1f, 0.5f, 0.1f), new Vector3(2f, 0.8f, 2f), 0f, tmp);
        // The saver's list is filled by hand, and only after the cartridge exists, because it is
        // looked up by name.
        s.FindFirst<Saver>()!.AllMiniGameClips.Add(s.Find("Cartridge_Test")!.GetComponent<MinigamesClips>());
    }, store);

    private static ArcadeSystem Cabinet(InteractRig r) => r.Get<ArcadeSystem>("Cabinet_Test");
    private static MinigamesClips Cartridge(InteractRig r) => r.Get<MinigamesClips>("Cartridge_Test");

    [Fact]
    public void ADeadCabinetAnswersOnlyWithItsDullSoundAndNotWhileItPlays()
    {
        var r = Arcade();
        var cab = Cabinet(r);
        Assert.False(cab.isOn);
        r.LookAt(cab.GameObject);
        r.Press(KeyCode.E);
        Assert.True(cab.audio_!.IsPlaying);
        Assert.Same(cab.offintract, cab.audio_.Clip);
        Assert.Same(cab.Off, cab.GetComponentOnChild(0));
        // The three steps after this reading carry the sound on, so a restart by the second press
        // would throw Time back towards zero and fail the comparison.
        float at = cab.audio_.Time;
        r.Step(3);
        r.Press(KeyCode.E); // still playing: not restarted
        Assert.True(cab.audio_.Time > at);
        Assert.Equal(ArcadeSystem.Phase.Idle, cab.State);
        Assert.False(cab.MenuOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no neutral object given: the ray's own placeholder stands in
    public void TakingTheCartridgeWritesItsFlagAtOnceAndPowersTheCabinet(bool withTmp)
    {
        var r = Arcade(withTmp: withTmp);
        var clip = Cartridge(r);
        r.LookAt(clip.GameObject);
        r.Press(KeyCode.E);
        // Read straight after the press with no wait between, so the flag cannot depend on the
        // cartridge's later disappearance.
        Assert.Equal(1, r.World.Store.GetInt("Cartridge_Test"));
        Assert.True(Cabinet(r).isOn);
        // The ray must let go of the taken cartridge at once and hold a neutral object instead.
        Assert.Same(withTmp ? r.Obj("Nothing") : r.Ray.TempCollider, r.Ray.HitObject);
        // Taking it happens in two stages: the collider goes off with the press, so the ray cannot
        // hit it again, while the object itself stays active until some 0.4 s later.
        Assert.False(clip.GetComponent<Duskhall.Engine.Physics.Collider>()!.Enabled);
        Assert.True(clip.GameObject.ActiveSelf);
        r.Seconds(0.42f);
        Assert.False(clip.GameObject.ActiveSelf);
        // Live: the preview on the screen, the hum going, the marquee lit.
        var cab = Cabinet(r);
        Assert.Same(cab.OnGamePreview, cab.GetComponentOnChild(0));
        Assert.Same(cab.OnSound, cab.audio_!.Clip);
        Assert.True(cab.audio_.IsPlaying);
        Assert.True(cab.LitWhenOn!.ActiveSelf);
        // The preview draws only where its screen can be seen.
        var preview = r.Scene.FindFirst<CabinetPreview>()!;
        Assert.False(preview.Running);
        // The cabinet stands at z = 4, so this puts the player 2.5 m from it; the step then lets
        // the preview notice the move.
        r.PlaceFeet(new Vector3(0f, 0f, 1.5f));
        r.Step();
        Assert.True(preview.Running);
    }

    [Fact]
    public void AFlagTakenEarlierHidesTheCartridgeAndAMissingOneKeepsTheCabinetDead()
    {
        var store = new MemoryStore();
        // The scene data may mark it on: the cartridge lying in the level decides.
        var dead = Arcade(store, markedOn: true);
        Assert.False(Cabinet(dead).isOn);
        Assert.True(Cartridge(dead).GameObject.ActiveSelf);

        // Written by hand in place of a pickup in an earlier run. The second rig shares the store
        // and leaves markedOn false, so its power can come only from this flag.
        store.SetInt("Cartridge_Test", 1);
        var live = Arcade(store);
        Assert.True(Cabinet(live).isOn);
        Assert.False(Cartridge(live).GameObject.ActiveSelf);
    }

    private static InteractRig LiveCabinet(out ArcadeSystem cab)
    {
        var store = new MemoryStore();
        // The flag has to be in the store before the rig is built, since the cabinet and the
        // cartridge settle their state from it as the scene starts.
        store.SetInt("Cartridge_Test", 1);
        var r = Arcade(store);
        cab = Cabinet(r);
        r.LookAt(cab.GameObject);
        r.Step();
        return r;
    }

    [Fact]
    public void UsingALiveCabinetSwitchesToItsOwnViewAndQStepsBack()
    {
        var r = LiveCabinet(out var cab);
        // Switched on by hand first, so that finding it off after the press proves the cabinet
        // took control away from the player.
        r.Controller.Enabled = true;
        var bob = cab.MainCamera!.GetComponent<HeadBob>()!;
        r.Press(KeyCode.E);
        Assert.Equal(ArcadeSystem.Phase.Entering, cab.State);
        Assert.False(r.Controller.Enabled);
        Assert.False(bob.Enabled);
        Assert.True(r.Scene.FindFirst<Fading>()!.anim!.IsInState("0to1"));
        // While the view changes E and Q do nothing here.
        r.Press(KeyCode.E);
        r.Press(KeyCode.Q);
        // The change is still running after 0.9 s and done 0.1 s later, which pins its length to
        // about one second.
        r.Seconds(0.9f);
        Assert.False(cab.MenuOn);
        Assert.True(cab.MainCamera.ActiveSelf);

        r.Seconds(0.1f);
        Assert.True(cab.MenuOn);
        Assert.Equal(ArcadeSystem.Phase.Menu, cab.State);
        Assert.False(cab.MainCamera.ActiveSelf);
        Assert.True(cab.ArcadeCamera!.ActiveSelf);
        Assert.True(cab.MenuPrompt!.ActiveSelf);
        Assert.False(cab.Hud!.ActiveSelf);
        // Hearing moves with the view: the audio system must listen from the cabinet's camera once
        // the main camera is inactive.
        Assert.Same(cab.ArcadeCamera.GetComponent<AudioListener>(), r.Scene.GetSystem<AudioSystem>().Listener);

        r.Press(KeyCode.Q);
        // MenuOn drops with the key press, but the phase stays at Leaving for about a second, and
        // only its end gives back the camera, controller, head bob and HUD.
        Assert.False(cab.MenuOn);
        Assert.Equal(ArcadeSystem.Phase.Leaving, cab.State);
        r.Press(KeyCode.E); // ignored while leaving
        Assert.False(r.World.HasPendingSceneChange);
        r.Seconds(1.02f);
        Assert.Equal(ArcadeSystem.Phase.Idle, cab.State);
        Assert.True(cab.MainCamera.ActiveSelf);
        Assert.False(cab.ArcadeCamera.ActiveSelf);
        Assert.True(r.Controller.Enabled);
        Assert.True(bob.Enabled);
        Assert.True(cab.Hud.ActiveSelf);
        Assert.False(r.World.Store.HasKey("X")); // leaving saves nothing
    }

    [Fact]
    public void QOutsideTheMenuAndEOnceCaughtDoNothing()
    {
        var r = LiveCabinet(out var cab);
        r.Press(KeyCode.Q);
        Assert.Equal(ArcadeSystem.Phase.Idle, cab.State);
        r.States.isPlayerDead = true;
        r.Press(KeyCode.E);
        Assert.Equal(ArcadeSystem.Phase.Idle, cab.State);
        // Longer than the one-second view change, so an entry that had begun in spite of the catch
        // would show up as an open menu.
        r.Seconds(1.2f);
        Assert.False(cab.MenuOn);
    }

    [Theory]
    [InlineData(0.5f)]  // while the view fades in
    [InlineData(1.5f)]  // in the menu
    public void ACatchInFrontOfTheCabinetDropsItsView(float after)
    {
        var r = LiveCabinet(out var cab);
        r.Press(KeyCode.E);
        r.Seconds(after);
        r.States.isPlayerDead = true;
        // A single step is enough: the view is dropped on the next frame, not when a running fade
        // ends.
        r.Step();
        Assert.False(cab.MenuOn);
        Assert.False(cab.ArcadeCamera!.ActiveSelf);
        Assert.True(cab.MainCamera!.ActiveSelf);
        r.Seconds(1.5f); // nothing left running turns the cabinet's view back on
        Assert.False(cab.ArcadeCamera.ActiveSelf);
        Assert.Equal(ArcadeSystem.Phase.Idle, cab.State);
    }

    [Fact]
    public void TheMenusInteractionKeySavesThenOpensTheGameASecondLater()
    {
        var r = LiveCabinet(out var cab);
        // The minigame's scene must be known to the world before E is pressed in the menu; with an
        // unknown name the cabinet stays in its menu.
        MinigameStandIns.Register(r.World);
        // An off-centre spot, so the X and Z read from the store below can be told from defaults
        // such as zero.
        r.PlaceFeet(new Vector3(0.3f, 0f, 2.7f));
        r.Press(KeyCode.E);
        r.Seconds(1.05f);
        Assert.True(cab.MenuOn);
        r.Press(KeyCode.E);
        Assert.Equal(ArcadeSystem.Phase.Launching, cab.State);
        Assert.Equal(0.3f, r.World.Store.GetFloat("X"), 3);
        Assert.Equal(2.7f, r.World.Store.GetFloat("Z"), 3);
        Assert.Equal(1, r.World.Store.GetInt("Cartridge_Test"));
        r.Press(KeyCode.E); // a second press begins nothing more
        // 0.9 s falls short of the launch delay and the next 0.2 s passes it: 1.1 s in all, with
        // the level still loaded at the first check.
        r.Seconds(0.9f);
        Assert.Equal(InteractRig.LevelName, r.Scene.Name);
        r.Seconds(0.2f);
        Assert.Equal(Game, r.Scene.Name);
    }

    [Fact]
    public void ACabinetWhoseSceneIsUnknownStaysInItsMenu()
    {
        var r = LiveCabinet(out var cab);
        cab.MinigameSceneName = "NoSuchGame";
        r.Press(KeyCode.E);
        r.Seconds(1.05f);
        r.Press(KeyCode.E);
        // Well past the one-second launch delay, so a scene change that was merely late would be
        // caught.
        r.Seconds(1.5f);
        Assert.Equal(InteractRig.LevelName, r.Scene.Name);
        Assert.Equal(ArcadeSystem.Phase.Menu, cab.State);
        // The refused launch must leave the menu working, so Q still leads back to Idle.
        r.Press(KeyCode.Q);
        r.Seconds(1.05f);
        Assert.Equal(ArcadeSystem.Phase.Idle, cab.State);
    }
}

/// <summary>
/// Lets the cabinet tests compare screens by material instance. The extension forwards to the
/// GameObject's generic method of the same name and gives null where that finds no MeshRenderer, so
/// an Assert.Same against a real material then fails instead of throwing.
/// </summary>
internal static class ScreenOf
{
    /// <summary>The material on the cabinet's screen (the renderer of child 0).</summary>
    public static Duskhall.Engine.Rendering.Material? GetComponentOnChild(this ArcadeSystem cab, int i) =>
        cab.GameObject.GetComponentOnChild<Duskhall.Engine.Rendering.MeshRenderer>(i)?.Material;
}
