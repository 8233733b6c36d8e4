using System.Text;

namespace Duskhall.Engine;

/// <summary>
/// The rebindable table between physical keys and the key codes the game reads. Each action
/// ("Interact", "Flashlight", ...) has a fixed game code (Interact is always E to the game) and a
/// physical key and gamepad button that produce it. Rebinding Interact to G makes G report E and
/// E report nothing; a key taken from another action swaps with it, so every key means one thing.
/// Keys that belong to no action report themselves.
/// </summary>
public sealed class InputBindings
{
    private sealed class Binding(string action, KeyCode game, KeyCode pad)
    {
        public readonly string Action = action;
        public readonly KeyCode Game = game;
        public readonly KeyCode DefaultPad = pad;
        public KeyCode Key = game;
        public KeyCode Pad = pad;
    }

    private readonly List<Binding> _bindings =
    [
        new("Forward", KeyCode.W, KeyCode.None),
        new("Back", KeyCode.S, KeyCode.None),
        new("Left", KeyCode.A, KeyCode.None),
        new("Right", KeyCode.D, KeyCode.None),
        new("Jump", KeyCode.Space, KeyCode.PadSouth),
        new("Interact", KeyCode.E, KeyCode.PadWest),
        new("Flashlight", KeyCode.F, KeyCode.PadNorth),
        new("Crouch", KeyCode.LeftControl, KeyCode.PadEast),
        new("Run", KeyCode.LeftShift, KeyCode.PadLeftStick),
        new("Pause", KeyCode.Escape, KeyCode.PadStart),
        new("Leave", KeyCode.Q, KeyCode.PadSelect),
    ];

    /// <summary>Raised after any binding changed (the options screen saves then).</summary>
    public event Action? Changed;

    /// <summary>While set, every key reports itself (the options screen listens for the key to bind).</summary>
    public bool Suspended { get; set; }

    public IEnumerable<string> Actions => _bindings.Select(b => b.Action);

    private Binding? Find(string action)
    {
        foreach (var b in _bindings) if (string.Equals(b.Action, action, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    /// <summary>The code the game reads for an action (None for an unknown action).</summary>
    public KeyCode GameKey(string action) => Find(action)?.Game ?? KeyCode.None;

    /// <summary>The physical key bound to an action.</summary>
    public KeyCode KeyFor(string action) => Find(action)?.Key ?? KeyCode.None;

    public KeyCode PadButtonFor(string action) => Find(action)?.Pad ?? KeyCode.None;

    /// <summary>Binds a physical key to an action; the action that had the key gets this one's old key.</summary>
    public bool Rebind(string action, KeyCode key)
    {
        var b = Find(action);
        if (b == null || key == KeyCode.None || !Enum.IsDefined(key) || IsPad(key) || IsMouse(key)) return false;
        if (b.Key == key) return true;
        foreach (var other in _bindings)
            if (other != b && other.Key == key) other.Key = b.Key;
        b.Key = key;
        Changed?.Invoke();
        return true;
    }

    public bool RebindPad(string action, KeyCode button)
    {
        var b = Find(action);
        if (b == null || !IsPad(button)) return false;
        if (b.Pad == button) return true;
        foreach (var other in _bindings)
            if (other != b && other.Pad == button) other.Pad = b.Pad;
        b.Pad = button;
        Changed?.Invoke();
        return true;
    }

    public void ResetToDefaults()
    {
        foreach (var b in _bindings) { b.Key = b.Game; b.Pad = b.DefaultPad; }
        Changed?.Invoke();
    }

    /// <summary>What a held physical key reports to the game (None: nothing).</summary>
    public KeyCode Translate(KeyCode physical)
    {
        if (physical == KeyCode.None) return KeyCode.None;
        if (Suspended) return physical;
        foreach (var b in _bindings) if (b.Key == physical) return b.Game;
        // A game code whose action now sits on another key says nothing by itself.
        foreach (var b in _bindings) if (b.Game == physical) return KeyCode.None;
        return physical;
    }

    /// <summary>The game code a gamepad button also reports (None when it drives no action).</summary>
    public KeyCode TranslatePad(KeyCode button)
    {
        if (button == KeyCode.None || Suspended) return KeyCode.None;
        foreach (var b in _bindings) if (b.Pad == button) return b.Game;
        return KeyCode.None;
    }

    /// <summary>The table as text, "Interact=g;Flashlight=f|PadNorth" (for the settings file).</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        foreach (var b in _bindings)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(b.Action).Append('=').Append(b.Key).Append('|').Append(b.Pad);
        }
        return sb.ToString();
    }

    /// <summary>Reads a table written by <see cref="Save"/>; unknown actions and keys are skipped and counted.</summary>
    public int Load(string text, Log? log = null)
    {
        int skipped = 0;
        if (string.IsNullOrWhiteSpace(text)) return 0;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { skipped++; continue; }
            string action = part[..eq];
            var keys = part[(eq + 1)..].Split('|');
            bool ok = keys.Length is 1 or 2 && Enum.TryParse(keys[0], out KeyCode key) && Rebind(action, key);
            if (ok && keys.Length == 2 && Enum.TryParse(keys[1], out KeyCode pad) && pad != KeyCode.None) ok = RebindPad(action, pad);
            if (!ok) skipped++;
        }
        if (skipped > 0) log?.Warn($"{skipped} key binding(s) could not be read and kept their previous keys");
        return skipped;
    }

    private static bool IsPad(KeyCode k) => k >= KeyCode.PadSouth && k <= KeyCode.PadRight;
    private static bool IsMouse(KeyCode k) => k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
}
