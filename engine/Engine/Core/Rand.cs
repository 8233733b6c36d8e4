namespace Duskhall.Engine;

/// <summary>
/// Seedable random numbers. Integer ranges exclude the maximum; float ranges include it.
/// </summary>
public sealed class Rand
{
    private ulong _state;

    public Rand(int seed = 12345) { Seed(seed); }

    public void Seed(int seed)
    {
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        if (_state == 0) _state = 1;
    }

    private ulong Next()
    {
        // splitmix64: small, fast, good enough for gameplay.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in min..max-1; min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(Next() % (ulong)((long)max - min));
    }

    /// <summary>A float in min..max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in 0..1, both included.</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));
}

/// <summary>2D gradient noise in 0..1 (Perlin's improved noise, one octave).</summary>
public static class Perlin
{
    private static readonly byte[] P = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var perm = new byte[512];
        var r = new Rand(1337);
        var baseP = new byte[256];
        for (int i = 0; i < 256; i++) baseP[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = r.Range(0, i + 1);
            (baseP[i], baseP[j]) = (baseP[j], baseP[i]);
        }
        for (int i = 0; i < 512; i++) perm[i] = baseP[i & 255];
        return perm;
    }

    public static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about -1..1
        return MathX.Clamp01((n + 1f) * 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
