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

    /// <summary>A hold-to-skip ring for one cutscene, hidden until the cutscene shows it (each cutscene takes its own).</summary>
    public static ArcadeSkip Skip(Scene s, GameObject canvas)
    {
        var hold = HoldToSkip.Build(s, canvas);
        hold.GameObject.SetActive(false);
        return hold.GameObject.AddComponent(new ArcadeSkip { Hold = hold });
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
/// Arms the game's hold-to-skip ring for one cutscene: <see cref="Begin"/> shows it and names what a
/// skip does, <see cref="End"/> (or the skip itself) puts it away.
/// </summary>
public sealed class ArcadeSkip : Component
{
    public HoldToSkip? Hold;
    private Action? _onSkip;

    public bool Armed => _onSkip != null;

    public void Begin(Action onSkip)
    {
        if (Hold == null) return;
        _onSkip = onSkip;
        Hold.Skipped -= Fire;
        Hold.Skipped += Fire;
        Hold.GameObject.SetActive(true);
    }

    public void End()
    {
        _onSkip = null;
        if (Hold == null) return;
        Hold.Skipped -= Fire;
        Hold.GameObject.SetActive(false);
    }

    private void Fire()
    {
        var skip = _onSkip;
        End();
        skip?.Invoke();
    }
}
