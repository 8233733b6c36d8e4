using System.Globalization;
using System.Text.Json;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

/// <summary>Where a setting is kept.</summary>
public enum SettingHome
{
    /// <summary>settings.json in the config directory: the player's, kept across new games.</summary>
    SettingsFile,

    /// <summary>The progress store, under the setting's key: a new game sets it back.</summary>
    ProgressStore,
}

/// <summary>How a change reaches the game.</summary>
public enum SettingApplies
{
    /// <summary>At once, by the setting's own step (mixer groups, subtitles, the controller, input).</summary>
    AtOnce,

    /// <summary>Through the window's controls, together with the other window settings.</summary>
    Window,

    /// <summary>Through the renderer and every scene's look (the quality level).</summary>
    Renderer,

    /// <summary>Read where it is used, every time (the save station's mode, the field of view).</summary>
    WhereUsed,

    /// <summary>By the options panel on the global audio listener (master volume and sound).</summary>
    AudioListener,
}

/// <summary>
/// One setting, described once: its key (the settings file's field or the store's key), default,
/// range, step, label and how it applies. The settings file validates against it, the settings
/// screen builds its control from it, and the applier carries it into the game with it.
/// </summary>
public abstract class Setting
{
    public required string Key { get; init; }
    public required string Label { get; init; }
    public SettingHome Home { get; init; } = SettingHome.SettingsFile;
    public SettingApplies Applies { get; init; } = SettingApplies.AtOnce;

    /// <summary>Takes the value from a hand-edited file; returns what was wrong with it (the value is then fixed), or null.</summary>
    internal abstract string? ReadFrom(JsonElement value, GameSettings into, JsonSerializerOptions json);

    /// <summary>Brings the value held in <paramref name="s"/> into range; returns what was wrong, or null.</summary>
    internal abstract string? Fix(GameSettings s);

    /// <summary>Carries the value into the game (settings with <see cref="SettingApplies.AtOnce"/>).</summary>
    internal abstract void ApplyTo(SettingsApplier applier, GameSettings s);
}

/// <summary>A setting of one value type with its accessors, default and repair.</summary>
public class Setting<T> : Setting
{
    public required T Default { get; init; }
    public Func<GameSettings, T>? Get { get; init; }
    public Action<GameSettings, T>? Set { get; init; }

    /// <summary>Brings a value into range (the default for one that makes no sense).</summary>
    public Func<T, T> Clamp { get; init; } = v => v;

    /// <summary>Shows a value on the settings screen.</summary>
    public Func<T, string> Show { get; init; } = v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    public Action<SettingsApplier, T>? Apply { get; init; }

    internal override string? ReadFrom(JsonElement value, GameSettings into, JsonSerializerOptions json)
    {
        if (Set == null) return null;
        T v;
        try { v = value.Deserialize<T>(json)!; }
        catch (Exception e) when (e is JsonException or NotSupportedException or FormatException or InvalidOperationException)
        {
            Set(into, Default);
            return $"{value.GetRawText()} is not a value it takes; back to its default {Raw(Default)}";
        }
        if (v is null) { Set(into, Default); return $"is empty; back to its default {Raw(Default)}"; }
        Set(into, v);
        return Fix(into);
    }

    internal override string? Fix(GameSettings s)
    {
        if (Get == null || Set == null) return null;
        T v = Get(s);
        T fixedValue = Clamp(v);
        if (EqualityComparer<T>.Default.Equals(v, fixedValue)) return null;
        Set(s, fixedValue);
        return $"{Raw(v)} is out of range{RangeText}; using {Raw(fixedValue)}";
    }

