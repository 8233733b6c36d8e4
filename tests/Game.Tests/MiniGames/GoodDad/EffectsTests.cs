using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>What the player hears of the drain: the heartbeat and the life slider's own sound.</summary>
public sealed class EffectsTests
{
    [Fact]
    public void UnderHisGazeTheHeartQuickensAndTheSliderWhinesUntilThePlayerLooksAway()
    {
        var rig = new GoodDadRig();
        rig.BreakStorm();
        rig.Seconds(4.05f); // control is back and he stands in plain view
        var heart = rig.Find<Heartbeat>();
        var whine = rig.Source("Whine");
        var beats = new List<float>();
        int seen = heart.Beats;
        float start = rig.Now;
        while (rig.Now - start < 3.6f)
        {
            rig.Step();
            Assert.True(rig.Life.Draining && whine.IsPlaying, "the slider whines while life drains");
            if (heart.Beats != seen) { seen = heart.Beats; beats.Add(rig.Now); }
        }
        Assert.True(beats.Count >= 5, $"only {beats.Count} beats in 3.6 s of terror");
        float first = beats[1] - beats[0], last = beats[^1] - beats[^2];
        Assert.True(last < first * 0.6f, $"the beat should quicken: first gap {first:0.00} s, last {last:0.00} s");

        // Turning away: the drain stops, the whine with it.
        rig.Player.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        rig.Step(2);
        Assert.False(rig.Life.Draining);
        Assert.False(whine.IsPlaying);
        Assert.True(rig.LifeLeft > 0f);
    }
}
