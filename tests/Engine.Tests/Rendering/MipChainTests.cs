/*
 * Checks how MipChain sizes and fills a chain of ever smaller images, laid end to end in one byte
 * array with the full image first. Bytes gives the length the caller must allocate, and Build
 * fills that array and returns the number of levels. Small cases are worked out by hand, and large
 * random images are compared with a plain loop that computes the same mean.
 */
using Duskhall.Engine.Rendering;
using Xunit;

namespace Duskhall.Engine.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// Each side halves rounding down but never below 1, so 5x3 goes to 2x1 and then 1x1: 15 + 2 +
    /// 1 texels of four bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(256, 1, 9, (256 + 128 + 64 + 32 + 16 + 8 + 4 + 2 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    public void A_full_chain_runs_down_to_one_texel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(bytes, MipChain.Bytes(w, h));
        var chain = new byte[bytes];
        Assert.Equal(levels, MipChain.Build(new byte[w * h * 4], w, h, chain));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_blocks_under_it()
    {
        // 4x2: left block red 0 and 255 alternating, right block all 101; alpha 255 throughout.
        byte[] px =
        [
            0, 0, 0, 255,   255, 0, 0, 255,   101, 0, 0, 255,   101, 0, 0, 255,
            255, 0, 0, 255, 0, 0, 0, 255,     101, 0, 0, 255,   101, 0, 0, 255,
        ];
        var chain = new byte[MipChain.Bytes(4, 2)];
        Assert.Equal(3, MipChain.Build(px, 4, 2, chain));
        // The first 32 bytes are the 4x2 source itself, copied unchanged, so level 1 starts at 32
        // and level 2 at 40.
        Assert.Equal(px, chain[..32]);
        // Level 1 (2x1): (0+255+255+0+2)/4 = 128 and 101; level 2 (1x1): the last row repeats, (128+101+128+101+2)/4 = 115.
        Assert.Equal(new byte[] { 128, 0, 0, 255, 101, 0, 0, 255 }, chain[32..40]);
        Assert.Equal(new byte[] { 115, 0, 0, 255 }, chain[40..44]);
        // Two bytes a texel (grey and alpha, a font's atlas): 2x1 to 1x1.
        var ga = new byte[MipChain.Bytes(2, 1, channels: 2)];
        // The single row counts twice: grey is (10+21+10+21+2)/4 = 16 and alpha (255+0+255+0+2)/4
        // = 128.
        Assert.Equal(2, MipChain.Build([10, 255, 21, 0], 2, 1, ga, channels: 2));
        Assert.Equal(new byte[] { 10, 255, 21, 0, 16, 128 }, ga);
    }

    [Theory]
    [InlineData(641, 257, 4)]
    [InlineData(700, 300, 2)]
    public void A_large_level_halved_in_bands_matches_the_plain_mean(int w, int h, int channels)
    {
        var px = new byte[w * h * channels];
        // A fixed seed gives the same image on each run, so a failure can be repeated.
        new Random(5).NextBytes(px);
        var chain = new byte[MipChain.Bytes(w, h, channels)];
        MipChain.Build(px, w, h, chain, channels);
        // Level 1 begins right after the full image, and only this level is compared.
        int nw = w / 2, nh = h / 2, at = w * h * channels;
        for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
                for (int c = 0; c < channels; c++)
                {
                    // For 641 columns nw is 320, so the highest column read is 639 and the odd
                    // last one adds nothing.
                    int P(int xx, int yy) => px[(Math.Min(yy, h - 1) * w + Math.Min(xx, w - 1)) * channels + c];
                    int mean = (P(2 * x, 2 * y) + P(2 * x + 1, 2 * y) + P(2 * x, 2 * y + 1) + P(2 * x + 1, 2 * y + 1) + 2) >> 2;
                    Assert.Equal(mean, chain[at + (y * nw + x) * channels + c]);
                }
    }

    [Fact]
    public void A_buffer_too_small_is_refused()
    {
        // The 4x4 image alone fills 64 bytes, but its chain needs (16 + 4 + 1) * 4 = 84.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[64], 4, 4, new byte[64]));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Levels(0, 4));
    }
}
