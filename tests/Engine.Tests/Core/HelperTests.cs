/*
 * Checks the engine's stand-alone helpers: blending and angle maths, seeded random numbers, Perlin
 * noise and the filter for web links. Each test calls its helper directly, without a world or
 * fixture.
 */
using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Core;

public class HelperTests
{
    /// <summary>
    /// Unclamped, t = 2 would give 20 and t = -1 would give -10; the ends 10 and 0 are expected
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void BlendClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, MathX.Blend(a, b, t));

    [Fact]
    public void MoveTowardsNeverOvershoots()
    {
        Assert.Equal(new Vector3(1, 0, 0), MathX.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        // Only 0.5 is left and the step allows 1, so the result lands exactly on the target.
        Assert.Equal(new Vector3(10, 0, 0), MathX.MoveTowards(new Vector3(9.5f, 0, 0), new Vector3(10, 0, 0), 1));
    }

    [Fact]
    public void SamePositionUsesTheSquaredThreshold()
    {
        // Squared, the two distances are 8.1e-11 and 1.21e-10, so the threshold has to lie between
        // those values.
        Assert.True(MathX.SamePosition(Vector3.Zero, new Vector3(9e-6f, 0, 0)));
        Assert.False(MathX.SamePosition(Vector3.Zero, new Vector3(1.1e-5f, 0, 0)));
    }

    /// <summary>
    /// 10 - 350 is -340, and adding a full turn gives 20. An exact half turn comes out positive.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngleTakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void RandomRangesAndSeeds()
    {
        var r = new Rand(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive for integers, and all four values must turn up within
            // the 1000 draws.
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
            float fl = r.Range(2f, 3f);
            Assert.InRange(fl, 2f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.Equal(4, seen.Count);
        // An empty range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
        var a = new Rand(42); var b = new Rand(42);
        Assert.Equal(a.Range(0, 1000000), b.Range(0, 1000000));
    }

    [Fact]
    public void PerlinStaysInUnitRangeAndIsSmooth()
    {
        float prev = Perlin.Noise(0.3f, 0.7f);
        for (int i = 1; i < 2000; i++)
        {
            float v = Perlin.Noise(0.3f + i * 0.01f, 0.7f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.05f);
            prev = v;
        }
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWellFormedWebLinksAreOpened(string? url, bool opened)
    {
        var log = new Log { WriteToStandardError = false };
        var opener = new LinkOpener(log);
        var launched = new List<string>();
        // Collects the links in a list, so nothing is really opened.
        opener.Launch = launched.Add;
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }
}
