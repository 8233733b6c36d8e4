using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>Chooses which lights shade an object: the nearest ones that reach its bounds.</summary>
public static class LightPicker
{
    /// <summary>The storey of a light that reaches every storey.</summary>
    public const int AnyStorey = -1;

    /// <summary>
    /// How far an object must reach past a storey split to count as in the storey beyond it: a
    /// wall that stands on the slab's underside is not in the storey below.
    /// </summary>
    public const float SplitTolerance = 0.05f;

    /// <summary>
    /// The storey a height is in, 0 at the bottom: how many of the splits lie below it (see
    /// <see cref="RenderSettings.StoreySplits"/>; none gives 0 everywhere). A height right on a
    /// split is in the storey below, whose ceiling the split is.
    /// </summary>
    public static int StoreyAt(float y, ReadOnlySpan<float> splits)
    {
        int n = 0;
        for (int i = 0; i < splits.Length; i++) if (splits[i] < y) n++;
        return n;
    }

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
    public static int ChooseNearest(in Aabb bounds, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ranges, Span<int> chosen, ReadOnlySpan<bool> important) =>
        ChooseNearest(bounds, positions, ranges, chosen, important, default, default);

    /// <summary>
    /// As above; a light with a storey in <paramref name="storeys"/> (from <see cref="StoreyAt"/>)
    /// reaches only a box that reaches into that storey, so a lamp does not light the rooms above
    /// and below it through the slabs. A box spanning storeys (a flight of stairs) takes lights from
    /// each; a light given <see cref="AnyStorey"/>, or no storey, reaches every storey.
    /// </summary>
    public static int ChooseNearest(in Aabb bounds, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ranges, Span<int> chosen, ReadOnlySpan<bool> important,
        ReadOnlySpan<int> storeys, ReadOnlySpan<float> splits)
    {
        int max = chosen.Length;
        if (max == 0 || bounds.IsEmpty) return 0;
        // The storeys the box reaches into; a box thinner than the tolerance is where its middle is.
        int lowest, highest;
        if (bounds.Max.Y - bounds.Min.Y > 2f * SplitTolerance)
        {
            lowest = StoreyAt(bounds.Min.Y + SplitTolerance, splits);
            highest = StoreyAt(bounds.Max.Y - SplitTolerance, splits);
        }
        else lowest = highest = StoreyAt((bounds.Min.Y + bounds.Max.Y) * 0.5f, splits);
        Span<float> dist = stackalloc float[max];
        int count = 0;
        int n = Math.Min(positions.Length, ranges.Length);
        for (int i = 0; i < n; i++)
        {
            float r = ranges[i];
            if (!(r > 0f) || !float.IsFinite(r)) continue;
            if (i < storeys.Length && storeys[i] != AnyStorey && (storeys[i] < lowest || storeys[i] > highest)) continue;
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
