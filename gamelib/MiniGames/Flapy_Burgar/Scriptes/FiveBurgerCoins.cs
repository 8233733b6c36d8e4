using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>A coin of the course: 5 points banked at once, then gone for 3 seconds.</summary>
public class FiveBurgerCoins : Component
{
    public const int Points = 5;
    public const float AwaySeconds = 3f;

    public AudioSource? Destroy_Coin;
    public FlapyPlayer? Five_Coin_Add;

    private bool _away;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        // Taken once until it returns, and never once the run is over or the way out has begun.
        if (_away || Five_Coin_Add == null || Five_Coin_Add.Crashed || ArcadePlay.Frozen(Scene)) return;
        _away = true;
        Five_Coin_Add.Score += Points;
        Five_Coin_Add.CoinBanked(Points);
        Store.SetInt(ProgressKeys.FB_Score, Store.GetInt(ProgressKeys.FB_Score) + Points);
        StartSequence(FiveCoin());
    }

    public IEnumerator FiveCoin()
    {
        Destroy_Coin?.Play();
        var sprite = GetComponent<SpriteRenderer>();
        var col = GetComponent<Collider2D>();
        if (sprite != null) sprite.Enabled = false;
        if (col != null) col.Enabled = false;
        yield return Wait.Seconds(AwaySeconds);
        if (sprite != null) sprite.Enabled = true;
        if (col != null) col.Enabled = true;
        _away = false;
    }
}
