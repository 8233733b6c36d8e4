using System.Numerics;

namespace Duskhall.Engine;

/// <summary>
/// The input layer the game reads: key states by key code (went down this frame, held, went up
/// this frame), named axes, the button "Jump", the pointer and touches, and the cursor state.
/// "Horizontal" and "Vertical" come from WASD and the arrow keys plus whatever a source adds
/// (gamepad stick, on-screen stick); "Mouse X" and "Mouse Y" are per-frame look deltas.
/// </summary>
public sealed class Input
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string ScrollWheel = "Mouse ScrollWheel";
    public const string Jump = "Jump";

    /// <summary>Look units per pixel of mouse movement.</summary>
    public float MouseUnitsPerPixel { get; set; } = 0.1f;

    private readonly InputFrame _frame = new();
    private HashSet<KeyCode> _held = new();
    private HashSet<KeyCode> _prevHeld = new();
    private readonly HashSet<KeyCode> _tappedLastFrame = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly HashSet<KeyCode> _consumed = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();

    public IInputSource? Source { get; set; }

    /// <summary>
    /// Keys the game does not see while they are in this set (a pause menu holds back the level's
    /// keys). Blocking hides the reads only; the keys' own history goes on underneath, so a key held
    /// through the block is still held after it (no release, no fresh press), a key let go behind it
    /// reports its release on the first frame after it, and a key pressed behind it stays unseen
    /// until it has been let go (no press is made up).
    /// </summary>
    public HashSet<KeyCode> Blocked { get; } = new();

    private readonly HashSet<KeyCode> _blockedBefore = new();
    private readonly HashSet<KeyCode> _heldAtBlock = new();
    private readonly HashSet<KeyCode> _unseen = new();

    public Input(IInputSource? source) { Source = source; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public string TypedText { get; private set; } = "";
    public CursorLockMode CursorLock { get; set; } = CursorLockMode.None;
    public bool CursorVisible { get; set; } = true;
    public bool QuitSignal { get; private set; }

    /// <summary>Keys that drive "Jump".</summary>
    public KeyCode JumpKey { get; set; } = KeyCode.Space;

    internal void BeginFrame(GameTime time)
    {
        _frame.Clear();
        Source?.Poll(_frame, time);
        (_prevHeld, _held) = (_held, _prevHeld);
        _held.Clear();
        // A key pressed and released within one frame counts as held for that frame.
        foreach (var k in _frame.Held) _held.Add(k);
        foreach (var k in _frame.Pressed) _held.Add(k);
        _down.Clear(); _up.Clear(); _consumed.Clear();
        foreach (var k in _held) if (!_prevHeld.Contains(k)) _down.Add(k);
        foreach (var k in _prevHeld) if (!_held.Contains(k)) _up.Add(k);
        // A key that was only tapped last frame and is tapped again now went up and down again:
        // two quick presses are two presses.
        foreach (var k in _frame.Pressed)
            if (_tappedLastFrame.Contains(k)) { _up.Add(k); _down.Add(k); }
        _tappedLastFrame.Clear();
        foreach (var k in _frame.Pressed) if (!_frame.Held.Contains(k)) _tappedLastFrame.Add(k);
        TrackBlocks();

        _axes.Clear();
        foreach (var (name, v) in _frame.Axes) _axes[name] = v;
        float h = Key(KeyCode.D) + Key(KeyCode.Right) - Key(KeyCode.A) - Key(KeyCode.Left);
        float vert = Key(KeyCode.W) + Key(KeyCode.Up) - Key(KeyCode.S) - Key(KeyCode.Down);
        Add(Horizontal, h);
        Add(Vertical, vert);
        Add(MouseX, _frame.MouseDelta.X * MouseUnitsPerPixel);
        Add(MouseY, -_frame.MouseDelta.Y * MouseUnitsPerPixel);
        Add(ScrollWheel, _frame.Scroll);
        _axes[Horizontal] = Math.Clamp(_axes[Horizontal], -1f, 1f);
        _axes[Vertical] = Math.Clamp(_axes[Vertical], -1f, 1f);

        MousePosition = _frame.PointerPosition;
        MouseDelta = _frame.MouseDelta;
        _touches.Clear();
        _touches.AddRange(_frame.TouchList);
        TypedText = _frame.Text.ToString();
        QuitSignal = _frame.Quit;
    }

    /// <summary>Notes which keys were held as a block began and settles each key as its block ends.</summary>
    private void TrackBlocks()
    {
        // A key pressed behind a block stays unseen until it is let go; its release is not reported either.
        foreach (var k in _unseen) if (!_held.Contains(k)) _up.Remove(k);
        _unseen.RemoveWhere(k => !_held.Contains(k));
        if (Blocked.Count == 0 && _blockedBefore.Count == 0) return;
        foreach (var k in Blocked)
            if (!_blockedBefore.Contains(k) && _prevHeld.Contains(k) && !_unseen.Contains(k)) _heldAtBlock.Add(k);
        foreach (var k in _blockedBefore)
        {
            if (Blocked.Contains(k)) continue;
            bool heldBefore = _heldAtBlock.Remove(k);
            if (_held.Contains(k))
            {
                _down.Remove(k);
                if (!heldBefore) _unseen.Add(k);
            }
            else if (heldBefore) _up.Add(k);
        }
        _blockedBefore.Clear();
        _blockedBefore.UnionWith(Blocked);
    }

    private bool Hidden(KeyCode k) => Blocked.Contains(k) || _unseen.Contains(k);

    private float Key(KeyCode k) => GetKey(k) ? 1f : 0f;

    private void Add(string name, float v) => _axes[name] = (_axes.TryGetValue(name, out var old) ? old : 0f) + v;

    public bool GetKey(KeyCode key) => _held.Contains(key) && !Hidden(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key) && !_consumed.Contains(key) && !Hidden(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key) && !Blocked.Contains(key);

    public bool GetKey(int code) => GetKey((KeyCode)code);
    public bool GetKeyDown(int code) => GetKeyDown((KeyCode)code);
    public bool GetKeyUp(int code) => GetKeyUp((KeyCode)code);

    /// <summary>
    /// Takes a went-down key for one listener: later readers in the same frame no longer see it
    /// (the keypad takes Escape before the pause menu).
    /// </summary>
    public bool ConsumeKeyDown(KeyCode key)
    {
        if (!GetKeyDown(key)) return false;
        _consumed.Add(key);
        return true;
    }

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public float GetAxisRaw(string name) => GetAxis(name) switch { > 0f => 1f, < 0f => -1f, _ => 0f };

    public bool GetButton(string name) => name == Jump && (GetKey(JumpKey) || GetKey(KeyCode.PadSouth));
    public bool GetButtonDown(string name) => name == Jump && (GetKeyDown(JumpKey) || GetKeyDown(KeyCode.PadSouth));
    public bool GetButtonUp(string name) => name == Jump && (GetKeyUp(JumpKey) || GetKeyUp(KeyCode.PadSouth));

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public bool AnyKey => _held.Any(k => !Hidden(k));
    public bool AnyKeyDown => _down.Any(k => !Hidden(k));
    public IEnumerable<KeyCode> KeysDown => _down.Where(k => !Hidden(k));

    /// <summary>
    /// Every key that went down this frame, blocked or not: for a screen that listens for the key
    /// to bind, which may be one the pause holds back from the level.
    /// </summary>
    public IEnumerable<KeyCode> KeysDownThroughBlocks => _down;
}
