/*
 * Paints still pictures pixel by pixel into textures and returns each as a sprite. The aftermath
 * painters start from a noise canvas and lay shapes over it; the dawn and the show photo fill
 * textures of their own. A later stroke overwrites an earlier one, so the order of drawing is the
 * order of layers, and y grows down the picture. Each painter calls MarkChanged after its last
 * pixel and before it makes the sprite. No texture is kept here, so every call paints anew.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>The pictures of the screens after the level, drawn in code.</summary>
public static class Pictures
{
    /// <summary>Three aftermath pictures: a face in the dark, a hand print, an empty corridor.</summary>
    public static List<Sprite> Aftermath() => [Face(1), HandPrint(2), Corridor(3)];

    /// <summary>
    /// The seed picks the noise and also ends the texture's name, as in "aftermath2". MarkChanged
    /// is left to the painter, which still has shapes to draw.
    /// </summary>
    private static Texture2D Canvas(int seed, Color dark, Color light)
    {
        var t = TextureGen.Noise(256, seed, dark, light, 10);
        t.Name = "aftermath" + seed;
        return t;
    }

    private static Sprite Face(int seed)
    {
        var t = Canvas(seed, new Color(0.02f, 0.01f, 0.01f), new Color(0.09f, 0.04f, 0.03f));
        Disc(t, 128, 120, 70, new Color(0.16f, 0.12f, 0.11f));
        Disc(t, 102, 110, 9, new Color(1f, 0.3f, 0.1f));
        Disc(t, 154, 110, 9, new Color(1f, 0.3f, 0.1f));
        // The sine makes the lower edge ragged: the cast drops the fraction, so the end row swings
        // between 155 and 165 and no column is empty.
        for (int x = 96; x < 160; x++) for (int y = 150; y < 160 + (int)(6 * MathF.Sin(x * 0.4f)); y++) t.SetPixel(x, y, new Color(0.03f, 0f, 0f));
        t.MarkChanged();
        return new Sprite(t) { Name = "face" };
    }

    private static Sprite HandPrint(int seed)
    {
        var t = Canvas(seed, new Color(0.2f, 0.19f, 0.17f), new Color(0.32f, 0.3f, 0.27f));
        var red = new Color(0.45f, 0.03f, 0.02f);
        Disc(t, 128, 150, 34, red);
        for (int f = 0; f < 5; f++)
        {
            // Finger 0 is the thumb: 30 rows long and leaning left a pixel every three rows, from
            // x 92 to 83. The others rise straight from row 120 to 66.
            int fx = 92 + f * 18, len = f == 0 ? 30 : 55;
            for (int y = 0; y < len; y++) Disc(t, fx + (f == 0 ? -y / 3 : 0), 120 - y, 6, red);
        }
        // Drips start at row 184, three pixels apart. Their lengths run from 40 to 67 and start
        // over at d = 10; the longest ends at row 250, inside the clamp.
        for (int d = 0; d < 20; d++) for (int y = 0; y < 40 + d * 3 % 30; y++) t.SetPixel(100 + d * 3, Math.Min(255, 184 + y), red);
        t.MarkChanged();
        return new Sprite(t) { Name = "hand" };
    }

    private static Sprite Corridor(int seed)
    {
        var t = Canvas(seed, new Color(0.01f, 0.01f, 0.02f), new Color(0.05f, 0.05f, 0.07f));
        for (int y = 0; y < 256; y++)
        {
            // Half the width grows from 10 at the middle row to 73 at the bottom, which gives the
            // perspective.
            int half = Math.Abs(y - 128) / 2 + 10;
            for (int x = 128 - half; x < 128 + half; x++)
            {
                float fade = 1f - Math.Abs(y - 128) / 140f;
                // Only the floor below the middle is painted, fading from the far end towards the
                // viewer; the rows above keep the noise.
                if (y > 128) t.SetPixel(x, y, new Color(0.12f * fade, 0.11f * fade, 0.1f * fade));
            }
        }
        Disc(t, 128, 118, 4, new Color(0.9f, 0.85f, 0.7f));
        t.MarkChanged();
        return new Sprite(t) { Name = "corridor" };
    }

    /// <summary>The dawn behind the ending: a grey-blue sky brightening to the horizon over a dark field.</summary>
    public static Sprite Dawn()
    {
        var t = new Texture2D(256, 144) { Name = "dawn" };
        for (int y = 0; y < 144; y++)
            for (int x = 0; x < 256; x++)
            {
                float k = y / 143f;
                // The sky ends at row 99, where k is about 0.69, so red climbs from 0.12 to 0.47
                // and overtakes blue.
                var c = y < 100
                    ? new Color(0.12f + 0.5f * k, 0.14f + 0.42f * k, 0.22f + 0.3f * k)
                    : new Color(0.03f, 0.04f, 0.03f) * (0.7f + 0.3f * TextureGen.Hash(5, x, y));
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return new Sprite(t);
    }

    /// <summary>An old photograph of the show's cast on its stage: a man in a coat, a burger mascot and two tall shapes at the back.</summary>
    public static Sprite ShowPhoto()
    {
        var t = TextureGen.Noise(256, 41, new Color(0.42f, 0.33f, 0.22f), new Color(0.55f, 0.45f, 0.31f), 6);
        t.Name = "show photo";
        var ink = new Color(0.16f, 0.11f, 0.07f);
        for (int x = 0; x < 256; x++) for (int y = 170; y < 256; y++) t.SetPixel(x, y, new Color(0.3f, 0.22f, 0.14f));
        for (int i = 0; i < 2; i++)
        {
            int cx = 70 + i * 110;
            for (int y = 20; y < 175; y++) for (int x = cx - 9; x < cx + 9; x++) t.SetPixel(x, y, new Color(0.12f, 0.08f, 0.05f));
            Disc(t, cx, 22, 12, new Color(0.12f, 0.08f, 0.05f));
            t.SetPixel(cx - 4, 20, new Color(0.8f, 0.6f, 0.4f)); t.SetPixel(cx + 4, 20, new Color(0.8f, 0.6f, 0.4f));
        }
        Disc(t, 95, 95, 14, new Color(0.62f, 0.5f, 0.38f));
        for (int y = 108; y < 180; y++) for (int x = 82; x < 108; x++) t.SetPixel(x, y, ink);
        Disc(t, 160, 100, 22, new Color(0.58f, 0.38f, 0.16f));
        for (int x = 136; x < 184; x++) for (int y = 102; y < 108; y++) t.SetPixel(x, y, new Color(0.25f, 0.13f, 0.06f));
        for (int y = 122; y < 180; y++) for (int x = 146; x < 174; x++) t.SetPixel(x, y, new Color(0.45f, 0.12f, 0.08f));
        // The border comes after the floor and figures because the floor runs to the picture's
        // edges.
        for (int x = 0; x < 256; x++) for (int y = 0; y < 256; y++)
            if (x < 10 || y < 10 || x > 245 || y > 245) t.SetPixel(x, y, new Color(0.85f, 0.8f, 0.7f));
        // The remainders scatter the specks the same way each time and keep them within 10 to 245,
        // inside the border.
        for (int k = 0; k < 40; k++) t.SetPixel((k * 97) % 236 + 10, (k * 57) % 236 + 10, new Color(0.85f, 0.8f, 0.7f));
        t.MarkChanged();
        return new Sprite(t) { Name = "show photo" };
    }

    /// <summary>
    /// The box is clipped to the texture, so a disc may overhang an edge. Both ends count: radius 4
    /// spans 9 pixels.
    /// </summary>
    private static void Disc(Texture2D t, int cx, int cy, int r, Color c)
    {
        for (int y = Math.Max(0, cy - r); y <= Math.Min(t.Height - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(t.Width - 1, cx + r); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t.SetPixel(x, y, c);
    }
}
