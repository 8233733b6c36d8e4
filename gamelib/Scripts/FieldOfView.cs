using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>
/// A stalker's sight: five times a second, is the first target-layer collider within
/// <see cref="radius"/> less than half of <see cref="angle"/> off the forward axis with nothing
/// of the obstruction layers between?
/// </summary>
public class FieldOfView : Component
{
    public float radius;
    public float angle;
    public int TargetMask;
    public int ObstructionMask;
    public bool CanSeePlayer;

    private readonly List<Collider> _found = new();

    protected override void Start()
    {
        if (!float.IsFinite(radius) || radius < 0f) { Log.Warn($"sight of '{Name}': radius {radius} refused, it sees nothing"); radius = 0f; }
        if (!float.IsFinite(angle) || angle < 0f) { Log.Warn($"sight of '{Name}': angle {angle} refused, it sees nothing"); angle = 0f; }
        StartSequence(FOVRoutine());
    }

    public IEnumerator FOVRoutine()
    {
        var wait = Wait.Seconds(0.2f);
        while (true)
        {
            yield return wait;
            FieldOfViewCheck();
        }
    }

    public void FieldOfViewCheck()
    {
        var physics = this.Physics();
        Vector3 eye = Transform.Position;
        if (physics.OverlapSphere(eye, radius, TargetMask, _found) == 0) { CanSeePlayer = false; return; }
        Vector3 target = _found[0].Transform.Position;
        Vector3 offset = target - eye;
        float distance = offset.Length();
        Vector3 direction = distance < 0.00001f ? Vector3.Zero : offset / distance;
        if (!(MathX.Angle(Transform.Forward, direction) < angle / 2f)) { CanSeePlayer = false; return; }
        // Standing on the same spot there is nothing in between to test.
        CanSeePlayer = distance < 0.00001f || !physics.Raycast(eye, direction, distance, ObstructionMask);
        _found.Clear();
    }
}
