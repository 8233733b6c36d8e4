/*
 * Writes text with PixelFont into small textures and counts the lit pixels to see where the glyphs
 * landed.
 */
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Rendering;

public class PixelFontTests
{
    /// <summary>
    /// Counts over the full height and leaves out column x1. It relies on a new texture being dark,
    /// so that only white text counts.
    /// </summary>
    private static int Ink(Texture2D t, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = x0; x < x1; x++)
                if (t.GetPixel(x, y).R > 0.5f) n++;
        return n;
    }

    [Fact]
    public void WritesEachGlyphInItsOwnCellAndSkipsUnknownCharacters()
    {
        var t = new Texture2D(64, 16);
        PixelFont.Write(t, 0, 0, "1~8", Color.White, scale: 2);
        Assert.True(Ink(t, 0, 10) > 0);      // '1'
        Assert.Equal(0, Ink(t, 12, 22));      // '~' is not in the font: a space
        Assert.True(Ink(t, 24, 34) > Ink(t, 0, 10)); // '8' has more ink than '1'
        // At scale 2 a glyph is 10 pixels wide and the next starts 12 further on, so three take 2
        // * 12 + 10 = 34, with no gap after the last.
        Assert.Equal(34, PixelFont.Measure("1~8", 2));
    }

    [Fact]
    public void TextOutsideTheTextureIsClippedNotAnError()
    {
        var t = new Texture2D(8, 8);
        PixelFont.Write(t, 4, 2, "CODE 4721\nNEXT", Color.White, scale: 3); // runs far past the edges
        Assert.True(Ink(t, 0, 8) > 0);
    }
}
