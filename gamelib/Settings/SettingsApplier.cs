using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>
/// Carries the settings file and the engine switches into the running game: mixer groups,
/// subtitles, touch controls, key bindings and look speed at once; the quality level into the
/// renderer and every scene's look as it loads; window mode, size, v-sync, frame cap and
/// brightness into the window through <see cref="IDisplayControl"/> (only what changed).
/// </summary>
public sealed class SettingsApplier
{
    private readonly World _world;
    private IDisplayControl? _display;
    private bool _applyingBindings;
    private (WindowMode mode, int w, int h, bool vsync, int cap, float brightness)? _shown;

    private SettingsApplier(World world) { _world = world; }

    /// <summary>Mouse look units per pixel at sensitivity 1.</summary>
    public const float BaseMouseUnits = 0.1f;
    public const float BaseTouchLook = 0.12f;
    public const float BaseStickLook = 12f;

    /// <summary>Frames per second when neither the player nor a scene asked for a rate.</summary>
    public const int DefaultFrameCap = 60;

    public static SettingsApplier For(World world)
    {
        var a = world.Services.Get<SettingsApplier>();
        if (a != null) { a.WatchFile(); return a; }
        a = new SettingsApplier(world);
        world.Services.Set(a);
        a.WatchFile();
        EngineSettings.For(world).Changed += a.OnEngineChanged;
        world.SceneLoaded += a.ApplyQuality;
        a.ApplyAll();
        return a;
    }

    private SettingsFile? _watched;

    /// <summary>Listens to the world's settings file (a file put in later is picked up on the next call).</summary>
    private void WatchFile()
    {
        var file = _world.Services.Get<SettingsFile>();
        if (file == null || ReferenceEquals(file, _watched)) return;
        if (_watched != null) _watched.Changed -= OnFileChanged;
        _watched = file;
        file.Changed += OnFileChanged;
    }

    private void OnFileChanged(GameSettings _) => ApplyAll();

    /// <summary>
    /// Hands the window's controls in, once it has opened with the settings' mode and size (or
    /// the command line's): from then on changes reach the window; the frame cap and brightness now.
    /// </summary>
    public void AttachDisplay(IDisplayControl display)
    {
        _display = display;
        var s = GameSettings.For(_world);
        _shown = (s.WindowMode, s.Width, s.Height, s.VSync, -1, float.NaN);
        ApplyAll();
    }

    public IDisplayControl? Display => _display;

    /// <summary>The rebindable key table: the window's when there is one, else the world's own.</summary>
    public static InputBindings BindingsFor(World world)
    {
        var b = world.Services.Get<InputBindings>();
        if (b == null) { b = new InputBindings(); world.Services.Set(b); }
        return b;
    }

    /// <summary>The frame cap in effect: the player's, else the scene's target, else the default.</summary>
    public int EffectiveFrameCap
    {
        get
        {
            var s = GameSettings.For(_world);
            if (s.FrameCap > 0) return s.FrameCap;
            int target = EngineSettings.For(_world).TargetFrameRate;
            return target > 0 ? target : DefaultFrameCap;
        }
    }

    public World World => _world;

    /// <summary>Carries every setting into the game, each by the way its description says.</summary>
    public void ApplyAll()
    {
        var s = GameSettings.For(_world);
        foreach (var setting in SettingsCatalog.All)
            if (setting.Applies == SettingApplies.AtOnce) setting.ApplyTo(this, s);
        ApplyBindings(s);
        ApplyEngine();
        ApplyDisplay(s);
    }

    private void ApplyBindings(GameSettings s)
    {
        var bindings = BindingsFor(_world);
        string wanted = BindingText(s.Bindings);
        _applyingBindings = true;
        try
        {
            // Start from the defaults so an action missing from the file is back on its own key.
            var fresh = new InputBindings();
            fresh.Load(wanted, _world.Log);
            if (fresh.Save() != bindings.Save())
            {
                bindings.ResetToDefaults();
                bindings.Load(wanted);
            }
        }
        finally { _applyingBindings = false; }
    }

