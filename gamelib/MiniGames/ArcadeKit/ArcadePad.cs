using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// The minigames' on-screen controls: a few big buttons laid out for each game that hold the
/// game's own keys, so a finger plays exactly as the keyboard does. While a minigame shows its
/// pad the level's first-person controls step aside; they come back when the scene goes.
/// </summary>
public sealed class ArcadePad : Component
{
    public sealed class PadButton
    {
        public required string Label;
        public required KeyCode Key;
        public Image? Face;
    }

    public readonly List<PadButton> Buttons = new();

    /// <summary>The branch of the interface that holds the buttons; shown only while touch is in use.</summary>
    public GameObject? Root;

    private TouchControls? _level;
    private bool _levelWasEnabled;

    /// <summary>Adds a button on the canvas at an anchor of the screen (reference pixels for the size).</summary>
    public PadButton Add(GameObject canvas, string label, KeyCode key, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        Root ??= Scene.CreateObject("PadRoot", canvas);
        var o = Scene.CreateObject("Pad " + label, Root);
        o.AddComponent(UiRect.Anchored(anchor, offset, size));
        var face = o.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.16f), RaycastTarget = false });
        var t = Scene.CreateObject("Label", o);
        t.AddComponent(UiRect.Fill());
        t.AddComponent(new Text { Value = label, FontSize = Math.Min(size.Y * 0.4f, 56f), Alignment = TextAnchor.MiddleCenter, Color = new Color(1f, 1f, 1f, 0.85f), Shadow = true });
        var b = new PadButton { Label = label, Key = key, Face = face };
        Buttons.Add(b);
        return b;
    }

    protected override void OnEnable()
    {
        ArcadeTouchSource.For(World).Pad = this;
        _level = World.Services.Get<TouchControls>();
        if (_level != null) { _levelWasEnabled = _level.Enabled; _level.Enabled = false; }
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        var src = World.Services.Get<ArcadeTouchSource>();
        if (src != null && ReferenceEquals(src.Pad, this)) src.Pad = null;
        if (_level != null) { _level.Enabled = _levelWasEnabled; _level = null; }
    }

    /// <summary>Touch is in use on this device (the level's controls would show).</summary>
    public bool Showing => _level is { } t && (t.AlwaysShow || t.TouchSeen);

    protected override void Update()
    {
        Root?.SetActive(Showing);
        foreach (var b in Buttons)
            if (b.Face != null) b.Face.Color = new Color(1f, 1f, 1f, Pressed(b) ? 0.42f : 0.16f);
    }

    internal bool Pressed(PadButton b)
    {
        if (b.Face == null || !Showing) return false;
        var rect = b.Face.ScreenRect;
        foreach (var t in Input.Touches)
            if (rect.Contains(t.Position)) return true;
        return false;
    }
}

/// <summary>
/// Feeds the pad's buttons to the input layer as held keys. It reads the touches the input layer
/// took in the frame before, so a finger acts one frame late, and a tap that begins and ends
/// between two frames still counts once.
/// </summary>
public sealed class ArcadeTouchSource : IInputSource
{
    public ArcadePad? Pad { get; set; }

    private ArcadeTouchSource() { }

    /// <summary>The world's source, put into its input chain the first time it is asked for.</summary>
    public static ArcadeTouchSource For(World world)
    {
        var s = world.Services.Get<ArcadeTouchSource>();
        if (s != null) return s;
        s = new ArcadeTouchSource();
        world.Services.Set(s);
        if (world.Input.Source is CombinedInput combined) combined.Add(s);
        else world.Input.Source = world.Input.Source == null ? s : new CombinedInput(world.Input.Source, s);
        return s;
    }

    public void Poll(InputFrame frame, GameTime time)
    {
        var pad = Pad;
        if (pad == null || pad.IsDestroyed || !pad.IsActiveAndEnabled) return;
        foreach (var b in pad.Buttons)
            if (pad.Pressed(b)) frame.Hold(b.Key);
    }
}
