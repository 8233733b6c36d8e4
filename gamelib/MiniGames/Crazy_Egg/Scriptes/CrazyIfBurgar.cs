/*
 * Scores a catch: a touch by the tagged catcher starts a sequence that hides the picture, adds the
 * points and shows the picture again a second later, while CrazyFall moves the item.
 */
using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>A catchable item: a touch of the catcher gives 5 points, hides it for a second and plays the catch sound.</summary>
public class CrazyIfBurgar : Component
{
    public const int Points = 5;
    public const float HiddenSeconds = 1f;

    public ScoreManager? scoreManager;
    public CrazySabadPlayer? Player;

    protected override void Start() => scoreManager = Scene.FindFirst<ScoreManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player") || ArcadePlay.Frozen(Scene)) return;
        StartSequence(IfTrigger());
    }

    public IEnumerator IfTrigger()
    {
        var sprite = GetComponent<SpriteRenderer>();
        // Only the picture goes; the collider and the fall carry on.
        if (sprite != null) sprite.Enabled = false;
        if (Player != null) Player.Score += Points;
        // The label shows Player.Score and this one is what gets banked, so both must grow
        // together.
        if (scoreManager != null) scoreManager.Score += Points;
        Player?.GetComponent<AudioSource>()?.Play();
        yield return Wait.Seconds(HiddenSeconds);
        if (sprite != null) sprite.Enabled = true;
    }
}
