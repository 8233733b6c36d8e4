/*
 * Reads raylib's devices once per Poll call and writes what they report into the InputFrame it is
 * handed. Poll first brings the window's cursor in line with the world's input state, then goes
 * through keyboard, mouse, typed characters, touches and gamepad in turn. Keys and pad buttons are
 * walked through two static tables that pair raylib's values with the game's, and InputBindings
 * then turns the physical code into the one the game acts on. The only state kept between calls is
 * the cursor mode last applied and whether the next mouse delta has to be dropped.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, touch and gamepad from raylib, translated into the game's key codes through
/// the rebindable <see cref="InputBindings"/>, and the game's cursor lock applied to the window.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly World _world;
    /// <summary>
    /// The cursor state last sent to the window. ApplyCursor compares against these two so that
    /// raylib is called on a change and not on each poll.
    /// </summary>
    private bool _cursorLocked;
    private bool _cursorHidden;
    /// <summary>
    /// True when the next mouse delta must be thrown away: on the first poll and again after the
    /// lock switches.
    /// </summary>
    private bool _first = true;

    public InputBindings Bindings { get; }

    /// <summary>Stick values below this count as rest.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Look units per second of the right stick at full tilt.</summary>
    public float StickLookSpeed { get; set; } = 12f;

    public RaylibInput(World world, InputBindings? bindings = null)
    {
        _world = world;
        Bindings = bindings ?? new InputBindings();
    }

    /// <summary>Physical keys the game knows, paired with raylib's.</summary>
    internal static readonly (KeyboardKey key, KeyCode code)[] KeyTable = BuildKeyTable();

    /// <summary>
    /// The three runs add the same offset to both enums, so they rely on letters, digits and
    /// function keys being consecutive in each: with i = 2 the first loop pairs KeyboardKey.C with
    /// KeyCode.A + 2.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, KeyCode.Digit0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        t.Add((KeyboardKey.Space, KeyCode.Space));
        t.Add((KeyboardKey.Escape, KeyCode.Escape));
        t.Add((KeyboardKey.Enter, KeyCode.Enter));
        // Two physical keys may share a code. Poll walks the table entry by entry, so holding
        // either one holds Enter.
        t.Add((KeyboardKey.KpEnter, KeyCode.Enter));
        t.Add((KeyboardKey.Backspace, KeyCode.Backspace));
        t.Add((KeyboardKey.Tab, KeyCode.Tab));
        t.Add((KeyboardKey.Delete, KeyCode.Delete));
        t.Add((KeyboardKey.Up, KeyCode.Up));
        t.Add((KeyboardKey.Down, KeyCode.Down));
        t.Add((KeyboardKey.Left, KeyCode.Left));
        t.Add((KeyboardKey.Right, KeyCode.Right));
        t.Add((KeyboardKey.LeftShift, KeyCode.LeftShift));
        t.Add((KeyboardKey.RightShift, KeyCode.RightShift));
        t.Add((KeyboardKey.LeftControl, KeyCode.LeftControl));
        t.Add((KeyboardKey.RightControl, KeyCode.RightControl));
        t.Add((KeyboardKey.LeftAlt, KeyCode.LeftAlt));
        t.Add((KeyboardKey.RightAlt, KeyCode.RightAlt));
        // The keypad digits reuse the codes of the top row, so a binding on a digit answers to
        // both.
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Kp0 + i, KeyCode.Digit0 + i));
        return t.ToArray();
    }

    internal static readonly (GamepadButton button, KeyCode code)[] PadTable =
    [
        (GamepadButton.RightFaceDown, KeyCode.PadSouth),
        (GamepadButton.RightFaceRight, KeyCode.PadEast),
        (GamepadButton.RightFaceLeft, KeyCode.PadWest),
        (GamepadButton.RightFaceUp, KeyCode.PadNorth),
        (GamepadButton.LeftTrigger1, KeyCode.PadLeftShoulder),
        (GamepadButton.RightTrigger1, KeyCode.PadRightShoulder),
        (GamepadButton.MiddleLeft, KeyCode.PadSelect),
        (GamepadButton.MiddleRight, KeyCode.PadStart),
        (GamepadButton.LeftThumb, KeyCode.PadLeftStick),
        (GamepadButton.RightThumb, KeyCode.PadRightStick),
        (GamepadButton.LeftFaceUp, KeyCode.PadUp),
        (GamepadButton.LeftFaceDown, KeyCode.PadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.PadLeft),
        (GamepadButton.LeftFaceRight, KeyCode.PadRight),
    ];

    public void Poll(InputFrame frame, GameTime time)
    {
        if (!IsWindowReady()) return;
        ApplyCursor();

        foreach (var (key, code) in KeyTable)
        {
            bool down = IsKeyDown(key);
            bool pressed = IsKeyPressed(key);
            // A key tapped between two polls can already be up again, so the pressed flag is
            // tested besides the down state.
            if (!down && !pressed) continue;
            var game = Bindings.Translate(code);
            if (game == KeyCode.None) continue;
            if (down) frame.Hold(game);
            else frame.Press(game); // down and up again within the frame
        }

        // Mouse buttons go in under their own codes without passing through Bindings.
        if (IsMouseButtonDown(MouseButton.Left)) frame.Hold(KeyCode.Mouse0);
        else if (IsMouseButtonPressed(MouseButton.Left)) frame.Press(KeyCode.Mouse0);
        if (IsMouseButtonDown(MouseButton.Right)) frame.Hold(KeyCode.Mouse1);
        else if (IsMouseButtonPressed(MouseButton.Right)) frame.Press(KeyCode.Mouse1);
        if (IsMouseButtonDown(MouseButton.Middle)) frame.Hold(KeyCode.Mouse2);
        else if (IsMouseButtonPressed(MouseButton.Middle)) frame.Press(KeyCode.Mouse2);

        // The first frame's delta is the jump from wherever the pointer was.
        frame.MouseDelta = _first ? Vector2.Zero : GetMouseDelta();
        // Cleared only after the delta above has been chosen. ApplyCursor runs earlier in the same
        // poll, so a lock change there still zeroes this frame's delta.
        _first = false;
        frame.PointerPosition = GetMousePosition();
        frame.Scroll = GetMouseWheelMove();

        // GetCharPressed takes one character off raylib's queue and returns 0 once it is empty.
        // The filter lets through what fits one UTF-16 char and is not a control code: 0x41 is
        // typed as A, while 0x08, 0x7F and anything from 0x10000 up are dropped.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is >= 0x20 and < 0x10000 and not 0x7F && !char.IsSurrogate((char)c)) frame.Type((char)c);
        }

        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            frame.AddTouch(new Touch(GetTouchPointId(i), GetTouchPosition(i), Vector2.Zero, TouchPhase.Moved));

        PollGamepad(frame, time);
    }

    private void PollGamepad(InputFrame frame, GameTime time)
    {
        const int pad = 0;
        if (!IsGamepadAvailable(pad)) return;
        foreach (var (button, code) in PadTable)
        {
            if (!IsGamepadButtonDown(pad, button)) continue;
            // The physical pad code is held as well as the game code it is bound to, so readers
            // can ask for either one.
            frame.Hold(code);
            var game = Bindings.TranslatePad(code);
            if (game != KeyCode.None) frame.Hold(game);
        }
        float lx = Dead(GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        float ly = Dead(GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        float rx = Dead(GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        float ry = Dead(GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        if (lx != 0) frame.AddAxis(Engine.Input.Horizontal, lx);
        // raylib reports a stick pushed down as positive, so the sign is turned to make up
        // positive.
        if (ly != 0) frame.AddAxis(Engine.Input.Vertical, -ly);
        // Unscaled time keeps the look speed the same whatever the game's time scale is. Half tilt
        // at speed 12 and a 1/60 s frame gives 0.5 * 12 / 60 = 0.1 units.
        float dt = time.UnscaledDeltaTime;
        if (rx != 0) frame.AddAxis(Engine.Input.MouseX, rx * StickLookSpeed * dt);
        if (ry != 0) frame.AddAxis(Engine.Input.MouseY, -ry * StickLookSpeed * dt);
    }

    /// <summary>
    /// Rescales what lies beyond the dead zone so that the value starts from 0 at its edge instead
    /// of jumping. With a zone of 0.2, 0.15 gives 0, 0.6 gives (0.6 - 0.2) / 0.8 = 0.5, and 1 gives
    /// 1. The zone has to stay below 1, and a non-finite reading counts as rest.
    /// </summary>
    private float Dead(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float a = MathF.Abs(v);
        if (a < StickDeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>Brings the window's cursor in line with what the game asked for.</summary>
    private void ApplyCursor()
    {
        var input = _world.Input;
        bool wantLock = input.CursorLock == CursorLockMode.Locked;
        bool wantHidden = !input.CursorVisible || wantLock;
        if (wantLock != _cursorLocked)
        {
            if (wantLock) DisableCursor(); else EnableCursor();
            _cursorLocked = wantLock;
            // raylib's DisableCursor hides the pointer and EnableCursor shows it, so the hidden
            // state follows the lock here.
            _cursorHidden = wantLock;
            _first = true;
        }
        // Skipped while locked, since the pointer is hidden then anyway. On unlocking with
        // CursorVisible false, the block above has just shown the pointer and this one hides it
        // again in the same poll.
        if (!wantLock && wantHidden != _cursorHidden)
        {
            if (wantHidden) HideCursor(); else ShowCursor();
            _cursorHidden = wantHidden;
        }
    }
}
