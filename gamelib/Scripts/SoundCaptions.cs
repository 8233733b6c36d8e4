using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// Captions for the sounds that matter ("[The door is locked]"), shown on the subtitle line when
/// the player has them switched on. A spoken line on screen is never covered by a caption; a
/// caption arriving while another shows joins it (the two most recent side by side), so sounds
/// heard together are read together.
/// </summary>
public static class SoundCaptions
{
    public static void Show(World world, string caption, float seconds = 2f)
    {
        if (!GameSettings.For(world).Captions || string.IsNullOrWhiteSpace(caption)) return;
        var subs = Subtitles.For(world);
        var current = subs.Current;
        if (current != null && !string.IsNullOrEmpty(current.Speaker)) return;
        string text = $"[{caption}]";
        if (current != null)
        {
            if (current.Text.Contains(text, StringComparison.Ordinal)) return;
            // The newest caption first; the one before it stays while its own time lasts.
            int cut = current.Text.IndexOf("]  [", StringComparison.Ordinal);
            string older = cut >= 0 ? current.Text[..(cut + 1)] : current.Text;
            double left = current.ShownAt + current.Seconds - world.Time.UnscaledTime;
            text = $"{text}  {older}";
            seconds = MathF.Max(seconds, (float)left);
        }
        subs.Show(null, text, seconds);
    }
}
