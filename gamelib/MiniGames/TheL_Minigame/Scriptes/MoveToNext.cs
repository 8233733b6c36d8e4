/*
 * Each frame moves the object straight towards one waypoint and, once there, picks the next for
 * the following frame, so movement left over at a corner is dropped.
 */
using System.Numerics;
using Duskhall.Engine;

/// <summary>A patrol through waypoints in order, then round again from the first.</summary>
public class MoveToNext : Component
{
    public List<Vector3> waypoints = new();
    public float speed = 8f;
    public int currentWaypointIndex;

    protected override void Update()
    {
        if (waypoints.Count == 0) return;
        // The casts turn a negative index into a huge one, so it too restarts at 0.
        if ((uint)currentWaypointIndex >= (uint)waypoints.Count) currentWaypointIndex = 0;
        var target = waypoints[currentWaypointIndex];
        Transform.Position = MathX.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        if (Vector3.DistanceSquared(Transform.Position, target) < 9.99999944e-11f)
            currentWaypointIndex = (currentWaypointIndex + 1) % waypoints.Count;
    }
}
