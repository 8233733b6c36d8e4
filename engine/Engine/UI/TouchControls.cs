using System.Numerics;

namespace Duskhall.Engine.UI;

/// <summary>One on-screen button of the touch controls.</summary>
public sealed class TouchButton(string name, string label, KeyCode key)
{
    public string Name { get; } = name;
    public string Label { get; } = label;
    public KeyCode Key { get; } = key;

    /// <summary>Where it is on the screen (pixels), from the last layout.</summary>
    public ScreenRect Rect { get; internal set; }

    /// <summary>Held by a finger now.</summary>
    public bool Pressed { get; internal set; }

    internal int Finger = -1;
}

/// <summary>
/// On-screen controls for touch screens, fed to the input layer like any device: a movement
/// stick on the left drives "Horizontal" and "Vertical", dragging on the right drives "Mouse X"
/// and "Mouse Y", and buttons hold keys (interact E, run left Shift, crouch left Control, jump
/// Space, flashlight F, pause Escape). Put it after the device that reports the touches in a
/// <see cref="CombinedInput"/>; it reads the touches of the same frame. The controls show once a
/// touch has been seen, or always with <see cref="AlwaysShow"/>.
/// </summary>
public sealed class TouchControls : IInputSource
{
    public const float MinButtonDips = 48f;

    private readonly Dictionary<int, Vector2> _lookFingers = new();
    private int _stickFinger = -1;
    private Vector2 _stickOrigin, _stickPos;
    private Vector2 _screen = new(1280, 720);

    public TouchButton Interact { get; } = new("interact", "E", KeyCode.E);
    public TouchButton Run { get; } = new("run", "RUN", KeyCode.LeftShift);
    public TouchButton Crouch { get; } = new("crouch", "CROUCH", KeyCode.LeftControl);
    public TouchButton JumpButton { get; } = new("jump", "JUMP", KeyCode.Space);
    public TouchButton Flashlight { get; } = new("flashlight", "LIGHT", KeyCode.F);
    public TouchButton PauseButton { get; } = new("pause", "II", KeyCode.Escape);

    public IReadOnlyList<TouchButton> Buttons { get; }

    public TouchControls()
    {
        Buttons = [Interact, Run, Crouch, JumpButton, Flashlight, PauseButton];
        Layout();
    }

    /// <summary>Shown and working even before the first touch (on request, or on a phone).</summary>
    public bool AlwaysShow { get; set; }

    /// <summary>Switches the controls off entirely (menus); a finger down when it goes off is let go.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Asked before a touch is taken: true when the interface (a menu button) owns that point.</summary>
    public Func<Vector2, bool>? IsOverUi { get; set; }

    /// <summary>Set once any touch has been seen.</summary>
    public bool TouchSeen { get; private set; }

    public bool Visible => Enabled && (AlwaysShow || TouchSeen);

    /// <summary>Screen pixels per device-independent pixel (the window's DPI scale).</summary>
    public float PixelsPerDip { get; set; } = 1f;

    /// <summary>Look units per pixel dragged.</summary>
    public float LookSensitivity { get; set; } = 0.12f;

