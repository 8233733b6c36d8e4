/*
 * Keeps the chosen burger skin as a number in the store: the button methods only write it, while
 * Update reads it back every frame and puts the matching sprite on the player, so a choice shows
 * without any direct call between them.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>The four looks of the burger, chosen by the skin buttons and kept in the store; shows the last run's score.</summary>
public class SkinChangerBurgar : Component
{
    public SpriteRenderer? Player_Sprite;
    public Sprite? Flapy;
    public Sprite? Flapy_Sus;
    public Sprite? Flapy_Burgar;
    public Sprite? Flapy_Sussy;
    public Text? HighScore;
    public int Skin_Num;

    protected override void Start()
    {
        Input.CursorLock = CursorLockMode.None;
        Input.CursorVisible = true;
        if (HighScore != null) HighScore.Value = Store.GetInt(ProgressKeys.FlappyScore).ToString();
    }

    protected override void Update()
    {
        Skin_Num = Store.GetInt(ProgressKeys.ChangeFlapy);
        // A stored number outside 0 to 3, or a sprite field left unset, gives null and leaves the
        // present sprite in place.
        var sprite = Skin_Num switch { 0 => Flapy, 1 => Flapy_Sus, 2 => Flapy_Burgar, 3 => Flapy_Sussy, _ => null };
        if (sprite != null && Player_Sprite != null) Player_Sprite.Sprite = sprite;
    }

    public void flapy() => Store.SetInt(ProgressKeys.ChangeFlapy, 0);
    public void flapySus() => Store.SetInt(ProgressKeys.ChangeFlapy, 1);
    public void flapyBurgar() => Store.SetInt(ProgressKeys.ChangeFlapy, 2);
    public void flapySussy() => Store.SetInt(ProgressKeys.ChangeFlapy, 3);
}
