/*
 * Drives the pause menu in the built level with pad input and checks what Escape does in each
 * situation. Each test builds its own LevelRig and uses Tap, whose extra frame lets the menu catch
 * up before the asserts. The menu shows its state through isMenuOpen, the world's time scale and
 * the cursor lock, and an open keypad gets Escape before the menu does.
 */
using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MainScene;

/// <summary>The pause menu in the main level.</summary>
public class MenusTests
{
    [Fact]
    public void EscapeOpensThePauseMenuAndTheLevelStandsStillUntilItCloses()
    {
        var r = new LevelRig();
        var menu = r.Scene.FindFirst<inGameMenuManager>()!;
        var key = r.Obj("Key_Storeroom");
        r.StandAndLook(r.Beside("Key_Storeroom"), key.Transform.Position);
        Assert.Same(key, r.Ray.HitObject);
        var start = r.Feet;
        r.Tap(KeyCode.Escape);
        Assert.True(menu.isMenuOpen);
        Assert.True(menu.MenuObject!.ActiveInHierarchy);
        Assert.Equal(0f, r.World.Time.TimeScale);
        Assert.Equal(CursorLockMode.None, r.World.Input.CursorLock);

        // Walking and the interaction key do nothing behind the menu: E at the key takes nothing.
        r.Hold(KeyCode.W);
        r.Step(30);
        r.Release(KeyCode.W);
        Assert.True(Vector3.Distance(start, r.Feet) < 0.01f, $"the player moved to {r.Feet} behind the menu");
        r.Tap(KeyCode.E);
        r.Step(30);
        Assert.True(key.ActiveSelf);
        // HavKey is set as soon as a key is taken, while the key object vanishes only a moment
        // later, so both are checked.
        Assert.False(r.Get<LockDoors>("LockedDoor_Storeroom").HavKey);
        r.Tap(KeyCode.Escape);
        Assert.False(menu.isMenuOpen);
        Assert.False(menu.MenuObject.ActiveInHierarchy);
        Assert.Equal(1f, r.World.Time.TimeScale);
        // With time running again, 30 frames are about 0.6 s, long enough for a key taken late to
        // disappear.
        r.Step(30);
        Assert.True(key.ActiveSelf); // the press behind the menu is not made up afterwards
        r.Tap(KeyCode.E);
        r.Seconds(0.5f);
        Assert.False(key.ActiveSelf);
        r.Hold(KeyCode.S);
        r.Step(30);
        r.Release(KeyCode.S);
        Assert.True(Vector3.Distance(start, r.Feet) > 0.5f, "the player should walk again (back from the table)");
    }

    [Fact]
    public void ThePauseMenuOpensTheMakersLinkAndStaysOpen()
    {
        var r = new LevelRig();
        var opened = new List<string>();
        // Replacing Launch with the list's Add records the address instead of handing it to the
        // system.
        r.World.Links.Launch = opened.Add;
        r.Tap(KeyCode.Escape);
        var link = r.Obj("Link").GetComponent<Duskhall.Engine.UI.Button>()!;
        Assert.True(link.IsActiveAndEnabled);
        link.Press();
        Assert.Equal([MainMenuScene.Link], opened);
        Assert.True(r.Scene.FindFirst<inGameMenuManager>()!.isMenuOpen);
    }

    [Fact]
    public void EscapeOverTheKeypadClosesOnlyTheKeypad()
    {
        var r = new LevelRig();
        var menu = r.Scene.FindFirst<inGameMenuManager>()!;
        var door = r.Obj("CodeDoor_Director");
        r.StandAndLook(LevelRig.InFront(door, 1.5f, -1f), r.LeafCentre("CodeDoor_Director"));
        r.Tap(KeyCode.E);
        Assert.True(r.Keypad.IsOpen);
        // One press must not both close the keypad and open the menu; Tap's extra frame would
        // reveal a menu opening late.
        r.Tap(KeyCode.Escape);
        Assert.False(r.Keypad.IsOpen);
        Assert.False(menu.isMenuOpen);
        Assert.True(r.Controller.canMove);
        Assert.Equal(CursorLockMode.Locked, r.World.Input.CursorLock);
        r.Tap(KeyCode.Escape);
        Assert.True(menu.isMenuOpen);
    }
}
