/*
 * Tests the flying game: its score, the two stored values, crash and restart, exit, skins and
 * scene registration. Calm gives a run with the course and gravity off, so a test can let seconds
 * pass and then use Touch to lay a chosen coin or pillar on the burger. A second is worth one
 * point and a coin five. FB_Score is a running bank that coins, crashes and exits add to, while
 * FlappyScore is overwritten by a crash with that run's score. Timing matters throughout, because
 * a crash restarts the scene about half a second later.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.MiniGames;

public class FlapyBurgerTests
{
    /// <summary>The run with the course stopped and the burger floating, so the test decides what it touches.</summary>
    private static (MiniGameRig rig, FlapyPlayer player, Rigidbody2D body) Calm(Action<World>? before = null)
    {
        var rig = new MiniGameRig("FlapyBurger", before: before);
        var player = rig.Find<FlapyPlayer>();
        // Stopping the map keeps the course from bringing obstacles to the burger, and zero
        // gravity keeps the burger off the floor. Without both, long waits such as the ten seconds
        // below could end in a crash.
        player.map!.Enabled = false;
        var body = player.Player_RB!;
        body.GravityScale = 0f;
        return (rig, player, body);
    }

    /// <summary>
    /// Ordered from left to right, leaving out coins at x = 5 or less, so a test's chosen coin
    /// starts well away from the burger.
    /// </summary>
    private static GameObject[] Coins(MiniGameRig rig) =>
        rig.Scene.FindAll<FiveBurgerCoins>().Select(c => c.GameObject).OrderBy(o => o.Transform.Position.X).Where(o => o.Transform.Position.X > 5f).ToArray();

    /// <summary>
    /// Takes the i-th pillar from the left. Both the tag and the name must be Sus, and it must lie
    /// beyond x = 5; ElementAt throws if there are too few.
    /// </summary>
    private static GameObject Pillar(MiniGameRig rig, int i) =>
        rig.Scene.FindAllWithTag("Sus").Where(o => o.Name == "Sus" && o.Transform.Position.X > 5f).OrderBy(o => o.Transform.Position.X).ElementAt(i);

    /// <summary>
    /// The step after the move is needed: the contact is found by physics, not by placing the
    /// object.
    /// </summary>
    private static void Touch(MiniGameRig rig, GameObject thing, FlapyPlayer player)
    {
        MiniGameRig.Put(thing, MiniGameRig.At(player.GameObject));
        rig.Step();
    }

    [Fact]
    public void TenSecondsAndTwoCoinsThenACrashShowTwentyAndBankThirtyInAll()
    {
        var (rig, player, body) = Calm();
        // Starting from 7 shows that the bank is added to and not overwritten.
        rig.Store.SetInt(ProgressKeys.FB_Score, 7);
        // The extra hundredth keeps rounding in the summed frame times from leaving the tenth
        // point one frame away. Other waits here do the same.
        rig.Seconds(10.01f);
        Assert.Equal(10, player.Score);
        var coins = Coins(rig);
        Touch(rig, coins[0], player);
        Touch(rig, coins[1], player);
        Assert.Equal(20, player.Score);
        // Coins are banked at pickup, 5 each, while the ten seconds are not banked yet: 7 + 10 =
        // 17.
        Assert.Equal(7 + 10, rig.Store.GetInt(ProgressKeys.FB_Score));

        Touch(rig, Pillar(rig, 0), player);
        Assert.Equal(20, rig.Store.GetInt(ProgressKeys.FlappyScore));
        // The crash adds the whole score of 20, coins included, to the 17 already there: 37.
        // Leaving by the exit adds only the seconds.
        Assert.Equal(7 + 30, rig.Store.GetInt(ProgressKeys.FB_Score));
        Assert.Equal("20", player.Score_Text!.Value);
        Assert.Equal(RigidbodyType2D.Static, body.BodyType);
        Assert.False(player.Enabled);
        Assert.False(player.map!.Enabled);
        Assert.Equal("died", player.audioSource!.Clip!.Name);

        // W does nothing now, and the seconds stop: the label keeps the banked score until the restart.
        rig.Press(KeyCode.W);
        rig.Seconds(0.4f);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal("20", player.Score_Text.Value);
        Assert.Same(player, rig.Find<FlapyPlayer>());
        // Together with the 0.4 s above this passes the restart delay. The scene has the same name
        // afterwards, so a different player object is the sign that it was loaded again.
        rig.Seconds(0.12f);
        var next = rig.Find<FlapyPlayer>();
        Assert.NotSame(player, next);
        Assert.Equal(0, next.Score);
        Assert.Equal(7 + 30, rig.Store.GetInt(ProgressKeys.FB_Score));
    }

    [Fact]
    public void ACrashInTheFirstSecondWritesZeroAndBanksNothing()
    {
        var (rig, player, _) = Calm();
        // A crash replaces this even with a lower score, 44 with 0: it holds the last run and not
        // the best.
        rig.Store.SetInt(ProgressKeys.FlappyScore, 44);
        rig.Store.SetInt(ProgressKeys.FB_Score, 3);
        rig.Seconds(0.5f);
        Touch(rig, Pillar(rig, 0), player);
        Assert.Equal(0, rig.Store.GetInt(ProgressKeys.FlappyScore));
        Assert.Equal(3, rig.Store.GetInt(ProgressKeys.FB_Score));
    }

    [Fact]
    public void TwoObstaclesInOneStepAreOneCrash()
    {
        var (rig, player, _) = Calm();
        rig.Seconds(2.01f);
        var at = MiniGameRig.At(player.GameObject);
        MiniGameRig.Put(Pillar(rig, 0), at);
        MiniGameRig.Put(Pillar(rig, 1), at);
        rig.Step();
        // Two seconds are worth 2 points. Counting both contacts as crashes would bank 4.
        Assert.Equal(2, rig.Store.GetInt(ProgressKeys.FB_Score));
        rig.Seconds(0.3f);
        Assert.Equal(2, rig.Store.GetInt(ProgressKeys.FB_Score));
    }

    [Fact]
    public void ACoinIsGoneForThreeSecondsThenPaysAgain()
    {
        var (rig, player, _) = Calm();
        var coin = Coins(rig)[0];
        var home = MiniGameRig.At(coin);
        Touch(rig, coin, player);
        Assert.Equal(5, player.Score);
        Assert.False(coin.GetComponent<SpriteRenderer>()!.Enabled);
        // Moving the coin away ends the first contact while it is hidden, so the next Touch is a
        // separate one.
        MiniGameRig.Put(coin, home);
        rig.Seconds(2.9f);
        Touch(rig, coin, player);
        // The coin has 0.1 s still to wait, so the touch pays nothing: 5 for the first catch and 2
        // for the seconds.
        Assert.Equal(5 + 2, player.Score);
        Assert.Equal(5, rig.Store.GetInt(ProgressKeys.FB_Score));
        // Back after three seconds, still on the burger: a new contact, and it pays again.
        rig.Seconds(0.12f);
        Assert.Equal(10, rig.Store.GetInt(ProgressKeys.FB_Score));
        // Two catches and three seconds: 5 + 5 + 3. The bank holds only the 10 from the coins, as
        // the run has not ended.
        Assert.Equal(13, player.Score);
    }

    [Fact]
    public void AFlapPushesOneStepOfForceUpAndGravityPullsBack()
    {
        // Built without Calm, because this test needs gravity and the fall.
        var rig = new MiniGameRig("FlapyBurger");
        var player = rig.Find<FlapyPlayer>();
        var body = player.Player_RB!;
        rig.Step();
        float before = body.Velocity.Y;
        rig.Press(KeyCode.W);
        rig.Step();
        // The expected speed covers two physics steps of 0.02 s. In each, gravity is taken off and
        // the result is divided by damp; the inner bracket is the step of the key press, the outer
        // one the step in which the flap's force acts.
        float g = 9.81f * FlapyBurgerScene.GravityScale, damp = 1f + FlapyBurgerScene.Damping * 0.02f;
        // The force acts over the next step: 120 units on 0.25 kg give +9.6 units a second, beside gravity and damping.
        float expected = ((before - g * 0.02f) / damp - g * 0.02f + 120f / FlapyBurgerScene.Mass * 0.02f) / damp;
        Assert.Equal(expected, body.Velocity.Y, 2);
        Assert.True(player.audioSource!.IsPlaying);
        Assert.Equal("flap", player.audioSource.Clip!.Name);
        // Left alone, the burger falls onto the floor and the run restarts.
        rig.WaitForScene("FlapyBurger", 10);
        // Compared by reference, since a restart loads a scene of the same name and the name alone
        // would not show it.
        rig.RunUntil(() => !ReferenceEquals(rig.Find<FlapyPlayer>(), player), "the run restarts after the fall", 200);
    }

    [Fact]
    public void TheExitBanksTheRunAndFreezesItSoALaterCrashCountsForNothing()
    {
        var (rig, player, body) = Calm();
        rig.Store.SetInt(ProgressKeys.FlappyScore, 12);
        rig.Seconds(3.01f);
        var coins = Coins(rig);
        Touch(rig, coins[0], player);
        Touch(rig, coins[1], player);
        Assert.Equal(10, rig.Store.GetInt(ProgressKeys.FB_Score));
        rig.Press(KeyCode.Escape);
        // The coins were banked at pickup; the three seconds are banked as the exit begins.
        Assert.Equal(13, rig.Store.GetInt(ProgressKeys.FB_Score));
        // The exit leaves the last run's value at 12; only the bank changes.
        Assert.Equal(12, rig.Store.GetInt(ProgressKeys.FlappyScore));
        // The body is out of the simulation, so the pillar laid on it next makes no contact and
        // the bank stays at 13.
        Assert.False(body.Simulated);
        Touch(rig, Pillar(rig, 0), player);
        rig.Press(KeyCode.W);
        Assert.Equal(13, rig.Store.GetInt(ProgressKeys.FB_Score));
        Assert.Equal(12, rig.Store.GetInt(ProgressKeys.FlappyScore));
        rig.Seconds(0.9f);
        Assert.Equal("FlapyBurger", rig.Scene.Name);
        rig.WaitForScene("MainScene", 8);
        Assert.Equal(13, rig.Store.GetInt(ProgressKeys.FB_Score));
    }

    [Fact]
    public void ACrashBeforeTheExitKeepsTheExitsWayOutAndNoRestartFollows()
    {
        var (rig, player, _) = Calm();
        rig.Seconds(1.01f);
        Touch(rig, Pillar(rig, 0), player);
        rig.Press(KeyCode.Escape);
        // The crash has already banked the one second, so the exit must add nothing.
        Assert.Equal(1, rig.Store.GetInt(ProgressKeys.FB_Score));
        // Longer than the restart delay after a crash. The same player still being there shows
        // that the exit cancelled the waiting restart.
        rig.Seconds(0.6f);
        Assert.Same(player, rig.Find<FlapyPlayer>());
        rig.WaitForScene("MainScene", 40);
        Assert.Equal(1, rig.Store.GetInt(ProgressKeys.FB_Score));
    }

    [Fact]
    public void SkinsFollowTheStoreFromTheNextFrameAndTheLastRunShowsEvenBelowABetterOne()
    {
        // Both values are stored before the scene is built, so its start code finds them.
        var rig = new MiniGameRig("FlapyBurger", before: w => { w.Store.SetInt(ProgressKeys.FlappyScore, 3); w.Store.SetInt(ProgressKeys.ChangeFlapy, 2); });
        rig.Step();
        var changer = rig.Find<SkinChangerBurgar>();
        Assert.Equal("3", changer.HighScore!.Value);
        Assert.Same(changer.Flapy_Burgar, changer.Player_Sprite!.Sprite);
        Assert.Equal(CursorLockMode.None, rig.World.Input.CursorLock);
        Assert.True(rig.World.Input.CursorVisible);

        // Ties each skin method to the number it stores and the sprite that number selects.
        var ops = new (Action op, int num, Sprite? sprite)[]
        {
            (changer.flapy, 0, changer.Flapy), (changer.flapySus, 1, changer.Flapy_Sus),
            (changer.flapyBurgar, 2, changer.Flapy_Burgar), (changer.flapySussy, 3, changer.Flapy_Sussy),
        };
        foreach (var (op, num, sprite) in ops)
        {
            op();
            Assert.Equal(num, rig.Store.GetInt(ProgressKeys.ChangeFlapy));
            // The methods only write the store; the sprite follows on the next frame, so a step is
            // needed before looking at it.
            rig.Step();
            Assert.Same(sprite, changer.Player_Sprite.Sprite);
        }
        // The digit keys count from one and the stored numbers from zero, so 2 selects skin 1.
        rig.Press(KeyCode.Digit2);
        rig.Step();
        Assert.Same(changer.Flapy_Sus, changer.Player_Sprite.Sprite);
        rig.Press(KeyCode.PadLeftShoulder);
        rig.Press(KeyCode.PadLeftShoulder);
        Assert.Equal(3, rig.Store.GetInt(ProgressKeys.ChangeFlapy)); // 1, 0, round to 3
        // Two presses to the right wrap the other way: from 3 to 0 and then to 1.
        rig.Press(KeyCode.PadRightShoulder);
        rig.Press(KeyCode.PadRightShoulder);
        rig.Step();
        Assert.Same(changer.Flapy_Sus, changer.Player_Sprite.Sprite);
        // No skin has number 9, so the sprite already shown must stay.
        rig.Store.SetInt(ProgressKeys.ChangeFlapy, 9);
        rig.Step();
        Assert.Same(changer.Flapy_Sus, changer.Player_Sprite.Sprite);
        Assert.Equal(4, changer.Player_Sprite.Sprite!.Texture.Width / 4);
    }

    [Fact]
    public void TheSceneStartsAtNormalSpeedWhateverCameBefore()
    {
        // Starts in another scene so that the freeze is set on the world before the game loads.
        // The time scale belongs to the world and would otherwise carry over.
        var rig = new MiniGameRig("MainScene");
        rig.World.Time.TimeScale = 0f;
        rig.World.LoadScene("FlapyBurger");
        rig.Step(2);
        Assert.Equal("FlapyBurger", rig.Scene.Name);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void TheRealGameReplacesAStandInRegisteredBeforeIt()
    {
        var rig = new MiniGameRig("FlapyBurger", before: w => w.Scenes.Register("FlapyBurger", s => s.CreateObject("Stand-in")));
        Assert.NotNull(rig.Scene.FindFirst<FlapyPlayer>());
    }

    /// <summary>The game's own scene table opens the real minigames, whatever else registers under their names.</summary>
    [Theory]
    [InlineData("FlapyBurger", typeof(FlapyPlayer))]
    [InlineData("ZirovOre", typeof(CrazySabadPlayer))]
    [InlineData("Vizuv", typeof(Vizuv))]
    [InlineData("TheL", typeof(FuckingSteven))]
    public void TheGamesSceneTableOpensEachRealMinigame(string scene, Type player)
    {
        // A bare world without the rig, so the scenes can come only from GameScenes.Register.
        var world = new World(new Log { WriteToStandardError = false });
        GameScenes.Register(world);
        Assert.Contains(scene, ArcadeGames.Names);
        var s = world.StartScene(scene);
        // The player type is known only at run time, so components are compared by exact type; a
        // derived class would not match.
        Assert.Contains(s.Objects, o => o.Components.Any(c => c.GetType() == player));
        Assert.NotNull(s.FindFirst<PressEscToExit>());
    }
}
