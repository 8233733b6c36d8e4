using System.Numerics;

namespace Duskhall.Engine.UI;

/// <summary>The colours a control's graphic takes in each of its states (multiplied with the graphic's own colour).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.85f, 0.85f, 0.85f), new Color(0.62f, 0.62f, 0.62f), new Color(0.9f, 0.9f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum NavigationMode { Automatic, Explicit, None }

/// <summary>A control the player can point at, focus with keys or a gamepad, and use.</summary>
public abstract class Selectable : UiElement
{
    public bool Interactable = true;
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>The graphic tinted by the state colours; the first graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic;

    public NavigationMode Navigation = NavigationMode.Automatic;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;

    public SelectionState State { get; internal set; }

    /// <summary>Usable now: interactable itself and under no group that switched interaction off.</summary>
    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    internal Graphic? ResolvedTarget => TargetGraphic ?? GameObject.GetComponent<Graphic>();

    /// <summary>What Enter, Space or the gamepad's south button does.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right on a focused control; true when the control used it (otherwise focus moves).</summary>
    internal virtual bool Step(int direction) => false;

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }

    /// <summary>A press released over the control.</summary>
    internal virtual void PointerClick() { }

    protected Log? LogOrNull => GameObject is { Scene: { } s } ? s.World.Log : null;
}

/// <summary>A push button: releasing a press over it (or Enter while it has focus) runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button as the player would (nothing happens while it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        OnClick.Log = LogOrNull;
        OnClick.Invoke();
    }

    internal override void Submit() => Press();
    internal override void PointerClick() => Press();
    protected internal override void OnCopied() => OnClick = OnClick.Clone();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged with the pointer or stepped with left and right.</summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public SliderDirection Direction = SliderDirection.LeftToRight;
    public bool WholeNumbers;

    /// <summary>Change per key press; 0 means a tenth of the range (1 for whole numbers).</summary>
    public float KeyStep;

    public Color TrackColor = new(0.2f, 0.2f, 0.22f, 0.9f);
    public Color FillColor = new(0.75f, 0.72f, 0.6f);
    public Color HandleColor = new(0.95f, 0.93f, 0.88f);

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue { get => _min; set { if (float.IsFinite(value)) { _min = value; if (_max < _min) _max = _min; Set(_value, false); } } }
    public float MaxValue { get => _max; set { if (float.IsFinite(value)) { _max = Math.Max(value, _min); Set(_value, false); } } }

    /// <summary>Setting it clamps (and rounds for whole numbers) and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public float Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set { if (float.IsFinite(value)) Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f); }
    }

    public bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) { LogOrNull?.Warn($"slider value {v} on '{GameObject?.Name}' refused"); return; }
        v = Math.Clamp(v, _min, _max);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) { OnValueChanged.Log = LogOrNull; OnValueChanged.Invoke(v); }
    }

    internal override bool Step(int direction)
    {
        if (!IsHorizontal) return false;
        if (Direction == SliderDirection.RightToLeft) direction = -direction;
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value = _value + direction * step;
        return true;
    }

    internal override void PointerDown(Vector2 p) => PointerDrag(p);

    internal override void PointerDrag(Vector2 p)
    {
        var r = ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.Right - p.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.Bottom - p.Y) / r.Height : 0,
            _ => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0,
        };
        NormalizedValue = t;
    }

    protected internal override void OnCopied() => OnValueChanged = OnValueChanged.Clone();
}

/// <summary>An on/off box with a label.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public string Label = "";
    public float FontSize = 32f;
    public Color LabelColor = Color.White;
    public Color BoxColor = new(0.2f, 0.2f, 0.22f, 0.95f);
    public Color CheckColor = new(0.85f, 0.82f, 0.7f);

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Setting it runs <see cref="OnValueChanged"/> when it changed.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (on == _isOn) return;
        _isOn = on;
        if (notify) { OnValueChanged.Log = LogOrNull; OnValueChanged.Invoke(on); }
    }

    internal override void Submit() { if (IsInteractable) IsOn = !_isOn; }
    internal override void PointerClick() => Submit();
    internal override bool Step(int direction) { Submit(); return true; }
    protected internal override void OnCopied() => OnValueChanged = OnValueChanged.Clone();
}

/// <summary>A choice from a list that opens below (or above, near the bottom of the screen) the control.</summary>
public sealed class Dropdown : Selectable
{
    private int _value;

    public List<string> Options = new();
    public float FontSize = 32f;
    public Color TextColor = Color.White;
    public Color BoxColor = new(0.16f, 0.16f, 0.18f, 0.95f);
    public Color ListColor = new(0.1f, 0.1f, 0.12f, 0.98f);
    public Color ItemHighlightColor = new(0.35f, 0.33f, 0.28f, 1f);

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded { get; internal set; }

