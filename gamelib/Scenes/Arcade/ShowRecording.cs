using System.Globalization;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

/// <summary>
/// The stage show's recording and the tape's: the words of every line (the subtitles), when in the
/// recording each is spoken, and the clips, rendered offline from Content/Voice/lines-show.txt by
/// render.sh. A missing file gives a quiet synthesised stand-in of the right length.
/// </summary>
public static class ShowRecording
{
    public const string Performer = "Chris";
    public const string TapeSpeaker = "Tarvey";
    public const string RecordingName = "show_recording";
    public const string TapeName = TapeRecorder.TarveyTape;

    /// <summary>The recording's length: the show runs this long.</summary>
    public const float Length = StartShow.ShowLength;

    /// <summary>A spoken line: its clip name, where in its recording it starts (seconds) and its words.</summary>
    public sealed record Line(string Name, float At, string Words);

    /// <summary>The show's monologue, in order. Each line stays up until the next begins, at most as long as it is spoken.</summary>
    public static readonly Line[] Show =
    [
        new("show_01", 2f, "Good evening, good evening! Welcome back to the Duskhall Happy Hour."),
        new("show_02", 11f, "My name is Chris, and I have waited such a long time for an audience."),
        new("show_03", 21f, "Please, keep your tickets in your lap. Nobody leaves before the end."),
        new("show_04", 31f, "Tonight we have songs, we have jokes, and we have a very special guest."),
        new("show_05", 42f, "Do you remember the children who used to sit where you are sitting?"),
        new("show_06", 52f, "They laughed so loudly. Then one night, the lights went out."),
        new("show_07", 63f, "The manager said the building was closed. But the show must go on."),
        new("show_08", 74f, "So I kept smiling. I kept smiling in the dark, for years and years."),
        new("show_09", 86f, "Ha ha. Do you hear that? Something is walking in the corridor."),
        new("show_10", 97f, "Do not turn around. It is rude to turn around during a performance."),
        new("show_11", 108f, "Our special guest is late again. Roro never did like the stage."),
        new("show_12", 119f, "Let us sing the closing song together. La, la, la. Happy hour, happy hour."),
        new("show_13", 131f, "Thank you, thank you. You have been a wonderful audience."),
        new("show_14", 140f, "Come back tomorrow. I will be right here. I am always right here."),
    ];

    public static readonly Line Tape = new(TapeName, 0f, "Day forty. This is Tarvey. The power is out again on the ground floor. Something keeps opening the arcade door at night. If you find this tape, do not go to the show. Whatever you do, do not clap.");

    public const float MaxLineSeconds = 6.5f;

    /// <summary>The line spoken at a time of the recording, or null between lines.</summary>
    public static Line? At(float t)
    {
        for (int i = Show.Length - 1; i >= 0; i--)
        {
            if (t < Show[i].At) continue;
            float end = Math.Min(Show[i].At + MaxLineSeconds, i + 1 < Show.Length ? Show[i + 1].At : Length);
            return t < end ? Show[i] : null;
        }
        return null;
    }

    /// <summary>Reads the table the render script speaks (name|at|words), to check it against the lines here.</summary>
    public static List<Line> ParseTable(IEnumerable<string> rows)
    {
        var lines = new List<Line>();
        foreach (var row in rows)
        {
            if (string.IsNullOrWhiteSpace(row)) continue;
            var f = row.Split('|', 3);
            if (f.Length != 3 || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float at))
                throw new FormatException($"not a line of the show's table: '{row}'");
            lines.Add(new Line(f[0], at, f[2]));
        }
        return lines;
    }

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>The show's whole recording (voice over music).</summary>
    public static AudioClip Recording(Log log) => Load(RecordingName, Length, log);

    /// <summary>The tape's recording.</summary>
    public static AudioClip TapeClip(Log log) => Load(TapeName, 14f, log);

    private static AudioClip Load(string name, float fallbackSeconds, Log log)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            string path = Path.Combine(AppContext.BaseDirectory, "Content", "Voice", name + ".ogg");
            c = (File.Exists(path) ? AudioClip.Load(path, log) : null) ?? StandIn(name, fallbackSeconds);
            Cache[name] = c;
            return c;
        }
    }

    /// <summary>A faint organ drone of the recording's length, so the show keeps its time without the file.</summary>
    private static AudioClip StandIn(string name, float seconds)
    {
        var o = SoundSynth.Mix(SoundSynth.Tone(110f, seconds, Waveform.Triangle, 0.3f), SoundSynth.Tone(164.8f, seconds, Waveform.Sine, 0.2f));
        return SoundSynth.ToClip(name, SoundSynth.Declick(SoundSynth.Normalize(SoundSynth.Tremolo(o, 0.5f, 0.4f), 0.25f)));
    }

    /// <summary>Shows the tape's words for as long as it plays.</summary>
    public static void SubtitleTape(World world, AudioClip? clip)
    {
        if (clip?.Name != TapeName) return;
        Subtitles.For(world).Show(TapeSpeaker, Tape.Words, MathF.Max(2f, clip.Length));
    }
}

/// <summary>Shows the show's words as subtitles while its recording plays, following the recording's own time.</summary>
public sealed class ShowCaptions : Component
{
    public AudioSource? Recording;
    private ShowRecording.Line? _shown;

    protected override void Update()
    {
        if (Recording == null || !Recording.IsPlaying) { _shown = null; return; }
        var line = ShowRecording.At(Recording.Time);
        if (line == null || ReferenceEquals(line, _shown)) return;
        _shown = line;
        int i = Array.IndexOf(ShowRecording.Show, line);
        float next = i + 1 < ShowRecording.Show.Length ? ShowRecording.Show[i + 1].At : ShowRecording.Length;
        float seconds = Math.Min(ShowRecording.MaxLineSeconds, next - line.At) - (Recording.Time - line.At);
        Subtitles.For(World).Show(ShowRecording.Performer, line.Words, MathF.Max(1f, seconds));
    }
}
