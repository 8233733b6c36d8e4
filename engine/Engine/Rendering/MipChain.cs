namespace Duskhall.Engine.Rendering;

/// <summary>
/// A texture's mipmaps made on the CPU: every level down to 1x1, each texel the mean of the 2x2
/// block under it (an odd edge repeats its last row or column), all levels one after another in one
/// buffer, the layout a single upload of the whole chain takes. The same box filter the graphics
/// driver's own mipmap generation uses, without the round trip through the device.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a texture this size has (1 for 1x1).</summary>
    public static int Levels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        int levels = 1;
        for (int m = Math.Max(width, height); m > 1; m >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes of RGBA8 the whole chain takes.</summary>
    public static int Bytes(int width, int height)
    {
        int total = 0, levels = Levels(width, height);
        for (int i = 0; i < levels; i++)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Writes the chain of <paramref name="pixels"/> (RGBA8, <paramref name="width"/> x
    /// <paramref name="height"/>) into <paramref name="chain"/> (at least <see cref="Bytes"/> long),
    /// the full-size level first; returns the number of levels.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        int levels = Levels(width, height);
        if (pixels.Length < width * height * 4) throw new ArgumentException("the pixels are fewer than the size says", nameof(pixels));
        if (chain.Length < Bytes(width, height)) throw new ArgumentException("the chain's buffer is too small", nameof(chain));
        pixels[..(width * height * 4)].CopyTo(chain);
        int at = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(at, w * h * 4);
            var dst = chain.Slice(at + w * h * 4, nw * nh * 4);
            Halve(src, w, h, dst, nw, nh);
            at += w * h * 4;
            w = nw;
            h = nh;
        }
        return levels;
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1) * w * 4, y1 = Math.Min(2 * y + 1, h - 1) * w * 4;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * 4, x1 = Math.Min(2 * x + 1, w - 1) * 4;
                int o = (y * nw + x) * 4;
                for (int c = 0; c < 4; c++)
                    dst[o + c] = (byte)((src[y0 + x0 + c] + src[y0 + x1 + c] + src[y1 + x0 + c] + src[y1 + x1 + c] + 2) >> 2);
            }
        }
    }
}