    /// <summary>The entry under the pointer or picked with the keys while open.</summary>
    public int HighlightedItem { get; internal set; } = -1;

    /// <summary>Index of the chosen entry; setting it clamps to the list and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public string CaptionText => _value >= 0 && _value < Options.Count ? Options[_value] : "";

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) { OnValueChanged.Log = LogOrNull; OnValueChanged.Invoke(v); }
    }

    /// <summary>Clamps the value again after the options list was changed (no event).</summary>
    public void RefreshShownValue() => Set(_value, false);

    public void Show() { if (IsInteractable && Options.Count > 0) { IsExpanded = true; HighlightedItem = _value; } }
    public void Hide() { IsExpanded = false; HighlightedItem = -1; }

    internal float ScreenHeight;

    /// <summary>Where entry <paramref name="index"/> of the open list is on the screen.</summary>
    public ScreenRect GetItemRect(int index)
    {
        var r = ScreenRect;
        float h = r.Height;
        bool below = r.Bottom + h * Options.Count <= ScreenHeight || r.Y < h * Options.Count;
        float y = below ? r.Bottom + h * index : r.Y - h * (Options.Count - index);
        return new ScreenRect(r.X, y, r.Width, h);
    }

    public ScreenRect ListRect
    {
        get
        {
            if (Options.Count == 0) return new ScreenRect(ScreenRect.X, ScreenRect.Bottom, ScreenRect.Width, 0);
            var first = GetItemRect(0);
            return new ScreenRect(first.X, first.Y, first.Width, first.Height * Options.Count);
        }
    }

    internal int ItemAt(Vector2 p)
    {
        for (int i = 0; i < Options.Count; i++) if (GetItemRect(i).Contains(p)) return i;
        return -1;
    }

    internal override void Submit()
    {
        if (!IsExpanded) { Show(); return; }
        if (HighlightedItem >= 0) Value = HighlightedItem;
        Hide();
    }

    internal override void PointerClick() { if (IsExpanded) Hide(); else Show(); }

    internal override bool Step(int direction)
    {
        if (IsExpanded) return true;
        Value = _value + direction;
        return true;
    }

    protected internal override void OnDisable() => Hide();
    protected internal override void OnCopied() { OnValueChanged = OnValueChanged.Clone(); Hide(); }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text field. While it is being edited, typed characters are added (within
/// <see cref="CharacterLimit"/> and the content type), Backspace removes the last one, and Enter
/// ends the edit and runs <see cref="OnEndEdit"/>. Text set by code is kept whole: the limit only
/// governs typing.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public string Placeholder = "";
    public float FontSize = 32f;
    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(1f, 1f, 1f, 0.4f);
    public Color BoxColor = new(0.1f, 0.1f, 0.12f, 0.95f);
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    public InputContentType ContentType = InputContentType.Standard;

    /// <summary>Most characters typing may make; 0 for no limit.</summary>
    public int CharacterLimit;
    public bool ReadOnly;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsEditing { get; private set; }

    /// <summary>Setting it runs <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            OnValueChanged.Log = LogOrNull;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetTextWithoutNotify(string text) => _text = text ?? "";

    public void ActivateInputField() { if (IsInteractable && !ReadOnly) IsEditing = true; }

    /// <summary>Ends the edit (if editing) and runs <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsEditing) return;
        IsEditing = false;
        OnEndEdit.Log = LogOrNull;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Types characters as the keyboard would.</summary>
    public void Type(string typed)
    {
        if (!IsEditing || string.IsNullOrEmpty(typed)) return;
        var sb = new System.Text.StringBuilder(_text);
        foreach (char c in typed)
        {
            if (c == '\b') { if (sb.Length > 0) sb.Length--; continue; }
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) continue;
            if (!Accepts(c, sb)) continue;
            sb.Append(c);
        }
        Text = sb.ToString();
    }

    public void Backspace()
    {
        if (IsEditing && _text.Length > 0) Text = _text[..^1];
    }

    private bool Accepts(char c, System.Text.StringBuilder sofar) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0) || (c == '.' && !sofar.ToString().Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    internal override void Submit() { if (IsEditing) DeactivateInputField(); else ActivateInputField(); }
    internal override void PointerDown(Vector2 p) => ActivateInputField();

    protected internal override void OnDisable() => IsEditing = false;

    protected internal override void OnCopied()
    {
        OnValueChanged = OnValueChanged.Clone();
        OnEndEdit = OnEndEdit.Clone();
        IsEditing = false;
    }
}