    /// <summary>A value as the file writes it.</summary>
    private static string Raw(T v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    /// <summary>The range as a log line names it (" (0.5 to 1.5)"), or nothing.</summary>
    protected virtual string RangeText => "";

    internal override void ApplyTo(SettingsApplier applier, GameSettings s)
    {
        if (Apply != null && Get != null) Apply(applier, Get(s));
    }
}

/// <summary>A number setting with a range and the step its slider moves by.</summary>
public sealed class NumberSetting : Setting<float>
{
    public required float Min { get; init; }
    public required float Max { get; init; }
    public required float Step { get; init; }
    public bool Whole { get; init; }

    public float ClampValue(float v) => float.IsFinite(v) ? Math.Clamp(v, Min, Max) : Default;

    protected override string RangeText => string.Create(CultureInfo.InvariantCulture, $" ({Min} to {Max})");

    public NumberSetting() { Clamp = ClampValue; }
}

/// <summary>Every setting of the game, once.</summary>
public static class SettingsCatalog
{
    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0}%");
    private static string Times(float v) => string.Create(CultureInfo.InvariantCulture, $"{v:0.0#}x");
    private static string OnOff(bool v) => v ? "On" : "Off";

    private static NumberSetting Number(string key, string label, float def, float min, float max, float step,
        Func<GameSettings, float> get, Action<GameSettings, float> set, Func<float, string>? show = null,
        Action<SettingsApplier, float>? apply = null, SettingApplies applies = SettingApplies.AtOnce, bool whole = false) => new()
    {
        Key = key, Label = label, Default = def, Min = min, Max = max, Step = step, Get = get, Set = set,
        Show = show ?? Percent, Apply = apply, Applies = apply == null && applies == SettingApplies.AtOnce ? SettingApplies.WhereUsed : applies, Whole = whole,
    };

    private static Setting<bool> Flag(string key, string label, bool def, Func<GameSettings, bool> get, Action<GameSettings, bool> set,
        Action<SettingsApplier, bool>? apply = null, SettingApplies applies = SettingApplies.AtOnce) => new()
    {
        Key = key, Label = label, Default = def, Get = get, Set = set, Show = OnOff, Apply = apply,
        Applies = apply == null && applies == SettingApplies.AtOnce ? SettingApplies.WhereUsed : applies,
    };

    private static Setting<int> Whole(string key, string label, int def, Func<int, int> clamp, Func<GameSettings, int> get, Action<GameSettings, int> set,
        SettingApplies applies) => new()
    {
        Key = key, Label = label, Default = def, Get = get, Set = set, Clamp = clamp, Applies = applies,
    };

    private static Stridewell.PlayerSettings Player(SettingsApplier a)
    {
        var p = a.World.Services.Get<Stridewell.PlayerSettings>();
        if (p == null) { p = new Stridewell.PlayerSettings(); a.World.Services.Set(p); }
        return p;
    }

    // ---- display ----
    public static readonly Setting<int> Quality = Whole(nameof(GameSettings.QualityLevel), "Graphics quality", QualityLevels.Default,
        QualityLevels.Clamp, s => s.QualityLevel, (s, v) => s.QualityLevel = v, SettingApplies.Renderer);
    public static readonly Setting<WindowMode> Mode = new()
    {
        Key = nameof(GameSettings.WindowMode), Label = "Window mode", Default = WindowMode.Windowed, Applies = SettingApplies.Window,
        Get = s => s.WindowMode, Set = (s, v) => s.WindowMode = v, Clamp = v => Enum.IsDefined(v) ? v : WindowMode.Windowed,
    };
    public static readonly Setting<int> Width = Whole(nameof(GameSettings.Width), "Window width", 1280, v => Math.Clamp(v, 320, 16384),
        s => s.Width, (s, v) => s.Width = v, SettingApplies.Window);
    public static readonly Setting<int> Height = Whole(nameof(GameSettings.Height), "Window height", 720, v => Math.Clamp(v, 200, 16384),
        s => s.Height, (s, v) => s.Height = v, SettingApplies.Window);
    public static readonly Setting<bool> VSync = Flag(nameof(GameSettings.VSync), "V-sync", true, s => s.VSync, (s, v) => s.VSync = v, applies: SettingApplies.Window);
    /// <summary>0 leaves the cap to the scene's target; otherwise 20..1000 frames a second.</summary>
    public static readonly Setting<int> FrameCap = Whole(nameof(GameSettings.FrameCap), "Frame rate cap", 0, v => v <= 0 ? 0 : Math.Clamp(v, 20, 1000),
        s => s.FrameCap, (s, v) => s.FrameCap = v, SettingApplies.Window);
    public static readonly NumberSetting Brightness = Number(nameof(GameSettings.Brightness), "Brightness", 1f, 0.5f, 1.5f, 0.05f,
        s => s.Brightness, (s, v) => s.Brightness = v, applies: SettingApplies.Window);
    public static readonly NumberSetting FieldOfView = Number(nameof(GameSettings.FieldOfView), "Field of view", GameSettings.DefaultFieldOfView, 50f, 100f, 5f,
        s => s.FieldOfView, (s, v) => s.FieldOfView = v, v => string.Create(CultureInfo.InvariantCulture, $"{v:0}°"), whole: true);