    /// <summary>True while the applier itself loads bindings (the options screen ignores those changes).</summary>
    public bool ApplyingBindings => _applyingBindings;

    /// <summary>The settings file's table of bindings as the text <see cref="InputBindings.Load"/> reads.</summary>
    public static string BindingText(IReadOnlyDictionary<string, string> table) =>
        string.Join(';', BindingRules.Check(table, null).Select(kv => $"{kv.Key}={kv.Value}"));

    /// <summary>A binding table as the settings file keeps it (action to "Key|PadButton").</summary>
    public static Dictionary<string, string> BindingTable(InputBindings bindings)
    {
        var table = new Dictionary<string, string>();
        foreach (var part in bindings.Save().Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && BindingRules.IsBindable(part[..eq])) table[part[..eq]] = part[(eq + 1)..];
        }
        return table;
    }

    private void OnEngineChanged() => ApplyAll();

    private void ApplyEngine()
    {
        _display?.SetPixelBudget(EngineSettings.For(_world).Quality.Megapixels);
        if (_world.CurrentScene is { } scene) ApplyQuality(scene);
    }

    /// <summary>Puts the quality level over a scene's own look (the scene's values are the ceiling).</summary>
    public void ApplyQuality(Scene scene)
    {
        if (scene.IsUnloaded) return;
        scene.GetSystem<QualityOverScene>().Apply(EngineSettings.For(_world).Quality);
    }

    private void ApplyDisplay(GameSettings s)
    {
        if (_display == null) return;
        var want = (s.WindowMode, s.Width, s.Height, s.VSync, EffectiveFrameCap, s.Brightness);
        var was = _shown;
        _shown = want;
        if (was == want) return;
        if (was == null || was.Value.mode != want.WindowMode) _display.SetWindowMode(want.WindowMode);
        if (want.WindowMode == WindowMode.Windowed && (was == null || was.Value.w != want.Width || was.Value.h != want.Height || was.Value.mode != want.WindowMode))
            _display.SetResolution(want.Width, want.Height);
        if (was == null || was.Value.vsync != want.VSync) _display.SetVSync(want.VSync);
        if (was == null || was.Value.cap != want.Item5) _display.SetFrameCap(want.Item5);
        if (was == null || was.Value.brightness != want.Brightness) _display.SetBrightness(want.Brightness);
    }
}

/// <summary>Remembers a scene's own render values so a quality level can be put over them and taken off again.</summary>
public sealed class QualityOverScene : SceneSystem
{
    private (int lights, float fogStart, float fogEnd)? _own;
    private readonly Dictionary<Camera, float> _ownFar = new();

    public QualityLevel? Applied { get; private set; }

    public void Apply(QualityLevel level)
    {
        var rs = Scene.GetSystem<RenderSettings>();
        // The level's pixel budget goes to the window (the scale follows the window's size); the
        // scene's own render scale stays its ceiling there.
        _own ??= (rs.MaxLightsPerObject, rs.FogStart, rs.FogEnd);
        var own = _own.Value;
        rs.MaxLightsPerObject = Math.Min(own.lights, level.MaxLights);
        rs.FogStart = own.fogStart * level.ViewDistance;
        rs.FogEnd = own.fogEnd * level.ViewDistance;
        foreach (var cam in Scene.FindAll<Camera>(includeInactive: true))
        {
            if (!_ownFar.TryGetValue(cam, out float far)) _ownFar[cam] = far = cam.Far;
            // Beyond the fog nothing shows, so nothing there needs drawing.
            cam.Far = level.ViewDistance >= 1f || rs.Fog == FogMode.None ? far : Math.Min(far, Math.Max(cam.Near + 1f, rs.FogEnd + 2f));
        }
        Applied = level;
    }
}
