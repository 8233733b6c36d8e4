/*
 * Paints and holds the textures behind the furniture's shared materials. The first call to Prepare
 * or to the constructor builds one Textures set under a lock; later instances wrap that same set
 * in fresh Material objects. Plain surfaces are computed pixel by pixel from noise, while the
 * atlases are drawn in layers with Rect, Disc and PixelFont, so later calls cover earlier ones.
 * The four atlases share one layout, with index 0 and 1 in the first row and 2 and 3 in the
 * second. Cell turns such an index into UV bounds, so the index constants must match where the
 * painters draw.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Content;
using Duskhall.Engine.Rendering;

/// <summary>
/// The furniture's materials: a handful of near-white procedural textures, tinted per piece by
/// vertex colour, so every chair, shelf and crate of the building shares a few materials and its
/// copies merge per cell like the walls. Atlases (posters, decals, signs, labels) are cut by UV.
/// </summary>
public sealed class PropMaterials
{
    /// <summary>
    /// Field initialisers run in order when the set is constructed, so a single construction loads
    /// or paints the lot. The string given to Kept is the name the cache receives, so each texture
    /// needs its own.
    /// </summary>
    private sealed class Textures
    {
        // Painted once and kept in the made-content cache: a later start reads them back.
        private static Texture2D Kept(string name, Func<Texture2D> paint) => MadeContent.Texture("props " + name, paint);

        public readonly Texture2D Wood = Kept("Wood", () => Grain(128, 41));
        public readonly Texture2D Metal = Kept("Metal", () => TextureGen.Concrete(64, 77, new Color(0.92f, 0.92f, 0.92f)));
        public readonly Texture2D Fabric = Kept("Fabric", () => Weave(64, 5));
        public readonly Texture2D Paper = Kept("Paper", () => TextureGen.Noise(64, 19, new Color(0.86f, 0.84f, 0.78f), new Color(0.97f, 0.95f, 0.9f), 8));
        public readonly Texture2D Spines = Kept("Spines", () => Spine(32, 64));
        public readonly Texture2D Posters = Kept("Posters", () => PosterAtlas());
        public readonly Texture2D Decals = Kept("Decals", () => DecalAtlas());
        public readonly Texture2D Signs = Kept("Signs", () => SignAtlas());
        public readonly Texture2D Labels = Kept("Labels", () => LabelAtlas());
        public readonly Texture2D Cardboard = Kept("Cardboard", () => CardboardTexture());
    }

    /// <summary>
    /// Null until first use, then set once and kept for the rest of the run. Read and write it
    /// while holding Gate.
    /// </summary>
    private static Textures? _textures;
    private static readonly object Gate = new();

    /// <summary>
    /// These belong to the instance although the textures beneath are shared. Pieces built from two
    /// PropMaterials objects hold different Material objects, even where the pictures are the same.
    /// </summary>
    public readonly Material Wood, Metal, Fabric, Paper, Spines, Posters, Decals, Signs, Labels, Cardboard;

    /// <summary>Near-black (knobs, slots, soil, a hose): the metal material tinted down, so it costs no material of its own.</summary>
    public static readonly Color DarkTint = new(0.08f, 0.08f, 0.08f);

    /// <summary>Makes the props' textures (once per run) ahead of the first use.</summary>
    internal static void Prepare()
    {
        // The lock is held while the set is painted, so a constructor running on another thread
        // waits for the finished set instead of painting a second one.
        lock (Gate) _textures ??= new Textures();
    }

    public PropMaterials()
    {
        Textures t;
        // Covers the case where Prepare was not called. The local copy lets the rest of the
        // constructor run outside the lock, which works because the set's fields are readonly.
        lock (Gate) t = _textures ??= new Textures();
        Wood = new Material(Color.White, t.Wood, "prop wood");
        Metal = new Material(Color.White, t.Metal, "prop metal");
        Fabric = new Material(Color.White, t.Fabric, "prop fabric") { Tiling = new Vector2(2f, 2f) };
        Paper = new Material(Color.White, t.Paper, "prop paper");
        Spines = new Material(Color.White, t.Spines, "prop books");
        Posters = new Material(Color.White, t.Posters, "prop posters");
        // The decal painter stores its soft edges in alpha, so this material has to blend.
        Decals = new Material(Color.White, t.Decals, "prop decals") { Transparent = true };
        Signs = new Material(Color.White, t.Signs, "prop signs") { Unlit = true };
        Labels = new Material(Color.White, t.Labels, "prop labels");
        Cardboard = new Material(Color.White, t.Cardboard, "prop cardboard") { Tiling = new Vector2(1.5f, 1.5f) };
    }

    /// <summary>Cells of the 2x2 atlases: (u0, v0, u1, v1).</summary>
    public static Vector4 Cell(int index) => new((index & 1) * 0.5f, (index >> 1 & 1) * 0.5f, (index & 1) * 0.5f + 0.5f, (index >> 1 & 1) * 0.5f + 0.5f);

    /// <summary>Label atlas cells: a gauge's dial, a cardboard label, a keypad's keys, a warning stripe.</summary>
    public const int LabelGauge = 0, LabelCardboard = 1, LabelKeys = 2, LabelHazard = 3;
    /// <summary>Sign atlas cells: exit, a lit green screen, a lit amber screen, lit buttons.</summary>
    public const int SignExit = 0, SignScreen = 1, SignAmber = 2, SignButtons = 3;

    // ------------------------------------------------------------ generators

    private static Texture2D Grain(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "prop wood" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // Slow noise that shifts the ring phase below, so the bands wander instead of
                // running straight.
                float warp = TextureGen.Fractal(seed, u, v, 4, 3);
                // Over v from 0 to 1 the sine turns 18 half circles, which gives nine light bands.
                // An even number brings the unwarped phase back to its start at the far edge,
                // where the texture repeats.
                float ring = 0.5f + 0.5f * MathF.Sin((v * 18f + warp * 3f) * MathF.PI);
                // Rings alone move k between 0.72 and 0.92. The second noise steps four times
                // faster along u than along v, so its fine marks are stretched along v.
                float k = 0.72f + 0.2f * ring + 0.1f * TextureGen.Fractal(seed + 9, u * 4f, v, 16, 2);
                t.SetPixel(x, y, new Color(k, k * 0.97f, k * 0.93f));
            }
        t.MarkChanged();
        return t;
    }

    private static Texture2D Weave(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "prop fabric" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Diagonal threads, two pixels light and two dark. The pattern repeats every 4
                // pixels, so a size divisible by 4, such as 64, joins up at the edges: x 63 in row
                // 0 is dark and the next tile starts light.
                float k = ((x + y) & 3) < 2 ? 0.86f : 0.78f;
                k *= 0.85f + 0.2f * TextureGen.Fractal(seed, x / (float)size, y / (float)size, 4, 3);
                t.SetPixel(x, y, new Color(k, k, k));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A book's spine, top to bottom: head band, title block, bands, foot.</summary>
    private static Texture2D Spine(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "prop books" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Integer division gives three rows the same hash, so the speckle becomes short
                // vertical fibres.
                float k = 0.8f + 0.12f * TextureGen.Hash(3, x, y / 3);
                // Bands and title sit at fixed rows chosen for a 64-pixel height; another height
                // would shift their proportions or cut off the foot.
                bool band = y is 5 or 6 or 12 or 50 or 51 or 57;
                // The block covers columns 7 to 24 and rows 19 to 37. Gold marks fall on rows 20,
                // 24, 28, 32 and 36, broken at each third column so they look like lettering.
                bool title = y is > 18 and < 38 && x is > 6 and < 25;
                var c = new Color(k, k, k);
                if (band) c = new Color(0.95f, 0.85f, 0.5f);
                else if (title) c = (y % 4 == 0 && x % 3 != 0) ? new Color(0.9f, 0.8f, 0.45f) : new Color(k * 0.55f, k * 0.55f, k * 0.5f);
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    private static void Rect(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        // Clipped to the whole texture, not to an atlas cell, so a rectangle that is too wide
        // paints into its neighbour. The far edges are exclusive, and a zero or negative size
        // draws nothing.
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x0 + w); x++) t.SetPixel(x, y, c);
    }

    private static void Disc(Texture2D t, int cx, int cy, float r, Color c)
    {
        // Both ends are inclusive, so radius 5 spans 11 pixels through the centre. The bounds test
        // comes before SetPixel because a disc may hang over the texture's edge.
        for (int y = (int)(cy - r); y <= cy + r; y++)
            for (int x = (int)(cx - r); x <= cx + r; x++)
                if (x >= 0 && y >= 0 && x < t.Width && y < t.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t.SetPixel(x, y, c);
    }

    /// <summary>Four posters: a show bill, a safety notice, a lost-pet sheet, a faded travel picture.</summary>
    private static Texture2D PosterAtlas()
    {
        const int s = 256;
        // Repeat is off so that sampling at the outer border does not wrap round to the cell on
        // the opposite side.
        var t = new Texture2D(2 * s, 2 * s) { Name = "prop posters", Repeat = false };
        // 0: the show bill, red and cream with a spotlight.
        Rect(t, 0, 0, s, s, new Color(0.55f, 0.1f, 0.09f));
        Disc(t, s / 2, 110, 62, new Color(0.92f, 0.82f, 0.55f));
        // Head and body go over the spotlight disc, so they must be drawn after it.
        Disc(t, s / 2, 98, 20, new Color(0.2f, 0.06f, 0.05f));
        Rect(t, s / 2 - 24, 120, 48, 50, new Color(0.2f, 0.06f, 0.05f));
        PixelFont.Write(t, 22, 14, "TONIGHT", new Color(0.95f, 0.88f, 0.6f), 5);
        PixelFont.Write(t, 30, 190, "THE SHOW", new Color(0.95f, 0.88f, 0.6f), 4);
        PixelFont.Write(t, 48, 228, "8 PM", new Color(0.95f, 0.88f, 0.6f), 3);
        // 1: a safety notice, white with a green band.
        Rect(t, s, 0, s, s, new Color(0.88f, 0.88f, 0.84f));
        Rect(t, s, 0, s, 52, new Color(0.1f, 0.45f, 0.22f));
        PixelFont.Write(t, s + 26, 14, "IN CASE", Color.White, 4);
        PixelFont.Write(t, s + 18, 70, "OF FIRE", new Color(0.1f, 0.1f, 0.1f), 4);
        // Bars standing in for lines of print. The remainder varies their lengths: 150, 187, 164,
        // 201, 178, 155, the longest ending 35 pixels short of the cell's edge.
        for (int i = 0; i < 6; i++) Rect(t, s + 20, 120 + i * 20, 150 + (i * 37 % 60), 6, new Color(0.3f, 0.3f, 0.3f));
        // 2: a lost-pet sheet with a grey photo.
        Rect(t, 0, s, s, s, new Color(0.93f, 0.91f, 0.84f));
        PixelFont.Write(t, 50, s + 12, "LOST", new Color(0.1f, 0.1f, 0.1f), 6);
        Rect(t, 48, s + 70, 160, 110, new Color(0.45f, 0.45f, 0.43f));
        Disc(t, 128, s + 125, 36, new Color(0.25f, 0.25f, 0.24f));
        PixelFont.Write(t, 26, s + 196, "HAVE YOU", new Color(0.1f, 0.1f, 0.1f), 3);
        PixelFont.Write(t, 26, s + 222, "SEEN HIM", new Color(0.1f, 0.1f, 0.1f), 3);
        // 3: a faded travel picture: sky, sea and a sun.
        for (int y = 0; y < s; y++) Rect(t, s, s + y, s, 1, Color.Lerp(new Color(0.85f, 0.6f, 0.45f), new Color(0.3f, 0.45f, 0.55f), y / (float)s));
        // The sun reaches down to row 160 of its cell and the sea starts at row 150, so painting
        // the sea afterwards sets the sun into the horizon.
        Disc(t, s + 128, s + 120, 40, new Color(0.95f, 0.85f, 0.55f));
        Rect(t, s, s + 150, s, 106, new Color(0.22f, 0.35f, 0.45f));
        PixelFont.Write(t, s + 30, s + 210, "SEASIDE", new Color(0.95f, 0.92f, 0.85f), 4);
        // Age: speckle and fade everything a little.
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                float k = 0.82f + 0.18f * TextureGen.Fractal(61, x / (float)t.Width, y / (float)t.Height, 8, 3);
                // Runs after the drawing, since it reads the finished pixels back. Red is lifted
                // more than blue, which yellows the sheet: at k 0.82, white becomes 0.87, 0.86,
                // 0.84.
                t.SetPixel(x, y, new Color(c.R * k + 0.05f, c.G * k + 0.04f, c.B * k + 0.02f));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Four decals with soft alpha: a dark stain, dust, a water ring, scattered scuffs.</summary>
    private static Texture2D DecalAtlas()
    {
        const int s = 128;
        var t = new Texture2D(2 * s, 2 * s) { Name = "prop decals", Repeat = false };
        for (int y = 0; y < 2 * s; y++)
            for (int x = 0; x < 2 * s; x++)
            {
                // Same numbering as Cell: pixel (200, 130) gives 1 + 2 * 1 = 3.
                int cell = (x / s) + 2 * (y / s);
                float u = (x % s) / (float)s - 0.5f, v = (y % s) / (float)s - 0.5f;
                // Distance from the cell's centre, scaled to 1 at the middle of a side and about
                // 1.41 in the corners. Shapes that fade out by r = 1 therefore stay clear of the
                // cell's border.
                float r = MathF.Sqrt(u * u + v * v) * 2f;
                float n = TextureGen.Fractal(13 + cell, x / (float)s, y / (float)s, 6, 4);
                float a;
                Color c;
                switch (cell)
                {
                    // With n at 0.5 the stain ends at r = 0.85 and reaches full strength inside
                    // about 0.57. Noise moves that edge: n = 0.7 pushes it out to 1.03, which
                    // makes the outline ragged.
                    case 0: a = Math.Clamp((0.85f - r + (n - 0.5f) * 0.9f) * 3f, 0f, 0.85f); c = new Color(0.16f, 0.07f, 0.04f); break;
                    case 1: a = Math.Clamp((1f - r) * 0.9f, 0f, 1f) * (0.25f + 0.5f * n); c = new Color(0.55f, 0.52f, 0.47f); break;
                    case 2:
                        // Peaks at r = 0.62 and falls to zero about 0.083 to either side; noise
                        // shifts the radius so the ring is uneven. The next line adds a faint fill
                        // inside it, at most 0.15.
                        float ring = 1f - MathF.Abs(r - 0.62f - (n - 0.5f) * 0.2f) * 12f;
                        a = Math.Clamp(ring, 0f, 1f) * 0.6f + Math.Clamp((0.6f - r) * 2f, 0f, 1f) * 0.15f; c = new Color(0.25f, 0.22f, 0.16f); break;
                    default:
                        // The sine folds into repeating ridges, and the 0.93 threshold keeps just
                        // their crests as thin scuffs, bent by the noise.
                        float streak = MathF.Abs(MathF.Sin((u * 3f + v * 9f + n) * 9f));
                        a = Math.Clamp((1f - r) * 2f, 0f, 1f) * (streak > 0.93f ? 0.55f : 0f); c = new Color(0.12f, 0.11f, 0.1f); break;
                }
                // Colour is stored even where alpha is 0, so filtering across a soft edge blends
                // towards the decal's own colour.
                t.SetPixel(x, y, c with { A = a });
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>The lit signs: "EXIT", a green screen, an amber screen, a panel of lit buttons.</summary>
    private static Texture2D SignAtlas()
    {
        const int s = 128;
        var t = new Texture2D(2 * s, 2 * s) { Name = "prop signs", Repeat = false };
        Rect(t, 0, 0, s, s, new Color(0.05f, 0.55f, 0.25f));
        Rect(t, 6, 6, s - 12, s - 12, new Color(0.1f, 0.75f, 0.35f));
        PixelFont.Write(t, 16, 44, "EXIT", Color.White, 5);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Each fourth row is dimmed to look like a screen's scan lines. This loop fills
                // both screen cells, so their text has to be written afterwards.
                float scan = (y % 4 == 0) ? 0.75f : 1f;
                t.SetPixel(s + x, y, new Color(0.1f * scan, 0.55f * scan, 0.3f * scan));
                t.SetPixel(x, s + y, new Color(0.7f * scan, 0.42f * scan, 0.08f * scan));
            }
        PixelFont.Write(t, s + 10, 16, "READY", new Color(0.6f, 1f, 0.7f), 3);
        PixelFont.Write(t, s + 10, 50, "SAVE", new Color(0.6f, 1f, 0.7f), 3);
        Rect(t, s + 10, 90, 60, 10, new Color(0.6f, 1f, 0.7f));
        PixelFont.Write(t, 10, s + 16, "FLOOR", new Color(1f, 0.85f, 0.5f), 3);
        Rect(t, s, s, s, s, new Color(0.12f, 0.12f, 0.13f));
        for (int i = 0; i < 3; i++)
        {
            // Centres lie 40 pixels apart with radius 15, at rows 24, 64 and 104 of the cell.
            Disc(t, s + 64, s + 24 + i * 40, 15, new Color(0.9f, 0.75f, 0.35f));
            // Counts down, so the first row reads 3 and the last 1. Subtracting from a char gives
            // an int, hence the cast back before ToString.
            PixelFont.Write(t, s + 59, s + 18 + i * 40, ((char)('3' - i)).ToString(), new Color(0.2f, 0.12f, 0.05f), 2);
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>Corrugated board: brown with fine flutes and a strip of parcel tape.</summary>
    private static Texture2D CardboardTexture()
    {
        var t = new Texture2D(64, 64) { Name = "prop cardboard" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The hash covers pixel pairs in x, and each fourth column is darker by 0.05 to
                // form the flutes; 64 divides by 4, so they carry on across a repeat.
                float k = 0.86f + 0.1f * TextureGen.Hash(7, x / 2, y) + (x % 4 == 0 ? -0.05f : 0f);
                var c = new Color(0.62f * k, 0.46f * k, 0.3f * k);
                // The tape takes rows 29 to 35 and keeps the same k, so the flutes show through
                // it.
                if (y is > 28 and < 36) c = new Color(0.7f * k, 0.6f * k, 0.42f * k);
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Lit-by-the-room labels: a gauge's dial, cardboard with a label, keypad keys, hazard stripes.</summary>
    private static Texture2D LabelAtlas()
    {
        const int s = 128;
        var t = new Texture2D(2 * s, 2 * s) { Name = "prop labels", Repeat = false };
        Rect(t, 0, 0, s, s, new Color(0.2f, 0.2f, 0.2f));
        Disc(t, 64, 64, 60, new Color(0.9f, 0.88f, 0.8f));
        for (int i = 0; i <= 10; i++)
        {
            // Eleven ticks, 27 degrees apart, sweep 270 degrees from 0.75 pi to 2.25 pi. The gap
            // is on the side of larger y, and tick 5 points towards smaller y.
            float a = MathF.PI * (0.75f + 1.5f * i / 10f);
            // Ticks 8, 9 and 10 are the red end of the scale.
            for (int k = 44; k < 56; k++) t.SetPixel(64 + (int)(MathF.Cos(a) * k), 64 + (int)(MathF.Sin(a) * k), i > 7 ? new Color(0.7f, 0.1f, 0.1f) : new Color(0.1f, 0.1f, 0.1f));
        }
        // The needle's 1.9 pi lies about 77% along the sweep, between ticks 7 and 8, just short of
        // the red. A second copy one pixel over in x thickens it.
        for (int k = 0; k < 46; k++) { float a = MathF.PI * 1.9f; t.SetPixel(64 + (int)(MathF.Cos(a) * k), 64 + (int)(MathF.Sin(a) * k), new Color(0.7f, 0.1f, 0.1f)); t.SetPixel(65 + (int)(MathF.Cos(a) * k), 64 + (int)(MathF.Sin(a) * k), new Color(0.7f, 0.1f, 0.1f)); }
        // Drawn last so the hub covers the root of the needle.
        Disc(t, 64, 64, 5, new Color(0.1f, 0.1f, 0.1f));
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float k = 0.85f + 0.15f * TextureGen.Hash(7, x / 2, y);
                t.SetPixel(s + x, y, new Color(0.62f * k, 0.46f * k, 0.3f * k));
                // Stripes 16 pixels wide, measured from the cell's own corner: x + y = 15 is
                // yellow, 16 is black. The pair repeats every 32 pixels, which divides the
                // 128-pixel cell evenly.
                t.SetPixel(s + x, s + y, ((x + y) / 16 % 2 == 0) ? new Color(0.9f, 0.75f, 0.1f) : new Color(0.08f, 0.08f, 0.08f));
            }
        Rect(t, s + 30, 40, 68, 40, new Color(0.92f, 0.9f, 0.84f));
        PixelFont.Write(t, s + 36, 48, "FRAGILE", new Color(0.1f, 0.1f, 0.1f), 1);
        Rect(t, s + 36, 62, 50, 3, new Color(0.3f, 0.3f, 0.3f));
        Rect(t, 0, s, s, s, new Color(0.25f, 0.26f, 0.28f));
        for (int i = 0; i < 12; i++)
        {
            // Three columns start at 12, 50 and 88, four rows at 8, 38, 68 and 98. With keys of 30
            // by 24, the last ones end at 118 and 122, inside the cell.
            int kx = 12 + (i % 3) * 38, ky = s + 8 + (i / 3) * 30;
            Rect(t, kx, ky, 30, 24, new Color(0.75f, 0.75f, 0.72f));
            // Indices 0 to 8 give the digits 1 to 9; the last row then reads C, 0, E.
            string label = i < 9 ? ((char)('1' + i)).ToString() : i == 10 ? "0" : i == 9 ? "C" : "E";
            PixelFont.Write(t, kx + 10, ky + 5, label, new Color(0.1f, 0.1f, 0.1f), 2);
        }
        t.MarkChanged();
        return t;
    }
}
