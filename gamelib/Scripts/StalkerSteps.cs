using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Navigation;

/// <summary>Small pieces both stalkers share: turning, the look rig, and ending a walk.</summary>
public static class StalkerSteps
{
    /// <summary>Speed below which a walking stalker counts as standing still, metres per second.</summary>
    public const float StillSpeed = 0.05f;

    /// <summary>A walk that has not moved for this long is over, seconds.</summary>
    public const float StuckTime = 2f;

    /// <summary>How long a walk runs before a finished or missing path may end it, seconds.</summary>
    public const float SettleTime = 0.25f;

    /// <summary>
    /// Turns the body towards the destination by the fraction, around the world's up axis only.
    /// A destination straight above or below gives no direction, and the body keeps its heading.
    /// </summary>
    public static void Face(Transform body, Vector3 destination, float fraction)
    {
        Vector3 dir = destination - body.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-10f) return;
        var wanted = MathX.LookRotation(dir, Vector3.UnitY);
        body.Rotation = Quaternion.Normalize(Quaternion.Slerp(body.Rotation, wanted, fraction));
    }

    /// <summary>Moves the look rig's weight towards the target, at the rate of the frame.</summary>
    public static void BlendLook(RigLayer? rig, float target, float dt)
    {
        if (rig == null) return;
        float w = rig.Weight;
        rig.Weight = w + (target - w) * MathX.Clamp01(2f * dt);
    }

    /// <summary>Where the agent stands on the floor (its object's position less its base offset).</summary>
    public static Vector3 Ground(Transform body, NavMeshAgent? agent) =>
        agent == null ? body.Position : body.Position - new Vector3(0f, agent.BaseOffset, 0f);

    public static bool Alive(Transform? t) => t != null && !t.GameObject.IsDestroyed;

    /// <summary>The live point of the list nearest to a place; null when the list has none.</summary>
    public static Transform? Nearest(IEnumerable<Transform?> points, Vector3 to)
    {
        Transform? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var p in points)
        {
            if (!Alive(p)) continue;
            float d = Vector3.Distance(p!.Position, to);
            if (best == null || d < bestD) { best = p; bestD = d; }
        }
        return best;
    }

    /// <summary>For two seconds the head aims and the body turns quickly onto a point, until the catch.</summary>
    public static System.Collections.IEnumerator FaceFast(Component stalker, RigLayer? look, Vector3 destination, Func<bool> caught)
    {
        float timer = 0f;
        while (timer <= 2f && !caught())
        {
            float dt = stalker.Time.DeltaTime;
            timer += dt;
            BlendLook(look, 1f, dt);
            Face(stalker.Transform, destination, 0.02f);
            yield return null;
        }
    }

    public static void SetSpeed(NavMeshAgent? agent, float speed)
    {
        if (agent != null && agent.Speed != speed) agent.Speed = speed;
    }

    public static void SetDestination(NavMeshAgent? agent, Vector3 to)
    {
        if (agent != null && agent.IsActiveAndEnabled) agent.SetDestination(to);
    }

    /// <summary>How far below a body's origin its feet may be (the player's eyes stand 1.8 m up).</summary>
    public const float FeetBelow = 1.5f;

    /// <summary>
    /// The walkable point under a body (the player's origin is at eye height, which may be farther
    /// from the surface than a path search looks, and a search for a point off the surface is slow
    /// and ends anywhere); the point itself when nothing walkable lies under it.
    /// </summary>
    public static Vector3 Underfoot(NavMeshAgent? agent, Vector3 p)
    {
        if (agent == null || agent.GameObject == null) return p;
        var nav = agent.Scene.GetSystem<NavigationSystem>();
        return nav.SamplePosition(p - new Vector3(0f, FeetBelow, 0f), FeetBelow, out var hit) ? hit.Position : p;
    }

    /// <summary>Stops the agent where it stands.</summary>
    public static void Halt(NavMeshAgent? agent)
    {
        if (agent == null) return;
        SetSpeed(agent, 0f);
        if (agent.IsActiveAndEnabled) agent.ResetPath();
    }
}

/// <summary>
/// Watches one walk of a stalker (to a patrol point, a last-seen spot, a search point). The walk
/// is over on arrival, or when the agent's path is finished or it has stood still for a while,
/// so a point the agent cannot reach never holds the stalker for ever.
/// </summary>
public sealed class WalkWatch
{
    private float _time, _still;

    public void Begin() { _time = 0f; _still = 0f; }

    public void Tick(NavMeshAgent? agent, float dt)
    {
        _time += dt;
        if (agent != null && agent.IsActiveAndEnabled && agent.Velocity.Length() < StalkerSteps.StillSpeed) _still += dt;
        else _still = 0f;
    }

    public bool Over(Vector3 ground, Transform? target, float within, NavMeshAgent? agent)
    {
        if (!StalkerSteps.Alive(target)) return true;
        if (Vector3.Distance(ground, target!.Position) < within) return true;
        if (agent == null || !agent.IsActiveAndEnabled) return false;
        if (_time >= StalkerSteps.SettleTime && (!agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.05f)) return true;
        return _still >= StalkerSteps.StuckTime;
    }
}

/// <summary>
/// Follows a moving target (the chased player) without a new path search every frame: the path is
/// searched again once the target has moved half a metre from where the last search aimed, every
/// 0.3 seconds in any case, and at once when the agent has no path or was sent elsewhere meanwhile.
/// </summary>
public sealed class Pursuit
{
    public const float Moved = 0.5f, MaxAge = 0.3f;

    private Vector3 _aim, _end;
    private float _age = float.PositiveInfinity;

    /// <summary>Path searches made (diagnostics and tests).</summary>
    public int Searches { get; private set; }

    public void Follow(NavMeshAgent? agent, Vector3 target, float dt)
    {
        _age += dt;
        if (agent == null || !agent.IsActiveAndEnabled) return;
        bool fresh = agent.HasPath && _age < MaxAge && Vector3.DistanceSquared(target, _aim) < Moved * Moved
            && Vector3.DistanceSquared(agent.Destination, _end) < 1e-6f;
        if (fresh) return;
        Searches++;
        _aim = target;
        _age = 0f;
        agent.SetDestination(StalkerSteps.Underfoot(agent, target));
        _end = agent.Destination;
    }
}
