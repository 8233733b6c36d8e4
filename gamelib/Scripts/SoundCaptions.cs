using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// Captions for the sounds that matter ("[The door is locked]"), shown on the subtitle line when
/// the player has them switched on. A spoken line on screen is never covered by a caption.
/// </summary>
public static class SoundCaptions
{
    public static void Show(World world, string caption, float seconds = 2f)
    {
        if (!GameSettings.For(world).Captions || string.IsNullOrWhiteSpace(caption)) return;
        var subs = Subtitles.For(world);
        var current = subs.Current;
        if (current != null && !string.IsNullOrEmpty(current.Speaker)) return;
        subs.Show(null, $"[{caption}]", seconds);
    }
}
