/*
 * Draws the flapping game's pictures in code for FlapyBurgerScene. The four burger skins share one
 * grid of letters: each has its own palette, and three swap two rows for a visor, sunglasses or a
 * bow. Sky, cloud, pillar and floor are painted onto blank textures with y growing downwards, in
 * sizes that fit the units the scene lays out by.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Zozud Ozeded's look: a bright diner-pop sky, candy-striped pillars, a checkered floor, four burgers.</summary>
public static class FlapyBurgerArt
{
    /// <summary>
    /// At 10 pixels a unit the burger is 1.6 by 1.4 units, a little larger than its trigger circle
    /// of radius 0.6.
    /// </summary>
    public const float Ppu = 10f;

    /// <summary>
    /// Rows 3 and 4 hold the eyes, rows 0 and 1 the crown; Skins replaces them by index, so they
    /// must keep their places.
    /// </summary>
    private static readonly string[] Burger =
    [
        "....bbbbbbbb....",
        "..bbssbbbbssbb..",
        ".bbbbbbbbbbbbbb.",
        "bbbbwwbbbbwwbbbb",
        "bbbbwkbbbbwkbbbb",
        "bbbbbbbbbbbbbbbb",
        "llllllllllllllll",
        ".cccccccccccccc.",
        "pppppppppppppppp",
        "pppppppppppppppp",
        ".pppppppppppppp.",
        "uuuuuuuuuuuuuuuu",
        ".uuuuuuuuuuuuuu.",
        "..uuuuuuuuuuuu..",
    ];

    /// <summary>The four skins, in the order of their numbers.</summary>
    public static Sprite[] Skins()
    {
        var classic = ArcadeArt.Palette(('b', "#e59a3a"), ('s', "#fff2c4"), ('w', "#ffffff"), ('k', "#1b1b1b"), ('l', "#5cc243"), ('c', "#ffd23a"), ('p', "#7a3a1c"), ('u', "#d98a30"));
        var sus = ArcadeArt.Palette(('b', "#c5283d"), ('s', "#ff8a9a"), ('w', "#9fe8ff"), ('k', "#9fe8ff"), ('l', "#5cc243"), ('c', "#ffd23a"), ('p', "#5a2a14"), ('u', "#a51f31"));
        var cool = ArcadeArt.Palette(('b', "#e59a3a"), ('s', "#fff2c4"), ('w', "#111111"), ('k', "#111111"), ('l', "#5cc243"), ('c', "#ff7b2e"), ('p', "#7a3a1c"), ('u', "#d98a30"));
        var sussy = ArcadeArt.Palette(('b', "#ff7fc8"), ('s', "#ffffff"), ('w', "#ffffff"), ('k', "#2a1030"), ('l', "#a0f08c"), ('c', "#fff06a"), ('p', "#8a3a5c"), ('u', "#e868b4"));
        // A copy, so that the new rows don't change the shared Burger grid.
        var sunglasses = (string[])Burger.Clone();
        sunglasses[3] = "bbbkkkkbbkkkkbbb";
        sunglasses[4] = "bbbbkkbbbbkkbbbb";
        var visor = (string[])Burger.Clone();
        visor[3] = "bbbwwwwwwwwwwbbb";
        visor[4] = "bbbwwwwwwwwwwbbb";
        var bow = (string[])Burger.Clone();
        bow[0] = "..kk.bbbbbb.....";
        bow[1] = ".kssk.bbbbssbb..";
        // The scene picks skins by position, and entry 0 is the picture first placed on the
        // player.
        return
        [
            ArcadeArt.FromRows("Flapy", Burger, classic, Ppu),
            ArcadeArt.FromRows("Flapy_Sus", visor, sus, Ppu),
            ArcadeArt.FromRows("Flapy_Burgar", sunglasses, cool, Ppu),
            ArcadeArt.FromRows("Flapy_Sussy", bow, sussy, Ppu),
        ];
    }

    public static Sprite Sky()
    {
        var t = ArcadeArt.Blank(8, 128, "sky");
        t.PointFilter = false;
        ArcadeArt.VerticalGradient(t, ArcadeArt.Hex("#3fc7d6"), ArcadeArt.Hex("#fff1c9"));
        // 128 / 14 pixels a unit makes it 14 units tall, more than the view's 12; the scene
        // stretches it sideways.
        return ArcadeArt.Sprite(t, 128f / 14f);
    }

    public static Sprite Cloud()
    {
        var t = ArcadeArt.Blank(48, 20, "cloud");
        var white = ArcadeArt.Hex("#ffffff");
        ArcadeArt.Disc(t, 14, 12, 8, white);
        ArcadeArt.Disc(t, 26, 9, 9, white);
        ArcadeArt.Disc(t, 37, 13, 7, white);
        ArcadeArt.Rect(t, 8, 13, 34, 7, white);
        return ArcadeArt.Sprite(t, Ppu);
    }

    /// <summary>A candy-striped pillar with a yellow cap at its top end (the cap faces the gap).</summary>
    public static Sprite Pillar()
    {
        var t = ArcadeArt.Blank(16, 120, "pillar");
        var red = ArcadeArt.Hex("#e8303a"); var white = ArcadeArt.Hex("#fff7ee"); var shade = ArcadeArt.Hex("#00000030");
        // Columns 0 and 15 stay blank, so the shaft is 14 pixels wide, the 1.4 units of the
        // pillar's collider. Using x + y slants the 4-pixel stripes: 1 + 2 gives red, 5 + 2 gives
        // white.
        for (int y = 0; y < 120; y++)
            for (int x = 1; x < 15; x++)
                t.SetPixel(x, y, ((x + y) / 4) % 2 == 0 ? red : white);
        ArcadeArt.Rect(t, 11, 0, 4, 120, shade);
        ArcadeArt.Rect(t, 0, 0, 16, 6, ArcadeArt.Hex("#ffcf2e"));
        ArcadeArt.Rect(t, 0, 5, 16, 1, ArcadeArt.Hex("#c98f10"));
        ArcadeArt.Rect(t, 0, 0, 16, 1, ArcadeArt.Hex("#fff4a8"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Floor(int tiles)
    {
        var t = ArcadeArt.Blank(tiles * 10, 20, "floor");
        var black = ArcadeArt.Hex("#20222a"); var white = ArcadeArt.Hex("#f4f1ea");
        // Two checks of 5 pixels fill one 10-pixel tile, so copies laid side by side carry the
        // pattern on; 12 tiles make the scene's 12-unit step.
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < tiles * 10; x++)
                t.SetPixel(x, y, y < 2 ? ArcadeArt.Hex("#e8303a") : ((x / 5 + y / 5) % 2 == 0 ? black : white));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Coin()
    {
        // Ten pixels across is one unit, which matches the coin's trigger radius of 0.5.
        var rows = new[]
        {
            "...oooo...",
            ".oyyyyyyo.",
            ".oyyhhyyo.",
            "oyyhyyyyyo",
            "oyyhhhyyyo",
            "oyyyyyhyyo",
            "oyyyyyhyyo",
            ".oyhhhyyo.",
            ".oyyyyyyo.",
            "...oooo...",
        };
        return ArcadeArt.FromRows("coin", rows, ArcadeArt.Palette(('o', "#b5760c"), ('y', "#ffd23a"), ('h', "#8a5200")), Ppu);
    }
}