    // ---- audio ----
    /// <summary>Sound on (1) or muted (0): the store's "Audio", put on the audio listener by the options panel.</summary>
    public static readonly Setting<bool> Sound = new()
    {
        Key = ProgressKeys.Audio, Label = "Sound", Default = true, Home = SettingHome.ProgressStore, Applies = SettingApplies.AudioListener,
        Show = v => v ? "On" : "Muted",
    };
    /// <summary>The master volume: the store's "Volume", put on the audio listener by the options panel.</summary>
    public static readonly NumberSetting MasterVolume = new()
    {
        Key = ProgressKeys.Volume, Label = "Master volume", Default = 1f, Min = 0f, Max = 1f, Step = 0.05f,
        Home = SettingHome.ProgressStore, Applies = SettingApplies.AudioListener, Show = Percent,
    };
    public static readonly NumberSetting Music = Number(nameof(GameSettings.MusicVolume), "Music", 0.8f, 0f, 1f, 0.05f,
        s => s.MusicVolume, (s, v) => s.MusicVolume = v, apply: (a, v) => AudioMixer.For(a.World).SetGroupVolume(AudioGroup.Music, v));
    public static readonly NumberSetting Effects = Number(nameof(GameSettings.EffectsVolume), "Effects", 1f, 0f, 1f, 0.05f,
        s => s.EffectsVolume, (s, v) => s.EffectsVolume = v, apply: (a, v) => AudioMixer.For(a.World).SetGroupVolume(AudioGroup.Effects, v));
    public static readonly NumberSetting Voices = Number(nameof(GameSettings.VoiceVolume), "Voices", 1f, 0f, 1f, 0.05f,
        s => s.VoiceVolume, (s, v) => s.VoiceVolume = v, apply: (a, v) => AudioMixer.For(a.World).SetGroupVolume(AudioGroup.Voice, v));

