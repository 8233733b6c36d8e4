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

    /// <summary>Brings every value into its range (a hand-edited file may hold anything).</summary>
    public GameSettings Sanitised()
    {
        Width = Math.Clamp(Width, 320, 16384);
        Height = Math.Clamp(Height, 200, 16384);
        FrameCap = FrameCap <= 0 ? 0 : Math.Clamp(FrameCap, 20, 1000);
        Brightness = Clamp(Brightness, 0.5f, 1.5f, 1f);
        FieldOfView = Clamp(FieldOfView, 50f, 100f, 60f);
        MusicVolume = Clamp(MusicVolume, 0f, 1f, 0.8f);
        EffectsVolume = Clamp(EffectsVolume, 0f, 1f, 1f);
        VoiceVolume = Clamp(VoiceVolume, 0f, 1f, 1f);
        MouseSensitivity = Clamp(MouseSensitivity, 0.1f, 5f, 1f);
        GamepadLookSpeed = Clamp(GamepadLookSpeed, 0.25f, 3f, 1f);
        SubtitleSize = Clamp(SubtitleSize, 0.75f, 2f, 1f);
        HeadBobScale = Clamp(HeadBobScale, 0f, 1f, 1f);
        ShakeScale = Clamp(ShakeScale, 0f, 1f, 1f);
        QualityLevel = QualityLevels.Clamp(QualityLevel);
        if (!Enum.IsDefined(WindowMode)) WindowMode = WindowMode.Windowed;
        Bindings ??= new();
        foreach (var key in Bindings.Keys.ToList())
            if (string.IsNullOrWhiteSpace(key) || Bindings[key] is null) Bindings.Remove(key);
        return this;
    }

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private static readonly JsonSerializerOptions Json = new()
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

    /// <summary>Parses a settings file; malformed text counts as a damaged file.</summary>
    public static GameSettings FromBytes(byte[] bytes)
    {
        try
        {
            return (JsonSerializer.Deserialize<GameSettings>(bytes, Json) ?? throw new FormatException("empty settings")).Sanitised();
        }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
    }
}

