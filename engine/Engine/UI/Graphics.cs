using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.UI;

/// <summary>
/// Anything of the interface that takes a place on the screen: drawn pieces and controls. The
/// layout pass fills in where it is, how opaque it is and whether it takes the pointer.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>The rectangle of this object on the screen (its own layout, or its parent's when it has none).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Opacity from the canvas groups above it, 0..1.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>The canvas it is drawn on (null until laid out).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Screen pixels per reference pixel here: the canvas scale times the scales of the objects above (for font sizes).</summary>
    public float Scale { get; internal set; } = 1f;

    internal bool GroupInteractable = true;
    internal bool GroupBlocks = true;
    internal int DrawIndex = -1;

    /// <summary>Whether a pointer on this element is taken by the interface.</summary>
    public virtual bool IsRaycastTarget => true;

    protected internal override void Awake() => Scene.GetSystem<UiSystem>();
}

/// <summary>A drawn piece of the interface with a colour.</summary>
public abstract class Graphic : UiElement
{
    public Color Color = Color.White;

    /// <summary>Takes pointer presses (and so hides what lies under it from them).</summary>
    public bool RaycastTarget = true;

    /// <summary>Set by a control that uses this graphic to show its state (normal, highlighted, pressed).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public override bool IsRaycastTarget => RaycastTarget;

    /// <summary>The colour to draw: own colour times the state tint, with the group's opacity.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * GroupAlpha);
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a plain coloured rectangle; filled images show only part of themselves (progress bars, timers).</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: fill from the left (false: from the right). Vertical: from the bottom. Radial: clockwise.</summary>
    public bool FillFromStart = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>0..1; out-of-range values are clamped and NaN is refused.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (!float.IsFinite(value)) { if (GameObject != null) Log.Warn($"fill amount {value} on '{Name}' refused"); return; }
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }
}

/// <summary>A plain backing rectangle for a group of controls.</summary>
public sealed class Panel : Image
{
    public Panel() { Color = new Color(0.08f, 0.08f, 0.1f, 0.85f); }
}

/// <summary>A text label; font size is in reference pixels and scales with the canvas.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at word boundaries to fit the width.</summary>
    public bool Wrap = true;

    /// <summary>A dark shadow under the letters, for text over busy pictures.</summary>
    public bool Shadow;

    public Text() { RaycastTarget = false; }

    public override string ToString() => $"Text '{Value}' on '{GameObject?.Name}'";
}
