using System.Numerics;

namespace Duskhall.Engine.UI;

/// <summary>
/// Runs the scene's user interface in the late stage of every frame: lays out every active canvas
/// for the window size, feeds pointer and touch presses to the top-most control under them,
/// moves keyboard and gamepad focus, and types into the field being edited.
/// Keys and the mouse act on the interface only while the cursor is free (menus free it; in play
/// it is locked, so walking with WASD and jumping with Space never press a hidden button);
/// touches always do.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private readonly List<Canvas> _canvases = new();
    private List<Canvas>? _found; // the scene's canvases in scene order, kept until a canvas changes

    internal void CanvasesChanged() => _found = null;
    private readonly List<UiElement> _draw = new();
    private readonly Dictionary<int, Selectable> _pressed = new();
    private Vector2 _screen = new(1920, 1080);
    private Selectable? _hovered;
    private Dropdown? _open;
    private float _prevH, _prevV;

    /// <summary>The window size in pixels; the host (or the UI renderer, each frame) sets it.</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 1 || value.Y < 1)
            {
                Scene.World.Log.Warn($"UI screen size {value} refused; kept {_screen}");
                return;
            }
            _screen = value;
        }
    }

    /// <summary>Everything to draw, back to front (canvases by sort order, each in tree order).</summary>
    public ListView<UiElement> DrawList => new(_draw);

    public ListView<Canvas> Canvases => new(_canvases);

    /// <summary>The control with keyboard and gamepad focus.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True when the focus came from keys or a gamepad (then it shows, and Enter uses it).</summary>
    public bool FocusFromKeys { get; private set; }

    /// <summary>True when the mouse or a touch is over a part of the interface that takes the pointer.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>A text field is being edited (game keys should wait).</summary>
    public bool IsTyping => Focused is InputField { IsEditing: true };

    /// <summary>The drop-down whose list is open, if any.</summary>
    public Dropdown? OpenDropdown
    {
        get
        {
            if (_open is { IsExpanded: true }) return _open;
            // opened by code (Show) rather than by a press
            foreach (var e in _draw) if (e is Dropdown { IsExpanded: true } d) return _open = d;
            return null;
        }
    }

    /// <summary>Whether a screen point is over the interface of the world's current scene (touch controls ask this).</summary>
    public static bool IsOverUi(World world, Vector2 point) =>
        world.CurrentScene?.FindSystem<UiSystem>() is { } ui && ui.HitTest(point) != null;

    public override int Order => 100;

    protected internal override void LateFrame(float dt)
    {
        Layout();
        Interact();
        UpdateStates();
    }

    // ---- layout ----

    /// <summary>Lays out every active canvas for <see cref="ScreenSize"/>.</summary>
    public void Layout()
    {
        _canvases.Clear();
        _draw.Clear();
        if (_found == null) _found = Scene.FindAll<Canvas>();
        else _found.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in _found)
        {
            if (!c.IsActiveAndEnabled) continue;
            // A canvas inside another canvas is laid out as part of the outer one.
            var p = c.Transform.Parent;
            if (p != null && p.GameObject.GetComponentInParent<Canvas>() != null) continue;
            _canvases.Add(c);
        }
        // Stable: canvases with equal sort order keep scene order.
        // (an insertion sort: stable, and it allocates nothing for the handful of canvases a scene has)
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            for (; j >= 0 && _canvases[j].SortOrder > c.SortOrder; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }
        var screen = new ScreenRect(0, 0, _screen.X, _screen.Y);
        foreach (var c in _canvases)
        {
            float s = c.ScaleFor(_screen);
            c.Scale = s;
            Walk(c.GameObject, screen, c, new Vector2(s), 1f, true, true, isRoot: true);
        }
        // The walk cleared every tint; controls put their state colours back (the renderer lays out again before drawing).
        UpdateStates();
    }

    private void Walk(GameObject o, ScreenRect parent, Canvas canvas, Vector2 scale, float alpha, bool interactable, bool blocks, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = parent;
        var ur = o.GetComponent<UiRect>();
        if (!isRoot)
        {
            var own = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
            if (ur != null && ur.Enabled) { rect = ur.Compute(parent, scale, own); ur.Rect = rect; }
            scale *= Vector2.Abs(own);
        }
        else if (ur != null) ur.Rect = rect;
        var group = o.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha *= float.IsFinite(group.Alpha) ? Math.Clamp(group.Alpha, 0f, 1f) : 1f;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        foreach (var comp in o.Components)
        {
            if (comp is not UiElement e || !e.IsActiveAndEnabled) continue;
            e.ScreenRect = rect;
            e.Canvas = canvas;
            e.Scale = scale.Y;
            e.GroupAlpha = alpha;
            e.GroupInteractable = interactable;
            e.GroupBlocks = blocks;
            e.DrawIndex = _draw.Count;
            if (e is Graphic g) g.Tint = Color.White;
            if (e is Dropdown d) d.ScreenHeight = _screen.Y;
            _draw.Add(e);
        }
        foreach (var child in o.Transform.Children)
            Walk(child.GameObject, rect, canvas, scale, alpha, interactable, blocks, isRoot: false);
    }

    // ---- hit testing ----

    /// <summary>The top-most element under a point that takes the pointer (an open drop-down's list first), or null.</summary>
    public UiElement? HitTest(Vector2 p)
    {
        if (OpenDropdown is { } d && d.ListRect.Contains(p)) return d;
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var e = _draw[i];
            if (!e.GroupBlocks || !e.IsRaycastTarget || !e.IsActiveAndEnabled) continue;
            if (e.ScreenRect.Contains(p)) return e;
        }
        return null;
    }

    /// <summary>The control that a press at the point reaches (the element hit, or the control it belongs to).</summary>
    public Selectable? SelectableAt(Vector2 p)
    {
        var e = HitTest(p);
        if (e == null) return null;
        return e as Selectable ?? e.GameObject.GetComponentInParent<Selectable>();
    }

    // ---- focus ----

    /// <summary>Gives a control the focus (null clears it).</summary>
    public void Select(Selectable? s, bool fromKeys = true)
    {
        if (s != null && !s.IsInteractable) return;
        if (!ReferenceEquals(s, Focused))
        {
            if (Focused is InputField f) f.DeactivateInputField();
            if (Focused is Dropdown d && !ReferenceEquals(d, s)) d.Hide();
        }
        Focused = s;
        FocusFromKeys = s != null && fromKeys;
    }

    /// <summary>The control that focus moves to from <paramref name="from"/> in a direction (screen space, y down), or null.</summary>
    public Selectable? FindNeighbour(Selectable from, Vector2 dir)
    {
        if (from.Navigation == NavigationMode.None) return null;
        if (from.Navigation == NavigationMode.Explicit)
        {
            var e = dir.Y < -0.5f ? from.SelectOnUp : dir.Y > 0.5f ? from.SelectOnDown : dir.X < 0 ? from.SelectOnLeft : from.SelectOnRight;
            return e != null && Reachable(e) ? e : null;
        }
        var origin = from.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Candidates())
        {
            if (ReferenceEquals(s, from)) continue;
            var v = s.ScreenRect.Center - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float across = (v - dir * along).Length();
            if (across > along * 2f) continue; // more sideways than ahead
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Controls that can take focus: usable, with an area, and not covered by something on top.</summary>
    private IEnumerable<Selectable> Candidates()
    {
        foreach (var e in _draw)
            if (e is Selectable s && s.Navigation != NavigationMode.None && Reachable(s)) yield return s;
    }

    private bool Reachable(Selectable s) =>
        s.IsInteractable && s.DrawIndex >= 0 && s.DrawIndex < _draw.Count && ReferenceEquals(_draw[s.DrawIndex], s)
        && s.ScreenRect.Width > 0 && s.ScreenRect.Height > 0 && ReferenceEquals(SelectableAt(s.ScreenRect.Center), s);

    // ---- the frame's interaction ----

    private void Interact()
    {
        var input = Scene.World.Input;
        if (Focused != null && (!Focused.IsInteractable || Focused.DrawIndex < 0 || Focused.DrawIndex >= _draw.Count || !ReferenceEquals(_draw[Focused.DrawIndex], Focused)))
            Select(null);
        if (_open != null && (!_open.IsExpanded || !_draw.Contains(_open) || !_open.IsInteractable)) { _open.Hide(); _open = null; }

        bool cursorFree = input.CursorLock != CursorLockMode.Locked;
        bool touching = input.Touches.Count > 0;
        _hovered = null;
        IsPointerOverUi = false;

        if (touching)
        {
            foreach (var t in input.Touches)
            {
                bool over = HitTest(t.Position) != null;
                IsPointerOverUi |= over;
                Pointer(t.Id, t.Position, t.Phase == TouchPhase.Began, t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
            }
        }
        else if (cursorFree)
        {
            var p = input.MousePosition;
            IsPointerOverUi = HitTest(p) != null;
            _hovered = SelectableAt(p);
            if (OpenDropdown is { } d) { int item = d.ItemAt(p); if (item >= 0) d.HighlightedItem = item; }
            bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
            if (down || up || input.GetMouseButton(0) || _pressed.ContainsKey(-1)) Pointer(-1, p, down, up);
        }
        else _pressed.Remove(-1);

        if (cursorFree) Keys(input);
    }

    private void Pointer(int id, Vector2 p, bool down, bool up)
    {
        if (down)
        {
            if (OpenDropdown is { } d)
            {
                // An open list takes the next press wherever it lands: an entry picks, anything else closes.
                int item = d.ItemAt(p);
                if (item >= 0) d.Value = item;
                d.Hide();
                _open = null;
                return;
            }
            var s = SelectableAt(p);
            if (s == null || !s.IsInteractable)
            {
                if (HitTest(p) == null) Select(null);
                return;
            }
            _pressed[id] = s;
            Select(s, fromKeys: false);
            s.PointerDown(p);
        }
        if (_pressed.TryGetValue(id, out var held))
        {
            if (!down && !up && held is Slider) held.PointerDrag(p);
            if (up)
            {
                _pressed.Remove(id);
                if (held is Slider) held.PointerDrag(p);
                else if (held.IsInteractable && ReferenceEquals(SelectableAt(p), held))
                {
                    held.PointerClick();
                    if (held is Dropdown dd && dd.IsExpanded) _open = dd;
                }
            }
        }
    }

    private static readonly KeyCode[] UpKeys = [KeyCode.Up, KeyCode.W, KeyCode.PadUp];
    private static readonly KeyCode[] DownKeys = [KeyCode.Down, KeyCode.S, KeyCode.PadDown];
    private static readonly KeyCode[] LeftKeys = [KeyCode.Left, KeyCode.A, KeyCode.PadLeft];
    private static readonly KeyCode[] RightKeys = [KeyCode.Right, KeyCode.D, KeyCode.PadRight];
    private static readonly KeyCode[] SubmitKeys = [KeyCode.Enter, KeyCode.Space, KeyCode.PadSouth];

    private static bool AnyDown(Input input, KeyCode[] keys)
    {
        foreach (var k in keys) if (input.GetKeyDown(k)) return true;
        return false;
    }

    private void Keys(Input input)
    {
        // The field being edited takes the keyboard.
        if (Focused is InputField { IsEditing: true } field)
        {
            string typed = input.TypedText;
            if (typed.Length > 0) field.Type(new string(typed.Where(c => !char.IsControl(c)).ToArray()));
            if (input.GetKeyDown(KeyCode.Backspace)) field.Backspace();
            if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.Escape)) field.DeactivateInputField();
            _prevH = _prevV = 0;
            return;
        }

        Vector2 dir = Vector2.Zero;
        if (AnyDown(input, UpKeys)) dir = -Vector2.UnitY;
        else if (AnyDown(input, DownKeys)) dir = Vector2.UnitY;
        else if (AnyDown(input, LeftKeys)) dir = -Vector2.UnitX;
        else if (AnyDown(input, RightKeys)) dir = Vector2.UnitX;
        float h = input.GetAxis(Input.Horizontal), v = input.GetAxis(Input.Vertical);
        if (dir == Vector2.Zero)
        {
            // A gamepad stick counts once each time it is pushed past half way.
            if (MathF.Abs(v) >= 0.5f && MathF.Abs(_prevV) < 0.5f) dir = v > 0 ? -Vector2.UnitY : Vector2.UnitY;
            else if (MathF.Abs(h) >= 0.5f && MathF.Abs(_prevH) < 0.5f) dir = h > 0 ? Vector2.UnitX : -Vector2.UnitX;
        }
        _prevH = h; _prevV = v;
        bool submit = AnyDown(input, SubmitKeys);
        bool tab = input.GetKeyDown(KeyCode.Tab);

        if (OpenDropdown is { } open)
        {
            if (dir.Y != 0) open.HighlightedItem = Math.Clamp(open.HighlightedItem + (dir.Y > 0 ? 1 : -1), 0, open.Options.Count - 1);
            if (submit) { open.Submit(); _open = null; }
            else if (input.GetKeyDown(KeyCode.Escape)) { open.Hide(); _open = null; }
            return;
        }

        if (dir == Vector2.Zero && !submit && !tab) return;
        if (Focused == null)
        {
            var first = _canvases.AsEnumerable().Reverse().Select(c => c.FirstSelected).FirstOrDefault(s => s != null && Reachable(s));
            first ??= tab ? ReadingOrder().FirstOrDefault() : null;
            if (first != null) Select(first);
            return;
        }
        if (!FocusFromKeys) { FocusFromKeys = true; if (dir == Vector2.Zero && !tab) return; }

        if (tab)
        {
            var order = ReadingOrder().ToList();
            if (order.Count > 0)
            {
                int i = order.IndexOf(Focused);
                int step = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1;
                Select(order[((i < 0 ? 0 : i + step) % order.Count + order.Count) % order.Count]);
            }
            return;
        }
        if (submit)
        {
            var f = Focused;
            f.Submit();
            if (f is Dropdown d && d.IsExpanded) _open = d;
            return;
        }
        if (dir.X != 0 && Focused.Step(dir.X > 0 ? 1 : -1)) return;
        var next = FindNeighbour(Focused, dir);
        if (next != null) Select(next);
    }

    /// <summary>Focusable controls top to bottom, then left to right.</summary>
    private IEnumerable<Selectable> ReadingOrder() =>
        Candidates().OrderBy(s => MathF.Round(s.ScreenRect.Y / 4f)).ThenBy(s => s.ScreenRect.X);

    private void UpdateStates()
    {
        foreach (var e in _draw)
        {
            if (e is not Selectable s) continue;
            SelectionState state;
            if (!s.IsInteractable) state = SelectionState.Disabled;
            else if (_pressed.ContainsValue(s)) state = SelectionState.Pressed;
            else if (ReferenceEquals(_hovered, s)) state = SelectionState.Highlighted;
            else if (ReferenceEquals(Focused, s) && (FocusFromKeys || s is InputField { IsEditing: true })) state = SelectionState.Selected;
            else state = SelectionState.Normal;
            s.State = state;
            if (s.ResolvedTarget is { } g) g.Tint = s.Colors.For(state);
        }
    }

    protected internal override void Unload()
    {
        _pressed.Clear();
        Focused = null;
        _open = null;
    }
}
