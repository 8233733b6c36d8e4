/*
 * Draws the menus' speaker and ring pictures pixel by pixel as white shapes on a clear ground, so
 * an image can tint them. Each is made on first request, then kept and shared by later callers.
 * Both methods take the same lock, so two threads cannot draw one picture twice.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Small pictures of the menus drawn in code.</summary>
public static class MenuArt
{
    private static readonly Dictionary<bool, Sprite> Speakers = new();

    /// <summary>A speaker: with sound waves when on, with a cross when silent. White, tinted by the image.</summary>
    public static Sprite Speaker(bool on)
    {
        lock (Speakers)
        {
            if (Speakers.TryGetValue(on, out var cached)) return cached;
            const int n = 64;
            var tex = new Texture2D(n, n) { Name = on ? "speaker on" : "speaker off", Repeat = false };
            // Clear white, not clear black, so filtered edges do not pick up a dark rim.
            tex.Fill(new Color(1, 1, 1, 0));
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float fx = x + 0.5f, fy = y + 0.5f, cy = n / 2f;
                    bool body = fx >= 8 && fx < 20 && MathF.Abs(fy - cy) < 9;
                    float cone = (fx - 20) / 14f; // 0..1 across the cone
                    // The half height widens from 9 at the body to 22 at the mouth.
                    bool horn = fx >= 20 && fx < 34 && MathF.Abs(fy - cy) < 9 + cone * 13;
                    bool mark = false;
                    if (on)
                    {
                        // Distance from (30, 32), inside the horn. The waves are bands around
                        // radius 13 and 22, cut to a wedge of about 48 degrees either side of
                        // straight ahead.
                        float d = MathF.Sqrt((fx - 30) * (fx - 30) + (fy - cy) * (fy - cy));
                        bool ahead = fx > 36 && MathF.Abs(fy - cy) < (fx - 30) * 1.1f;
                        mark = ahead && (MathF.Abs(d - 13) < 2.2f || MathF.Abs(d - 22) < 2.2f);
                    }
                    else
                    {
                        float u = fx - 48, v = fy - cy;
                        // Two diagonal strokes in a 20 pixel square centred on (48, 32).
                        mark = MathF.Abs(u) < 10 && MathF.Abs(v) < 10 && (MathF.Abs(u - v) < 2.6f || MathF.Abs(u + v) < 2.6f);
                    }
                    if (body || horn || mark) tex.SetPixel(x, y, Color.White);
                }
            tex.MarkChanged();
            var sprite = new Sprite(tex) { Name = tex.Name };
            Speakers[on] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Guarded by the lock on Speakers, like the dictionary.
    /// </summary>
    private static Sprite? _ring;

    /// <summary>A thin white ring with soft edges (the hold-to-skip ring; a radial fill draws part of it).</summary>
    public static Sprite Ring()
    {
        lock (Speakers)
        {
            if (_ring != null) return _ring;
            const int n = 64;
            var tex = new Texture2D(n, n) { Name = "ring", Repeat = false };
            tex.Fill(new Color(1, 1, 1, 0));
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                    float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 26f);
                    // Solid up to 3 pixels from radius 26, then fading over one more: d = 3.5
                    // gives 0.5. The outer edge, 30, stays inside the half width of 32.
                    float a = Math.Clamp(4f - d, 0f, 1f);
                    if (a > 0f) tex.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            tex.MarkChanged();
            return _ring = new Sprite(tex) { Name = tex.Name };
        }
    }
}
