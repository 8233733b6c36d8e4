using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>What a path query found.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the start is not on (or near) the walkable surface, or the query was bad.</summary>
    NoPath = 0,

    /// <summary>The path reaches the walkable point nearest the target.</summary>
    Complete = 1,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 2,
}

/// <summary>A point found on the walkable surface.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Area);

/// <summary>
/// A smoothed path: the start, the corners where it turns, and its end. Reuse one instance per
/// caller; queries fill it in place.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();
    internal readonly List<int> Corridor = new(); // walkable areas crossed, start to end

    public NavPathStatus Status { get; internal set; }
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Where the path ends (the reachable point nearest the target); zero when there is no path.</summary>
    public Vector3 End => CornerList.Count > 0 ? CornerList[^1] : Vector3.Zero;

    /// <summary>Length along the corners, metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    internal void Clear(NavPathStatus status)
    {
        Status = status;
        CornerList.Clear();
        Corridor.Clear();
    }
}
