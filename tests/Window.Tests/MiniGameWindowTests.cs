using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Window.Tests;

/// <summary>The four arcade minigames in a real window: each draws its own world, and Vuv I's end plays its cutscene.</summary>
public sealed class MiniGameWindowTests
{
    private sealed class MiniGameSession : GameWindow
    {
        public readonly TapKeys Keys;

        public MiniGameSession(string scene) : this(new TapKeys(), scene) { }

        private MiniGameSession(TapKeys keys, string scene) : base(Register, keys)
        {
            Keys = keys;
            World.StartScene(scene);
        }

        private static void Register(World world)
        {
            world.Scenes.Register("MainScene", s => s.CreateObject("Room"));
            ArcadeGames.Register(world);
        }
    }

    /// <summary>Each game's own colours where they belong: a sky, a night, a dusk.</summary>
    public static TheoryData<string, double, double, double> Skies => new()
    {
        { "FlapyBurger", 63, 199, 214 },   // teal sky over the pillars
        { "ZirovOre", 30, 18, 56 },        // violet night
        { "Vizuv", 247, 168, 160 },        // pink dusk
        { "TheL", 40, 16, 50 },            // the dark top of the neon dusk
    };

    [Theory]
    [MemberData(nameof(Skies))]
    public void EachMinigameDrawsItsOwnWorld(string scene, double r, double g, double b)
    {
        using var s = new MiniGameSession(scene);
        s.Seconds(1.2f);
        var p = s.Shot("minigame-" + scene);
        // Most of the top band is the game's sky (pillars, clouds and labels may cover some of it).
        bool Sky(int pr, int pg, int pb) => Math.Abs(pr - r) + Math.Abs(pg - g) + Math.Abs(pb - b) < 90;
        int skyPixels = p.Count(Sky, 0.0, 0.0, 1.0, 0.1), band = p.Width * (int)(p.Height * 0.1);
        var sky = p.Mean(0.0, 0.0, 1.0, 0.1);
        Assert.True(skyPixels > band * 0.4, $"{scene}: only {skyPixels} of {band} top pixels near ({r}, {g}, {b}); the band averages {sky}");
        // Not a flat picture: the lower half holds the game's things and floor.
        var low = p.Mean(0.0, 0.75, 1.0, 0.95);
        Assert.True(Math.Abs(low.r - sky.r) + Math.Abs(low.g - sky.g) + Math.Abs(low.b - sky.b) > 40, $"{scene}: the floor should differ from the sky");
    }

    [Fact]
    public void VuvIsEndShowsItsCutsceneOnceTheScreenHasFaded()
    {
        using var s = new MiniGameSession("TheL");
        s.Seconds(0.5f);
        var player = s.Scene.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(TheLScene.EndX, 0.8f, 0f);
        s.Seconds(1.0f);
        var fading = s.Shot("the-l-fading");
        Assert.True(fading.Mean(0.3, 0.3, 0.7, 0.7).r < 90, "the screen darkens as the end begins");
        s.Seconds(6.5f);
        var p = s.Shot("the-l-end");
        // The cutscene's dusk fills the view and its first line is written over it.
        var sky = p.Mean(0.2, 0.05, 0.8, 0.3);
        Assert.True(sky.r + sky.g + sky.b > 60, $"the cutscene's sky should show: {sky}");
        static bool Ink(int r, int g, int b) => r > 200 && g > 180 && b > 160;
        Assert.True(p.Count(Ink, 0.15, 0.15, 0.85, 0.3) > 200, "the cutscene's line should be readable");
        // The play's own words are gone with the play.
        Assert.True(p.Count(Ink, 0.0, 0.03, 0.25, 0.16) < 20, "the goal line should not show over the cutscene");
    }
}
