using System.Numerics;
using Duskhall.Engine;
using Stridewell;
using Duskhall.Engine.Navigation;

namespace Duskhall.Soak;

/// <summary>
/// Long runs of random but plausible play, headless at a fixed frame time, that fail on any error
/// line in the log, on memory that keeps growing after the first minute (more than 5 % on the
/// managed heap after a forced collection or on the resident set), and on a state machine that
/// stays in one state past its longest timer (<see cref="Watchdog"/>). CI plays ten game minutes of
/// each (under a minute of real time apiece); DUSKHALL_SOAK_MINUTES=30 plays the full soak, and
/// DUSKHALL_SOAK_SEED with a --filter on the failing test replays the seed it printed.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const double MemoryShare = 0.05;

    private void Say(string line)
    {
        output.WriteLine(line);
        Console.WriteLine("soak: " + line);
    }

    /// <summary>
    /// "MainScene" from a new game: walking, running, crouching, looking, E at things, the pause
    /// menu, closets, saves; with both stalkers hunting, catches and the way back through
    /// "AfterJump"; without them, a player who gets further into the building.
    /// </summary>
    [Theory]
    [InlineData(true, 1807)]
    [InlineData(false, 3109)]
    public void TheLevelPlayedAtRandom(bool stalkers, int ciSeed)
    {
        var length = SoakLength.From(ciMinutes: 10f, ciSeed: ciSeed);
        Say($"level soak ({(stalkers ? "both stalkers" : "no stalkers")}): {length.Minutes} game minutes, seed {length.Seed} (DUSKHALL_SOAK_SEED={length.Seed} replays it)");
        using var s = new SoakSession(length.Seed, Say, stalkers ? ["--release-duzazu"] : ["--no-stalkers"]);
        s.World.Services.Set(new MainSceneWiring.Options { Stalkers = stalkers, RoroActive = stalkers, ReleaseDuzazu = stalkers, Intro = true });
        var bot = new LevelBot(s) { Stalkers = stalkers };
        s.Start(MainSceneBuilder.Name);
        Play(s, length, bot.Think);
        Say("done: " + string.Join(", ", bot.Done.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}")));
        Verdict(s, length);
    }

    /// <summary>
    /// The arcade: every cabinet on, the minigames entered from the cabinets (walked to, E, E) or
    /// loaded directly, played with random keys and touches, and left through Escape.
    /// </summary>
    [Fact]
    public void TheArcadePlayedAtRandom()
    {
        var length = SoakLength.From(ciMinutes: 10f, ciSeed: 2412);
        Say($"arcade soak: {length.Minutes} game minutes, seed {length.Seed} (DUSKHALL_SOAK_SEED={length.Seed} replays it)");
        using var s = new SoakSession(length.Seed, Say, "--no-stalkers", "--skip-intro");
        foreach (var c in MainSceneWiring.Cabinets) s.World.Store.SetInt(MainSceneWiring.CartridgeName(c.Scene), 1);
        s.World.Store.Flush();
        var bot = new LevelBot(s) { Stalkers = false, ArcadeOnly = true };
        Scene? seen = null;
        double directAt = double.MaxValue, placeAt = double.MaxValue;
        string direct = "";
        int nextDirect = 0;
        s.Start(MainSceneBuilder.Name);
        Play(s, length, () =>
        {
            var scene = s.World.CurrentScene!;
            if (scene.Name == MainSceneBuilder.Name && !ReferenceEquals(scene, seen))
            {
                seen = scene;
                placeAt = s.Seconds + 0.5; // once the level has put the player where the save says
                // Over half the visits load a minigame directly (each in turn), a moment after the level is back.
                directAt = s.Dice.Value < 0.6f ? s.Seconds + s.Dice.Range(1f, 4f) : double.MaxValue;
                direct = MainSceneWiring.Cabinets[nextDirect % MainSceneWiring.Cabinets.Length].Scene;
            }
            if (scene.Name == MainSceneBuilder.Name && s.Seconds >= placeAt)
            {
                placeAt = double.MaxValue;
                NearTheCabinets(s, scene);
            }
            if (scene.Name == MainSceneBuilder.Name && s.Seconds >= directAt && !s.World.HasPendingSceneChange)
            {
                directAt = double.MaxValue;
                nextDirect++;
                s.World.LoadScene(direct);
            }
            bot.Think();
        });
        Say("done: " + string.Join(", ", bot.Done.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}")));
        foreach (var c in MainSceneWiring.Cabinets)
            Assert.True(bot.Done.ContainsKey("scene " + c.Scene) || length.Minutes < 10f, $"'{c.Scene}' was never visited");
        Verdict(s, length);
    }

    /// <summary>The arcade hall is behind the level's locks: a player not at a cabinet is put in front of one.</summary>
    private static void NearTheCabinets(SoakSession s, Scene scene)
    {
        var body = scene.FindWithTag("Player");
        var cabinets = scene.FindAll<ArcadeSystem>();
        if (body == null || cabinets.Count == 0) return;
        var feet = body.Transform.Position - new Vector3(0f, PlayerRig.EyeHeight, 0f);
        if (cabinets.Any(c => Vector3.Distance(c.Transform.Position, feet) < 6f)) return;
        var cab = cabinets[s.Dice.Range(0, cabinets.Count)];
        var spot = cab.Transform.Position + cab.Transform.Forward * 1.5f;
        if (scene.FindSystem<NavigationSystem>() is { } nav && nav.SamplePosition(spot, 2f, out var hit)) spot = hit.Position;
        body.Transform.Position = spot + new Vector3(0f, PlayerRig.EyeHeight, 0f);
    }

    private void Play(SoakSession s, SoakLength length, Action think)
    {
        try { s.Play(length.Minutes, MainSceneBuilder.Name, think); }
        catch (Exception e) { Assert.Fail($"seed {length.Seed}: the run threw at {s.Seconds:F2} s in '{s.World.CurrentScene?.Name}': {e}"); }
        finally
        {
            Say("scenes: " + string.Join(" | ", s.Scenes));
            foreach (var e in s.Errors.Take(20)) Say("error line: " + e);
            foreach (var (line, n) in s.Warnings.OrderByDescending(kv => kv.Value).Take(15)) Say($"warning x{n}: {line}");
            if (s.Watchdog.Fault != null) Say("watchdog: " + s.Watchdog.Fault);
        }
    }

    private void Verdict(SoakSession s, SoakLength length)
    {
        string? memory = s.MemoryVerdict(MemoryShare);
        var faults = new List<string>();
        if (s.Watchdog.Fault != null) faults.Add("stuck: " + s.Watchdog.Fault);
        if (s.Errors.Count > 0) faults.Add($"{s.Errors.Count} error lines, the first: {s.Errors[0]}");
        if (s.World.ExceptionCount > 0) faults.Add($"{s.World.ExceptionCount} exceptions in components");
        if (memory != null) faults.Add("memory: " + memory);
        Assert.True(faults.Count == 0, $"seed {length.Seed}: " + string.Join("\n", faults));
    }
}