    /// <summary>Screen size in pixels; the host sets it when the window changes.</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 1 || value.Y < 1) return;
            if (value == _screen) return;
            _screen = value;
            Layout();
        }
    }

    /// <summary>The stick's base centre and radius (pixels) for the drawer; the base sits where the thumb first landed.</summary>
    public Vector2 StickCenter => _stickFinger >= 0 ? _stickOrigin : DefaultStickCenter;
    public float StickRadius { get; private set; }
    public Vector2 DefaultStickCenter { get; private set; }

    /// <summary>The knob's place (pixels).</summary>
    public Vector2 StickKnob => _stickFinger >= 0 ? _stickOrigin + Stick * StickRadius : DefaultStickCenter;

    public bool StickActive => _stickFinger >= 0;

    /// <summary>The stick's deflection, -1..1 per axis, y down on the screen.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>The area where a thumb starts the stick (left part of the screen below the top band).</summary>
    public ScreenRect StickZone { get; private set; }

    /// <summary>The area for dragging to look.</summary>
    public ScreenRect LookZone { get; private set; }

    private float Dip => float.IsFinite(PixelsPerDip) && PixelsPerDip > 0 ? PixelsPerDip : 1f;

    private void Layout()
    {
        float w = _screen.X, h = _screen.Y;
        float shorter = Math.Min(w, h);
        float size = Math.Max(MinButtonDips * Dip, shorter * 0.13f);
        float gap = size * 0.25f;
        StickRadius = Math.Max(size * 1.1f, shorter * 0.14f);
        DefaultStickCenter = new Vector2(gap + StickRadius * 1.3f, h - gap - StickRadius * 1.3f);
        StickZone = new ScreenRect(0, h * 0.25f, w * 0.4f, h * 0.75f);
        LookZone = new ScreenRect(w * 0.4f, 0, w * 0.6f, h);
        // Right-hand cluster: jump bottom right, interact above it, run and crouch beside.
        float right = w - gap, bottom = h - gap;
        JumpButton.Rect = new ScreenRect(right - size * 1.3f, bottom - size * 1.3f, size * 1.3f, size * 1.3f);
        Interact.Rect = new ScreenRect(right - size * 1.3f, JumpButton.Rect.Y - gap - size * 1.3f, size * 1.3f, size * 1.3f);
        Crouch.Rect = new ScreenRect(JumpButton.Rect.X - gap - size, bottom - size, size, size);
        Run.Rect = new ScreenRect(Crouch.Rect.X, Crouch.Rect.Y - gap - size, size, size);
        Flashlight.Rect = new ScreenRect(Interact.Rect.X - gap - size, Interact.Rect.Y - gap - size, size, size);
        PauseButton.Rect = new ScreenRect(right - size, gap, size, size);
    }

    public void Poll(InputFrame frame, GameTime time)
    {
        var touches = frame.TouchList;
        if (touches.Count > 0) TouchSeen = true;
        if (!Enabled || !Visible)
        {
            ReleaseAll();
            return;
        }
        foreach (var t in touches) Track(t);
        // Fingers that no longer report are let go (a lost touch must not leave a key held).
        foreach (var b in Buttons)
        {
            if (b.Finger < 0) continue;
            bool alive = touches.Any(t => t.Id == b.Finger && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
            bool tapped = touches.Any(t => t.Id == b.Finger);
            if (tapped || alive) frame.Hold(b.Key);
            if (!alive) { b.Finger = -1; b.Pressed = false; }
        }
        if (_stickFinger >= 0 && !touches.Any(t => t.Id == _stickFinger && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)))
        {
            _stickFinger = -1;
            Stick = Vector2.Zero;
        }
        foreach (var id in _lookFingers.Keys.ToArray())
            if (!touches.Any(t => t.Id == id && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))) _lookFingers.Remove(id);

        if (Stick != Vector2.Zero)
        {
            frame.AddAxis(Input.Horizontal, Stick.X);
            frame.AddAxis(Input.Vertical, -Stick.Y);
        }
        if (_look != Vector2.Zero)
        {
            // Screen y runs down; looking up is a positive "Mouse Y", as with the mouse.
            frame.AddAxis(Input.MouseX, _look.X * LookSensitivity / Dip);
            frame.AddAxis(Input.MouseY, -_look.Y * LookSensitivity / Dip);
            _look = Vector2.Zero;
        }
    }

    private void Track(Touch t)
    {
        if (t.Phase == TouchPhase.Began)
        {
            foreach (var b in Buttons)
            {
                if (b.Finger < 0 && b.Rect.Contains(t.Position)) { b.Finger = t.Id; b.Pressed = true; return; }
            }
            if (IsOverUi?.Invoke(t.Position) == true) return;
            if (_stickFinger < 0 && StickZone.Contains(t.Position))
            {
                _stickFinger = t.Id;
                _stickOrigin = t.Position;
                _stickPos = t.Position;
                Stick = Vector2.Zero;
                return;
            }
            if (LookZone.Contains(t.Position)) _lookFingers[t.Id] = t.Position;
            return;
        }
        if (t.Id == _stickFinger)
        {
            _stickPos = t.Position;
            var d = (_stickPos - _stickOrigin) / StickRadius;
            float len = d.Length();
            if (len > 1f) d /= len;
            Stick = len < 0.12f ? Vector2.Zero : d; // a small dead zone so a resting thumb does not creep
            return;
        }
        if (_lookFingers.TryGetValue(t.Id, out var last))
        {
            var delta = t.Position - last;
            _lookFingers[t.Id] = t.Position;
            _look += delta;
        }
    }

    private Vector2 _look;

    private void ReleaseAll()
    {
        foreach (var b in Buttons) { b.Finger = -1; b.Pressed = false; }
        _stickFinger = -1;
        Stick = Vector2.Zero;
        _lookFingers.Clear();
        _look = Vector2.Zero;
    }
}
