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

    /// <summary>Bytes the whole chain takes, at <paramref name="channels"/> bytes a texel (RGBA8 by default).</summary>
    public static int Bytes(int width, int height, int channels = 4)
    {
        int total = 0, levels = Levels(width, height);
        for (int i = 0; i < levels; i++)
        {
            total += width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Writes the chain of <paramref name="pixels"/> (<paramref name="width"/> x <paramref name="height"/>
    /// texels of <paramref name="channels"/> bytes, RGBA8 by default) into <paramref name="chain"/> (at
    /// least <see cref="Bytes"/> long), the full-size level first; returns the number of levels.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain, int channels = 4)
    {
        int levels = Levels(width, height);
        if (channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(channels), "a texel has 1 to 4 bytes");
        if (pixels.Length < width * height * channels) throw new ArgumentException("the pixels are fewer than the size says", nameof(pixels));
        if (chain.Length < Bytes(width, height, channels)) throw new ArgumentException("the chain's buffer is too small", nameof(chain));
        pixels[..(width * height * channels)].CopyTo(chain);
        int at = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(at, w * h * channels);
            var dst = chain.Slice(at + w * h * channels, nw * nh * channels);
            Halve(src, w, h, dst, nw, nh, channels);
            at += w * h * channels;
            w = nw;
            h = nh;
        }
        return levels;
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh, int channels)
    {
        int k = channels;
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1) * w * k, y1 = Math.Min(2 * y + 1, h - 1) * w * k;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * k, x1 = Math.Min(2 * x + 1, w - 1) * k;
                int o = (y * nw + x) * k;
                for (int c = 0; c < k; c++)
                    dst[o + c] = (byte)((src[y0 + x0 + c] + src[y0 + x1 + c] + src[y1 + x0 + c] + src[y1 + x1 + c] + 2) >> 2);
            }
        }
    }
}
