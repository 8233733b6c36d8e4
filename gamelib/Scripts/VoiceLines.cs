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
        // The story: the intro's narration, the player in the cutscenes, Tom and Hum.
        ["intro_1"] = "Duskhall closed its doors twenty years ago, on the night the children's show went dark.",
        ["intro_2"] = "Nobody who worked here would talk about it. Most of them are gone now.",
        ["intro_3"] = "My brother was the last one to leave. He wrote to me once. He said the building is not empty.",
        ["intro_4"] = "His letter came a week after the funeral. The front door locked behind me. The fire exit at the end of the hall needs a key, so I will find it, and find out what he meant.",
        ["player_roro_1"] = "What is that? Who's there?",
        ["player_elevator_1"] = "Finally. Let's get out of here.",
        ["player_elevator_2"] = "No, no, no. Not now.",
        ["player_elevator_3"] = "Something is on the roof.",
        ["player_elevator_4"] = "Hold on. Hold on!",
        ["tom_1"] = "Don't come closer. Stay by the door, where I can see you.",
        ["tom_2"] = "You're not one of them. Good. Then listen, because I will only say this once.",
        ["tom_3"] = "I kept this place running for thirty years. The show, the games, the lights.",
        ["tom_4"] = "When the show ended, two of them stayed. They never left the building.",
        ["tom_5"] = "The tall one walks where you walk. The other one talks. Don't answer him.",
        ["tom_6"] = "The key on the shelf opens the arcade. The lift is in there, if it still runs.",
        ["tom_7"] = "Go on, then. Take it. And don't let them hear you run.",
        ["hum_jump1"] = "Hello, friend! Are you hungry? Everybody is hungry here!",
        ["hum_seeing_1"] = "You keep looking at me. Do I have something on my face?",
        ["hum_seeing_2"] = "Staring is rude, friend.",
        ["hum_seeing_3"] = "I used to sing, you know. Every hour, on the hour.",
        ["hum_seeing_4"] = "The children loved me. Then they stopped coming.",
        ["hum_seeing_5"] = "Don't mind the stains. It's only sauce.",
        ["hum_seeing_6"] = "Keep looking. I like the company.",
        ["hum_seeing_7"] = "He can hear you, you know. The tall one. He always hears.",
        ["hum_seeing_8"] = "Would you like a song? No? Nobody does any more.",
        ["hum_story"] = "Let me tell you a story. Once there was a burger who lived in a big bright hall. Every night the lights came on and the children laughed. Then one night the lights stayed off, and the doors were chained. And the burger waited, and waited, and waited. He is still waiting. Aren't you glad you came?",
    };

    /// <summary>Who speaks a line, by the start of its clip's name.</summary>
    public static readonly (string Prefix, string Speaker)[] Speakers =
    [
        ("player_", PlayerSpeaker), ("duzazu_", Speaker), ("intro_", "Narrator"), ("tom_", "Tom"), ("hum_", "Hum"),
    ];

    /// <summary>The speaker of a line (Duzazu for a name no prefix claims).</summary>
    public static string SpeakerOf(string name)
    {
        foreach (var (prefix, who) in Speakers)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return who;
        return Speaker;
    }

    public static readonly string[] Intro = ["intro_1", "intro_2", "intro_3", "intro_4"];
    public static readonly string[] Tom = ["tom_1", "tom_2", "tom_3", "tom_4", "tom_5", "tom_6", "tom_7"];
    public static readonly string[] HumSeeing = ["hum_seeing_1", "hum_seeing_2", "hum_seeing_3", "hum_seeing_4", "hum_seeing_5", "hum_seeing_6", "hum_seeing_7", "hum_seeing_8"];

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
        Subtitles.For(world).Show(SpeakerOf(clip.Name), words, MathF.Max(1.5f, clip.Length + 0.3f));
    }

    /// <summary>Shows the words of a line by its name, for as long as its clip lasts.</summary>
    public static void Show(World world, string name)
    {
        if (!Text.TryGetValue(name, out var words)) return;
        Subtitles.For(world).Show(SpeakerOf(name), words, MathF.Max(1.5f, Clip(name, world.Log).Length + 0.3f));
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
