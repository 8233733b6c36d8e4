using System.Numerics;
using Duskhall.Engine;

/// <summary>
/// The bot's hands: what it holds, taps and moves this frame, handed to the engine's input layer
/// like any device's. The bot sets it up before each frame's poll; taps last one frame.
/// </summary>
public sealed class BotHands
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _taps = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public Vector2 Pointer;
    public Vector2 Mouse;
    public bool Quit;

    public void Hold(KeyCode k, bool on = true) { if (on) _held.Add(k); else _held.Remove(k); }
    public bool Holding(KeyCode k) => _held.Contains(k);
    public void Tap(KeyCode k) => _taps.Add(k);
    public void Axis(string name, float v) => _axes[name] = v;

    /// <summary>Lets go of everything.</summary>
    public void Release() { _held.Clear(); _taps.Clear(); _axes.Clear(); Mouse = Vector2.Zero; }

    internal void Fill(InputFrame frame)
    {
        foreach (var k in _held) frame.Hold(k);
        foreach (var k in _taps) frame.Press(k);
        foreach (var (n, v) in _axes) frame.AddAxis(n, v);
        frame.PointerPosition = Pointer;
        if (Mouse != Vector2.Zero)
        {
            frame.AddAxis("Mouse X", Mouse.X);
            frame.AddAxis("Mouse Y", Mouse.Y);
        }
        if (Quit) frame.Quit = true;
        _taps.Clear();
        Mouse = Vector2.Zero;
    }
}
