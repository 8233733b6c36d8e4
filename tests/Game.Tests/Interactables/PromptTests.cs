/*
 * Checks what the player's display says in the real level: the prompt for the thing in view, the
 * crosshair, short messages and the list of carried items. The first test walks one player through
 * a door, a key, a keypad, a closet and a save station, so each stage inherits the state left by
 * the one before. The second puts two messages on screen with the saver's rest indicator and
 * compares their laid-out rectangles. Both run on LevelRig, which places the player, aims the view
 * and advances time.
 */
using Duskhall.Engine;
using Duskhall.Engine.UI;
using Duskhall.Game.Tests.MainScene;
using Stridewell;

namespace Duskhall.Game.Tests.Interactables;

/// <summary>What the HUD tells the player about the thing in view, in the real level.</summary>
public class PromptTests
{
    private static PlayerHud Hud(LevelRig r) => r.Scene.FindFirst<PlayerHud>()!;

    [Fact]
    public void EachThingSaysWhatEDoesToItAndATakenKeyIsNamedAndCarried()
    {
        var r = new LevelRig();
        var hud = Hud(r);
        Assert.False(hud.Dot!.Enabled); // the level starts covered: no crosshair over the fade
        // Waits just past the fade, since the crosshair stays hidden until the level is uncovered.
        r.Seconds(MenusPrefabs.FadeSeconds + 0.1f);
        Assert.True(hud.Dot.Enabled);

        r.StandAndLook(LevelRig.InFront(r.Obj("LockedDoor_Storeroom"), 1.5f, -1f), r.LeafCentre("LockedDoor_Storeroom"));
        Assert.Equal(Prompts.Locked, hud.Prompt);

        var key = r.Obj("Key_Storeroom");
        r.StandAndLook(r.Beside("Key_Storeroom"), key.Transform.Position);
        Assert.Equal(Prompts.TakeKey, hud.Prompt);
        r.Tap(KeyCode.E);
        Assert.Contains("Storeroom key", r.Scene.FindFirst<HudMessages>()!.Showing);
        r.Seconds(0.5f);

        // The same spot and the same door as before; the prompt changes because the key is now
        // carried.
        r.StandAndLook(LevelRig.InFront(r.Obj("LockedDoor_Storeroom"), 1.5f, -1f), r.LeafCentre("LockedDoor_Storeroom"));
        Assert.Equal(Prompts.Open, hud.Prompt);

        r.StandAndLook(LevelRig.InFront(r.Obj("CodeDoor_Boiler"), 1.5f, -1f), r.LeafCentre("CodeDoor_Boiler"));
        Assert.Equal(Prompts.UseKeypad, hud.Prompt);
        r.Tap(KeyCode.E);
        Assert.True(r.Keypad.IsOpen);
        Assert.False(hud.Hint!.Enabled || hud.Dot!.Enabled); // nothing of the HUD shows through the keypad
        // Closes the keypad again, or the display would stay hidden for the stages that follow.
        r.Tap(KeyCode.Escape);

        var closet = r.Obj("Closet_BasementStorage");
        r.StandAndLook(LevelRig.InFront(closet, 1.5f), closet.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f));
        Assert.Equal(Prompts.Open, hud.Prompt);
        r.Tap(KeyCode.E);
        // The player now stands inside the closet, looking out first and then the opposite way;
        // the hide prompt is checked for that second view.
        r.StandAndLook(closet.Transform.Position, closet.Transform.Position + closet.Transform.Forward * 2f + new System.Numerics.Vector3(0f, 1.6f, 0f));
        r.StandAndLook(closet.Transform.Position, closet.Transform.Position - closet.Transform.Forward * 2f + new System.Numerics.Vector3(0f, 1f, 0f));
        Assert.Equal(Prompts.Hide, hud.Prompt);

        var station = r.Obj("SaveStation_Basement");
        r.StandAndLook(LevelRig.InFront(station, 1.4f), station.Transform.Position + new System.Numerics.Vector3(0f, 0.9f, 0f));
        Assert.Equal(Prompts.HoldToSave, hud.Prompt);

        r.Tap(KeyCode.Escape);
        var menu = r.Scene.FindFirst<inGameMenuManager>()!;
        // The key is still listed after its door was looked at, because that door was never opened
        // with it.
        Assert.Equal(["Storeroom key"], menu.Carried());
        Assert.Equal("Storeroom key", menu.CarriedList!.Value);
        Assert.False(hud.Dot!.Enabled); // no crosshair over the pause menu
    }

    [Fact]
    public void MessagesThatArriveTogetherStackClearOfEachOtherAndOfTheRestingLine()
    {
        var r = new LevelRig();
        r.SaveAt("SaveStation_Basement");
        // Shown after the save message yet listed before it below, so the board puts the newest
        // message first.
        HudMessages.Show(r.World, "Storeroom key");
        r.Step();
        var board = r.Scene.FindFirst<HudMessages>()!;
        Assert.Equal(["Storeroom key", "Game saved"], board.Showing);
        // Lays the interface out now, so that the rectangles read next match the current text.
        r.Scene.GetSystem<UiSystem>().Layout();
        // Empty lines are left out, as they show nothing that could collide.
        var rects = board.Lines.Where(l => l.Value.Length > 0).Select(l => l.ScreenRect).ToList();
        rects.Add(r.Saver.RestIndicator!.GetComponent<Text>()!.ScreenRect);
        Assert.True(r.Saver.RestIndicator.ActiveSelf);
        // Compares each pair once: three rectangles give three comparisons.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{rects[i]} overlaps {rects[j]}");
        // The subtitle line fills the bottom of the screen from 12 % up; nothing of this reaches it.
        float screenH = r.Scene.GetSystem<UiSystem>().ScreenSize.Y;
        // Y grows downwards, so the subtitles begin at 0.88 of the height; the limit of 0.86 keeps
        // a gap of 2 %. On a screen 1080 high that is 928.8 against 950.4.
        Assert.All(rects, rc => Assert.True(rc.Bottom < screenH * 0.86f, $"{rc} reaches the subtitle line"));
        r.Seconds(HudMessages.Seconds + 0.1f);
        Assert.Empty(board.Showing);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
