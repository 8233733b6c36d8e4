using Duskhall.Engine;
using Duskhall.Engine.UI;

namespace Stridewell;

/// <summary>
/// A typewriter: reveals a text in a text element one character every <see cref="TimeToWrite"/>
/// seconds, then lets go of the element (the text stays shown) and logs "DialogEnd".
/// </summary>
public class TextWriter : Component
{
    public Text? TextElement;
    public string TextToWrite = "";
    public float TimeToWrite;
    public float timer;
    public int Index;
    public bool Writing;

    /// <summary>Starts writing a text into an element; the timer keeps its current value.</summary>
    public void AddWriter(string TextToWrite, Text? TextElement, float TimeToWrite)
    {
        if (!float.IsFinite(TimeToWrite) || TimeToWrite < 0f)
        {
            Log.Warn($"TextWriter on '{Name}': time per character {TimeToWrite} refused, writing at once");
            TimeToWrite = 0f;
        }
        this.TextToWrite = TextToWrite ?? "";
        this.TextElement = TextElement;
        this.TimeToWrite = TimeToWrite;
        Index = 0;
        // Nothing to reveal: done at once, rather than showing a character that is not there.
        if (this.TextToWrite.Length == 0 && this.TextElement != null) Finish(this.TextElement);
    }

    protected override void Update()
    {
        var element = TextElement;
        if (element == null) return;
        if (element.IsDestroyed) { TextElement = null; return; }
        if (!float.IsFinite(timer)) timer = 0f;
        timer -= Time.DeltaTime;
        if (timer >= 0f) return;
        while (timer < 0f)
        {
            Index++;
            timer += TimeToWrite;
            element.Value = TextToWrite[..Math.Min(Index, TextToWrite.Length)];
            if (Index >= TextToWrite.Length) { Finish(element); return; }
        }
    }

    private void Finish(Text element)
    {
        element.Value = TextToWrite;
        TextElement = null;
        Log.Info("DialogEnd");
    }
}
