namespace Duskhall.Engine.UI;

/// <summary>One shown line: who speaks and what.</summary>
public sealed record SubtitleLine(string Speaker, string Text, double ShownAt, float Seconds);

/// <summary>
/// The subtitle line for spoken lines, drawn at the bottom of the screen by the interface
/// renderer. A new line replaces the old one. Lines count real (unscaled) seconds, as the voice
/// they belong to keeps playing while the game's time scale is 0.
/// </summary>
public sealed class Subtitles
{
    private readonly GameTime _time;
    private readonly Log _log;
    private SubtitleLine? _line;

    public Subtitles(GameTime time, Log log) { _time = time; _log = log; }

    /// <summary>The world's subtitles, made on first use and kept in its services.</summary>
    public static Subtitles For(World world)
    {
        var s = world.Services.Get<Subtitles>();
        if (s == null) { s = new Subtitles(world.Time, world.Log); world.Services.Set(s); }
        return s;
    }

    /// <summary>Text size in reference pixels of a 1920x1080 screen.</summary>
    public float FontSize { get; set; } = 40f;

    /// <summary>Whether subtitles are shown at all (an option).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Lines start with the speaker's name ("Duzazu: ...").</summary>
    public bool ShowSpeakerNames { get; set; } = true;

    /// <summary>Shows a line for some seconds (speaker may be empty).</summary>
    public void Show(string? speaker, string? text, float seconds)
    {
        if (string.IsNullOrWhiteSpace(text)) { Clear(); return; }
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            _log.Warn($"subtitle '{text}' with {seconds} s refused");
            return;
        }
        _line = new SubtitleLine(speaker ?? "", text, _time.UnscaledTimeD, seconds);
    }

    public void Clear() => _line = null;

    /// <summary>The line showing now, or null.</summary>
    public SubtitleLine? Current
    {
        get
        {
            var l = _line;
            if (l == null || !Enabled) return null;
            if (_time.UnscaledTimeD >= l.ShownAt + l.Seconds - 1e-9) { _line = null; return null; }
            return l;
        }
    }
}
