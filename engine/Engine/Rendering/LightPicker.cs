using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>Chooses which lights shade an object: the nearest ones that reach its bounds.</summary>
public static class LightPicker
{
    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices of up to chosen.Length lights whose range
    /// reaches the box, nearest first (ties keep list order), and returns how many. Lights with a
    /// range that is not a positive finite number never reach. Allocates nothing.
    /// </summary>
    public static int ChooseNearest(in Aabb bounds, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ranges, Span<int> chosen) =>
        ChooseNearest(bounds, positions, ranges, chosen, default);

    /// <summary>
    /// As above; lights marked important (the hand-held spot) that reach the box come before all
    /// others, so a crowd of ceiling lamps never pushes the flashlight out.
    /// </summary>
    public static int ChooseNearest(in Aabb bounds, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ranges, Span<int> chosen, ReadOnlySpan<bool> important)
    {
        int max = chosen.Length;
        if (max == 0 || bounds.IsEmpty) return 0;
        Span<float> dist = stackalloc float[max];
        int count = 0;
        int n = Math.Min(positions.Length, ranges.Length);
        for (int i = 0; i < n; i++)
        {
            float r = ranges[i];
            if (!(r > 0f) || !float.IsFinite(r)) continue;
            float d = bounds.DistanceSquared(positions[i]);
            if (!(d <= r * r)) continue;
            if (i < important.Length && important[i]) d = -1f / (1f + d); // ahead of every ordinary light, nearest first
            if (count == max && d >= dist[max - 1]) continue;
            int at = count < max ? count : max - 1;
            while (at > 0 && dist[at - 1] > d)
            {
                dist[at] = dist[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }
            dist[at] = d;
            chosen[at] = i;
            if (count < max) count++;
        }
        return count;
    }
}
