using System.Text.Json;
using System.Text.Json.Serialization;
using Duskhall.Engine;

public enum WindowMode { Windowed, Fullscreen, Borderless }

/// <summary>
/// How the player likes to play, beyond the progress store: kept in the user's config directory,
/// written crash-safely, and back to defaults (with a log line) when the file is damaged. A new
/// game does not touch it.
/// </summary>
public sealed class GameSettings
{
    // Display
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second at most; 0 leaves it to the options' target.</summary>
    public int FrameCap { get; set; }
    /// <summary>Gamma-like brightness, 0.5..1.5.</summary>
    public float Brightness { get; set; } = 1f;
    public float FieldOfView { get; set; } = DefaultFieldOfView;

    /// <summary>The walking view's angle, degrees, until the player picks another.</summary>
    public const float DefaultFieldOfView = 60f;
    /// <summary>The graphics quality level the engine starts with (see <see cref="QualityLevels"/>).</summary>
    public int QualityLevel { get; set; } = QualityLevels.Default;

    // Audio (the master volume and sound toggle live in the progress store's options)
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;
    public float VoiceVolume { get; set; } = 1f;

    // Controls
    public Dictionary<string, string> Bindings { get; set; } = new();
    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertY { get; set; }
    public bool RunToggle { get; set; }
    public bool CrouchToggle { get; set; }
    public bool SaveToggle { get; set; }
    /// <summary>How fast the gamepad's right stick turns the view, times the default.</summary>
    public float GamepadLookSpeed { get; set; } = 1f;

    // Accessibility
    public bool Subtitles { get; set; } = true;
    public bool SpeakerNames { get; set; } = true;
    public float SubtitleSize { get; set; } = 1f;
    public bool Captions { get; set; } = true;
    public float HeadBobScale { get; set; } = 1f;
    public float ShakeScale { get; set; } = 1f;
    public bool ShowTouchControls { get; set; }

    /// <summary>Brings every value into its range and drops bindings that break the rules (quietly; the loader logs).</summary>
    public GameSettings Sanitised()
    {
        foreach (var setting in SettingsCatalog.InFile) setting.Fix(this);
        Bindings = BindingRules.Check(Bindings ?? new(), null);
        return this;
    }

    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The world's current settings (defaults when the game runs without a settings file).</summary>
    public static GameSettings For(World world) => world.Services.Get<SettingsFile>()?.Current ?? new GameSettings();

    public GameSettings Copy()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Bindings = new Dictionary<string, string>(Bindings);
        return c;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>
    /// Reads a settings file written by hand or by the game. Text that is no settings object at all
    /// throws <see cref="FormatException"/>; within one, each value is checked on its own: a value
    /// out of range is clamped, one of the wrong kind goes back to its default, an unknown field is
    /// skipped, and a binding that breaks the rules is dropped, each with one log line naming it.
    /// </summary>
    public static GameSettings FromBytes(byte[] bytes, Log? log = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the settings are not an object");
            var s = new GameSettings();
            var known = SettingsCatalog.InFile.ToDictionary(d => d.Key, StringComparer.OrdinalIgnoreCase);
            foreach (var field in doc.RootElement.EnumerateObject())
            {
                if (string.Equals(field.Name, SettingsCatalog.BindingsKey, StringComparison.OrdinalIgnoreCase))
                {
                    s.Bindings = ReadBindings(field.Value, log);
                    continue;
                }
                if (!known.TryGetValue(field.Name, out var setting))
                {
                    log?.Warn($"settings: '{field.Name}' is no setting of this game; skipped");
                    continue;
                }
                string? problem = setting.ReadFrom(field.Value, s, Json);
                if (problem != null) log?.Warn($"settings: '{setting.Key}' {problem}");
            }
            return s;
        }
    }

    private static Dictionary<string, string> ReadBindings(JsonElement e, Log? log)
    {
        var table = new List<KeyValuePair<string, string>>();
        if (e.ValueKind != JsonValueKind.Object)
        {
            log?.Warn($"settings: '{SettingsCatalog.BindingsKey}' is not a table of keys; every key is back on its first place");
            return new();
        }
        foreach (var b in e.EnumerateObject())
        {
            if (b.Value.ValueKind == JsonValueKind.String) table.Add(new(b.Name, b.Value.GetString()!));
            else log?.Warn($"settings: key binding '{b.Name}' is not a key name; it keeps its first key");
        }
        return BindingRules.Check(table, log);
    }
}
