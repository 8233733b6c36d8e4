/*
 * Checks how minigame points become money, how money is spent and how it is written. Building an
 * InteractRig with a money screen already runs the conversion, so each test fills its store first
 * and reads the results as soon as the constructor returns. The store and the screen's text are
 * checked together, since they must not drift apart. WriteCountingStore wraps a MemoryStore to
 * show that a conversion with nothing to convert writes nothing.
 */
using System.Globalization;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Game.Tests.Interactables;

namespace Duskhall.Game.Tests.Arcade;

/// <summary>A store that counts its writes, to see that nothing is written.</summary>
internal sealed class WriteCountingStore : IProgressStore
{
    private readonly MemoryStore _inner = new();
    /// <summary>
    /// Counts SetInt and SetFloat calls, even when the value stays the same. Reads and DeleteAll
    /// are not counted.
    /// </summary>
    public int Writes;
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) { Writes++; _inner.SetFloat(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public IReadOnlyDictionary<string, object> Snapshot() => _inner.Snapshot();
    public void Flush() { }
    public void EndOfFrame() { }
}

public class ArcadeMoneyTests
{
    /// <summary>
    /// The rows follow CE + 3 * FB + money: 4 + 30 + 5 = 39. Plain int arithmetic would wrap around
    /// in the overflow row. The damaged rows fix the order of the limits: -50 + 10 ends at 0, so a
    /// negative score still eats into the money, while a purse of -20 counts as 0 before the 3
    /// points are added.
    /// </summary>
    [Theory]
    // CE_Score, FB_Score, Money in -> Money out
    [InlineData(4, 10, 5, 39)]
    [InlineData(7, 0, 0, 7)]
    [InlineData(0, 1, 2, 5)]
    [InlineData(0, 0, 12, 12)]
    // A store that would overflow holds the money at the largest whole number.
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    // Damaged values never leave the money below 0.
    [InlineData(-50, 0, 10, 0)]
    [InlineData(3, 0, -20, 3)]
    public void EnteringTheLevelTurnsPointsIntoMoneyAndZeroesThem(int ce, int fb, int money, int expected)
    {
        // All three values must be in the store before the rig is built, because the conversion
        // runs during its construction.
        var store = new MemoryStore();
        store.SetInt("CE_Score", ce);
        store.SetInt("FB_Score", fb);
        store.SetInt("Money", money);
        var rig = new InteractRig(s => ArcadePrefabs.MoneyScreen(s, "MoneyScreen", new Vector3(0f, 2f, 5f), 180f), store);
        var screen = rig.Scene.FindFirst<ArcadeScreenManager>()!;
        Assert.Equal(expected, store.GetInt("Money"));
        Assert.Equal(expected, screen.Money);
        Assert.Equal(0, store.GetInt("CE_Score"));
        Assert.Equal(0, store.GetInt("FB_Score"));
        Assert.Equal(ArcadeMoney.Format(expected), screen.ScoreText!.Value);
        Assert.Same(screen, rig.Scene.FindFirst<MosabeqeManager>()!.arcadeScreenManager);
    }

    [Fact]
    public void WithBothScoresZeroNothingIsWrittenAndTheMoneyIsOnlyShown()
    {
        var store = new WriteCountingStore();
        store.SetInt("Money", 17);
        // Setting up the money counted as a write, so the counter starts again before the level is
        // entered.
        store.Writes = 0;
        var rig = new InteractRig(s => ArcadePrefabs.MoneyScreen(s, "MoneyScreen", new Vector3(0f, 2f, 5f), 180f), store);
        Assert.Equal(0, store.Writes);
        // The keys must still be missing: writing a 0 over an absent score would be a needless
        // write too.
        Assert.False(store.HasKey("CE_Score") || store.HasKey("FB_Score"));
        Assert.Equal(ArcadeMoney.Format(17), rig.Scene.FindFirst<ArcadeScreenManager>()!.ScoreText!.Value);
    }

    /// <summary>
    /// Covers both sides of the limit: 50 of 50 is taken and leaves 0, while 49 is one short and
    /// stays whole. An amount of 0 succeeds and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true, 0)]
    [InlineData(49, 50, false, 49)]
    [InlineData(10, 0, true, 10)]
    [InlineData(10, -5, false, 10)] // a negative amount would create money: refused
    public void DecreaseMoneyTakesExactlyTheAmountOrNothing(int money, int amount, bool taken, int left)
    {
        var store = new MemoryStore();
        store.SetInt("Money", money);
        var rig = new InteractRig(s => ArcadePrefabs.MoneyScreen(s, "MoneyScreen", new Vector3(0f, 2f, 5f), 180f), store);
        var screen = rig.Scene.FindFirst<ArcadeScreenManager>()!;
        // No frame is stepped after this call, so the store and the text must both be up to date
        // when it returns.
        Assert.Equal(taken, screen.DecreaseMoney(amount));
        Assert.Equal(left, store.GetInt("Money"));
        Assert.Equal(ArcadeMoney.Format(left), screen.ScoreText!.Value);
        // Only a short purse sounds the error; a refused negative amount is a caller's fault, logged.
        Assert.Equal(!taken && amount >= 0, screen.Error!.IsPlaying);
    }

    [Theory]
    [InlineData("en-US", "$39")]
    [InlineData("en-GB", "£39")]
    [InlineData("de-DE", "39 €")]
    public void MoneyIsWrittenInTheRegionsCurrencyWithoutDecimals(string culture, string expected)
    {
        var text = ArcadeMoney.Format(39, CultureInfo.GetCultureInfo(culture));
        // The German format puts a no-break space before the euro sign; it is swapped for a plain
        // one so the expected text can be typed normally.
        Assert.Equal(expected, text.Replace('\u00A0', ' '));
    }

    [Fact]
    public void TheMoneyScreenDrawsEveryCurrencySignItShows()
    {
        // 1234 is large enough to bring in the group separators as well as the currency signs.
        // Some regions group with a special space, which needs no glyph, so white space is
        // skipped.
        foreach (var c in new[] { "en-US", "en-GB", "de-DE", "fr-FR" })
            foreach (char ch in ArcadeMoney.Format(1234, CultureInfo.GetCultureInfo(c)))
                Assert.True(char.IsWhiteSpace(ch) || Duskhall.Engine.Rendering.PixelFont.Supports(ch), $"'{ch}' of {c} has no glyph");
    }
}
