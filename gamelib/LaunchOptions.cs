/*
 * Turns the argument list into one options object in a single left-to-right pass. Parse matches
 * each argument to a flag, and its local helpers Value and Name fetch the argument after it by
 * moving the same index the loop uses. The setters are private, so callers only read the result. A
 * repeated flag overwrites its earlier value, and the first bad argument throws, so no half-filled
 * object is returned.
 */
using System.Globalization;

/// <summary>The command line of the game, parsed; an unknown flag or a bad value is a usage error.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Plain text that Parse does not read, so a new flag has to be added both here and in the
    /// switch.
    /// </summary>
    public const string Usage =
        "usage: Duskhall [--windowed|--fullscreen] [--resolution WxH] [--skip-intro] [--scene NAME] [--data-dir DIR] " +
        "[--headless] [--frames N] [--input FILE] [--seed N] [--screenshot FILE] [--report] [--no-stalkers] [--release-duzazu] [--autoplay] [--help]";

    /// <summary>--help or -h: print the usage and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Null when neither flag is given; --windowed and --fullscreen write the same property, so the
    /// later one wins.
    /// </summary>
    public bool? Fullscreen { get; private set; }
    public (int W, int H)? Resolution { get; private set; }
    public bool SkipIntro { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public string? InputFile { get; private set; }
    /// <summary>
    /// GameWorld.Create seeds the world's random only when this is set, so 0 is a real seed and
    /// differs from null.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Report { get; private set; }

    /// <summary>The playthrough bot plays a new game from the main menu to the credits (the game's input is the bot's).</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Debug: the main level without its stalkers (scripted walks, screenshots).</summary>
    public bool NoStalkers { get; private set; }

    /// <summary>Debug: Duzazu is in the main level from the start.</summary>
    public bool ReleaseDuzazu { get; private set; }

    public sealed class UsageException(string message) : Exception(message);

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Keeps the flag's own name for error messages, since args[i] is the value once Value
            // has moved i.
            string a = args[i];
            string Value()
            {
                // Only a double dash marks the next argument as a flag, so "--seed --report"
                // throws while "--seed -5" passes -5 on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                // Steps the loop's index over the value: for "--frames 600 --report", i goes from
                // 0 to 1 here, then the loop moves on to 2.
                return args[++i];
            }
            // A blank name never falls back to a default: an empty --data-dir would quietly use the real user folders.
            string Name(string what)
            {
                string v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"{a} needs {what}, not an empty name");
                return v;
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--skip-intro": o.SkipIntro = true; break;
                case "--headless": o.Headless = true; break;
                case "--report": o.Report = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--no-stalkers": o.NoStalkers = true; break;
                case "--release-duzazu": o.ReleaseDuzazu = true; break;
                case "--resolution":
                {
                    string v = Value();
                    var parts = v.Split('x', 'X');
                    // The length test comes first so that parts[1] exists. "1280x720" gives 1280
                    // and 720, while "1280x" fails on its empty second part. NumberStyles.None
                    // also refuses signs and spaces.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 200 || w > 16384 || h > 16384)
                        throw new UsageException($"--resolution takes WxH (at least 320x200), not '{v}'");
                    o.Resolution = (w, h);
                    break;
                }
                case "--scene": o.Scene = Name("a scene name"); break;
                case "--data-dir": o.DataDir = Name("a folder"); break;
                case "--input": o.InputFile = Name("a file"); break;
                case "--screenshot": o.Screenshot = Name("a file"); break;
                case "--frames":
                {
                    string v = Value();
                    // Zero parses but is refused by the range test; a sign or a number too large
                    // for a long already fails in TryParse.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
                        throw new UsageException($"--frames takes a positive whole number, not '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--seed":
                {
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        throw new UsageException($"--seed takes a whole number, not '{v}'");
                    o.Seed = s;
                    break;
                }
                // Matching is exact and case-sensitive, so "--seed=5" written as one argument ends
                // here, as does a stray word.
                default: throw new UsageException($"unknown flag '{a}'");
            }
        }
        return o;
    }
}