    // ---- controls ----
    public static readonly NumberSetting MouseSensitivity = Number(nameof(GameSettings.MouseSensitivity), "Mouse sensitivity", 1f, 0.1f, 5f, 0.1f,
        s => s.MouseSensitivity, (s, v) => s.MouseSensitivity = v, Times, apply: (a, v) =>
        {
            // Applied once, at the input layer (and the touch look beside it).
            a.World.Input.MouseUnitsPerPixel = SettingsApplier.BaseMouseUnits * v;
            if (a.World.Services.Get<TouchControls>() is { } touch) touch.LookSensitivity = SettingsApplier.BaseTouchLook * v;
        });
    public static readonly Setting<bool> InvertY = Flag(nameof(GameSettings.InvertY), "Invert look up/down", false, s => s.InvertY, (s, v) => s.InvertY = v,
        (a, v) => Player(a).InvertY = v);
    public static readonly Setting<bool> RunToggle = Flag(nameof(GameSettings.RunToggle), "Run", false, s => s.RunToggle, (s, v) => s.RunToggle = v,
        (a, v) => Player(a).RunToggle = v);
    public static readonly Setting<bool> CrouchToggle = Flag(nameof(GameSettings.CrouchToggle), "Crouch", false, s => s.CrouchToggle, (s, v) => s.CrouchToggle = v,
        (a, v) => Player(a).CrouchToggle = v);
    public static readonly Setting<bool> SaveToggle = Flag(nameof(GameSettings.SaveToggle), "Save station", false, s => s.SaveToggle, (s, v) => s.SaveToggle = v);
    public static readonly NumberSetting GamepadLookSpeed = Number(nameof(GameSettings.GamepadLookSpeed), "Gamepad look speed", 1f, 0.25f, 3f, 0.25f,
        s => s.GamepadLookSpeed, (s, v) => s.GamepadLookSpeed = v, Times, apply: (a, v) => a.Display?.SetStickLookSpeed(SettingsApplier.BaseStickLook * v));

    // ---- accessibility ----
    public static readonly Setting<bool> Subtitles = Flag(nameof(GameSettings.Subtitles), "Subtitles", true, s => s.Subtitles, (s, v) => s.Subtitles = v,
        (a, v) => Duskhall.Engine.UI.Subtitles.For(a.World).Enabled = v);
    public static readonly Setting<bool> SpeakerNames = Flag(nameof(GameSettings.SpeakerNames), "Speaker names", true, s => s.SpeakerNames, (s, v) => s.SpeakerNames = v,
        (a, v) => Duskhall.Engine.UI.Subtitles.For(a.World).ShowSpeakerNames = v);
    public static readonly NumberSetting SubtitleSize = Number(nameof(GameSettings.SubtitleSize), "Subtitle size", 1f, 0.75f, 2f, 0.25f,
        s => s.SubtitleSize, (s, v) => s.SubtitleSize = v, apply: (a, v) => Duskhall.Engine.UI.Subtitles.For(a.World).FontSize = 40f * v);
    public static readonly Setting<bool> Captions = Flag(nameof(GameSettings.Captions), "Captions for sounds", true, s => s.Captions, (s, v) => s.Captions = v);
    public static readonly NumberSetting HeadBob = Number(nameof(GameSettings.HeadBobScale), "Head bob", 1f, 0f, 1f, 0.1f,
        s => s.HeadBobScale, (s, v) => s.HeadBobScale = v, apply: (a, v) => Player(a).MotionScale = v);
    public static readonly NumberSetting Shake = Number(nameof(GameSettings.ShakeScale), "Screen shake", 1f, 0f, 1f, 0.1f,
        s => s.ShakeScale, (s, v) => s.ShakeScale = v);
    public static readonly Setting<bool> TouchControls = Flag(nameof(GameSettings.ShowTouchControls), "Touch controls", false,
        s => s.ShowTouchControls, (s, v) => s.ShowTouchControls = v, (a, v) =>
        {
            if (a.World.Services.Get<Duskhall.Engine.UI.TouchControls>() is { } touch) touch.AlwaysShow = v;
        });

    /// <summary>Every setting, in the settings screen's order.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        Quality, Mode, Width, Height, VSync, FrameCap, Brightness, FieldOfView,
        Sound, MasterVolume, Music, Effects, Voices,
        MouseSensitivity, InvertY, RunToggle, CrouchToggle, SaveToggle, GamepadLookSpeed,
        Subtitles, SpeakerNames, SubtitleSize, Captions, HeadBob, Shake, TouchControls,
    ];

    /// <summary>The settings the settings file holds.</summary>
    public static IEnumerable<Setting> InFile => All.Where(s => s.Home == SettingHome.SettingsFile);

    /// <summary>The settings file's field for the key bindings (checked by <see cref="BindingRules"/>).</summary>
    public const string BindingsKey = nameof(GameSettings.Bindings);
}
