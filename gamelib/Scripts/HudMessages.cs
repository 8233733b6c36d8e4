using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// The level's short messages ("Storeroom key", "Game saved"): each shows for a few seconds; ones
/// that arrive together stack, newest at the bottom, instead of covering each other; the same text
/// again only shows longer. Counts real time, so a message stays readable behind the pause.
/// </summary>
public class HudMessages : Component
{
    public const int MaxLines = 4;
    public const float LineHeight = 44f;
    public const float Seconds = 2.5f;

    /// <summary>Where the stack's bottom edge sits on the screen (0 top, 1 bottom): above the save note and the subtitles.</summary>
    public const float BottomAnchor = 0.72f;

    public List<Text> Lines = new();

    private readonly List<(string text, float until)> _shown = new();

    /// <summary>The messages showing, newest first.</summary>
    public IReadOnlyList<string> Showing => _shown.Select(m => m.text).ToList();

    /// <summary>Shows a message on the scene's HUD; without one it goes to the subtitle line.</summary>
    public static void Show(World world, string text, float seconds = Seconds)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        if (world.CurrentScene?.FindFirst<HudMessages>() is { } board) board.Add(text, seconds);
        else Subtitles.For(world).Show(null, text, seconds);
    }

    public void Add(string text, float seconds = Seconds)
    {
        float until = Time.UnscaledTime + seconds;
        _shown.RemoveAll(m => m.text == text);
        _shown.Insert(0, (text, until));
        if (_shown.Count > MaxLines) _shown.RemoveRange(MaxLines, _shown.Count - MaxLines);
        Refresh();
    }

    protected override void Update()
    {
        if (_shown.RemoveAll(m => Time.UnscaledTime >= m.until) > 0) Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < Lines.Count; i++) Lines[i].Value = i < _shown.Count ? _shown[i].text : "";
    }
}
