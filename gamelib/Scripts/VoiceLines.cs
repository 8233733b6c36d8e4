using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

/// <summary>
/// The game's spoken lines: the words of each clip (shown as subtitles while it plays) and
/// the clips themselves, rendered offline into Content/Voice. A missing file gives a quiet
/// synthesised murmur of about the line's length, so the game never goes without the line.
/// </summary>
public static class VoiceLines
{
    public const string Speaker = "Duzazu";

    /// <summary>The player's own lines are captioned with this speaker name.</summary>
    public const string PlayerSpeaker = "You";

    /// <summary>Clip name to the words spoken in it.</summary>
    public static readonly IReadOnlyDictionary<string, string> Text = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["duzazu_seen_1"] = "There you are.",
        ["duzazu_seen_2"] = "I can hear you breathing.",
        ["duzazu_seen_3"] = "Do not run. Come closer.",
        ["duzazu_chase_1"] = "Run, then. Run!",
        ["duzazu_chase_2"] = "You cannot hide from me.",
        ["duzazu_chase_3"] = "Every door opens for me.",
        ["player_locked_1"] = "It is locked.",
        ["player_locked_2"] = "Locked. There must be a key somewhere.",
    };

    public static readonly string[] Seen = ["duzazu_seen_1", "duzazu_seen_2", "duzazu_seen_3"];
    public static readonly string[] Chase = ["duzazu_chase_1", "duzazu_chase_2", "duzazu_chase_3"];
    public static readonly string[] Locked = ["player_locked_1", "player_locked_2"];

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>The clip of the line, loaded once per run.</summary>
    public static AudioClip Clip(string name, Log log)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            string path = Path.Combine(AppContext.BaseDirectory, "Content", "Voice", name + ".ogg");
            c = File.Exists(path) ? AudioClip.Load(path, log) ?? Murmur(name) : Murmur(name);
            Cache[name] = c;
            return c;
        }
    }

    public static List<AudioClip> Clips(IEnumerable<string> names, Log log) => names.Select(n => Clip(n, log)).ToList();

    /// <summary>Shows the words of the clip, if it is a known line, for as long as it plays.</summary>
    public static void Subtitle(World world, AudioClip? clip)
    {
        if (clip == null || !Text.TryGetValue(clip.Name, out var words)) return;
        string speaker = clip.Name.StartsWith("player_", StringComparison.Ordinal) ? PlayerSpeaker : Speaker;
        Subtitles.For(world).Show(speaker, words, MathF.Max(1.5f, clip.Length + 0.3f));
    }

    private static AudioClip Murmur(string name)
    {
        int words = Text.TryGetValue(name, out var t) ? t.Split(' ').Length : 4;
        float seconds = 0.35f * words + 0.4f;
        var voice = SoundSynth.Tremolo(SoundSynth.Sweep(110f, 80f, seconds, Waveform.Saw, 0.5f), 5f, 0.8f);
        var breath = SoundSynth.BandPass(SoundSynth.Noise(seconds, NoiseColor.Pink, name.Length), 700f, 1.5f);
        var mix = SoundSynth.Mix(SoundSynth.LowPass(voice, 900f), SoundSynth.Gain(breath, 0.4f));
        return SoundSynth.ToClip(name, SoundSynth.Declick(SoundSynth.Normalize(mix, 0.6f)));
    }
}
