using System.Numerics;

namespace Duskhall.Engine;

public enum CursorLockMode { None, Locked, Confined }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// What a device reports for one frame. Sources set held keys and axis contributions; the input
/// layer works out went-down and went-up from one frame to the next.
/// </summary>
public sealed class InputFrame
{
    internal readonly HashSet<KeyCode> Held = new();
    internal readonly HashSet<KeyCode> Pressed = new();
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly List<Touch> TouchList = new();
    internal readonly System.Text.StringBuilder Text = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float Scroll { get; set; }
    public bool Quit { get; set; }

    /// <summary>Holds a key for this frame.</summary>
    public void Hold(KeyCode key) { if (key != KeyCode.None) Held.Add(key); }

    /// <summary>A key that went down and may already be up again within this frame.</summary>
    public void Press(KeyCode key) { if (key != KeyCode.None) Pressed.Add(key); }

    /// <summary>Adds to a named axis (contributions from several devices are summed and clamped).</summary>
    public void AddAxis(string name, float value)
    {
        if (!float.IsFinite(value)) return;
        Axes[name] = Axes.TryGetValue(name, out var v) ? v + value : value;
    }

    public void AddTouch(Touch t) => TouchList.Add(t);
    public void Type(char c) => Text.Append(c);

    internal void Clear()
    {
        Held.Clear(); Pressed.Clear(); Axes.Clear(); TouchList.Clear(); Text.Clear();
        MouseDelta = Vector2.Zero; Scroll = 0; Quit = false;
    }
}

/// <summary>A device or script that fills one frame of input.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame, GameTime time);
}

/// <summary>Several sources at once (keyboard, gamepad, on-screen controls).</summary>
public sealed class CombinedInput(params IInputSource[] sources) : IInputSource
{
    private readonly List<IInputSource> _sources = sources.ToList();
    public void Add(IInputSource s) => _sources.Add(s);
    public void Poll(InputFrame frame, GameTime time) { foreach (var s in _sources) s.Poll(frame, time); }
}
