using Duskhall.Engine;

/// <summary>
/// The one rule for key bindings, kept by the settings screen and by the settings file's loader
/// alike: Pause stays on Escape and the gamepad's Start (every menu needs its way back); only the
/// actions below can be moved; every action keeps a key (a key it cannot have leaves it on its
/// own); and no key or gamepad button is bound twice (a later claim on a key already claimed is
/// refused, so nothing is moved to a key the player did not pick).
/// </summary>
public static class BindingRules
{
    public const string Pause = "Pause";

    /// <summary>Actions whose key the player may change.</summary>
    public static readonly string[] BindableActions = ["Forward", "Back", "Left", "Right", "Jump", "Interact", "Flashlight", "Crouch", "Run", "Leave"];

    /// <summary>Keys and buttons no action may take from Pause.</summary>
    public static readonly KeyCode[] PauseKeys = [KeyCode.Escape, KeyCode.PadStart];

    public static bool IsBindable(string action) => BindableActions.Contains(action, StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a keyboard key may be bound to an action (null when it may, else why not).</summary>
    public static string? KeyProblem(string action, KeyCode key)
    {
        if (!IsBindable(action)) return $"{action} cannot be moved (Pause stays on Escape and Start)";
        if (key == KeyCode.None || !Enum.IsDefined(key)) return "no key";
        if (PauseKeys.Contains(key)) return $"{KeyNames.Name(key)} belongs to Pause";
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2) return "mouse buttons cannot be bound";
        if (key >= KeyCode.PadSouth) return "a gamepad button is not a keyboard key";
        return null;
    }

    private static string? PadProblem(KeyCode button)
    {
        if (button == KeyCode.None) return null;
        if (!Enum.IsDefined(button) || button < KeyCode.PadSouth) return "not a gamepad button";
        if (PauseKeys.Contains(button)) return "Start belongs to Pause";
        return null;
    }

    /// <summary>
    /// Checks a settings file's table of bindings (action to "Key" or "Key|PadButton") in its order
    /// and returns the entries that keep the rule; each refused entry gets one log line naming it.
    /// </summary>
    public static Dictionary<string, string> Check(IEnumerable<KeyValuePair<string, string>> table, Log? log)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var keys = new Dictionary<KeyCode, string>();
        var pads = new Dictionary<KeyCode, string>();
        foreach (var (action, text) in table)
        {
            void Refuse(string why) => log?.Warn($"settings: key binding '{action}' = '{text}' refused ({why}); it keeps its first key");
            if (string.IsNullOrWhiteSpace(action) || string.IsNullOrWhiteSpace(text)) { Refuse("empty"); continue; }
            if (IsPause(action) && IsPauseOwn(text)) continue; // written by older builds: nothing to change
            if (!IsBindable(action)) { Refuse(IsPause(action) ? "Pause stays on Escape and Start" : "no such action"); continue; }
            if (result.ContainsKey(action)) { Refuse("the action is listed twice"); continue; }
            var parts = text.Split('|', StringSplitOptions.TrimEntries);
            if (parts.Length > 2 || !Enum.TryParse(parts[0], ignoreCase: true, out KeyCode key)) { Refuse("not a key name"); continue; }
            if (KeyProblem(action, key) is { } kp) { Refuse(kp); continue; }
            if (keys.TryGetValue(key, out var other)) { Refuse($"{KeyNames.Name(key)} is already {other}'s key"); continue; }
            KeyCode pad = KeyCode.None;
            if (parts.Length == 2 && parts[1].Length > 0)
            {
                if (!Enum.TryParse(parts[1], ignoreCase: true, out pad)) { Refuse("not a gamepad button name"); continue; }
                if (PadProblem(pad) is { } pp) { Refuse(pp); continue; }
                if (pad != KeyCode.None && pads.TryGetValue(pad, out var otherPad)) { Refuse($"{pad} is already {otherPad}'s button"); continue; }
            }
            keys[key] = action;
            if (pad != KeyCode.None) pads[pad] = action;
            result[action] = pad == KeyCode.None ? key.ToString() : $"{key}|{pad}";
        }
        return result;
    }

    private static bool IsPauseOwn(string text)
    {
        var parts = text.Split('|', StringSplitOptions.TrimEntries);
        return Enum.TryParse(parts[0], true, out KeyCode k) && k == KeyCode.Escape
            && (parts.Length == 1 || (Enum.TryParse(parts[1], true, out KeyCode p) && p is KeyCode.PadStart or KeyCode.None));
    }

    private static bool IsPause(string action) => string.Equals(action, Pause, StringComparison.OrdinalIgnoreCase);
}
