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
        // Large levels are halved a band of rows per worker: each row of the result stands alone.
        if (nw * nh >= 32768)
        {
            unsafe
            {
                fixed (byte* s = src)
                fixed (byte* d = dst)
                {
                    byte* sp = s, dp = d;
                    int sl = src.Length, dl = dst.Length;
                    Parallel.For(0, (nh + 31) / 32, band =>
                    {
                        var from = new ReadOnlySpan<byte>(sp, sl);
                        var to = new Span<byte>(dp, dl);
                        for (int y = band * 32, end = Math.Min(nh, band * 32 + 32); y < end; y++) HalveRow(from, w, h, to, nw, y, channels);
                    });
                }
            }
            return;
        }
        for (int y = 0; y < nh; y++) HalveRow(src, w, h, dst, nw, y, channels);
    }

    private static void HalveRow(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int y, int k)
    {
        var r0 = src.Slice(Math.Min(2 * y, h - 1) * w * k, w * k);
        var r1 = src.Slice(Math.Min(2 * y + 1, h - 1) * w * k, w * k);
        var o = dst.Slice(y * nw * k, nw * k);
        // Whole 2x2 blocks; an odd last column repeats (only when the level is one texel wide).
        int pairs = Math.Min(nw, w / 2);
        for (int x = 0; x < pairs; x++)
        {
            int a = 2 * x * k, b = a + k, t = x * k;
            for (int c = 0; c < k; c++) o[t + c] = (byte)((r0[a + c] + r0[b + c] + r1[a + c] + r1[b + c] + 2) >> 2);
        }
        for (int x = pairs; x < nw; x++)
        {
            int a = Math.Min(2 * x, w - 1) * k, b = Math.Min(2 * x + 1, w - 1) * k, t = x * k;
            for (int c = 0; c < k; c++) o[t + c] = (byte)((r0[a + c] + r0[b + c] + r1[a + c] + r1[b + c] + 2) >> 2);
        }
    }
}
