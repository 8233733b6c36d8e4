/*
 * Tests the catching game: points for caught items, their banking in the store on exit, the
 * catcher's movement and the falling items. Visit opens the scene and finds the catcher, and Drop
 * places an item just above it and steps once so that physics makes the catch. Points collect in
 * ScoreManager during play and reach CE_Score only once Escape begins the exit. From then on the
 * catcher stands still, but the bank still follows the score until the scene changes.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Game.Tests.MiniGames;

public class CrazyEggTests
{
    /// <summary>
    /// Steps once before looking up the catcher, so start code has run. frameTime is the length of
    /// a frame in seconds.
    /// </summary>
    private static (MiniGameRig rig, CrazySabadPlayer catcher) Visit(float frameTime = 0.02f)
    {
        var rig = new MiniGameRig(CrazyEggScene.SceneName, frameTime);
        rig.Step();
        return (rig, rig.Find<CrazySabadPlayer>());
    }

    /// <summary>
    /// Picks by position in the FindAll result, so different indexes give different items.
    /// </summary>
    private static CrazyIfBurgar Item(MiniGameRig rig, int i) => rig.Scene.FindAll<CrazyIfBurgar>()[i];

    /// <summary>Brings an item down onto the catcher; the catch happens in the next physics step.</summary>
    private static void Drop(MiniGameRig rig, CrazyIfBurgar item, CrazySabadPlayer catcher)
    {
        MiniGameRig.Put(item.GameObject, MiniGameRig.At(catcher.GameObject) + new Vector2(0f, 0.3f));
        rig.Step();
    }

    [Fact]
    public void ThreeCatchesShowFifteenAndEscapeBanksThem()
    {
        var (rig, catcher) = Visit();
        // A value that play could not produce here: it must stay 99 during the catches and then be
        // replaced by 15, not raised to 114.
        rig.Store.SetInt(ProgressKeys.CE_Score, 99);
        for (int i = 0; i < 3; i++) Drop(rig, Item(rig, i), catcher);
        rig.Step();
        Assert.Equal(15, catcher.Score);
        Assert.Equal(15, rig.Find<ScoreManager>().Score);
        Assert.Equal("15", catcher.Score_Text!.Value);
        Assert.True(catcher.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(99, rig.Store.GetInt(ProgressKeys.CE_Score));
        rig.Press(KeyCode.Escape);
        Assert.Equal(15, rig.Store.GetInt(ProgressKeys.CE_Score));
        rig.WaitForScene("MainScene", 60);
        // Still 15 after the scene change, so the exit has not banked the points a second time.
        Assert.Equal(15, rig.Store.GetInt(ProgressKeys.CE_Score));
    }

    [Fact]
    public void EscapeWithNothingCaughtOverwritesWithZero()
    {
        var (rig, _) = Visit();
        rig.Store.SetInt(ProgressKeys.CE_Score, 40);
        rig.Press(KeyCode.Escape);
        Assert.Equal(0, rig.Store.GetInt(ProgressKeys.CE_Score));
    }

    [Fact]
    public void AHiddenItemStillPaysAndShowsAgainASecondAfterItsLastCatch()
    {
        var (rig, catcher) = Visit();
        var item = Item(rig, 0);
        var sprite = item.GetComponent<SpriteRenderer>()!;
        Drop(rig, item, catcher);
        Assert.False(sprite.Enabled);
        // Only the sprite goes off on a catch. The collider stays on, which is why the same item
        // can pay again half a second later: 5 + 5 = 10.
        Assert.True(item.GetComponent<Collider2D>()!.Enabled);
        rig.Seconds(0.5f);
        Drop(rig, item, catcher);
        Assert.Equal(10, catcher.Score);
        // This ends about 1.4 s after the first catch and 0.9 s after the second, with the sprite
        // showing again.
        rig.Seconds(0.9f);
        Assert.True(sprite.Enabled);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void HoldingDForHalfASecondSlidesFiveUnitsAtAnyFrameRate(float frameTime)
    {
        var (rig, catcher) = Visit(frameTime);
        var anim = catcher.GetComponent<Animator>()!;
        float x0 = catcher.Transform.Position.X;
        rig.Hold(KeyCode.D);
        rig.Step();
        // Measured after one step with the key down, so the distance below covers only full frames
        // of movement.
        float x1 = catcher.Transform.Position.X;
        Assert.True(anim.GetBool("Right"));
        Assert.False(anim.GetBool("Left"));
        // Gives 25, 72 and 5 frames for the three frame times. Each is half a second, and at ten
        // units a second each must cover five units.
        int frames = (int)MathF.Round(0.5f / frameTime);
        rig.Step(frames);
        Assert.Equal(5f, catcher.Transform.Position.X - x1, 2);
        Assert.True(x1 > x0);
        // Both keys: the moves cancel and both bools are on.
        rig.Hold(KeyCode.A);
        float x2 = catcher.Transform.Position.X;
        rig.Step(3);
        Assert.Equal(x2, catcher.Transform.Position.X, 4);
        Assert.True(anim.GetBool("Right") && anim.GetBool("Left"));
    }

    [Fact]
    public void TheCatcherStaysInsideThePlayArea()
    {
        var (rig, catcher) = Visit();
        // Three seconds at full speed would be 30 units, so the catcher has to be stopped by the
        // limit and rest exactly on it.
        rig.Hold(KeyCode.D);
        rig.Seconds(3f);
        Assert.Equal(catcher.PlayHalfWidth, catcher.Transform.Position.X, 3);
        rig.Release(KeyCode.D);
        // D is released first, so the axis alone drives the catcher to the opposite limit.
        rig.Keys.Axes[Input.Horizontal] = -1f; // the stick
        rig.Seconds(3f);
        Assert.Equal(-catcher.PlayHalfWidth, catcher.Transform.Position.X, 3);
    }

    [Fact]
    public void PointsCaughtWhileTheExitFadesAreBankedAndPlayStops()
    {
        var (rig, catcher) = Visit();
        Drop(rig, Item(rig, 0), catcher);
        rig.Press(KeyCode.Escape);
        Assert.Equal(5, rig.Store.GetInt(ProgressKeys.CE_Score));
        // Play has stopped: the basket does not move and nothing falls into it.
        float x = catcher.Transform.Position.X;
        rig.Hold(KeyCode.D);
        Drop(rig, Item(rig, 1), catcher);
        rig.Step(5);
        Assert.Equal(x, catcher.Transform.Position.X);
        Assert.Equal(5, catcher.Score);
        // Were a point to arrive anyway, it is banked too.
        rig.Find<ScoreManager>().Score += 5;
        rig.Step();
        // The bank follows ScoreManager even though the catcher's play has ended: 5 + 5 = 10.
        Assert.Equal(10, rig.Store.GetInt(ProgressKeys.CE_Score));
    }

    [Fact]
    public void ItemsFallFasterAndMoreJoinAsTheVisitGoesOnAndMissedOnesComeBackToTheTop()
    {
        var (rig, _) = Visit();
        var sky = rig.Find<CrazySky>();
        Assert.Equal(CrazySky.StartSpeed, sky.FallSpeed, 2);
        Assert.Equal(CrazySky.FirstItems, sky.ItemsInPlay);
        var first = rig.Scene.FindAll<CrazyFall>()[0];
        rig.Seconds(1f);
        // The speed grows with time, so the item's velocity is compared with FallSpeed as it
        // stands now and not with StartSpeed.
        Assert.Equal(-sky.FallSpeed, first.GetComponent<Rigidbody2D>()!.Velocity.Y, 2);
        // The last item has not joined yet and must hang still.
        Assert.Equal(Vector2.Zero, rig.Scene.FindAll<CrazyFall>()[CrazySky.MostItems - 1].GetComponent<Rigidbody2D>()!.Velocity);
        rig.Seconds(40f);
        Assert.Equal(CrazySky.FirstItems + 2, sky.ItemsInPlay);
        Assert.True(sky.FallSpeed > CrazySky.StartSpeed + 1.9f);
        // Covers items in play and those still waiting. One that was missed and not brought back
        // would have sunk far below the lower bound after some 41 seconds.
        foreach (var f in rig.Scene.FindAll<CrazyFall>())
            Assert.InRange(f.Transform.Position.Y, CrazyEggScene.Bottom - 0.5f, CrazyEggScene.Top + 20f);
    }
}
