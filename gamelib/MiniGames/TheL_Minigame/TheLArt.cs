/*
 * Builds the level's sprites in code, with no image files read here. Figures are typed as rows of
 * letters that a palette turns into colours; the rest are painted on a blank texture with
 * rectangles, glows, discs and single pixels. In painted pictures y counts down from the top row,
 * and later shapes cover earlier ones, so the order of the drawing calls is part of the picture.
 * The methods are independent of each other and keep no sprite, so a caller that needs one again
 * should hold on to it.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Vuv I's look: neon dusk, a striped sun over a skyline, cyan-lit floor, red-eyed drones, a horned boss.</summary>
public static class TheLArt
{
    /// <summary>
    /// Scale passed with most sprites; the boss passes 5, the dusk, sun and skyline 4 and the hill
    /// 8, so changing this leaves those as they are.
    /// </summary>
    public const float Ppu = 10f;

    /// <summary>
    /// Letters have meaning within one picture only: 'p' is a dark violet here and a bright one in
    /// BossFace. This palette is a field because both of Steven's frames share it.
    /// </summary>
    private static readonly Dictionary<char, Color> StevenColours = ArcadeArt.Palette(
        ('h', "#1a1024"), ('s', "#f2c29a"), ('e', "#101010"), ('j', "#27e3ff"), ('d', "#0e8fb0"), ('p', "#3a2a5a"), ('b', "#140c1c"), ('g', "#ffe14a"));

    /// <summary>
    /// Returns two frames in a fixed order: standing at index 0, walking at index 1.
    /// </summary>
    public static Sprite[] Steven()
    {
        string[] stand =
        [
            "...hhhhh....",
            "..hhhhhhh...",
            "..hsssssh...",
            "..hsesses...",
            "...sssss....",
            "..jjjjjjjgg.",
            ".jjjjjjjjgg.",
            ".jdjjjjjj...",
            ".sdjjjjjj...",
            "..jjjjjjj...",
            "..ppppppp...",
            "..ppp.ppp...",
            "..ppp.ppp...",
            "..ppp.ppp...",
            ".bbbb.bbbb..",
            ".bbbb.bbbb..",
        ];
        // The copy lets the leg rows be replaced without touching the standing frame; head and
        // body stay identical, so only the legs change between frames. Replacement rows keep the
        // 12-letter width.
        var walk = (string[])stand.Clone();
        walk[11] = "..ppp..ppp..";
        walk[12] = ".ppp....ppp.";
        walk[13] = ".ppp....ppp.";
        walk[14] = "bbbb....bbbb";
        // Only the left boot reaches the bottom row, which makes the right foot look lifted.
        walk[15] = "bbbb........";
        return [ArcadeArt.FromRows("steven", stand, StevenColours, Ppu), ArcadeArt.FromRows("steven walk", walk, StevenColours, Ppu)];
    }

    public static Sprite Drone()
    {
        string[] rows =
        [
            "..mm......mm..",
            ".mmmm....mmmm.",
            "..mmkkkkkkmm..",
            "...kggggggk...",
            "..kggrrrrggk..",
            "..kgrrwwrrgk..",
            "..kggrrrrggk..",
            "...kggggggk...",
            "....k.kk.k....",
            "...k..kk..k...",
        ];
        return ArcadeArt.FromRows("drone", rows, ArcadeArt.Palette(('m', "#ff3aa8"), ('k', "#1a0a20"), ('g', "#4a3a6a"), ('r', "#ff2a2a"), ('w', "#fff0f0")), Ppu);
    }

    /// <summary>
    /// From the top down: the shaft in rows 0 to 43, the head in 44 to 53 and the teeth from 54.
    /// </summary>
    public static Sprite Crusher()
    {
        var t = ArcadeArt.Blank(20, 60, "crusher");
        var metal = ArcadeArt.Hex("#5a4a7a"); var edge = ArcadeArt.Hex("#ff3aa8"); var dark = ArcadeArt.Hex("#2a1a3a");
        ArcadeArt.Rect(t, 6, 0, 8, 44, dark);
        ArcadeArt.Rect(t, 7, 0, 2, 44, ArcadeArt.Hex("#8a7aaa"));
        ArcadeArt.Rect(t, 0, 44, 20, 10, metal);
        ArcadeArt.Rect(t, 0, 44, 20, 1, edge);
        ArcadeArt.Rect(t, 0, 53, 20, 1, edge);
        // Five teeth, 4 pixels apart, fill the width of 20. Integer division narrows each by a
        // pixel a side every second row: width 4 for y 0 and 1, 2 for y 2 and 3, 0 for y 4 and 5.
        // With i = 2 and y = 3 the strip starts at x = 9 and is 2 wide.
        for (int i = 0; i < 5; i++)
            for (int y = 0; y < 6; y++) ArcadeArt.Rect(t, i * 4 + y / 2, 54 + y, 4 - y / 2 * 2, 1, ArcadeArt.Hex("#d8d0f0"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite BossFace()
    {
        string[] rows =
        [
            "hh......................hh",
            "hhh....................hhh",
            ".hhh..................hhh.",
            "..hhh....pppppppp....hhh..",
            "...hhhpppppppppppppphhh...",
            "....hppppppppppppppppph...",
            "...pppppppppppppppppppp...",
            "..pppppppppppppppppppppp..",
            "..ppkkkkppppppppppkkkkpp..",
            ".ppkyyyykpppppppkyyyykpp..",
            ".ppkyyrykppppppppkyryykpp.",
            ".pppkyyykppppppppkyyykppp.",
            ".ppppkkkppppppppppkkkpppp.",
            ".pppppppppppppppppppppppp.",
            ".pppppppppddddddpppppppp..",
            ".ppppppppdkkkkkkdppppppp..",
            "..pppppppdkwkwkwdpppppp...",
            "..ppppppppdkkkkdpppppppp..",
            "...ppppppppddddppppppp....",
            "....pppppppppppppppppp....",
            ".....pppppppppppppppp.....",
            ".......pppppppppppp.......",
            ".........pppppppp.........",
        ];
        return ArcadeArt.FromRows("boss", rows, ArcadeArt.Palette(('h', "#ffe0a0"), ('p', "#b04aff"), ('d', "#5a1a8a"), ('k', "#1a0a20"), ('y', "#ffe14a"), ('r', "#ff2a2a"), ('w', "#ffffff")), 5f);
    }

    public static Sprite Bullet()
    {
        var t = ArcadeArt.Blank(8, 3, "bullet");
        ArcadeArt.Rect(t, 0, 1, 8, 1, ArcadeArt.Hex("#fff7a0"));
        ArcadeArt.Rect(t, 3, 0, 5, 3, ArcadeArt.Hex("#ffe14a"));
        // Painted last, the white tip covers the final two columns of the body.
        ArcadeArt.Rect(t, 6, 0, 2, 3, ArcadeArt.Hex("#ffffff"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Dusk()
    {
        var t = ArcadeArt.Blank(16, 128, "dusk");
        // Blends between neighbouring rows, so the gradient stays smooth when enlarged instead of
        // showing hard steps.
        t.PointFilter = false;
        ArcadeArt.VerticalGradient(t, ArcadeArt.Hex("#120824"), ArcadeArt.Hex("#ff6a4a"));
        return ArcadeArt.Sprite(t, 4f);
    }

    public static Sprite Sun()
    {
        var t = ArcadeArt.Blank(64, 64, "sun");
        for (int y = 0; y < 64; y++)
        {
            var c = Color.Lerp(ArcadeArt.Hex("#ffe14a"), ArcadeArt.Hex("#ff3aa8"), y / 63f);
            // Rows go in groups of three and even groups are left out: 36 to 38 are a gap, 39 to
            // 41 are drawn, 42 to 44 are a gap again.
            if (y > 34 && (y / 3) % 2 == 0) continue; // the stripes of the sun's lower half
            // The centre 31.5 lies midway between pixels 0 and 63, which keeps the disc symmetric.
            for (int x = 0; x < 64; x++)
                if ((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 31f * 31f) t.SetPixel(x, y, c);
        }
        return ArcadeArt.Sprite(t, 4f);
    }

    /// <summary>
    /// The seed fixes widths, heights, gaps and lit windows, so equal arguments repeat the same
    /// skyline. Adding or reordering a random call changes what is drawn after it.
    /// </summary>
    public static Sprite Skyline(int seed, string hex, string windows)
    {
        var t = ArcadeArt.Blank(160, 40, "skyline");
        var rnd = new Random(seed);
        var body = ArcadeArt.Hex(hex); var lit = ArcadeArt.Hex(windows);
        int x = 0;
        while (x < 160)
        {
            // The upper bounds are exclusive: widths run from 8 to 17 and heights from 12 to 39,
            // so at least one row of sky stays above every roof.
            int w = rnd.Next(8, 18), h = rnd.Next(12, 40);
            ArcadeArt.Rect(t, x, 40 - h, w, h, body);
            // Windows keep clear of the building's edges, and about one in four is lit. A building
            // 8 wide and 12 high at x = 0 has its roof at row 28 and candidates at rows 31 and 35,
            // columns 2 and 5.
            for (int wy = 40 - h + 3; wy < 38; wy += 4)
                for (int wx = x + 2; wx < x + w - 2; wx += 3)
                    if (rnd.Next(4) == 0) t.SetPixel(wx, wy, lit);
            // Buildings touch or stand up to 2 pixels apart; x grows by at least 8 each time, so
            // the loop ends.
            x += w + rnd.Next(0, 3);
        }
        return ArcadeArt.Sprite(t, 4f);
    }

    public static Sprite Floor()
    {
        var t = ArcadeArt.Blank(40, 30, "floor");
        t.Fill(ArcadeArt.Hex("#140a22"));
        ArcadeArt.Rect(t, 0, 0, 40, 2, ArcadeArt.Hex("#27e3ff"));
        ArcadeArt.Rect(t, 0, 2, 40, 1, ArcadeArt.Hex("#0e6f90"));
        // Seams start below the three lit rows to leave that edge unbroken. A spacing of 10
        // divides the width of 40, so floors set side by side keep an even grid.
        for (int x = 0; x < 40; x += 10) ArcadeArt.Rect(t, x, 3, 1, 27, ArcadeArt.Hex("#3a1a5a"));
        for (int y = 8; y < 30; y += 7) ArcadeArt.Rect(t, 0, y, 40, 1, ArcadeArt.Hex("#3a1a5a"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Gate()
    {
        var t = ArcadeArt.Blank(10, 60, "gate");
        for (int x = 1; x < 10; x += 3) ArcadeArt.Rect(t, x, 0, 1, 60, ArcadeArt.Hex("#ff2a4a"));
        // The rail comes after the bars at x 1, 4 and 7 and covers their top two rows.
        ArcadeArt.Rect(t, 0, 0, 10, 2, ArcadeArt.Hex("#5a4a7a"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Portal()
    {
        var t = ArcadeArt.Blank(30, 50, "portal");
        // The glow goes down first so that the solid doorway and its lintel stand out against it.
        ArcadeArt.Glow(t, 15, 25, 24, ArcadeArt.Hex("#27e3ff"));
        ArcadeArt.Rect(t, 8, 8, 14, 42, ArcadeArt.Hex("#e8fcff"));
        ArcadeArt.Rect(t, 6, 6, 18, 2, ArcadeArt.Hex("#27e3ff"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Spark()
    {
        var t = ArcadeArt.Blank(16, 16, "spark");
        ArcadeArt.Glow(t, 8, 8, 8, ArcadeArt.Hex("#fff0a0"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Ember()
    {
        var t = ArcadeArt.Blank(12, 20, "ember");
        ArcadeArt.Glow(t, 6, 14, 6, ArcadeArt.Hex("#ff6a2a"));
        ArcadeArt.Rect(t, 5, 2, 2, 10, ArcadeArt.Hex("#ff3a2a80"));
        // Drawn last, so the bright core covers the middle of the glow and the lower end of the
        // streak.
        ArcadeArt.Disc(t, 6, 14, 3, ArcadeArt.Hex("#ffe14a"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Mark()
    {
        var t = ArcadeArt.Blank(16, 4, "mark");
        ArcadeArt.Rect(t, 1, 1, 14, 2, ArcadeArt.Hex("#ff3a2a"));
        ArcadeArt.Rect(t, 4, 0, 8, 4, ArcadeArt.Hex("#ff6a2a"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Hill()
    {
        var t = ArcadeArt.Blank(200, 40, "hill");
        for (int x = 0; x < 200; x++)
        {
            // The two waves add at most 12 either way, keeping top between 2 and 26 and the ground
            // at least 14 rows deep. A larger sum means a lower hill: x = 0 gives top 14, x = 47
            // gives 18.
            int top = 14 + (int)(8 * MathF.Sin(x / 30f) + 4 * MathF.Sin(x / 11f));
            ArcadeArt.Rect(t, x, top, 1, 40 - top, ArcadeArt.Hex("#1a0a20"));
        }
        return ArcadeArt.Sprite(t, 8f);
    }
}
