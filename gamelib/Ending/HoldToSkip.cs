using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// Skipping by holding a key: Space, Enter or the gamepad's south button held for
/// <see cref="HoldSeconds"/> of real time fills a small ring beside "Hold to skip" and then skips,
/// once. Letting go empties the ring. Counts real time, so it works whatever the time scale.
/// </summary>
public class HoldToSkip : Component
{
    public const float HoldSeconds = 1f;
    public const string Hint = "Hold to skip";

    public static readonly KeyCode[] SkipKeys = [KeyCode.Space, KeyCode.Enter, KeyCode.PadSouth];

    /// <summary>The ring that fills while the key is held.</summary>
    public Image? Ring;

    /// <summary>Seconds the key has been held so far.</summary>
    public float Held { get; private set; }

    public bool HasSkipped { get; private set; }

    /// <summary>Called once when the hold completes.</summary>
    public event Action? Skipped;

    protected override void Update()
    {
        if (HasSkipped) return;
        bool holding = SkipKeys.Any(Input.GetKey);
        Held = holding ? Held + Time.UnscaledDeltaTime : 0f;
        if (Ring != null) Ring.FillAmount = Math.Clamp(Held / HoldSeconds, 0f, 1f);
        if (Held < HoldSeconds) return;
        HasSkipped = true;
        Skipped?.Invoke();
    }

    /// <summary>The ring and its hint in the bottom-right corner of a canvas, with the component on them.</summary>
    public static HoldToSkip Build(Scene scene, GameObject canvas)
    {
        var root = scene.CreateObject("Skip", canvas);
        root.AddComponent(UiRect.Anchored(new Vector2(1f, 1f), new Vector2(-60f, -50f), new Vector2(420f, 60f), new Vector2(1f, 1f)));
        var back = scene.CreateObject("RingBack", root);
        back.AddComponent(UiRect.Anchored(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), new Vector2(1f, 0.5f)));
        back.AddComponent(new Image { Sprite = MenuArt.Ring(), Color = new Color(1f, 1f, 1f, 0.22f), RaycastTarget = false });
        var ringObj = scene.CreateObject("Ring", root);
        ringObj.AddComponent(UiRect.Anchored(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), new Vector2(1f, 0.5f)));
        var ring = ringObj.AddComponent(new Image { Sprite = MenuArt.Ring(), Color = new Color(0.95f, 0.9f, 0.8f, 0.95f), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, RaycastTarget = false });
        ring.FillAmount = 0f;
        var label = scene.CreateObject("Hint", root);
        label.AddComponent(UiRect.Anchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(356f, 50f), new Vector2(0f, 0.5f)));
        label.AddComponent(new Text { Value = Hint, FontSize = 30f, Alignment = TextAnchor.MiddleRight, Shadow = true, Color = new Color(0.9f, 0.88f, 0.82f, 0.75f) });
        return root.AddComponent(new HoldToSkip { Ring = ring });
    }
}
