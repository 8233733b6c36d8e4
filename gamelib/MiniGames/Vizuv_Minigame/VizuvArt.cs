/*
 * Paints the walk's pictures in code: each method fills a small texture, or spells a figure out in
 * rows of letters, and has ArcadeArt turn it into a sprite. Nothing is kept here, so a call builds
 * its textures anew and a caller that wants to share one holds on to the result. Rows count from
 * the top down. The pixels-per-unit value given with each picture sets its size in the world, and
 * VizuvScene's spacing depends on it.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Vizuv's look: paper-cut layers at dusk, soft pastel sky, a girl in a red scarf, tall lamps with warm pools of light.</summary>
public static class VizuvArt
{
    /// <summary>
    /// Ten pixels make one unit: the 12 by 20 girl is 1.2 units wide and 2 high.
    /// </summary>
    public const float Ppu = 10f;

    private static readonly Dictionary<char, Color> Girl = ArcadeArt.Palette(
        ('h', "#3a2418"), ('s', "#f5d0b0"), ('e', "#1a1010"), ('r', "#e0304a"), ('d', "#f4ead8"), ('l', "#5a4a6a"), ('b', "#2a1a20"));

    public static Sprite[] Vizuv()
    {
        string[] stand =
        [
            "...hhhhh....",
            "..hhhhhhh...",
            ".hhsssssh...",
            ".hhsesess...",
            ".hhsssss....",
            ".hh.sss.....",
            "..rrrrrrr...",
            "..rrrrrrrr..",
            "..ddddddd.r.",
            ".sddddddds..",
            ".sddddddds..",
            "..ddddddd...",
            "..ddddddd...",
            ".ddddddddd..",
            ".ddddddddd..",
            "...ll.ll....",
            "...ll.ll....",
            "...ll.ll....",
            "...bb.bb....",
            "..bbb.bbb...",
        ];
        // Copying the array lets the legs (rows 15 to 17) and shoes (18 and 19) change without
        // touching stand. Each new row keeps its 12 letters, so the two frames line up.
        var walk = (string[])stand.Clone();
        walk[15] = "..ll...ll...";
        walk[16] = "..ll...ll...";
        walk[17] = ".ll.....ll..";
        walk[18] = ".bb.....bb..";
        walk[19] = "bbb.....bbb.";
        return [ArcadeArt.FromRows("vizuv", stand, Girl, Ppu), ArcadeArt.FromRows("vizuv walk", walk, Girl, Ppu)];
    }

    public static Sprite[] Steven()
    {
        var boy = ArcadeArt.Palette(('h', "#1a1024"), ('s', "#e8b890"), ('e', "#101010"), ('j', "#3a6ab0"), ('p', "#2a2a3a"), ('b', "#101018"));
        // Eighteen rows against the girl's twenty make him 0.2 units shorter; VizuvScene places
        // him 0.1 lower to match.
        string[] stand =
        [
            "...hhhhh....",
            "..hhhhhhh...",
            "..hsssssh...",
            "..hsssess...",
            "...sssss....",
            "..jjjjjjj...",
            ".jjjjjjjjj..",
            ".sjjjjjjjs..",
            ".sjjjjjjjs..",
            "..jjjjjjj...",
            "..ppppppp...",
            "..ppp.ppp...",
            "..ppp.ppp...",
            "..ppp.ppp...",
            "..ppp.ppp...",
            "..ppp.ppp...",
            "..bbb.bbb...",
            ".bbbb.bbbb..",
        ];
        var walk = (string[])stand.Clone();
        walk[13] = ".ppp...ppp..";
        walk[14] = ".ppp...ppp..";
        walk[15] = "ppp.....ppp.";
        walk[16] = "bbb.....bbb.";
        walk[17] = "bbbb.....bbb";
        return [ArcadeArt.FromRows("steven", stand, boy, Ppu), ArcadeArt.FromRows("steven walk", walk, boy, Ppu)];
    }

    public static Sprite Sky(string top, string bottom)
    {
        // 128 pixels at 128 / 12 per unit are 12 units high, but 8 pixels are only 0.75 wide, so
        // callers stretch the sky sideways.
        var t = ArcadeArt.Blank(8, 128, "sky");
        t.PointFilter = false;
        ArcadeArt.VerticalGradient(t, ArcadeArt.Hex(top), ArcadeArt.Hex(bottom));
        return ArcadeArt.Sprite(t, 128f / 12f);
    }

    /// <summary>A strip of rolling silhouette hills (paper cut), tiling left to right.</summary>
    public static Sprite Hills(int seed, string hex, int height, float wave)
    {
        var t = ArcadeArt.Blank(256, height, "hills");
        var c = ArcadeArt.Hex(hex);
        for (int x = 0; x < 256; x++)
        {
            // Both waves fit a whole number of times, 2 and 5, into the 256 columns, so one
            // strip's right edge meets the next one's left.
            float a = x / 256f * MathF.PI * 2f;
            int top = (int)(height * 0.35f + height * 0.22f * MathF.Sin(a * 2 + seed) * wave + height * 0.1f * MathF.Sin(a * 5 + seed * 2));
            ArcadeArt.Rect(t, x, Math.Max(0, top), 1, height - top, c);
        }
        return ArcadeArt.Sprite(t, 8f);
    }

    public static Sprite Trees(string hex)
    {
        var t = ArcadeArt.Blank(256, 60, "trees");
        var c = ArcadeArt.Hex(hex);
        // The fixed seed plants the same wood at every call.
        var rnd = new Random(4);
        for (int i = 0; i < 18; i++)
        {
            int x = rnd.Next(256), h = rnd.Next(25, 50);
            // For h = 30 the trunk covers rows 50 to 59 and the crown, radius 10, is centred on
            // row 40.
            ArcadeArt.Rect(t, x, 60 - h / 3, 2, h / 3, c);
            ArcadeArt.Disc(t, x + 1, 60 - h / 3 - h / 3f, h / 3f, c);
        }
        ArcadeArt.Rect(t, 0, 52, 256, 8, c);
        return ArcadeArt.Sprite(t, 8f);
    }

    public static Sprite Ground()
    {
        var t = ArcadeArt.Blank(40, 40, "ground");
        t.Fill(ArcadeArt.Hex("#2a1e2e"));
        ArcadeArt.Rect(t, 0, 0, 40, 3, ArcadeArt.Hex("#4a3a4e"));
        // Blades stand every 5 pixels, which divides 40, so their spacing carries on across the
        // seam between tiles.
        for (int x = 1; x < 40; x += 5) ArcadeArt.Rect(t, x, 0, 1, 2, ArcadeArt.Hex("#6a8a5a"));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite LampPost()
    {
        var t = ArcadeArt.Blank(14, 60, "lamp");
        var iron = ArcadeArt.Hex("#1e1620");
        ArcadeArt.Rect(t, 6, 6, 2, 54, iron);
        ArcadeArt.Rect(t, 3, 56, 8, 4, iron);
        ArcadeArt.Rect(t, 2, 0, 10, 2, iron);
        ArcadeArt.Rect(t, 3, 2, 8, 5, ArcadeArt.Hex("#fff2c8"));
        ArcadeArt.Rect(t, 2, 7, 10, 1, iron);
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Glow()
    {
        var t = ArcadeArt.Blank(64, 96, "glow");
        t.PointFilter = false;
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 64; x++)
            {
                // The cone's half-width grows from 6 pixels at the top to about 37 at the bottom,
                // where the light has faded to about 14 per cent of its strength.
                float spread = 6f + y * 0.33f;
                float d = MathF.Abs(x - 31.5f) / spread;
                if (d < 1f) ArcadeArt.Blend(t, x, y, new Color(1f, 0.8f, 0.4f, 0.85f * (1f - d) * (1f - y / 110f)));
            }
        ArcadeArt.Glow(t, 32, 6, 10, new Color(1f, 0.95f, 0.75f, 0.9f));
        return ArcadeArt.Sprite(t, Ppu);
    }

    public static Sprite Star()
    {
        var t = ArcadeArt.Blank(8, 8, "petal");
        ArcadeArt.Disc(t, 4, 4, 3, ArcadeArt.Hex("#ffd0e0"));
        return ArcadeArt.Sprite(t, Ppu);
    }
}
