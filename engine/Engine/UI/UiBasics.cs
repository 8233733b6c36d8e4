using System.Numerics;

namespace Duskhall.Engine.UI;

/// <summary>A rectangle on the screen in pixels, y down from the top-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public ScreenRect Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})";
}

/// <summary>
/// A list of listeners bound to a control (a button's click, a slider's change). A listener that
/// throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    internal Log? Log;

    public int Count => _listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(a); }

    /// <summary>A separate list with the same listeners (for copies of a control).</summary>
    public UiEvent Clone() { var e = new UiEvent(); e._listeners.AddRange(_listeners); return e; }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log?.Error($"UI listener threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>A list of listeners that receive the new value of a control.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    internal Log? Log;

    public int Count => _listeners.Count;

    /// <summary>A separate list with the same listeners (for copies of a control).</summary>
    public UiEvent<T> Clone() { var e = new UiEvent<T>(); e._listeners.AddRange(_listeners); return e; }

    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(a); }

    /// <summary>Binds an operation that takes no argument (the options panel's operations read the control themselves).</summary>
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(_ => a()); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log?.Error($"UI listener threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>Horizontal 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>Vertical 0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(this TextAnchor a) => ((int)a / 3) * 0.5f;
}
