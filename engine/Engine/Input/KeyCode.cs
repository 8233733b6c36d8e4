/*
 * Assigns the numbers by which input code stores and compares keys, mouse buttons and gamepad
 * buttons, and converts between those numbers and names. Scripts reach the enum through the parser
 * here. Other input code does arithmetic and range tests on the values, so their order matters as
 * well as their names.
 */
namespace Duskhall.Engine;

/// <summary>Key codes in the game's own numbering (letters are their lower-case character codes).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Up = 273, Down = 274, Right = 275, Left = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    /// <summary>
    /// Input adds a button index to Mouse0, so index 2 must land on Mouse2 (323 + 2 = 325).
    /// </summary>
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
    /// <summary>Gamepad buttons, mapped by the platform layer.</summary>
    PadSouth = 330, PadEast, PadWest, PadNorth, PadLeftShoulder, PadRightShoulder, PadSelect, PadStart,
    /// <summary>
    /// InputBindings takes the range PadSouth to PadRight as the gamepad buttons; a new button has
    /// to lie inside it to be bindable.
    /// </summary>
    PadLeftStick, PadRightStick, PadUp, PadDown, PadLeft, PadRight,
}

public static class KeyNames
{
    /// <summary>Parses the names used in scripted input and settings: A-Z, Digit0-9, Space, Escape, F1-F12, ...</summary>
    public static bool TryParse(string name, out KeyCode code)
    {
        code = KeyCode.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { code = (KeyCode)char.ToLowerInvariant(name[0]); return true; }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { code = (KeyCode)name[0]; return true; }
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) { code = KeyCode.Enter; return true; }
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) { code = KeyCode.Escape; return true; }
        // Enum.TryParse also accepts digits, so the int test refuses "27" as a spelling of Escape.
        // The out value counts only when the result is true.
        return Enum.TryParse(name, ignoreCase: true, out code) && code != KeyCode.None && Enum.IsDefined(code) && !int.TryParse(name, out _);
    }

    public static string Name(KeyCode code)
    {
        int v = (int)code;
        if (v is >= 97 and <= 122) return ((char)(v - 32)).ToString();
        return code.ToString();
    }
}
