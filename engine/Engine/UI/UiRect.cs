using System.Numerics;

namespace Duskhall.Engine.UI;

/// <summary>
/// Where a user-interface object sits inside its parent. Coordinates run from the parent's
/// top-left corner, y down. Anchors (0..1 of the parent) pin the corners of the rectangle; with
/// both anchors equal the object keeps its <see cref="Size"/>, with them apart it stretches and
/// <see cref="Size"/> adds to the stretched size. <see cref="Position"/> moves the pivot from its
/// anchored place. Size and position are in reference pixels of the canvas.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>The rectangle on the screen in pixels, worked out by the last layout pass.</summary>
    public ScreenRect Rect { get; internal set; }

    /// <summary>A rectangle of fixed size pinned to a point of the parent (the pivot defaults to the same point).</summary>
    public static UiRect Anchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new() { AnchorMin = anchor, AnchorMax = anchor, Pivot = pivot ?? anchor, Position = position, Size = size };

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public static UiRect Fill(float margin = 0f) =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f), Size = new(-2 * margin, -2 * margin) };

    /// <summary>Stretches between two anchor points of the parent (fractions), with no offset.</summary>
    public static UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax) =>
        new() { AnchorMin = anchorMin, AnchorMax = anchorMax, Size = Vector2.Zero };

    /// <summary>Works out the rectangle in the parent's pixel rectangle at the canvas scale.</summary>
    public ScreenRect Compute(ScreenRect parent, float scale) => Compute(parent, new Vector2(scale), Vector2.One);

    /// <summary>
    /// As above with a scale per axis (the canvas scale times the scales of the objects above),
    /// and the object's own scale applied around its pivot (open and close animations scale panels).
    /// </summary>
    public ScreenRect Compute(ScreenRect parent, Vector2 scale, Vector2 ownScale)
    {
        if (!Finite(AnchorMin) || !Finite(AnchorMax) || !Finite(Pivot) || !Finite(Position) || !Finite(Size) || !Finite(scale) || !Finite(ownScale))
            return new ScreenRect(parent.X, parent.Y, 0, 0);
        var pMin = parent.Position;
        var pSize = parent.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + Size * scale;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotAt = aMin + (aMax - aMin) * Pivot + Position * scale;
        size *= Vector2.Abs(ownScale);
        var min = pivotAt - size * Pivot;
        return new ScreenRect(min.X, min.Y, size.X, size.Y);
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// The root of a user interface drawn over the screen. Its children are laid out in reference
/// pixels; the canvas scales them to the window, blending between matching the width and matching
/// the height (0.5 by default, so wide and tall windows both keep everything on screen).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The scale used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale = 1f;

    /// <summary>Higher canvases are drawn over lower ones and take the pointer first.</summary>
    public int SortOrder;

    /// <summary>The control that keyboard or gamepad navigation starts from when nothing has focus.</summary>
    public Selectable? FirstSelected;

    /// <summary>Screen pixels per reference pixel, from the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    // The UI system keeps the scene's list of canvases; any change to a canvas makes it look again.
    protected internal override void Awake() => Changed();
    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();
    protected internal override void OnDestroy() => Changed();
    private void Changed() => Scene?.GetSystem<UiSystem>().CanvasesChanged();

    /// <summary>The scale for a screen size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return float.IsFinite(ConstantScale) && ConstantScale > 0 ? ConstantScale : 1f;
        if (!(ReferenceResolution.X > 0) || !(ReferenceResolution.Y > 0) || !(screen.X > 0) || !(screen.Y > 0)) return 1f;
        float m = float.IsFinite(MatchWidthOrHeight) ? Math.Clamp(MatchWidthOrHeight, 0f, 1f) : 0.5f;
        // Blend in log space so that doubling one side and halving the other cancel out.
        float lw = MathF.Log2(screen.X / ReferenceResolution.X);
        float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Fades and switches off a whole branch of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
