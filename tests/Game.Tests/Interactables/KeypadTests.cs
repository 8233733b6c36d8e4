/*
 * Checks a code keypad that two doors share: opening it from a door freezes the player and frees
 * the cursor, and the right code unlocks that door and hands control back. Open looks at a door
 * and presses E; digits then arrive through the button methods, the keyboard or mouse clicks, and
 * submitting compares the field with the code of the door in use. Results are read from the
 * keypad's text and open flag, the door's lock and the player controller. The tests also cover
 * input while the keypad is shut, Escape shared with the pause menu, and an unlocked door
 * surviving a reload.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Interactables;

public class KeypadTests
{
    /// <summary>
    /// The doors carry different codes so that a test can tell which one the keypad compares with.
    /// Both are listed in the saver, which is how their unlocked state gets into a save.
    /// </summary>
    private static InteractRig Level() => new(s =>
    {
        InteractablePrefabs.Keypad(s);
        InteractablePrefabs.CodeDoorPrefab(s, "OfficeDoor", "2468", new Vector3(0f, 0f, 0f));
        InteractablePrefabs.CodeDoorPrefab(s, "LabDoor", "1357", new Vector3(6f, 0f, 0f));
        var saver = InteractablePrefabs.SaveSystem(s);
        saver.AllCodeDoors.Add(s.Find("OfficeDoor")!.GetComponent<CodeDoor>());
        saver.AllCodeDoors.Add(s.Find("LabDoor")!.GetComponent<CodeDoor>());
    });

    private static InputSystem Pad(InteractRig rig) => rig.Scene.FindFirst<InputSystem>()!;
    private static string Field(InteractRig rig) => Pad(rig).input!.Text;

    /// <summary>
    /// Looks away after the press, so that later keys, E included, do not act on the door again.
    /// With leaf set, the ray hits the door's first child instead of its root, and the door must
    /// still answer.
    /// </summary>
    private static void Open(InteractRig rig, string door, bool leaf = false)
    {
        var o = rig.Obj(door);
        rig.LookAt(leaf ? o.GetChild(0) : o);
        rig.Press(KeyCode.E);
        rig.LookAt(null);
        rig.Step();
    }

    /// <summary>The keypad's digit buttons, as their clicks call them.</summary>
    private static readonly Action<InputSystem>[] DigitButtons =
        [k => k.Num0(), k => k.Num1(), k => k.Num2(), k => k.Num3(), k => k.Num4(), k => k.Num5(), k => k.Num6(), k => k.Num7(), k => k.Num8(), k => k.Num9()];

    private static void ClickDigits(InteractRig rig, string digits)
    {
        // The array is ordered by digit, so subtracting '0' gives the index: '7' becomes 7 and
        // calls Num7. The text must hold digits alone; another character would index outside the
        // array.
        foreach (char c in digits) DigitButtons[c - '0'](Pad(rig));
    }

    [Fact]
    public void OpeningFreezesThePlayerAndFreesTheCursorAndARightCodeUnlocksAndGivesThemBack()
    {
        var rig = Level();
        rig.World.Input.CursorLock = CursorLockMode.Locked;
        // A value other than the one expected after closing, so the test shows which look speed
        // the player gets back.
        rig.Controller.lookSpeed = 3.5f;
        Open(rig, "OfficeDoor", leaf: true);
        var pad = Pad(rig);
        Assert.True(pad.IsOpen);
        Assert.True(pad.input!.GameObject.ActiveInHierarchy); // the panel shows
        Assert.False(rig.Controller.canMove);
        Assert.False(rig.Controller.CanRunning);
        Assert.Equal(0f, rig.Controller.lookSpeed);
        // Jumping is left alone: the keypad takes away moving, running and looking.
        Assert.True(rig.Controller.canJump);
        Assert.Equal(CursorLockMode.None, rig.World.Input.CursorLock);
        Assert.True(rig.World.Input.CursorVisible);

        ClickDigits(rig, "2468");
        Assert.Equal("2468", Field(rig));
        pad.Submit();
        var door = rig.Get<CodeDoor>("OfficeDoor");
        Assert.False(door.isLock);
        Assert.False(pad.IsOpen);
        Assert.True(rig.Controller.canMove && rig.Controller.CanRunning);
        // The speed comes back as 2, not as the 3.5 set before the keypad opened.
        Assert.Equal(2f, rig.Controller.lookSpeed);
        Assert.Equal(CursorLockMode.Locked, rig.World.Input.CursorLock);
        Assert.False(rig.World.Input.CursorVisible);
        // The first collider goes off as the door unlocks and must be on again about a second
        // later.
        Assert.False(door.collider1!.Enabled);
        rig.Seconds(1.05f);
        Assert.True(door.collider1.Enabled && door.collider2!.Enabled);

        rig.Scene.FindFirst<Saver>()!.Save();
        rig.Reload();
        // Fetched again because the reload replaced the door object. An unlocked door comes back
        // with its component switched off but its collider on, and the other door stays locked.
        door = rig.Get<CodeDoor>("OfficeDoor");
        Assert.False(door.isLock);
        Assert.False(door.Enabled);
        Assert.True(door.collider1!.Enabled);
        Assert.True(rig.Get<CodeDoor>("LabDoor").isLock);
    }

    /// <summary>
    /// The first case is a valid code for the lab door, so it fails if the keypad accepts any known
    /// code instead of the one belonging to the door it was opened from.
    /// </summary>
    [Theory]
    [InlineData("1357", "ERROR.")] // the other door's code
    [InlineData("246", "ERROR.")]  // too short
    [InlineData("", "ERROR.")]
    public void WrongOrShortCodesShowErrorAndKeepTheKeypadOpen(string typed, string shown)
    {
        var rig = Level();
        Open(rig, "OfficeDoor");
        ClickDigits(rig, typed);
        Pad(rig).Submit();
        Assert.Equal(shown, Field(rig));
        Assert.True(Pad(rig).IsOpen);
        Assert.True(rig.Get<CodeDoor>("OfficeDoor").isLock);
        Pad(rig).Submit(); // "ERROR." itself is compared and fails again
        Assert.Equal("ERROR.", Field(rig));
        // The first digit after an error replaces the message instead of being added to it.
        ClickDigits(rig, "7");
        Assert.Equal("7", Field(rig));
    }

    [Fact]
    public void TheFieldHoldsFourDigitsAndTwoDoorsShareTheKeypad()
    {
        var rig = Level();
        Open(rig, "LabDoor");
        // The fifth digit is dropped, which leaves 1357, the lab door's code; had the 9 pushed out
        // the first digit, the code would be wrong.
        ClickDigits(rig, "13579");
        Assert.Equal("1357", Field(rig));
        Pad(rig).Submit();
        Assert.False(rig.Get<CodeDoor>("LabDoor").isLock);
        Assert.True(rig.Get<CodeDoor>("OfficeDoor").isLock);
    }

    [Fact]
    public void ButtonsPressedWhileShutOrBeforeAnyDoorOpenedItDoNothing()
    {
        var rig = Level();
        var pad = Pad(rig);
        // No door has opened the keypad yet, so each call has to cope with there being no current
        // door.
        ClickDigits(rig, "1234");
        pad.Submit();
        pad.Clear();
        pad.Close();
        Assert.Equal("", Field(rig));
        Assert.False(pad.IsOpen);
        Assert.Equal(0, rig.World.ExceptionCount);

        Open(rig, "OfficeDoor");
        pad.Close();
        // This time a door was in use before the keypad closed, and its correct code must still
        // have no effect.
        ClickDigits(rig, "2468");
        pad.Submit();
        Assert.True(rig.Get<CodeDoor>("OfficeDoor").isLock);
    }

    /// <summary>Reads Escape after the keypad, as the pause menu does.</summary>
    private sealed class LateEscapeReader : Component
    {
        public int Seen;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.Escape)) Seen++; }
    }

    [Fact]
    public void KeyboardTypesDigitsBackspaceEnterAndEscapeClosesWithoutReachingThePauseMenu()
    {
        var rig = Level();
        // Created after the level is built, so its update runs after the keypad's and would see an
        // Escape the keypad had not used up.
        var reader = rig.Scene.CreateObject("PauseMenu").AddComponent(new LateEscapeReader());
        rig.Press(KeyCode.Escape);
        Assert.Equal(1, reader.Seen); // with the keypad shut, Escape is the pause menu's

        Open(rig, "OfficeDoor");
        // Typing 2, 4, 9 and then Backspace leaves 24, which is too short and makes Enter show the
        // error.
        foreach (var k in new[] { KeyCode.Digit2, KeyCode.Digit4, KeyCode.Digit9 }) rig.Press(k);
        rig.Press(KeyCode.Backspace);
        Assert.Equal("24", Field(rig));
        rig.Press(KeyCode.Enter);
        Assert.Equal("ERROR.", Field(rig));
        rig.Press(KeyCode.Escape);
        Assert.False(Pad(rig).IsOpen);
        Assert.Equal("", Field(rig));
        // The count is still 1 from the press made before the keypad opened, so the Escape that
        // closed it went no further.
        Assert.Equal(1, reader.Seen);
        Assert.True(rig.Controller.canMove);
        Assert.Equal(2f, rig.Controller.lookSpeed);

        // Reopening starts with an empty field, so the four digits fit and match.
        Open(rig, "OfficeDoor");
        foreach (var k in new[] { KeyCode.Digit2, KeyCode.Digit4, KeyCode.Digit6, KeyCode.Digit8, KeyCode.Enter }) rig.Press(k);
        Assert.False(rig.Get<CodeDoor>("OfficeDoor").isLock);
    }

    [Theory]
    [InlineData(false)] // nothing focused: the wrong Enter used to focus the first button
    [InlineData(true)]  // a button focused with the arrow keys first
    public void AfterAWrongCodeTheRightCodeAndEnterOpenTheDoorWithoutReopening(bool arrowFirst)
    {
        var rig = Level();
        // Gives the interface a size to lay its buttons out in, which arrow focus and pointer hits
        // depend on.
        rig.Scene.GetSystem<UiSystem>().ScreenSize = new Vector2(1920, 1080);
        Open(rig, "OfficeDoor");
        if (arrowFirst) { rig.Press(KeyCode.Down); rig.Press(KeyCode.Right); }
        // Four wrong digits and Enter bring up the error, the state from which the right code must
        // still work.
        foreach (var k in new[] { KeyCode.Digit1, KeyCode.Digit1, KeyCode.Digit1, KeyCode.Digit1, KeyCode.Enter }) rig.Press(k);
        Assert.Equal("ERROR.", Field(rig));
        rig.Press(KeyCode.Down); // focus wanders over the buttons; typing still goes to the field
        // The 9 is typed and erased before the 8, so the field goes 2469, 246, 2468.
        foreach (var k in new[] { KeyCode.Digit2, KeyCode.Digit4, KeyCode.Digit6, KeyCode.Digit9, KeyCode.Backspace, KeyCode.Digit8 }) rig.Press(k);
        Assert.Equal("2468", Field(rig));
        rig.Press(KeyCode.Enter);
        Assert.False(rig.Get<CodeDoor>("OfficeDoor").isLock);
        // The same Enter must not also act on a focused button or reopen the keypad.
        Assert.False(Pad(rig).IsOpen);
    }

    [Fact]
    public void MouseClicksOnTheButtonsTypeAndSubmit()
    {
        var rig = Level();
        var ui = rig.Scene.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(1920, 1080);
        Open(rig, "OfficeDoor");
        rig.Step();
        foreach (var label in new[] { "2", "4", "6", "8", "OK" })
        {
            // The pointer is aimed at the middle of the button's laid-out rectangle, so the click
            // goes through real hit testing and not a direct method call.
            var centre = rig.Scene.Find(label)!.GetComponent<Button>()!.ScreenRect.Center;
            rig.Pad.Pointer = centre;
            // Press and release fall in separate steps, which makes one full click for each label.
            rig.Hold(KeyCode.Mouse0);
            rig.Step();
            rig.Release(KeyCode.Mouse0);
            rig.Step();
        }
        Assert.False(rig.Get<CodeDoor>("OfficeDoor").isLock);
    }

    [Fact]
    public void ADoorThatOffersNoKeypadOrIsOpenAlreadyIgnoresTheKey()
    {
        var rig = Level();
        // Two separate reasons to refuse: the office door is still locked but offers no keypad,
        // while the lab door is already unlocked.
        rig.Get<CodeDoor>("OfficeDoor").CanUnlock = false;
        rig.Get<CodeDoor>("LabDoor").isLock = false;
        Open(rig, "OfficeDoor");
        Assert.False(Pad(rig).IsOpen);
        Open(rig, "LabDoor");
        Assert.False(Pad(rig).IsOpen);
        Assert.True(rig.Controller.canMove);
    }
}
