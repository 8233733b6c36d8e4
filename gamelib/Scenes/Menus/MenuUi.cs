using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// The menus' look and the small builders their screens are made of: dark panels, bone-white
/// text, and controls that glow a dull red under the pointer or the keyboard's focus. Canvases
/// follow the window's height, so a 4:3 window still holds every panel.
/// </summary>
public static class MenuUi
{
    public static readonly Color Ink = new(0.88f, 0.85f, 0.8f);
    public static readonly Color Dim = new(0.6f, 0.57f, 0.54f);
    public static readonly Color Blood = new(0.72f, 0.14f, 0.1f);
    // Opaque: a panel hides whatever screen lies under it.
    public static readonly Color PanelColor = new(0.028f, 0.024f, 0.028f, 1f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.72f);

    public static readonly ColorBlock ButtonColors = new(
        new Color(0.1f, 0.09f, 0.095f, 0.92f),
        new Color(0.3f, 0.09f, 0.075f, 0.96f),
        new Color(0.45f, 0.12f, 0.09f, 1f),
        new Color(0.4f, 0.1f, 0.08f, 1f),
        new Color(0.07f, 0.07f, 0.07f, 0.5f));

    /// <summary>Tints for controls that draw their own box (tinted over their colours).</summary>
    public static readonly ColorBlock ControlColors = new(
        Color.White, new Color(1.6f, 0.8f, 0.75f), new Color(2f, 0.9f, 0.8f), new Color(2.2f, 0.85f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public const float Reference = 1080f;

    public static GameObject Canvas(Scene s, string name, int sortOrder, GameObject? parent = null)
    {
        var o = s.CreateObject(name, parent?.Transform);
        o.AddComponent(new Canvas { ReferenceResolution = new Vector2(1920, Reference), MatchWidthOrHeight = 1f, SortOrder = sortOrder });
        return o;
    }

    /// <summary>A rectangle pinned by its top-left corner to the parent's top-left, in reference pixels.</summary>
    public static UiRect At(float x, float y, float w, float h) => UiRect.Anchored(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    /// <summary>A rectangle of a size centred on a point given as fractions of the parent, moved by an offset.</summary>
    public static UiRect Centred(float ax, float ay, float w, float h, float dx = 0, float dy = 0) =>
        UiRect.Anchored(new Vector2(ax, ay), new Vector2(dx, dy), new Vector2(w, h), new Vector2(0.5f, 0.5f));

    public static GameObject Node(Scene s, string name, GameObject parent, UiRect rect)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent(rect);
        return o;
    }

    public static Image Fill(Scene s, string name, GameObject parent, Color color, UiRect? rect = null, bool blocks = true)
    {
        var o = Node(s, name, parent, rect ?? UiRect.Fill());
        return o.AddComponent(new Image { Color = color, RaycastTarget = blocks });
    }

    public static Text Label(Scene s, GameObject parent, string name, string text, UiRect rect, float size = 34f,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool shadow = false)
    {
        var o = Node(s, name, parent, rect);
        return o.AddComponent(new Text { Value = text, FontSize = size, Alignment = align, Color = color ?? Ink, Shadow = shadow, Wrap = true });
    }

    public static Button Button(Scene s, GameObject parent, string name, string label, UiRect rect, Action? onClick, float size = 36f,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Node(s, name, parent, rect);
        o.AddComponent(new Image { Color = Color.White });
        var b = o.AddComponent(new Button { Colors = ButtonColors });
        if (onClick != null) b.OnClick.AddListener(onClick);
        var t = Label(s, o, "Label", label, UiRect.Fill(), size, align);
        if (align == TextAnchor.MiddleLeft) t.GameObject.GetComponent<UiRect>()!.Size = new Vector2(-48, 0);
        return b;
    }

    public static Text ButtonLabel(Button b) => b.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;

    public static Slider Slider(Scene s, GameObject parent, string name, UiRect rect, float min, float max, float step, bool whole = false)
    {
        var o = Node(s, name, parent, rect);
        var sl = new Slider { WholeNumbers = whole, KeyStep = step, Colors = ControlColors, FillColor = new Color(0.6f, 0.16f, 0.12f), HandleColor = Ink, TrackColor = new Color(0.16f, 0.15f, 0.16f, 0.95f) };
        sl.MinValue = min;
        sl.MaxValue = max;
        return o.AddComponent(sl);
    }

    public static Toggle Toggle(Scene s, GameObject parent, string name, UiRect rect, string label = "", float size = 32f)
    {
        var o = Node(s, name, parent, rect);
        return o.AddComponent(new Toggle { Label = label, FontSize = size, Colors = ControlColors, LabelColor = Ink, CheckColor = new Color(0.75f, 0.18f, 0.13f), BoxColor = new Color(0.14f, 0.13f, 0.14f, 0.95f) });
    }

    public static Dropdown Dropdown(Scene s, GameObject parent, string name, UiRect rect, IEnumerable<string> options, float size = 30f)
    {
        var o = Node(s, name, parent, rect);
        var d = new Dropdown { FontSize = size, Colors = ControlColors, TextColor = Ink, BoxColor = new Color(0.12f, 0.11f, 0.12f, 0.96f), ListColor = new Color(0.06f, 0.055f, 0.06f, 0.99f), ItemHighlightColor = new Color(0.36f, 0.1f, 0.08f, 1f) };
        d.Options.AddRange(options);
        return o.AddComponent(d);
    }
}
