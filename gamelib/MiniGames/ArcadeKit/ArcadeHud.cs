using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>The pieces every minigame scene shares: its 2D camera, canvas, labels, the loading screen, the exit.</summary>
public static class ArcadeHud
{
    /// <summary>An orthographic camera looking along +Z at the sprites of the XY plane.</summary>
    public static Camera Camera2D(Scene s, string name, Vector2 at, float halfHeight, Color clear)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = new Vector3(at, -10f);
        return o.AddComponent(new Camera { Orthographic = true, OrthographicSize = halfHeight, Near = 0.1f, Far = 100f, ClearColor = clear });
    }

    public static GameObject Canvas(Scene s, int sortOrder = 0)
    {
        var o = s.CreateObject("Canvas");
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o;
    }

    public static Text Label(Scene s, GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 offset, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, Vector2? box = null)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent(UiRect.Anchored(anchor, offset, box ?? new Vector2(900, size * 1.6f)));
        return o.AddComponent(new Text { Value = value, FontSize = size, Alignment = align, Color = color, Shadow = true });
    }

    /// <summary>The exit of every minigame (Escape, or the pad's EXIT), with its fade and loading screen; play starts at normal speed.</summary>
    public static PressEscToExit Exit(Scene s, GameObject canvas, bool fadeIn = true)
    {
        s.CreateObject("TimeReset").AddComponent<TimeScaleReset>();
        var loading = LoadingScreen(s, canvas);
        StoryScenes.Fader(s, canvas, startCovered: fadeIn);
        var o = s.CreateObject("PressEscToExit");
        var exit = o.AddComponent(new PressEscToExit { LoadingScreen = loading });
        // After the exit, so it sees the exit begin in the same frame.
        o.AddComponent<ArcadeFreeze>();
        return exit;
    }

    public static GameObject LoadingScreen(Scene s, GameObject canvas)
    {
        var o = s.CreateObject("LoadingScreen", canvas);
        o.AddComponent(UiRect.Fill());
        o.AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.03f, 1f) });
        var t = s.CreateObject("Text", o);
        t.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(900, 90)));
        t.AddComponent(new Text { Value = "Loading...", FontSize = 54f, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.9f, 0.9f, 0.86f) });
        o.SetActive(false);
        return o;
    }

    /// <summary>The key hint of a game, shown until the player first uses one of its keys in this run of the game.</summary>
    public static KeyHint Hint(Scene s, GameObject canvas, string game, string text, params KeyCode[] keys) => Hint(s, canvas, game, text, 0.72f, keys);

    public static KeyHint Hint(Scene s, GameObject canvas, string game, string text, float height, params KeyCode[] keys)
    {
        var label = Label(s, canvas, "KeyHint", text, 40f, new Vector2(0.5f, height), Vector2.Zero, new Color(1f, 1f, 0.92f), box: new Vector2(1400, 140));
        return label.GameObject.AddComponent(new KeyHint { Game = game, Keys = keys });
    }

    /// <summary>The hold-to-skip ring and its words, hidden until a cutscene shows it.</summary>
    public static HoldToSkip Skip(Scene s, GameObject canvas)
    {
        var o = s.CreateObject("HoldToSkip", canvas);
        o.AddComponent(UiRect.Anchored(new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(360, 90), new Vector2(1f, 1f)));
        var ringObj = s.CreateObject("Ring", o);
        ringObj.AddComponent(UiRect.Anchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(70, 70), new Vector2(0f, 0.5f)));
        var ring = ringObj.AddComponent(new Image { Sprite = Ring(), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0f, Color = new Color(1, 1, 1, 0.9f) });
        var words = s.CreateObject("Words", o);
        words.AddComponent(UiRect.Anchored(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(270, 70), new Vector2(1f, 0.5f)));
        words.AddComponent(new Text { Value = "Hold to skip", FontSize = 34f, Alignment = TextAnchor.MiddleRight, Color = new Color(1, 1, 1, 0.85f), Shadow = true });
        var skip = o.AddComponent(new HoldToSkip { Ring = ring });
        o.SetActive(false);
        return skip;
    }

    private static Sprite Ring()
    {
        var t = ArcadeArt.Blank(64, 64, "skip ring");
        t.PointFilter = false;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                if (d is > 22f and < 30f) t.SetPixel(x, y, Color.White);
            }
        return ArcadeArt.Sprite(t, 100f);
    }
}

/// <summary>Which minigames' key hints the player has already acted on since the game started.</summary>
public sealed class ArcadeHintMemory
{
    public HashSet<string> Done { get; } = new(StringComparer.Ordinal);

    public static ArcadeHintMemory For(World w)
    {
        var m = w.Services.Get<ArcadeHintMemory>();
        if (m == null) { m = new ArcadeHintMemory(); w.Services.Set(m); }
        return m;
    }
}

/// <summary>A hint of a game's keys that goes once the player has used one of them.</summary>
public sealed class KeyHint : Component
{
    public string Game = "";
    public KeyCode[] Keys = [];
    private float _fade = -1f;

    protected override void Start()
    {
        if (ArcadeHintMemory.For(World).Done.Contains(Game)) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var text = GetComponent<Text>();
        if (_fade < 0f)
        {
            foreach (var k in Keys)
                if (Input.GetKeyDown(k)) { _fade = 1f; ArcadeHintMemory.For(World).Done.Add(Game); break; }
            if (text != null) text.Color = text.Color.WithAlpha(0.75f + 0.25f * MathF.Sin(Time.UnscaledTime * 4f));
            return;
        }
        _fade -= Time.UnscaledDeltaTime * 2f;
        if (text != null) text.Color = text.Color.WithAlpha(MathF.Max(0f, _fade));
        if (_fade <= 0f) GameObject.SetActive(false);
    }
}

/// <summary>
/// Skips a cutscene when Space, Enter or the gamepad's south button is held for a second; the ring
/// fills while it is held. The cutscene shows it with <see cref="Begin"/>.
/// </summary>
public sealed class HoldToSkip : Component
{
    public const float HoldSeconds = 1f;

    public Image? Ring;
    private Action? _onSkip;
    private float _held;

    public bool Armed => _onSkip != null;

    public void Begin(Action onSkip)
    {
        _onSkip = onSkip;
        _held = 0f;
        GameObject.SetActive(true);
    }

    public void End()
    {
        _onSkip = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_onSkip == null) return;
        bool holding = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Enter) || Input.GetKey(KeyCode.PadSouth);
        _held = holding ? _held + Time.DeltaTime : 0f;
        if (Ring != null) Ring.FillAmount = Math.Clamp(_held / HoldSeconds, 0f, 1f);
        if (_held + 1e-4f < HoldSeconds) return;
        var skip = _onSkip;
        End();
        skip();
    }
}
