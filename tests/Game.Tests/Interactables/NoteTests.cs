using Duskhall.Engine.Rendering;
using Xunit;

namespace Duskhall.Game.Tests.Interactables;

public class NoteTests
{
    [Theory]
    [InlineData("Note_Exit", MainSceneWiring.ExitNote)]
    [InlineData("Note_Short", "B")]
    public void A_sheet_painted_in_bands_matches_one_painted_whole(string name, string text)
    {
        var whole = NotePrefab.PaintPaper(name, text, band: 4096);
        // Bands of 16 and 7 rows cut strokes at different rows; every pixel must still take the same strokes in the same order.
        Assert.Equal(whole.Pixels, NotePrefab.PaintPaper(name, text, band: 16).Pixels);
        Assert.Equal(whole.Pixels, NotePrefab.PaintPaper(name, text, band: 7).Pixels);
        // The writing is there: ink-dark pixels on the paper.
        Assert.Contains(whole.Pixels.Chunk(4), p => p[0] < 60 && p[1] < 60);
    }

    [Fact]
    public void Each_sheet_is_made_once_and_shared()
    {
        var a = NotePrefab.PaperOf("Note_Shared", "TWO\nLINES");
        Assert.Same(a, NotePrefab.PaperOf("Note_Shared", "TWO\nLINES"));
        Assert.NotSame(a, NotePrefab.PaperOf("Note_Shared", "OTHER WORDS"));
        Assert.True(a.Version > 0, "a painted sheet must be marked for upload");
    }
}
