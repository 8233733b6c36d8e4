using System.Globalization;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

/// <summary>
/// The arcade's money screen and purse. Every time the level starts it turns the points the
/// minigames banked into money (a flapping point is worth 3, a catching point 1) and shows the
/// money in the player's own currency format; the prize machine spends it through
/// <see cref="DecreaseMoney"/>. The money never goes below 0 nor past the largest whole number.
/// </summary>
public class ArcadeScreenManager : Component
{
    /// <summary>Shows the money.</summary>
    public Text? ScoreText;

    /// <summary>Sounds when a price is more than the money held.</summary>
    public AudioSource? Error;

    /// <summary>The money as the last conversion or purchase left it.</summary>
    public int Money { get; private set; }

    protected override void Start()
    {
        Money = ArcadeMoney.ConvertScores(Store);
        Show();
    }

    /// <summary>
    /// Spends money. A price above the money held plays the error sound and changes nothing; a
    /// negative amount is refused (it would create money). Reaching exactly 0 is allowed.
    /// </summary>
    /// <returns>Whether the money was taken.</returns>
    public bool DecreaseMoney(int Amount)
    {
        if (Amount < 0)
        {
            Log.Warn($"DecreaseMoney({Amount}) refused: an amount to spend is never negative");
            return false;
        }
        int money = ArcadeMoney.Read(Store);
        if ((long)money - Amount < 0)
        {
            if (Error?.Clip != null) Error.Play();
            Money = money;
            Show();
            return false;
        }
        Money = money - Amount;
        Store.SetInt(ProgressKeys.Money, Money);
        Show();
        return true;
    }

    private void Show()
    {
        if (ScoreText != null) ScoreText.Value = ArcadeMoney.Format(Money);
    }
}

/// <summary>Sits beside the money screen and only keeps a link to it.</summary>
public class MosabeqeManager : Component
{
    public ArcadeScreenManager? arcadeScreenManager;

    protected override void Start() => arcadeScreenManager = GetComponent<ArcadeScreenManager>();
}

/// <summary>The arcade money's rules: the conversion of banked points and the way it is written.</summary>
public static class ArcadeMoney
{
    /// <summary>What one point of the flapping minigame is worth.</summary>
    public const int FlappyPointValue = 3;

    /// <summary>The money in the store; a stored negative (a damaged save) reads as 0.</summary>
    public static int Read(IProgressStore store) => Math.Max(0, store.GetInt(ProgressKeys.Money));

    /// <summary>
    /// Turns banked points into money: when either score is not 0, Money becomes
    /// CE_Score + 3 × FB_Score + Money, held within 0..int.MaxValue, and both scores become 0.
    /// With both at 0 nothing is written. Returns the money.
    /// </summary>
    public static int ConvertScores(IProgressStore store)
    {
        int ce = store.GetInt(ProgressKeys.CE_Score), fb = store.GetInt(ProgressKeys.FB_Score);
        int stored = store.GetInt(ProgressKeys.Money);
        if (ce == 0 && fb == 0) return Math.Max(0, stored);
        long sum = (long)ce + (long)FlappyPointValue * fb + Math.Max(0, stored);
        int money = (int)Math.Clamp(sum, 0L, int.MaxValue);
        store.SetInt(ProgressKeys.Money, money);
        store.SetInt(ProgressKeys.CE_Score, 0);
        store.SetInt(ProgressKeys.FB_Score, 0);
        return money;
    }

    /// <summary>The money in the currency format of the player's region, without decimals ("C0").</summary>
    public static string Format(int money, IFormatProvider? culture = null) =>
        money.ToString("C0", culture ?? CultureInfo.CurrentCulture);
}
