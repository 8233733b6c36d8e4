/*
 * Draws the catching game's pictures in code and returns each one as a sprite for CrazyEggScene to
 * place. Small things are spelled out as rows of letters that a palette turns into colours. The
 * backdrop pieces are painted step by step onto a blank texture, where y grows downwards and later
 * shapes cover earlier ones. The methods share no state, so they can be called in any order.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Zirov Ore's look: a violet night over a farm, a big moon, chunky eggs and burgers, a wicker basket with a face.</summary>
public static class CrazyEggArt
{
    /// <summary>
    /// Pixels to one world unit: the basket's 24 columns make it 2 units wide, close to the 1.9 of
    /// its collider.
    /// </summary>
    public const float Ppu = 12f;

    public static Sprite Basket()
    {
        string[] rows =
        [
            "kk....................kk",
            "kwk..................kwk",
            "kwwkkkkkkkkkkkkkkkkkkwwk",
            "kwwwwwwwwwwwwwwwwwwwwwwk",
            ".kbbbbbbbbbbbbbbbbbbbbk.",
            ".kbdbdbdbdbdbdbdbdbdbdk.",
            ".kbbbbeebbbbbbbbeebbbbk.",
            "..kbbbekbbbbbbbbekbbbk..",
            "..kdbdbdbdbmmdbdbdbdbk..",
            "..kbbbbbbbbbmmbbbbbbbk..",
            "...kdbdbdbdbdbdbdbdbk...",
            "...kbbbbbbbbbbbbbbbbk...",
            "....kkkkkkkkkkkkkkkk....",
        ];
        return ArcadeArt.FromRows("basket", rows, ArcadeArt.Palette(('k', "#3a1f0e"), ('w', "#f0c27a"), ('b', "#c98a3c"), ('d', "#9a5f22"), ('e', "#ffffff"), ('m', "#e0405a")), Ppu);
    }

    public static Sprite Egg()
    {
        string[] rows =
        [
            "...kkk...",
            "..kwwwk..",
            ".kwwhwwk.",
            ".kwhwwwk.",
            "kwwwwwwwk",
            "kwwwwwwck",
            "kwwwwwcck",
            ".kwwwcck.",
            "..kkkkk..",
        ];
        return ArcadeArt.FromRows("egg", rows, ArcadeArt.Palette(('k', "#2b1d3a"), ('w', "#fff6e0"), ('h', "#ffffff"), ('c', "#e8cfa0")), Ppu);
    }

    public static Sprite Burger()
    {
        string[] rows =
        [
            "..kkkkk..",
            ".kbbsbbk.",
            "kbbbbbsbk",
            "kllllllk.",
            "kcccccccck",
            "kppppppppk",
            ".kuuuuuuk.",
            "..kkkkkk..",
        ];
        return ArcadeArt.FromRows("burger", rows, ArcadeArt.Palette(('k', "#2b1d3a"), ('b', "#f2a540"), ('s', "#fff0c0"), ('l', "#6cd64a"), ('c', "#ffd23a"), ('p', "#7a3a1c"), ('u', "#e0902e")), Ppu);
    }

    public static Sprite Night()
    {
        // At 12 pixels a unit this is 18 by 10 units, the full height of the scene's view.
        var t = ArcadeArt.Blank(216, 120, "night");
        ArcadeArt.VerticalGradient(t, ArcadeArt.Hex("#140c30"), ArcadeArt.Hex("#6a3a8a"));
        // A fixed seed gives the same stars on each build; adding or reordering draws from rnd
        // moves the stars that follow.
        var rnd = new Random(5);
        for (int i = 0; i < 110; i++)
        {
            int x = rnd.Next(216), y = rnd.Next(80);
            ArcadeArt.Blend(t, x, y, new Color(1f, 1f, 0.9f, 0.4f + (float)rnd.NextDouble() * 0.6f));
        }
        return ArcadeArt.Sprite(t, 12f);
    }

    public static Sprite Moon()
    {
        var t = ArcadeArt.Blank(40, 40, "moon");
        // The glow goes down first so that the disc and its two spots cover its middle.
        ArcadeArt.Glow(t, 20, 20, 20, new Color(1f, 0.95f, 0.8f, 0.35f));
        ArcadeArt.Disc(t, 20, 20, 11, ArcadeArt.Hex("#fff3c8"));
        ArcadeArt.Disc(t, 16, 17, 2.5f, ArcadeArt.Hex("#e8d9a8"));
        ArcadeArt.Disc(t, 24, 24, 2f, ArcadeArt.Hex("#e8d9a8"));
        return ArcadeArt.Sprite(t, 12f);
    }

    public static Sprite Barn()
    {
        var t = ArcadeArt.Blank(40, 34, "barn");
        var wall = ArcadeArt.Hex("#3b1a3a"); var roof = ArcadeArt.Hex("#24102a"); var lit = ArcadeArt.Hex("#ffcf6a");
        // Each roof row is 4 pixels wider than the one above and centred on x = 21: row 1 starts
        // at 19 and is 4 wide, row 5 starts at 11 and is 20 wide.
        for (int y = 0; y < 12; y++) ArcadeArt.Rect(t, 20 - y * 2 + 1, y, y * 4, 1, roof);
        ArcadeArt.Rect(t, 2, 12, 36, 22, wall);
        ArcadeArt.Rect(t, 15, 20, 10, 14, roof);
        ArcadeArt.Rect(t, 7, 16, 5, 5, lit);
        ArcadeArt.Rect(t, 28, 16, 5, 5, lit);
        return ArcadeArt.Sprite(t, 8f);
    }

    public static Sprite Field()
    {
        var t = ArcadeArt.Blank(200, 14, "field");
        var a = ArcadeArt.Hex("#2d5a2a"); var b = ArcadeArt.Hex("#224620");
        // Below a light edge of two rows, patches of 6 by 3 pixels alternate: at x = 7, y = 4 the
        // sum is 1 + 1, even, so colour a.
        for (int y = 0; y < 14; y++)
            for (int x = 0; x < 200; x++)
                t.SetPixel(x, y, y < 2 ? ArcadeArt.Hex("#4f8a3a") : ((x / 6 + y / 3) % 2 == 0 ? a : b));
        return ArcadeArt.Sprite(t, 12f);
    }
}
